using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;
using Tests.Sound;
using Tests.Windows;
using VORLA;

namespace ContentTests
{
    /// <summary>
    /// Every button of the window templates gives press feedback and one click sound: each object with a
    /// button, a click binding or a click relay the window code adds carries <see cref="ButtonEffect"/> and
    /// <see cref="ButtonSoundEffect"/>, plays the sound once, and keeps its look when the feedback whitens it.
    /// </summary>
    public class ButtonBehaviourTests : IDisposable
    {
        /// <summary>Objects the window code gives a click relay (template, path below its root).</summary>
        static readonly (string template, string path)[] CodeClicks =
        {
            ("UI/Prefab/EndView", "@sure_Image"), ("UI/Prefab/EndView", "@backBtn"), ("UI/Prefab/EndView", "@noThanks"),
            ("UI/Prefab/GameoverView", "Retry"), ("UI/Prefab/GameoverView", "Sure"),
            ("UI/Prefab/DialogBox", "btns/sure"), ("UI/Prefab/DialogBox", "btns/Cancel"),
            ("UI/Prefab/HomeView", "con/@setting"), ("UI/Prefab/HomeView", "con/@begin"),
            ("UI/Prefab/HomeView", "con/@skinBtn"), ("UI/Prefab/HomeView", "con/@furnitureBtn"),
            ("UI/Prefab/FurnitureView", "Begin"), ("UI/Prefab/FurnitureView", "BackBtn"),
            ("UI/Prefab/Parts/FurnitureCell", ""),
            ("UI/Prefab/PlaceMainView", "btns/Yes"), ("UI/Prefab/PlaceMainView", "btns/No"),
            ("UI/Prefab/ExpresView", "@Sure"), ("UI/Prefab/ExpresView", "@noThanks"),
        };

        /// <summary>Templates left out, and why.</summary>
        static readonly Dictionary<string, string> Exempt = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            // Demos of the UI toolkit for the desktop shell, not game windows.
            ["UI/Prefab/SampleWidgets"] = "toolkit sample",
            ["UI/Prefab/SampleItem"] = "toolkit sample",
            ["UI/Prefab/FrameworkSampleView"] = "toolkit sample",
        };

        /// <summary>Images under a button that may keep a colour other than white (none is ever shown tinted).</summary>
        static readonly HashSet<string> ColouredImageExempt = new HashSet<string>(StringComparer.Ordinal);

        readonly List<string> errors = new List<string>();
        readonly Action<LogLevel, string> sink;

        public ButtonBehaviourTests()
        {
            Runtime.Reset();
            DataFolders.Configure(null, null, null);
            sink = (level, message) => { if (level == LogLevel.Error) lock (errors) errors.Add(message); };
            Log.AddSink(sink);
        }

        public void Dispose()
        {
            Log.RemoveSink(sink);
            Runtime.Reset();
        }

        /// <summary>The window templates: everything under UI/Prefab plus the consent and notice canvases.</summary>
        public static TheoryData<string> WindowTemplates()
        {
            var data = new TheoryData<string>();
            DataFolders.Configure(null, null, null);
            string root = DataFolders.Shipped;
            var files = Directory.EnumerateFiles(Path.Combine(root, "UI", "Prefab"), "*.template.json", SearchOption.AllDirectories)
                .Concat(Directory.EnumerateFiles(root, "*Canvas.template.json", SearchOption.TopDirectoryOnly));
            foreach (var f in files.OrderBy(f => f, StringComparer.Ordinal))
            {
                string rel = Path.GetRelativePath(root, f).Replace('\\', '/');
                data.Add(rel.Substring(0, rel.Length - ".template.json".Length));
            }
            return data;
        }

        static IEnumerable<Transform> SelfAndBelow(Transform t)
        {
            yield return t;
            foreach (var c in t.Children)
                foreach (var d in SelfAndBelow(c)) yield return d;
        }

        static string PathOf(Transform root, Transform t)
        {
            var parts = new List<string>();
            for (var x = t; x != null && x != root; x = x.Parent) parts.Insert(0, x.SceneObject.Name);
            return string.Join("/", parts);
        }

