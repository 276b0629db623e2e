using System.Numerics;
using Engine;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    public sealed partial class LevelPlayer
    {
        /// <summary>The middle of the sleeping girl's face on screen (a little in front of the face patch).</summary>
        public static Vector2 FaceCentre(Grimace g)
        {
            var b = g.ani_girl.head.Find("FaceHit").SceneObject.GetComponent<MeshCollider>().Bounds;
            return ScreenOf(new Vector3(b.Center.X, b.Max.Y, b.Center.Z));
        }

        /// <summary>A started face-drawing level: once drawing may begin, small circles on her face until the bar is full.</summary>
        public void PlayGrimace(Grimace g)
        {
            var view = UiHandle.GetWindow<GrimaceMainView>();
            Assert.True(host.RunUntil(() => view.node.click != null && view.node.click.ActiveInHierarchy, 10f), "drawing never began");
            host.Step();
            var centre = FaceCentre(g);
            host.PointerDown(centre.X + 40f, centre.Y);
            host.Step();
            for (int f = 0; f < 1200 && !g.isGameover; f++)
            {
                float a = f * 0.35f;
                host.PointerMove(centre.X + MathF.Cos(a) * 40f, centre.Y + MathF.Sin(a) * 40f);
                host.Step();
            }
            host.PointerUp(centre.X, centre.Y);
            host.Step();
            Assert.True(g.isGameover, "the drawing did not end the level");
            Assert.True(host.RunUntil(EndViewOpen, 10f), "the level-won window did not open");
        }
    }
}
