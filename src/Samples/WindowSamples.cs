using System.Numerics;
using Engine;
using MiniFramework;
using TheGame;

namespace Samples
{
    /// <summary>
    /// The game's shared windows shown on their own, for looking at them ("--scene TalkEn", "EndZh",
    /// ...): a camera over a pastel background, the persistent object, a level object of a given
    /// configuration and sample player state, then the window opened on the first frame.
    /// </summary>
    public static class WindowSamples
    {
        public enum Sample { Talk, Fade, End, Gameover }

        /// <summary>Seconds after which the fade sample starts its white fade over the level-won window.</summary>
        public const float FadeStart = 3.2f;

        public static List<SceneObject> Make(string language, Sample sample)
        {
            Define.LanguageSource = () => language;

            var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.LocalPosition = new Vector3(0f, 2f, -6f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.ClearFlags = CameraClear.SolidColor;
            camera.BackgroundColor = new Color(0.98f, 0.84f, 0.78f, 1f);

            var persistent = new SceneObject("Persistence");
            persistent.AddComponent<Persistence>();

            var level = new SceneObject("Level");
            level.AddComponent<MapBase>().cfgLevel = 1004;

            var driver = new SceneObject("WindowSample");
            driver.AddComponent<WindowSampleDriver>().sample = sample;
            return new List<SceneObject> { cameraObject, persistent, level, driver };
        }
    }

    /// <summary>Opens the sample's window on the first frame.</summary>
    public sealed class WindowSampleDriver : Behaviour
    {
        public WindowSamples.Sample sample;

        protected override void OnFirstFrame()
        {
            var user = UserData.Single;
            user.gold = 240;
            user.intimacy = 2.4f;
            user.skinProcess = 40;
            user.currLevel = 1004;
            switch (sample)
            {
                case WindowSamples.Sample.Talk:
                    UiHandle.OpenWindow<GoldView>(-1);
                    UiHandle.OpenWindow<FavorView>(-1);
                    UiHandle.OpenWindow<TalkView>(-1);
                    MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete_WithTime, "10075", new Vector3(0f, 420f, 0f), -1f);
                    MessageBox.Create(Common.GetString("1011"));
                    break;
                case WindowSamples.Sample.Fade:
                    UiHandle.OpenWindow<EndView>(-1);
                    After(WindowSamples.FadeStart, () => MaskView.Create(null, null));
                    break;
                case WindowSamples.Sample.End:
                    UiHandle.OpenWindow<EndView>(-1);
                    break;
                case WindowSamples.Sample.Gameover:
                    UiHandle.OpenWindow<GameoverView>(-1);
                    break;
            }
        }
    }
}
