using System.Numerics;

namespace Engine.UI
{
    /// <summary>Measures glyphs of the UI font. The desktop registers one made from the real font.</summary>
    public interface ITextMeasurer
    {
        /// <summary>Horizontal advance of a code point at a font size (canvas units).</summary>
        float Advance(int codepoint, float fontSize);
        /// <summary>Distance between baselines at a font size.</summary>
        float LineHeight(float fontSize);
    }

    /// <summary>
    /// Deterministic metrics for tests and the headless host: 0.55 em for most characters, 1 em for
    /// Chinese, Japanese and Korean ones, 0.3 em for a space, lines 1.2 em apart.
    /// </summary>
    public sealed class HeadlessTextMeasurer : ITextMeasurer
    {
        public float Advance(int cp, float fontSize) =>
            cp == ' ' ? 0.3f * fontSize : (TextLayout.IsWide(cp) ? 1f : 0.55f) * fontSize;

        public float LineHeight(float fontSize) => 1.2f * fontSize;
    }

    public static class TextMetrics
    {
        static ITextMeasurer current = new HeadlessTextMeasurer();

        /// <summary>The measurer texts use; never null (falls back to the headless one).</summary>
        public static ITextMeasurer Current
        {
            get => current;
            set => current = value ?? new HeadlessTextMeasurer();
        }
    }

    /// <summary>One laid-out line: a range of the string and its width.</summary>
    public struct TextLine
    {
        public int Start, Length;
        public float Width;
    }

    /// <summary>Lines of a text at a size with their line height, ready to draw or measure.</summary>
    public sealed class TextLayoutResult
    {
        public readonly List<TextLine> Lines = new List<TextLine>();
        public string Text = "";
        public float FontSize;
        public float LineHeight;

        public float Width
        {
            get
            {
                float w = 0;
                foreach (var l in Lines) w = MathF.Max(w, l.Width);
                return w;
            }
        }

        public float Height => Lines.Count * LineHeight;
    }

    /// <summary>Line breaking shared by measuring and drawing, so both agree.</summary>
    public static class TextLayout
    {
        /// <summary>Chinese, Japanese and Korean characters (a line may break after each).</summary>
        public static bool IsWide(int cp) =>
            (cp >= 0x1100 && cp <= 0x11FF) || (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xA960 && cp <= 0xA97F) ||
            (cp >= 0xAC00 && cp <= 0xD7FF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) ||
            (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFF);

        /// <summary>Closing punctuation, which should not start a line.</summary>
        static bool NoLineStart(int cp) => cp is '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '…' or '～' or '.' or ',' or '!' or '?' or ')';

        /// <summary>Breaks text into lines no wider than maxWidth (when wrapping), at spaces or after wide characters.</summary>
        public static TextLayoutResult Layout(string text, float fontSize, float maxWidth, bool wrap, float lineSpacing, ITextMeasurer m = null)
        {
            m ??= TextMetrics.Current;
            var result = new TextLayoutResult { Text = text ?? "", FontSize = fontSize, LineHeight = m.LineHeight(fontSize) * lineSpacing };
            text = result.Text;
            if (text.Length == 0) return result;
            if (!wrap || maxWidth <= 0) maxWidth = float.PositiveInfinity;
            // A hair of tolerance keeps a text that measures exactly the width on one line.
            float limit = maxWidth + 0.01f;

            int lineStart = 0;
            float width = 0;
            int lastBreak = -1;        // where the next line would start after the last break chance
            float widthAtBreak = 0;    // width of the line up to that break, trailing spaces excluded
            int i = 0;
            while (i < text.Length)
            {
                int cp = Codepoint(text, i, out int n);
                if (cp == '\n')
                {
                    Add(result, lineStart, i - lineStart, TrimmedWidth(text, lineStart, i, m, fontSize));
                    i += n;
                    lineStart = i; width = 0; lastBreak = -1;
                    continue;
                }
                if (cp == '\r') { i += n; continue; }
                float adv = m.Advance(cp, fontSize);
                bool isSpace = cp == ' ' || cp == '\t';
                if (!isSpace && width + adv > limit && i > lineStart)
                {
                    if (lastBreak > lineStart)
                    {
                        Add(result, lineStart, lastBreak - lineStart, widthAtBreak);
                        lineStart = SkipSpaces(text, lastBreak);
                    }
                    else
                    {
                        // A word wider than the line breaks between characters.
                        Add(result, lineStart, i - lineStart, width);
                        lineStart = i;
                    }
                    width = MeasureRange(text, lineStart, i, m, fontSize);
                    lastBreak = -1;
                    continue;
                }
                width += adv;
                i += n;
                if (isSpace) { lastBreak = i; widthAtBreak = TrimmedWidth(text, lineStart, i, m, fontSize); }
                else if (IsWide(cp) && (i >= text.Length || !NoLineStart(Codepoint(text, i, out _)))) { lastBreak = i; widthAtBreak = width; }
            }
            Add(result, lineStart, text.Length - lineStart, TrimmedWidth(text, lineStart, text.Length, m, fontSize));
            return result;
        }