        [Theory]
        [MemberData(nameof(WindowTemplates))]
        public void Every_button_carries_press_feedback_and_one_click_sound(string template)
        {
            if (Exempt.ContainsKey(template)) return;
            var proto = Resources.Load<SceneObject>(template);
            Assert.NotNull(proto);
            var root = proto.Transform;

            var buttons = SelfAndBelow(root)
                .Where(t => t.SceneObject.GetComponent<Button>() != null || t.SceneObject.GetComponent<ClickBinding>() != null
                            || t.SceneObject.GetComponent<Toggle>() != null)
                .ToList();
            foreach (var (tpl, path) in CodeClicks.Where(c => string.Equals(c.template, template, StringComparison.OrdinalIgnoreCase)))
            {
                var t = path.Length == 0 ? root : root.Find(path);
                Assert.True(t != null, $"{template}: no '{path}' for the code's click relay");
                if (!buttons.Contains(t)) buttons.Add(t);
            }

            var faults = new List<string>();
            foreach (var t in buttons)
            {
                var o = t.SceneObject;
                string at = $"{template}:{PathOf(root, t)}";
                var fx = o.GetComponent<ButtonEffect>();
                var sound = o.GetComponent<ButtonSoundEffect>();
                if (fx == null) faults.Add(at + " has no ButtonEffect");
                if (sound == null) faults.Add(at + " has no ButtonSoundEffect");
                // The sound listens to the button's click (or the toggle's switch), so one must be there.
                if (sound != null && (sound.uiType == ButtonSoundEffect.UiType.Button ? o.GetComponent<Button>() == null : o.GetComponent<Toggle>() == null))
                    faults.Add(at + " has a ButtonSoundEffect with nothing to listen to");
                // A voiced ButtonEffect next to the click sound would play it twice.
                if (fx != null && sound != null && fx.type is ButtonEffect.ButtonType.Voice or ButtonEffect.ButtonType.ALL)
                    faults.Add(at + " plays the click sound twice");
                // The feedback turns every image under the button white: colours must sit in the sprite or the button's tint.
                if (fx != null)
                    foreach (var d in SelfAndBelow(t))
                        foreach (var img in d.SceneObject.GetComponents<Image>())
                            if (img.Color != Color.White && !ColouredImageExempt.Contains($"{template}:{PathOf(root, d.Transform)}"))
                                faults.Add($"{template}:{PathOf(root, d)} is coloured {img.Color} under a button and would turn white");
            }
            Assert.Empty(faults);
            Assert.Empty(errors);
        }

        /// <summary>The level-lost window's accept button (its handler does nothing) under the real game shell.</summary>
        [Fact]
        public void Pressing_a_window_button_shrinks_and_greys_it_and_releasing_restores_it_with_one_click_sound()
        {
            using var w = new WindowWorld();
            var output = new CountingAudioOutput();
            AudioSystem.Output = output;
            try
            {
                new SceneObject(RZApplication.RootName).AddComponent<RZSound2D>();
                w.Host.Step();
                Assert.NotNull(UiHandle.OpenWindow<GameoverView>(-1));
                w.Host.Step();
                var sure = w.Host.Find("GameoverView/Sure");
                Assert.NotNull(sure);
                var image = sure.GetComponent<Image>();
                var face = image.Color;
                var scale = sure.Transform.LocalScale;
                int Clicks() => output.Voices.Values.Count(v => v.Clip?.Name == "button");

                Assert.True(w.Host.Press("GameoverView/Sure"));
                w.Host.RunSeconds(0.1f);
                Assert.Equal(scale.X * 0.95f, sure.Transform.LocalScale.X, 3);
                Assert.Equal(face.R * ButtonEffect.PressColor.R, image.Color.R, 3);

                Assert.True(w.Host.Release("GameoverView/Sure"));
                w.Host.Step();
                Assert.Equal(1, Clicks());
                w.Host.RunSeconds(0.1f);
                Assert.Equal(scale, sure.Transform.LocalScale);
                Assert.Equal(face, image.Color);
            }
            finally { AudioSystem.Output = null; }
        }
    }
}
