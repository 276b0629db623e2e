using System.Collections;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// The object that lives for the whole run: scene loads, delayed calls that survive scene changes,
    /// the framework timers (advanced here once per frame and nowhere else) and the click feedback hook.
    /// </summary>
    public class Persistence : Behaviour
    {
        public static Persistence Ins;
        /// <summary>Which screen is showing: 1 home window, 2 outfits, 3 furniture, 4 a level; 0 before any.</summary>
        public static int viewType;
        public static float homeTime, skinTime, furnitureTime;

        static Persistence()
        {
            Runtime.Resetting += () =>
            {
                Ins = null;
                viewType = 0;
                homeTime = skinTime = furnitureTime = 0f;
            };
        }

        protected override void OnWake()
        {
            Ins = this;
            SceneObject.KeepAcrossLoads(SceneObject);
            TimerHandle.Init();
            // Removed first so a second waking never doubles the feedback.
            EventHandle.EventBase.globalCall -= ClickFeedback;
            EventHandle.EventBase.globalCall += ClickFeedback;
        }

        static void ClickFeedback() => Common.PlayUIImpactFeedback(2);

        protected override void OnUpdate()
        {
            float dt = Time.Delta;
            switch (viewType)
            {
                case 1: homeTime += dt; break;
                case 2: skinTime += dt; break;
                case 3: furnitureTime += dt; break;
            }
            TimerHandle.Ins.UpdateTimes(dt);
        }

        /// <summary>
        /// Loads a scene by build index, then runs action; with that scene already active, runs it at once.
        /// The action runs as soon as the load completes, before the new scene's first frame.
        /// </summary>
        public static void LoadScene(int scene, Action action)
        {
            if (SceneManager.ActiveSceneIndex == scene)
            {
                action?.Invoke();
                return;
            }
            if (!EngineObject.IsAlive(Ins))
            {
                Log.Error($"Persistence: no persistent object to load scene {scene}");
                return;
            }
            Ins.StartRoutine(Ins.Load(scene, action));
        }

        IEnumerator Load(int scene, Action action)
        {
            var op = SceneManager.LoadAsync(scene);
            if (action != null)
                op.Completed += _ =>
                {
                    try { action(); }
                    catch (Exception e) { Log.Error($"Persistence: after loading scene {scene}: {e}"); }
                };
            yield return op;
        }

        /// <summary>Runs call after time seconds of game time, on the persistent object.</summary>
        public static void DelayInvoke(float time, Action call)
        {
            if (!EngineObject.IsAlive(Ins))
            {
                Log.Error("Persistence: no persistent object for a delayed call");
                return;
            }
            Ins.StartRoutine(Ins.Delay(time, call));
        }

        IEnumerator Delay(float time, Action call)
        {
            yield return new WaitSeconds(time);
            call?.Invoke();
        }
    }
}
