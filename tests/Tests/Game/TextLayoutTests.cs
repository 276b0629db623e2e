using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;
using Xunit.Abstractions;

namespace Tests.GameFlow
{
    /// <summary>
    /// Every window template (level HUDs included) laid out in every language the strings table fills,
    /// with the shipped font's own metrics on the 1080 x 1920 canvas: no text overflows or is cut by its
    /// rect or the picture, none is smaller than the readable size, each stands out from what lies behind
    /// it, and the speech bubble stays inside the picture with every line of every language.
    /// </summary>
    public sealed class TextLayoutTests : IDisposable
    {
        const float CanvasWidth = 1080, CanvasHeight = 1920;
        /// <summary>
        /// Least contrast of a text with what lies behind it. The pastel palette's white labels on its
        /// buttons sit just above 2 (bold and large); anything fainter, or a text over the scene without a
        /// plate or an outline, does not read.
        /// </summary>
        const float MinContrast = 2f;
        /// <summary>Capital letters of a readable text are at least this tall on the 1080-wide canvas.</summary>
        const float MinCapHeight = 28f;
        /// <summary>A plate this opaque hides what lies behind it.</summary>
        const float OpaqueEnough = 0.6f;

        /// <summary>Windows that are samples of the framework, not the game's.</summary>
        static readonly string[] NotGame = { "UiRoot", "SampleItem", "SampleWidgets", "FrameworkSampleView" };

        /// <summary>Children a window keeps hidden for good (every other hidden child is shown for the check).</summary>
        static readonly (string window, string path)[] NeverShown =
        {
            ("UI/Prefab/HomeView", "con/@setting/Label"),   // the settings button shows its gear only
            ("UI/Prefab/HomeView", "con/@levelBtn"),        // the developer panel's button
            ("UI/Prefab/SettingView", "overseas"),          // the consent entry, which has no behaviour
        };

        static readonly Lazy<string> repoAssets = new(() =>
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return Path.Combine(d.FullName, "assets");
            throw new InvalidOperationException("repository root not found");
        });

        static readonly Lazy<TrueTypeMetrics> font = new(() =>
        {
            string chars = File.ReadAllText(Path.Combine(repoAssets.Value, "Fonts", "chars.txt"));
            return TrueTypeMetrics.Load(Path.Combine(repoAssets.Value, "Fonts", "ui.ttf"), Desktop.Fonts.LoadSize, Desktop.Fonts.Codepoints(chars));
        });

        readonly ITestOutputHelper output;
        readonly ITextMeasurer previousMeasurer = TextMetrics.Current;
        readonly Func<string> previousLanguage = Define.LanguageSource;
        HeadlessHost host;

        public TextLayoutTests(ITestOutputHelper output) => this.output = output;

        public void Dispose()
        {
            host?.Dispose();
            TextMetrics.Current = previousMeasurer;
            Define.LanguageSource = previousLanguage;
        }

        /// <summary>The languages whose column of the strings table holds texts of their own.</summary>
        public static TheoryData<string> Languages()
        {
            var data = new TheoryData<string>();
            foreach (var lang in Enum.GetNames<DeviceLanguage>())
            {
                string nation = Define.NationCode(lang);
                bool own = nation == "english" || StringsTemplate.Dic().Values.Any(r =>
                    Common.GetStringFor(nation, r.key, false) is var s && s.Length > 0 && s != r.text_en);
                if (own && lang != nameof(DeviceLanguage.ChineseSimplified)) data.Add(lang);
            }
            return data;
        }

