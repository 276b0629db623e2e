/*
 * Boots the game into level 1006, waits for the action-guessing window and writes to the test
 * output what a raycast at its first answer button hits. Only the opening wait is asserted; the
 * rest is text to read.
 */
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;
using Xunit.Abstractions;
namespace Tests.Levels
{
    public class ZzCharadeDebug : CharadeHostTest
    {
        readonly ITestOutputHelper o;
        public ZzCharadeDebug(ITestOutputHelper o) { this.o = o; }
        [Fact]
        public void Dbg()
        {
            Boot();
            var g = Load(1006);
            // The scale term holds the probe back until the first button is almost full size, so
            // the samples do not fall in its growth; the wait fails after 6 s.
            Assert.True(Host.RunUntil(() => g.levelProindex == 1 && Open<GuessTheActionView>() && View.btns[0].trs.LocalScale.X > 0.99f, 6f));
            // Ten samples 0.2 s apart show whether the hit object changes over two seconds.
            for (int i = 0; i < 10; i++) { Host.RunSeconds(0.2f); var pp = Host.ScreenPointOf("GuessTheActionView/@con/0"); var h = EventSystem.Raycast(pp.Value); o.WriteLine($"{i} {pp} {h.Object?.Name} {h.Object?.Transform.Parent?.SceneObject.Name} mask {UiHandle.GetWindow<MaskView>()?.SceneObject.ActiveInHierarchy}"); }
            var p = Host.ScreenPointOf("GuessTheActionView/@con/0");
            var hit = EventSystem.Raycast(p.Value);
            o.WriteLine($"point {p} hit {hit.Object?.Name} parent {hit.Object?.Transform.Parent?.SceneObject.Name} {hit.Object?.Transform.Parent?.Parent?.SceneObject.Name}");
            foreach (var v in UiHandle.Views) o.WriteLine(v.GetType().Name + " " + v.SceneObject.ActiveInHierarchy + " idx " + v.Transform.GetSiblingIndex());
            var b = View.btns[0].trs.SceneObject.GetComponent<RectTransform>();
            o.WriteLine("btn rect " + b.ScreenCenter() + " name " + View.btns[0].trs.SceneObject.Name);
        }
    }
}