        /// <summary>The code point at i and how many chars it takes (lone surrogates read as U+FFFD).</summary>
        public static int Codepoint(string s, int i, out int n)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { n = 2; return char.ConvertToUtf32(s[i], s[i + 1]); }
            n = 1;
            return char.IsSurrogate(s[i]) ? 0xFFFD : s[i];
        }

        static int SkipSpaces(string s, int i)
        {
            while (i < s.Length && (s[i] == ' ' || s[i] == '\t')) i++;
            return i;
        }

        static void Add(TextLayoutResult r, int start, int length, float width) =>
            r.Lines.Add(new TextLine { Start = start, Length = Math.Max(0, length), Width = width });

        public static float MeasureRange(string s, int start, int end, ITextMeasurer m, float size)
        {
            float w = 0;
            for (int i = start; i < end;)
            {
                int cp = Codepoint(s, i, out int n);
                if (cp != '\r' && cp != '\n') w += m.Advance(cp, size);
                i += n;
            }
            return w;
        }

        static float TrimmedWidth(string s, int start, int end, ITextMeasurer m, float size)
        {
            while (end > start && (s[end - 1] == ' ' || s[end - 1] == '\t' || s[end - 1] == '\r')) end--;
            return MeasureRange(s, start, end, m, size);
        }
    }

    public enum HorizontalOverflow { Wrap, Overflow }
    public enum VerticalOverflow { Truncate, Overflow }

    /// <summary>
    /// A string drawn in a rect with the UI font. Preferred width is the widest unwrapped line; preferred
    /// height is the wrapped height at the current width. Sizes are in canvas units.
    /// Best fit shrinks a text that does not fit its rect: first to a single line, then wrapped, never
    /// below <see cref="MinFontSize"/> nor below the readable floor. An outline (a colour and a width in
    /// canvas units) keeps a text legible over a picture that varies.
    /// </summary>
    public sealed class Text : Graphic, ILayoutSource
    {
        /// <summary>
        /// The smallest size a text is drawn at, in canvas units (0: no floor). A game sets it once for
        /// all its windows; <see cref="Decorative"/> texts (a letter on an icon) are exempt.
        /// </summary>
        public static float ReadableMinimum;

        static Text() => Runtime.Resetting += () => ReadableMinimum = 0f;

        string value = "";
        public float FontSize = 40;
        public Align Alignment = Align.UpperLeft;
        public HorizontalOverflow HorizontalOverflow = HorizontalOverflow.Wrap;
        public VerticalOverflow VerticalOverflow = VerticalOverflow.Truncate;
        public float LineSpacing = 1f;
        public bool BestFit;
        public float MinFontSize = 10, MaxFontSize = 40;
        /// <summary>Part of a picture rather than something to read: the readable floor does not apply.</summary>
        public bool Decorative;
        /// <summary>Outline drawn around every glyph when its width (canvas units) is above 0.</summary>
        public Color OutlineColor = Color.Black;
        public float OutlineWidth;
        /// <summary>Font asset name; empty uses the shipped UI font.</summary>
        public string FontName = "";

        // The last layout, reused while nothing it depends on changes (drawing asks every frame; a view that
        // sets the same words again each frame gives a new string of equal content).
        TextLayoutResult cached;
        string cachedValue;
        float cachedW, cachedH, cachedSize, cachedMin, cachedMax, cachedFloor, cachedSpacing;
        bool cachedWrap, cachedBest, cachedTruncate;
        ITextMeasurer cachedMeasurer;

        public string Value { get => value; set => this.value = value ?? ""; }

        public bool Wrap
        {
            get => HorizontalOverflow == HorizontalOverflow.Wrap;
            set => HorizontalOverflow = value ? HorizontalOverflow.Wrap : HorizontalOverflow.Overflow;
        }

        /// <summary>The floor that applies to this text: the readable minimum unless it is decorative.</summary>
        public float Floor => Decorative ? 0f : ReadableMinimum;

        /// <summary>The font size before fitting: the set size, raised to the floor.</summary>
        public float BaseSize => MathF.Max(FontSize, Floor);

        public float PreferredWidth => TextLayout.Layout(value, BaseSize, 0, false, LineSpacing).Width;

        public float PreferredHeight => PreferredHeightFor(Rect?.Rect.Width ?? 0);

        public float PreferredHeightFor(float width) => TextLayout.Layout(value, BaseSize, width, Wrap, LineSpacing).Height;

        public LayoutSizes GetLayoutSizes(int axis, float widthHint) =>
            axis == 0 ? new LayoutSizes(0, PreferredWidth, 0) : new LayoutSizes(0, PreferredHeightFor(widthHint), 0);

        /// <summary>The size best fit settles on in a rect: the largest one at which the text fits.</summary>
        public float FittedSize(float width, float height)
        {
            if (!BestFit) return BaseSize;
            float floor = Floor;
            float hi = MathF.Max(MathF.Max(MinFontSize, MaxFontSize), floor);
            float lo = MathF.Max(1, MathF.Max(MathF.Min(MinFontSize, MaxFontSize), floor));
            // A single line at a readable size reads better than the same words wrapped small.
            for (float size = hi; size >= lo; size -= 1f)
            {
                var t = TextLayout.Layout(value, size, 0, false, LineSpacing);
                if (t.Width <= width + 0.01f && t.Height <= height + 0.01f) return size;
            }
            if (Wrap)
            {
                for (float size = hi; size > lo; size -= 1f)
                {
                    var t = TextLayout.Layout(value, size, width, true, LineSpacing);
                    if (t.Height <= height + 0.01f && t.Width <= width + 0.01f) return size;
                }
            }
            return lo;
        }

        /// <summary>
        /// Lines as drawn in the current rect (best fit shrinks the size until the text fits; truncation
        /// drops the lines below the rect). Kept until the text, its size or its rect change.
        /// </summary>
        public TextLayoutResult LayoutForRect()
        {
            var r = Rect?.Rect ?? default;
            var m = TextMetrics.Current;
            bool truncate = VerticalOverflow == VerticalOverflow.Truncate;
            if (cached != null && string.Equals(cachedValue, value, StringComparison.Ordinal) && cachedW == r.Width && cachedH == r.Height &&
                cachedSize == FontSize && cachedMin == MinFontSize && cachedMax == MaxFontSize && cachedFloor == Floor &&
                cachedSpacing == LineSpacing && cachedWrap == Wrap && cachedBest == BestFit && cachedTruncate == truncate &&
                ReferenceEquals(cachedMeasurer, m))
                return cached;
            float size = FittedSize(r.Width, r.Height);
            var res = TextLayout.Layout(value, size, r.Width, Wrap, LineSpacing);
            if (truncate && res.LineHeight > 0)
            {
                int fit = Math.Max(0, (int)MathF.Floor((r.Height + 0.01f) / res.LineHeight));
                if (res.Lines.Count > fit) res.Lines.RemoveRange(fit, res.Lines.Count - fit);
            }
            cached = res;
            cachedValue = value; cachedW = r.Width; cachedH = r.Height; cachedSize = FontSize; cachedMin = MinFontSize;
            cachedMax = MaxFontSize; cachedFloor = Floor; cachedSpacing = LineSpacing; cachedWrap = Wrap; cachedBest = BestFit;
            cachedTruncate = truncate; cachedMeasurer = m;
            return res;
        }

        /// <summary>Where a line starts in local units: x of its left end, y of its top.</summary>
        public Vector2 LineOrigin(TextLayoutResult layout, int line)
        {
            var r = Rect.Rect;
            var l = layout.Lines[line];
            float x = r.X + (r.Width - l.Width) * AlignUtil.H(Alignment);
            float top = r.YMax - (r.Height - layout.Height) * AlignUtil.VFromTop(Alignment);
            return new Vector2(x, top - line * layout.LineHeight);
        }

        /// <summary>Texts draw glyphs, not a quad; the mesh stays empty.</summary>
        protected override void Populate(UiMesh mesh, UiRect r, Color c) { }
    }
}