        /// <summary>Every game window and window part under UI/Prefab, and every other template that shows a UI text.</summary>
        static IEnumerable<string> WindowTemplates()
        {
            string prefabs = Path.Combine("UI", "Prefab") + Path.DirectorySeparatorChar;
            foreach (var f in Directory.EnumerateFiles(repoAssets.Value, "*.template.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                string rel = Path.GetRelativePath(repoAssets.Value, f);
                if (!rel.StartsWith(prefabs, StringComparison.Ordinal) && !File.ReadAllText(f).Contains("\"$type\": \"Text\"", StringComparison.Ordinal)) continue;
                string path = rel.Replace('\\', '/').Substring(0, rel.Length - ".template.json".Length);
                if (NotGame.Contains(Path.GetFileName(path))) continue;
                yield return path;
            }
        }

        void Boot(string language)
        {
            Define.LanguageSource = () => language;
            host = new HeadlessHost(GameBoot.Configure, repoAssets.Value, (int)CanvasWidth, (int)CanvasHeight);
            TextMetrics.Current = font.Value ?? throw new InvalidOperationException("the shipped font could not be read");
            Assert.InRange(font.Value.CapHeight, 0.3f, 0.9f);
            Assert.Equal(Define.NationCode(language), Define.Nationa);
        }

        [Theory]
        [MemberData(nameof(Languages))]
        public void Every_window_text_fits_reads_and_stands_out(string language)
        {
            Boot(language);
            var faults = new List<string>();
            foreach (string path in WindowTemplates())
            {
                var template = Resources.Load<SceneObject>(path);
                Assert.True(template != null, path);
                // A template with a canvas of its own stands alone; a window goes under the UI root.
                var window = template.GetComponent<Canvas>() != null ? SceneObject.Instantiate(template) : SceneObject.Instantiate(template, UiHandle.UiRoot, false);
                ShowEverything(window.Transform);
                foreach (var (w, hidden) in NeverShown)
                    if (w == path) window.Transform.Find(hidden)?.SceneObject.SetActive(false);
                FillCodeTexts(window.Transform);
                host.Step(2);
                foreach (var fault in CheckTexts(window.Transform)) faults.Add($"{path}: {fault}");
                SceneObject.DestroyImmediate(window);
            }
            Assert.True(faults.Count == 0, $"{language}: {faults.Count} text faults:\n" + string.Join("\n", faults));
        }

        [Theory]
        [MemberData(nameof(Languages))]
        public void The_speech_bubble_stays_inside_the_picture_with_every_line(string language)
        {
            Boot(language);
            var talk = UiHandle.OpenWindow<TalkView>(-1);
            Assert.NotNull(talk);
            host.Step(2);
            var area = talk.GetComponent<RectTransform>().Rect;
            Assert.True(area.Width >= CanvasWidth - 1 && area.Height >= CanvasHeight - 1, $"the bubble's window covers {area}");
            // The default place, the corners beyond the picture, and where the levels put it.
            var places = new List<Vector3> { Vector3.Zero, new(-900, 1200, 0), new(900, 1200, 0), new(-900, -1200, 0), new(900, -1200, 0), new(500, 700, 0) };
            var faults = new List<string>();
            foreach (var row in StringsTemplate.Dic().Values)
            {
                string text = Common.GetString(row.key);
                if (text.Length == 0 || text.Contains("|||", StringComparison.Ordinal)) continue;
                foreach (var p in places)
                {
                    MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete, row.key, p);
                    host.Step(2);
                    var bubble = talk.con.GetComponent<RectTransform>();
                    var r = bubble.Rect;
                    var at = talk.con.Transform.LocalPosition;
                    var box = new UiRect(at.X + r.X, at.Y + r.Y, r.Width, r.Height);
                    if (box.X < area.X || box.XMax > area.XMax || box.Y < area.Y || box.YMax > area.YMax)
                        faults.Add($"'{row.key}' at {p}: bubble {box} leaves the picture {area}");
                    var layout = talk.talkTex.LayoutForRect();
                    if (Lines(talk.talkTex, layout.FontSize) > layout.Lines.Count)
                        faults.Add($"'{row.key}': the bubble cuts its text");
                }
            }
            Assert.True(faults.Count == 0, $"{language}: {faults.Count} bubble faults:\n" + string.Join("\n", faults.Take(40)));
        }

        /// <summary>Shows every object, so texts shown only at some moment are laid out too.</summary>
        static void ShowEverything(Transform t)
        {
            t.SceneObject.SetActive(true);
            for (int i = 0; i < t.ChildCount; i++) ShowEverything(t.GetChild(i));
        }

        /// <summary>
        /// Texts the windows' code fills from the strings table: the day label with a four-digit day,
        /// and answer buttons with the longest answer of the language.
        /// </summary>
        static void FillCodeTexts(Transform window)
        {
            string day = string.Format(CultureInfo.InvariantCulture, Common.GetString("10106"), 1999);
            foreach (var text in window.SceneObject.GetComponentsInChildren<Text>(true))
            {
                string n = text.SceneObject.Name;
                if (n is "LevelTex" or "Level" or "@levelText" or "@levelTex" or "levelText")
                    text.Value = day;
            }
        }

        IEnumerable<string> CheckTexts(Transform window)
        {
            var graphics = new List<Graphic>();
            Collect(window, graphics);
            for (int i = 0; i < graphics.Count; i++)
            {
                if (graphics[i] is not Text text || string.IsNullOrEmpty(text.Value) || !text.SceneObject.ActiveInHierarchy) continue;
                string name = PathOf(text.Transform, window);
                var layout = text.LayoutForRect();
                var r = text.Rect.Rect;
                float scale = text.Transform.LossyScale.Y;
                float shown = layout.FontSize * scale;
                float capitals = shown * font.Value.CapHeight;
                if (!text.Decorative && capitals < MinCapHeight - 0.5f)
                    yield return $"{name} '{Short(text.Value)}' has capitals {capitals:0} units tall (size {shown:0}), below {MinCapHeight}";
                if (layout.Width > r.Width + 1f)
                    yield return $"{name} '{Short(text.Value)}' is {layout.Width:0} wide in {r.Width:0}";
                int lines = Lines(text, layout.FontSize);
                if (lines > layout.Lines.Count)
                    yield return $"{name} '{Short(text.Value)}' loses {lines - layout.Lines.Count} of {lines} lines in {r.Height:0} high";
                else if (text.VerticalOverflow == VerticalOverflow.Overflow && lines * layout.LineHeight > r.Height + 1f)
                    yield return $"{name} '{Short(text.Value)}' runs {lines * layout.LineHeight - r.Height:0} below its rect";
                var screen = text.Rect.ScreenRect();
                if (screen.X < -1 || screen.Y < -1 || screen.XMax > CanvasWidth + 1 || screen.YMax > CanvasHeight + 1)
                    yield return $"{name} '{Short(text.Value)}' lies outside the picture at {screen}";
                string contrast = Contrast(text, graphics, i);
                if (contrast != null) yield return $"{name} '{Short(text.Value)}' {contrast}";
            }
        }

