/*
 * Turns particles, line strips, sprites and 3D text into textured, tinted quads in raylib's batch.
 * Particles and lines use a BillboardContext to turn towards the viewer, while sprites and text
 * take their orientation from their own transform. Each draw method turns culling off and leaves
 * it off, binds a texture, sends corners through Quad and Vertex, then sets the texture back to 0.
 * Line and Text work in shared static buffers, so two draws must not overlap.
 */
using System.Numerics;
using Engine;
using RL = Raylib_cs;

namespace Desktop.Rendering
{
    /// <summary>The camera's axes in world space, for quads that face it.</summary>
    internal readonly struct BillboardContext
    {
        public readonly Vector3 Position, Right, Up, Forward;
        public readonly bool Orthographic;

        /// <summary>
        /// Copies the axes once, so a context built before the camera moves keeps the old view.
        /// </summary>
        public BillboardContext(Camera cam)
        {
            var t = cam.Transform;
            Position = t.Position; Right = t.Right; Up = t.Up; Forward = t.Forward;
            Orthographic = cam.Orthographic;
        }

        /// <summary>Direction from a point towards the viewer.</summary>
        public Vector3 ToViewer(Vector3 p)
        {
            // Orthographic view rays are parallel, so the direction is the same for every point.
            if (Orthographic) return -Forward;
            var d = Position - p;
            // A point within about 1e-6 units of the camera has no usable direction, and
            // normalizing a zero vector would give NaN.
            return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Forward;
        }
    }

    /// <summary>
    /// Blended quads in world space through raylib's batch: particles, lines and trails, sprites, 3D text.
    /// Positions stay in engine space (the view matrix carries the mirror); culling is off for them.
    /// </summary>
    internal static class Billboards
    {
        static void Vertex(Vector3 p, Vector2 uv, Engine.Color c)
        {
            // Colour and texture coordinate are current state that Vertex3f picks up, so both must
            // be set before it.
            var (r, g, b, a) = c.ToBytes();
            RL.Rlgl.Color4ub(r, g, b, a);
            RL.Rlgl.TexCoord2f(uv.X, uv.Y);
            RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }

        /// <summary>A quad a, b, c, d (around its edge) with uvs and one colour per corner.</summary>
        static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Engine.Color ca, Engine.Color cb, Engine.Color cc, Engine.Color cd)
        {
            // Quads mode keeps the texture set before it (a mode change would start a draw with the default texture).
            RL.Rlgl.CheckRenderBatchLimit(4);
            // Room for four vertices is ensured before Begin, so a full batch is flushed between
            // quads and not inside one.
            RL.Rlgl.Begin((int)RL.DrawMode.Quads);
            Vertex(a, ua, ca); Vertex(b, ub, cb); Vertex(c, uc, cc); Vertex(d, ud, cd);
            RL.Rlgl.End();
        }

        /// <summary>
        /// The fallback covers a missing material or main texture. A texture that is not null but
        /// tests false still goes to AnyTexture, which gives white and not the fallback.
        /// </summary>
        static uint TextureOf(Engine.Material m, uint fallback)
        {
            var tex = m?.GetTexture(Engine.Material.MainTexture);
            return tex is null ? fallback : GpuCache.AnyTexture(tex).Id;
        }

        static Engine.Color Tint(Engine.Material m) => m is null ? Engine.Color.White : m.Color;

