using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Color;
using ETexture = Engine.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using Transform = Engine.Transform;

namespace Desktop.UI
{
    /// <summary>Text metrics from the loaded UI font, so layout and drawing agree with what is shown.</summary>
    public sealed class RaylibTextMeasurer : ITextMeasurer
    {
        readonly Dictionary<int, float> advances = new Dictionary<int, float>();

        public float Advance(int cp, float fontSize)
        {
            int size = Fonts.BaseSize;
            if (size <= 0) return 0.55f * fontSize;
            if (!advances.TryGetValue(cp, out float a)) advances[cp] = a = Fonts.Advance(cp);
            return a * fontSize / size;
        }

        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    /// <summary>
    /// Draws the canvases: graphics as textured triangles (simple, nine-slice, filled and radial images,
    /// raw images), texts glyph by glyph with the shipped font, masks as scissor rectangles, canvas
    /// group alpha on everything below the group.
    /// </summary>
    public static class UiDrawer
    {
        const int Triangles = 0x0004;
        static readonly Dictionary<ETexture, (RTexture tex, int version)> textures = new Dictionary<ETexture, (RTexture, int)>(ReferenceEqualityComparer.Instance);
        static readonly UiMesh mesh = new UiMesh();
        static readonly Stack<UiRect> clips = new Stack<UiRect>();
        static bool measurerSet;
        static int ox, oy, oh;
        static int overlayFrame = -1;

        /// <summary>True once the scene renderer draws camera canvases itself (after each camera's 3D).</summary>
        public static bool CameraCanvasesDrawnByRenderer { get; set; }

        /// <summary>Registers the font's text measurer; call after the fonts loaded.</summary>
        public static void Init()
        {
            TextMetrics.Current = new RaylibTextMeasurer();
            measurerSet = true;
        }

        /// <summary>
        /// Draws every canvas that is not drawn with its camera, lowest sort order first, into the content
        /// rectangle (window pixels, top-left origin).
        /// </summary>
        public static void DrawOverlay(int x, int y, int w, int h)
        {
            if (!measurerSet) Init();
            // Hooked from more than one place is fine: one overlay per frame.
            if (overlayFrame == Time.FrameCount) return;
            overlayFrame = Time.FrameCount;
            Canvas.SortingRoots(overlayRoots);
            foreach (var c in overlayRoots)
            {
                var root = c.RootCanvas;
                bool withCamera = root.Mode == CanvasMode.Camera && root.Camera != null && root.Camera.IsActiveAndEnabled;
                if (withCamera && CameraCanvasesDrawnByRenderer) continue;
                DrawCanvas(c, x, y, w, h);
            }
            overlayRoots.Clear();
        }

        /// <summary>Draws the canvases bound to a camera (the renderer calls this after that camera's 3D).</summary>
        public static void DrawForCamera(Component camera, int x, int y, int w, int h)
        {
            if (!measurerSet) Init();
            CameraCanvasesDrawnByRenderer = true;
            Canvas.SortingRoots(cameraRoots);
            foreach (var c in cameraRoots)
            {
                var root = c.RootCanvas;
                if (root.Mode == CanvasMode.Camera && root.Camera == camera) DrawCanvas(c, x, y, w, h);
            }
            cameraRoots.Clear();
        }

        // Reused each frame.
        static readonly List<Canvas> overlayRoots = new List<Canvas>(), cameraRoots = new List<Canvas>();

        static void DrawCanvas(Canvas c, int x, int y, int w, int h)
        {
            ox = x; oy = y; oh = h;
            clips.Clear();
            var area = new UiRect(0, 0, w, h);
            // A nested canvas takes the alpha and clips of the objects above it.
            float alpha = c.IsRootCanvas ? 1f : CanvasGroup.AlphaOf(c.Transform.Parent.SceneObject);
            if (!c.IsRootCanvas)
                for (var p = c.Transform.Parent; p != null; p = p.Parent)
                    if (p.SceneObject.GetComponent<IClipper>() is IClipper cl && cl.ClipsNow && p.SceneObject.GetComponent<RectTransform>() is RectTransform prt)
                        area = area.Intersect(prt.ScreenRect());
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            clips.Push(area);
            ApplyScissor(area);
            try { Visit(c.Transform, c, alpha, true); }
            finally
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndScissorMode();
                Rlgl.EnableBackfaceCulling();
            }
        }