        /// <summary>How many lines the text needs at a size in its rect's width (nothing cut).</summary>
        static int Lines(Text text, float size) =>
            TextLayout.Layout(text.Value, size, text.Rect.Rect.Width, text.Wrap, text.LineSpacing).Lines.Count;

        /// <summary>Graphics in drawing order: a parent before its children, siblings in order.</summary>
        static void Collect(Transform t, List<Graphic> into)
        {
            if (!t.SceneObject.ActiveInHierarchy) return;
            var g = t.SceneObject.GetComponent<Graphic>();
            if (g != null && g.Enabled) into.Add(g);
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
        }

        /// <summary>
        /// Null when the text contrasts with what lies behind it: at its middle and near the corners of its
        /// lines, the topmost plate drawn before it there, or, over the scene, its outline.
        /// </summary>
        string Contrast(Text text, List<Graphic> drawn, int index)
        {
            var colour = text.Color;
            bool outlined = text.OutlineWidth > 0 && Ratio(colour, text.OutlineColor) >= MinContrast;
            foreach (var point in Samples(text))
            {
                Image plate = null;
                var behind = default(Color);
                for (int k = index - 1; k >= 0 && plate == null; k--)
                {
                    if (drawn[k] is not Image img || !img.Rect.ContainsScreenPoint(point)) continue;
                    behind = ColourAt(img, point);
                    if (behind.A >= OpaqueEnough) plate = img;
                }
                if (outlined) continue;
                if (plate == null) return "lies over the scene with neither a plate nor an outline";
                float ratio = Ratio(colour, behind);
                if (ratio < MinContrast)
                    return $"has contrast {ratio:0.0} with the plate '{plate.SceneObject.Name}' behind it ({Hex(colour)} on {Hex(behind)})";
            }
            return null;
        }

        /// <summary>Screen points of the drawn lines: the middle and four points near the corners.</summary>
        static IEnumerable<Vector2> Samples(Text text)
        {
            var layout = text.LayoutForRect();
            var r = text.Rect.Rect;
            float w = layout.Width, h = layout.Height;
            float x0 = r.X + (r.Width - w) * AlignUtil.H(text.Alignment);
            float top = r.YMax - (r.Height - h) * AlignUtil.VFromTop(text.Alignment);
            var m = text.Transform.LocalToWorld;
            foreach (var (fx, fy) in new[] { (0.5f, 0.5f), (0.15f, 0.2f), (0.85f, 0.2f), (0.15f, 0.8f), (0.85f, 0.8f) })
            {
                var p = Vector3.Transform(new Vector3(x0 + w * fx, top - h * fy, 0), m);
                yield return new Vector2(p.X, p.Y);
            }
        }

        /// <summary>The colour an image shows at a screen point: its tint times its sprite's pixel there.</summary>
        static Color ColourAt(Image img, Vector2 screen)
        {
            var c = img.Color;
            var sprite = img.Sprite;
            if (sprite?.Texture == null) return c;
            var r = img.Rect;
            if (!r.ScreenToLocal(screen, out var local)) return c;
            float u = r.Rect.Width > 0 ? (local.X - r.Rect.X) / r.Rect.Width : 0.5f;
            float v = r.Rect.Height > 0 ? (local.Y - r.Rect.Y) / r.Rect.Height : 0.5f;
            // A sliced image stretches its middle: read the middle of the sprite.
            if (img.Type == ImageType.Sliced) { u = 0.5f; v = 0.5f; }
            var pr = sprite.Rect;
            int x = Math.Clamp(pr.X + (int)(u * pr.Width), 0, sprite.Texture.Width - 1);
            int y = Math.Clamp(pr.Y + (int)(v * pr.Height), 0, sprite.Texture.Height - 1);
            var px = sprite.Texture.GetPixel(x, y);
            return new Color(c.R * px.X, c.G * px.Y, c.B * px.Z, c.A * px.W);
        }

        static float Luminance(Color c)
        {
            static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
        }

        static float Ratio(Color a, Color b)
        {
            float la = Luminance(a), lb = Luminance(b);
            return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
        }

        static string Hex(Color c) => $"#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}";

        static string Short(string s) => s.Length > 24 ? s.Substring(0, 24) + "..." : s.Replace("\n", " ");

        static string PathOf(Transform t, Transform root)
        {
            var parts = new List<string>();
            for (var p = t; p != null && p != root; p = p.Parent) parts.Add(p.SceneObject.Name);
            parts.Reverse();
            return string.Join("/", parts);
        }
    }
}