        public static void Particles(ParticleSystem ps, Engine.Material m, in BillboardContext cam)
        {
            if (ps.ParticleCount == 0) return;
            RL.Rlgl.DisableBackfaceCulling();
            RL.Rlgl.SetTexture(TextureOf(m, GpuCache.SoftDot.Id));
            var tint = Tint(m);
            foreach (ref readonly var p in ps.Particles)
            {
                var (color, size) = ps.Appearance(p);
                if (size <= 0f || color.A <= 0f) continue;
                var pos = ps.WorldPosition(p);
                float h = size * 0.5f;
                float rad = p.Rotation * MathUtil.Deg2Rad;
                // Rotates the camera's axes within the view plane, so the quad still faces the
                // viewer. At 90 degrees right becomes cam.Up and up becomes -cam.Right, a quarter
                // turn counter-clockwise on screen.
                var right = cam.Right * MathF.Cos(rad) + cam.Up * MathF.Sin(rad);
                var up = cam.Up * MathF.Cos(rad) - cam.Right * MathF.Sin(rad);
                var c = color * tint;
                // Corners run bottom-left, bottom-right, top-right, top-left, with v = 0 at the
                // bottom because textures are stored bottom row first.
                Quad(pos - right * h - up * h, pos + right * h - up * h, pos + right * h + up * h, pos - right * h + up * h,
                    new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), c, c, c, c);
            }
            RL.Rlgl.SetTexture(0);
        }

        // Reused by every strip and text drawn (grown as needed).
        static readonly List<Vector3> linePoints = new List<Vector3>();
        static float[] along = Array.Empty<float>(), widths = Array.Empty<float>();
        static Vector3[] leftEdge = Array.Empty<Vector3>(), rightEdge = Array.Empty<Vector3>();
        static Engine.Color[] edgeColors = Array.Empty<Engine.Color>();

        /// <summary>
        /// Growing drops the old contents, and a buffer may be longer than n with stale values at
        /// its end, so loop to your own count and not to Length. From length 100, asking for 120
        /// gives 200 and asking for 300 gives 300.
        /// </summary>
        static void Fit<T>(ref T[] buffer, int n)
        {
            if (buffer.Length < n) buffer = new T[Math.Max(n, buffer.Length * 2)];
        }

        public static void Line(LineRenderer lr, Engine.Material m, in BillboardContext cam)
        {
            var pts = linePoints;
            lr.WorldPoints(pts);
            // A loop is closed by repeating its first point, before n is read, so the closing
            // segment counts in the length and gets its own quad.
            if (lr.Loop && pts.Count > 2) pts.Add(pts[0]);
            if (pts.Count < 2) return;
            int n = pts.Count;
            Fit(ref along, n); Fit(ref leftEdge, n); Fit(ref rightEdge, n); Fit(ref edgeColors, n);
            var left = leftEdge; var right = rightEdge; var cols = edgeColors;
            // Fractions along the strip by length.
            along[0] = 0f;
            for (int i = 1; i < n; i++) along[i] = along[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
            // Points at 0, 3 and 4 along a line give fractions 0, 0.75 and 1. A strip without
            // length divides by 1 instead of 0.
            float total = along[n - 1] > 1e-9f ? along[n - 1] : 1f;
            for (int i = 0; i < pts.Count; i++)
            {
                // The tangent spans both neighbours, or just one at either end of the list, so
                // adjoining quads share the same edge and leave no gap at a bend.
                var tangent = pts[Math.Min(pts.Count - 1, i + 1)] - pts[Math.Max(0, i - 1)];
                var side = Vector3.Cross(tangent, cam.ToViewer(pts[i]));
                // The cross product vanishes when the strip points straight at the viewer or its
                // neighbours coincide; the camera's right then stands in.
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : cam.Right;
                var (w, c) = lr.Sample(along[i] / total);
                left[i] = pts[i] - side * (w * 0.5f);
                right[i] = pts[i] + side * (w * 0.5f);
                cols[i] = c * Tint(m);
            }
            RL.Rlgl.DisableBackfaceCulling();
            RL.Rlgl.SetTexture(TextureOf(m, GpuCache.White.Id));
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                // u follows the length fraction and v crosses the width, so the texture is
                // stretched once over the whole strip.
                float u0 = along[i] / total, u1 = along[i + 1] / total;
                Quad(left[i], left[i + 1], right[i + 1], right[i],
                    new Vector2(u0, 0), new Vector2(u1, 0), new Vector2(u1, 1), new Vector2(u0, 1),
                    cols[i], cols[i + 1], cols[i + 1], cols[i]);
            }
            RL.Rlgl.SetTexture(0);
            pts.Clear();
        }

        public static void Sprite(SpriteRenderer sr, Engine.Material m)
        {
            var sprite = sr.Sprite;
            if (sprite is null || !sprite || sprite.Texture is null) return;
            var (ll, lr, ur, ul) = sr.LocalCorners();
            var w = sr.Transform.LocalToWorld;
            var uv = sprite.UvRect;
            float u0 = uv.X, v0 = uv.Y, u1 = uv.Z, v1 = uv.W;
            // Swapping the uv ends mirrors the picture while the corners stay in place: with u
            // from 0.25 to 0.5, the left edge then samples 0.5.
            if (sr.FlipX) (u0, u1) = (u1, u0);
            if (sr.FlipY) (v0, v1) = (v1, v0);
            var c = sr.Color * Tint(m);
            RL.Rlgl.DisableBackfaceCulling();
            // The texture comes from the sprite; the material adds only its colour.
            RL.Rlgl.SetTexture(GpuCache.Texture(sprite.Texture).Id);
            Quad(Vector3.Transform(ll, w), Vector3.Transform(lr, w), Vector3.Transform(ur, w), Vector3.Transform(ul, w),
                new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), c, c, c, c);
            RL.Rlgl.SetTexture(0);
        }

        /// <summary>The font 3D text uses: the shipped UI font once loaded, else raylib's own.</summary>
        public static RL.Font Font => Fonts.Main.Texture.Id != 0 && Fonts.Main.GlyphCount > 0 ? Fonts.Main : RL.Raylib.GetFontDefault();

        public static unsafe void Text(TextMesh3D tm)
        {
            if (string.IsNullOrEmpty(tm.Text)) return;
            // Glyphs are requested before Font is read, so the font used is the one in place after
            // the request.
            Fonts.Require(tm.Text);
            var font = Font;
            // BaseSize is the divisor of the scale below, so it must be positive.
            if (font.BaseSize <= 0 || font.Texture.Id == 0) return;
            float lineH = tm.LineHeight, scale = lineH / font.BaseSize, step = lineH * tm.LineSpacing;
            var lines = tm.Lines;
            Fit(ref widths, lines.Length);
            float block = 0f;
            for (int i = 0; i < lines.Length; i++)
            {
                // Every line is measured before any glyph is placed, because anchoring and
                // alignment both need the widest one.
                widths[i] = LineWidth(font, lines[i]) * scale;
                block = i == 0 ? widths[i] : MathF.Max(block, widths[i]);
            }
            // Three lines of height 1 with a step of 1.2 make 2 * 1.2 + 1 = 3.4.
            float height = step * (lines.Length - 1) + lineH;
            // Reads the anchor as a 3 by 3 grid, row by row, so the enum's numeric order matters.
            // Value 5 gives column 2, row 1: left is -block and top is half the height.
            int col = (int)tm.Anchor % 3, row = (int)tm.Anchor / 3;
            float left = col == 0 ? 0f : col == 1 ? -block * 0.5f : -block;
            float top = row == 0 ? 0f : row == 1 ? height * 0.5f : height;
            var w = tm.Transform.LocalToWorld;
            float tw = font.Texture.Width, th = font.Texture.Height;
            RL.Rlgl.DisableBackfaceCulling();
            RL.Rlgl.SetTexture(font.Texture.Id);
            for (int li = 0; li < lines.Length; li++)
            {
                float x = left + tm.Alignment switch
                {
                    TextAlignment3D.Center => (block - widths[li]) * 0.5f,
                    TextAlignment3D.Right => block - widths[li],
                    _ => 0f,
                };
                float y = top - li * step;
                foreach (var rune in lines[li].EnumerateRunes())
                {
                    int gi = RL.Raylib.GetGlyphIndex(font, rune.Value);
                    var g = font.Glyphs[gi];
                    var rec = font.Recs[gi];
                    float adv = (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale;
                    if (rune.Value != ' ' && rec.Width > 0 && rec.Height > 0)
                    {
                        // Glyph offsets count downwards from the line's top while local y points
                        // up, hence the subtraction. With y = 1, scale 0.1, offset 4 and height
                        // 10, the glyph spans 0.6 down to -0.4.
                        float x0 = x + g.OffsetX * scale, y0 = y - g.OffsetY * scale;
                        float x1 = x0 + rec.Width * scale, y1 = y0 - rec.Height * scale;
                        // The atlas rows run top-down.
                        float u0 = rec.X / tw, u1 = (rec.X + rec.Width) / tw, vTop = rec.Y / th, vBottom = (rec.Y + rec.Height) / th;
                        Quad(Vector3.Transform(new Vector3(x0, y1, 0), w), Vector3.Transform(new Vector3(x1, y1, 0), w),
                            Vector3.Transform(new Vector3(x1, y0, 0), w), Vector3.Transform(new Vector3(x0, y0, 0), w),
                            new Vector2(u0, vBottom), new Vector2(u1, vBottom), new Vector2(u1, vTop), new Vector2(u0, vTop),
                            tm.Color, tm.Color, tm.Color, tm.Color);
                    }
                    // Skipped glyphs, such as spaces, still move the pen.
                    x += adv;
                }
            }
            RL.Rlgl.SetTexture(0);
        }

        /// <summary>
        /// Sums advances in unscaled font pixels by the same rule Text uses to move the pen; change
        /// both together, or alignment drifts from what is drawn.
        /// </summary>
        static unsafe float LineWidth(RL.Font font, string line)
        {
            float w = 0;
            foreach (var rune in line.EnumerateRunes())
            {
                int gi = RL.Raylib.GetGlyphIndex(font, rune.Value);
                var g = font.Glyphs[gi];
                w += g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width;
            }
            return w;
        }
    }
}