        static void Visit(Transform t, Canvas layer, float alpha, bool isLayerRoot)
        {
            var so = t.SceneObject;
            if (isLayerRoot ? !so.ActiveInHierarchy : !so.ActiveSelf) return;
            if (t.LocalScale.X == 0 || t.LocalScale.Y == 0) return;
            if (!isLayerRoot && so.GetComponent<Canvas>() is Canvas nc && nc.Enabled && nc.OverrideSorting) return;
            var group = so.GetComponent<CanvasGroup>();
            if (group != null && group.Enabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            if (alpha <= 0.001f) return;

            var g = so.GetComponent<Graphic>();
            var mask = so.GetComponent<Mask>();
            bool drawOwn = g != null && g.Enabled && !(mask != null && mask.Enabled && !mask.ShowMaskGraphic);
            if (drawOwn)
            {
                if (g is Text text) DrawText(text, alpha);
                else DrawGraphic(g, alpha);
            }

            bool clipped = false;
            if (so.GetComponent<IClipper>() is IClipper clip && clip.ClipsNow && so.GetComponent<RectTransform>() is RectTransform rt)
            {
                var r = clips.Peek().Intersect(rt.ScreenRect());
                clips.Push(r);
                ApplyScissor(r);
                clipped = true;
            }
            var kids = t.Children;
            for (int i = 0; i < kids.Count; i++) Visit(kids[i], layer, alpha, false);
            if (clipped)
            {
                clips.Pop();
                ApplyScissor(clips.Peek());
            }
        }

        static void ApplyScissor(UiRect r)
        {
            Rlgl.DrawRenderBatchActive();
            int x0 = (int)MathF.Floor(r.X), x1 = (int)MathF.Ceiling(r.XMax);
            int y0 = (int)MathF.Floor(r.Y), y1 = (int)MathF.Ceiling(r.YMax);
            Raylib.BeginScissorMode(ox + x0, oy + (oh - y1), Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }

        static RColor ToRay(EColor c) => new RColor(
            (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
            (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

        static void DrawGraphic(Graphic g, float alpha)
        {
            mesh.Clear();
            g.BuildMesh(mesh, alpha);
            if (mesh.Indices.Count == 0) return;
            if (g.Material != null && g.Material.Shader == Engine.ShaderNames.IrisCover)
            {
                DrawIris(g.Material);
                return;
            }
            uint texId = Rlgl.GetTextureIdDefault();
            if (g.MainTexture is ETexture et && Upload(et) is RTexture rt && rt.Id != 0) texId = rt.Id;
            // A render texture (a raw image showing a camera's picture): its rows are stored bottom first.
            bool bottomFirst = false;
            if (g.MainTexture is Engine.RenderTexture target && target)
            {
                var tt = Desktop.Rendering.GpuCache.Texture(target);
                if (tt.Id != 0) { texId = tt.Id; bottomFirst = true; }
            }
            // Each graphic is its own batch: a texture change inside a batch can leave a draw in the wrong mode.
            Rlgl.DrawRenderBatchActive();
            Rlgl.CheckRenderBatchLimit(mesh.Indices.Count);
            Rlgl.Begin(Triangles);
            Rlgl.SetTexture(texId);
            foreach (int i in mesh.Indices)
            {
                var v = mesh.Vertices[i];
                var c = ToRay(v.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(v.Uv.X, bottomFirst ? v.Uv.Y : 1f - v.Uv.Y);
                Rlgl.Vertex2f(ox + v.Position.X, oy + oh - v.Position.Y);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
        }

        // The iris cover is a shader of its own: a full cover with a round hole, over the graphic's rect.
        static void DrawIris(Engine.Material m)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var v in mesh.Vertices)
            {
                x0 = MathF.Min(x0, v.Position.X); x1 = MathF.Max(x1, v.Position.X);
                y0 = MathF.Min(y0, v.Position.Y); y1 = MathF.Max(y1, v.Position.Y);
            }
            if (x1 <= x0 || y1 <= y0) return;
            Desktop.Rendering.SceneDrawer.DrawIrisCover(m, (int)MathF.Round(ox + x0), (int)MathF.Round(oy + oh - y1),
                (int)MathF.Round(x1 - x0), (int)MathF.Round(y1 - y0));
        }

        // Where the outline copies of a glyph go, as fractions of the outline width.
        static readonly Vector2[] OutlineOffsets =
        {
            new Vector2(1, 0), new Vector2(-1, 0), new Vector2(0, 1), new Vector2(0, -1),
            new Vector2(0.7f, 0.7f), new Vector2(-0.7f, 0.7f), new Vector2(0.7f, -0.7f), new Vector2(-0.7f, -0.7f),
        };

        static void DrawText(Text text, float alpha)
        {
            var rt = text.Rect;
            if (rt == null || string.IsNullOrEmpty(text.Value)) return;
            var layout = text.LayoutForRect();
            var m = rt.Transform.LocalToWorld;
            // Canvas units to pixels along the text's vertical axis.
            float scale = new Vector2(m.M21, m.M22).Length();
            float px = layout.FontSize * scale;
            if (px < 1f) return;
            var c = text.Color;
            if (text.Material != null) c *= text.Material.Color;
            c.A *= alpha;
            Fonts.Require(layout.Text);
            if (text.OutlineWidth > 0f)
            {
                var oc = text.OutlineColor;
                oc.A *= c.A;
                var otint = ToRay(oc);
                float w = text.OutlineWidth * scale;
                foreach (var o in OutlineOffsets) DrawGlyphs(text, layout, m, px, o * w, otint);
            }
            DrawGlyphs(text, layout, m, px, Vector2.Zero, ToRay(c));
        }

        static void DrawGlyphs(Text text, TextLayoutResult layout, Matrix4x4 m, float px, Vector2 offset, RColor tint)
        {
            var font = Fonts.Main;
            var measurer = TextMetrics.Current;
            string s = layout.Text;
            for (int li = 0; li < layout.Lines.Count; li++)
            {
                var line = layout.Lines[li];
                var origin = text.LineOrigin(layout, li);
                float cursor = 0;
                // Glyph boxes start at the line's top; the extra line height is split above and below.
                float top = origin.Y - (layout.LineHeight - layout.FontSize) * 0.5f;
                for (int i = line.Start; i < line.Start + line.Length;)
                {
                    int cp = TextLayout.Codepoint(s, i, out int n);
                    i += n;
                    if (cp == '\n' || cp == '\r') continue;
                    var p = Vector3.Transform(new Vector3(origin.X + cursor, top, 0), m);
                    if (cp != ' ' && cp != '\t')
                        Raylib.DrawTextCodepoint(font, cp, new Vector2(ox + p.X + offset.X, oy + oh - p.Y - offset.Y), px, tint);
                    cursor += measurer.Advance(cp, layout.FontSize);
                }
            }
        }

        static unsafe RTexture? Upload(ETexture t)
        {
            if (textures.TryGetValue(t, out var entry) && entry.version == t.Version) return entry.tex;
            if (entry.tex.Id != 0) Raylib.UnloadTexture(entry.tex);
            // Engine textures keep the bottom row first; Raylib images start at the top.
            int w = t.Width, h = t.Height, stride = w * 4;
            var src = t.Pixels;
            if (w <= 0 || h <= 0 || src == null || src.Length < h * stride) { textures.Remove(t); return null; }
            // The flipped copy lives outside the managed heap only for the upload.
            byte* flipped = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(h * stride));
            RTexture tex;
            try
            {
                for (int y = 0; y < h; y++) src.AsSpan(y * stride, stride).CopyTo(new Span<byte>(flipped + (h - 1 - y) * stride, stride));
                var img = new Raylib_cs.Image { Data = flipped, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
            finally { System.Runtime.InteropServices.NativeMemory.Free(flipped); }
            Raylib.SetTextureFilter(tex, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, t.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            textures[t] = (tex, t.Version);
            return tex;
        }

        /// <summary>Frees the uploaded textures (window closing).</summary>
        public static void Unload()
        {
            foreach (var e in textures.Values) if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
            textures.Clear();
        }
    }
}
