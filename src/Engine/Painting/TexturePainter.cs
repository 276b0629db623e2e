using System.Numerics;

namespace Engine
{
    /// <summary>A round brush: colour, radius and how soft its edge is.</summary>
    public sealed class Brush
    {
        public Color Color = Color.Black;
        /// <summary>Radius: a fraction of the texture's width and height when <see cref="SizeInUV"/>, else pixels.</summary>
        public float Size = 0.02f;
        public bool SizeInUV = true;
        /// <summary>1: a hard edge; lower values fade the outer part of the radius out.</summary>
        public float Hardness = 1f;
        /// <summary>Distance between dabs along a stroke, as a fraction of the radius.</summary>
        public float Spacing = 0.25f;

        public Brush() { }
        public Brush(Color color, float size, bool sizeInUV = true, float hardness = 1f)
        {
            Color = color; Size = size; SizeInUV = sizeInUV; Hardness = hardness;
        }
    }

    /// <summary>
    /// Paints into the texture of the renderer on its object. On first use it gives the renderer its own
    /// material and a copy of the material's texture, so other users of the asset stay untouched; erasing
    /// puts back the pixels of the original. Places are given by a ray hit's texture coordinate, by a
    /// texture coordinate, or by a world point (the nearest point of the object's mesh). The Stroke
    /// methods join successive points of one stroke with dabs; a stroke ends with <see cref="EndStroke"/>
    /// or when a frame passes without a stroke call.
    /// </summary>
    public sealed class TexturePainter : Behaviour
    {
        /// <summary>The texture property painted on ("_MainTex").</summary>
        public string TextureName = Material.MainTexture;
        public int MaterialIndex;
        /// <summary>The brush used when a call gives none.</summary>
        public Brush Brush = new Brush();
        /// <summary>Size of the blank texture made when the material has none.</summary>
        public int BlankWidth = 256, BlankHeight = 256;

        Texture2D texture;        // the painted copy on the renderer's own material
        byte[] original;          // the first pixels, for erasing
        bool[] painted;
        int paintedCount;
        Vector2? strokeLast;
        int strokeFrame = -10;

        /// <summary>The texture being painted (made on first use), or null when there is nothing to paint on.</summary>
        public Texture2D Texture => Prepare() ? texture : null;

        /// <summary>Fraction of all pixels painted and not erased since.</summary>
        public float Coverage() => Prepare() && painted.Length > 0 ? paintedCount / (float)painted.Length : 0f;

        /// <summary>Fraction of painted pixels inside a rectangle of texture coordinates.</summary>
        public float Coverage(Vector2 uvMin, Vector2 uvMax)
        {
            if (!Prepare()) return 0f;
            int x0 = Math.Clamp((int)MathF.Floor(MathF.Min(uvMin.X, uvMax.X) * texture.Width), 0, texture.Width);
            int x1 = Math.Clamp((int)MathF.Ceiling(MathF.Max(uvMin.X, uvMax.X) * texture.Width), 0, texture.Width);
            int y0 = Math.Clamp((int)MathF.Floor(MathF.Min(uvMin.Y, uvMax.Y) * texture.Height), 0, texture.Height);
            int y1 = Math.Clamp((int)MathF.Ceiling(MathF.Max(uvMin.Y, uvMax.Y) * texture.Height), 0, texture.Height);
            int all = 0, hit = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) { all++; if (painted[y * texture.Width + x]) hit++; }
            return all == 0 ? 0f : hit / (float)all;
        }

        /// <summary>Fraction of painted pixels among those where mask (stretched over the texture) has alpha above one half.</summary>
        public float Coverage(Texture2D mask)
        {
            if (!Prepare() || mask == null) return 0f;
            int all = 0, hit = 0;
            for (int y = 0; y < texture.Height; y++)
                for (int x = 0; x < texture.Width; x++)
                {
                    int mx = x * mask.Width / texture.Width, my = y * mask.Height / texture.Height;
                    if (mask.GetPixel32(mx, my).A <= 127) continue;
                    all++;
                    if (painted[y * texture.Width + x]) hit++;
                }
            return all == 0 ? 0f : hit / (float)all;
        }

        // ---- single dabs ----

        public bool PaintUV(Vector2 uv, Brush brush = null) => Dab(uv, brush, erase: false);
        public bool EraseUV(Vector2 uv, Brush brush = null) => Dab(uv, brush, erase: true);

        /// <summary>Paints at the hit's texture coordinate; false when the hit has no collider.</summary>
        public bool Paint(RaycastHit hit, Brush brush = null) => HitUV(hit, out var uv) && Dab(uv, brush, false);
        public bool Erase(RaycastHit hit, Brush brush = null) => HitUV(hit, out var uv) && Dab(uv, brush, true);

        /// <summary>Paints at the point of the object's mesh nearest to a world point.</summary>
        public bool PaintAtWorldPoint(Vector3 worldPoint, Brush brush = null) => TryGetUV(worldPoint, out var uv) && Dab(uv, brush, false);
        public bool EraseAtWorldPoint(Vector3 worldPoint, Brush brush = null) => TryGetUV(worldPoint, out var uv) && Dab(uv, brush, true);

        // ---- strokes ----

        public bool StrokeUV(Vector2 uv, Brush brush = null) => Stroke(uv, brush, erase: false);
        public bool EraseStrokeUV(Vector2 uv, Brush brush = null) => Stroke(uv, brush, erase: true);
        public bool Stroke(RaycastHit hit, Brush brush = null) => HitUV(hit, out var uv) && Stroke(uv, brush, false);
        public bool StrokeAtWorldPoint(Vector3 worldPoint, Brush brush = null) => TryGetUV(worldPoint, out var uv) && Stroke(uv, brush, false);

        /// <summary>Ends the current stroke: the next stroke point starts a new one.</summary>
        public void EndStroke() => strokeLast = null;

        /// <summary>Puts every original pixel back.</summary>
        public void Clear()
        {
            if (!Prepare()) return;
            Buffer.BlockCopy(original, 0, texture.Pixels, 0, original.Length);
            Array.Clear(painted);
            paintedCount = 0;
            texture.Apply();
        }

        bool Stroke(Vector2 uv, Brush brush, bool erase)
        {
            brush ??= Brush;
            if (!Prepare() || brush == null) return false;
            if (strokeFrame < Time.FrameCount - 1) strokeLast = null;
            strokeFrame = Time.FrameCount;
            var from = strokeLast;
            strokeLast = uv;
            if (from == null) return Dab(uv, brush, erase);
            // Dabs every Spacing x radius (in pixels) from the last point, the end point included.
            var a = from.Value * new Vector2(texture.Width, texture.Height);
            var b = uv * new Vector2(texture.Width, texture.Height);
            float radius = RadiusPixels(brush).X;
            float gap = MathF.Max(1f, radius * Math.Clamp(brush.Spacing, 0.05f, 4f));
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / gap));
            if (n > 10000) n = 10000;
            for (int i = 1; i <= n; i++) Stamp(Vector2.Lerp(from.Value, uv, i / (float)n), brush, erase);
            texture.Apply();
            return true;
        }

        bool Dab(Vector2 uv, Brush brush, bool erase)
        {
            brush ??= Brush;
            if (!Prepare() || brush == null) return false;
            Stamp(uv, brush, erase);
            texture.Apply();
            return true;
        }

        Vector2 RadiusPixels(Brush b)
        {
            float s = MathF.Max(0f, b.Size);
            return b.SizeInUV ? new Vector2(s * texture.Width, s * texture.Height) : new Vector2(s, s);
        }

        void Stamp(Vector2 uv, Brush brush, bool erase)
        {
            if (float.IsNaN(uv.X) || float.IsNaN(uv.Y)) return;
            var r = RadiusPixels(brush);
            if (r.X <= 0f || r.Y <= 0f) return;
            float cx = uv.X * texture.Width, cy = uv.Y * texture.Height;
            int x0 = Math.Max(0, (int)MathF.Floor(cx - r.X)), x1 = Math.Min(texture.Width - 1, (int)MathF.Ceiling(cx + r.X));
            int y0 = Math.Max(0, (int)MathF.Floor(cy - r.Y)), y1 = Math.Min(texture.Height - 1, (int)MathF.Ceiling(cy + r.Y));
            float hard = Math.Clamp(brush.Hardness, 0f, 1f);
            var c = brush.Color;
            float ca = Math.Clamp(c.A, 0f, 1f);
            var px = texture.Pixels;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float dx = (x + 0.5f - cx) / r.X, dy = (y + 0.5f - cy) / r.Y;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d > 1f) continue;
                    float fall = d <= hard ? 1f : 1f - (d - hard) / (1f - hard);
                    float a = fall * ca;
                    if (a <= 0f) continue;
                    int i = (y * texture.Width + x) * 4;
                    int k = y * texture.Width + x;
                    if (erase)
                    {
                        for (int ch = 0; ch < 4; ch++) px[i + ch] = Mix(px[i + ch], original[i + ch], a);
                        if (a >= 0.5f && painted[k]) { painted[k] = false; paintedCount--; }
                    }
                    else
                    {
                        // Over: the brush colour on top of what is there.
                        float da = px[i + 3] / 255f;
                        float oa = a + da * (1f - a);
                        Blend(px, i, 0, c.R, a, da, oa);
                        Blend(px, i, 1, c.G, a, da, oa);
                        Blend(px, i, 2, c.B, a, da, oa);
                        px[i + 3] = ToByte(oa);
                        if (a >= 0.5f && !painted[k]) { painted[k] = true; paintedCount++; }
                    }
                }
        }

        static void Blend(byte[] px, int i, int ch, float src, float a, float da, float oa)
        {
            float dst = px[i + ch] / 255f;
            float v = oa <= 0f ? 0f : (Math.Clamp(src, 0f, 1f) * a + dst * da * (1f - a)) / oa;
            px[i + ch] = ToByte(v);
        }

        static byte Mix(byte from, byte to, float t) => (byte)Math.Clamp((int)MathF.Round(from + (to - from) * t), 0, 255);
        static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

        static bool HitUV(RaycastHit hit, out Vector2 uv)
        {
            uv = hit.TextureCoord;
            return hit.Collider is not null && hit.Collider;
        }

        /// <summary>The texture coordinate of the point of the object's mesh nearest to a world point.</summary>
        public bool TryGetUV(Vector3 worldPoint, out Vector2 uv)
        {
            uv = default;
            var mesh = GetComponent<MeshFilter>()?.SharedMesh ?? GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
            if (mesh == null) { Log.Warning($"TexturePainter '{Name}': no mesh to find a world point on"); return false; }
            var verts = mesh.VertexSpan;
            var uvs = mesh.UvSpan;
            if (uvs.Length != verts.Length || verts.Length == 0) { Log.Warning($"TexturePainter '{Name}': the mesh has no texture coordinates"); return false; }
            var m = Transform.LocalToWorld;
            float best = float.MaxValue;
            bool found = false;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var tris = mesh.SubMeshSpan(s);
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
                    if ((uint)i0 >= verts.Length || (uint)i1 >= verts.Length || (uint)i2 >= verts.Length) continue;
                    var a = Vector3.Transform(verts[i0], m); var b = Vector3.Transform(verts[i1], m); var c = Vector3.Transform(verts[i2], m);
                    var bary = ClosestBarycentric(worldPoint, a, b, c);
                    var p = a * bary.X + b * bary.Y + c * bary.Z;
                    float d = Vector3.DistanceSquared(p, worldPoint);
                    if (d < best)
                    {
                        best = d; found = true;
                        uv = uvs[i0] * bary.X + uvs[i1] * bary.Y + uvs[i2] * bary.Z;
                    }
                }
            }
            return found;
        }

        /// <summary>Weights of a, b, c for the point of triangle abc nearest to p.</summary>
        static Vector3 ClosestBarycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
        {
            var ab = b - a; var ac = c - a; var ap = p - a;
            float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
            if (d1 <= 0 && d2 <= 0) return new Vector3(1, 0, 0);
            var bp = p - b;
            float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
            if (d3 >= 0 && d4 <= d3) return new Vector3(0, 1, 0);
            float vc = d1 * d4 - d3 * d2;
            if (vc <= 0 && d1 >= 0 && d3 <= 0) { float v = d1 / (d1 - d3); return new Vector3(1 - v, v, 0); }
            var cp = p - c;
            float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
            if (d6 >= 0 && d5 <= d6) return new Vector3(0, 0, 1);
            float vb = d5 * d2 - d1 * d6;
            if (vb <= 0 && d2 >= 0 && d6 <= 0) { float w = d2 / (d2 - d6); return new Vector3(1 - w, 0, w); }
            float va = d3 * d6 - d5 * d4;
            if (va <= 0 && (d4 - d3) >= 0 && (d5 - d6) >= 0) { float w = (d4 - d3) / ((d4 - d3) + (d5 - d6)); return new Vector3(0, 1 - w, w); }
            float den = 1f / (va + vb + vc);
            float vv = vb * den, ww = vc * den;
            return new Vector3(1 - vv - ww, vv, ww);
        }

        /// <summary>Makes the renderer's own material and the painted copy of its texture, once.</summary>
        bool Prepare()
        {
            if (texture != null && texture && original != null)
            {
                // Someone swapped the texture: start over on the new one.
                var cur = Own()?.GetTexture(TextureName);
                if (ReferenceEquals(cur, texture)) return true;
            }
            var mat = Own();
            if (mat == null) { WarnOnce("no renderer with a material to paint on"); return false; }
            var src = mat.GetTexture(TextureName) as Texture2D;
            Texture2D copy;
            if (src == null)
            {
                copy = new Texture2D(Math.Max(1, BlankWidth), Math.Max(1, BlankHeight));
                var px = copy.Pixels;
                for (int i = 0; i < px.Length; i++) px[i] = 255;
                copy.Name = "Paint";
            }
            else
            {
                copy = new Texture2D(src.Width, src.Height, (byte[])src.Pixels.Clone()) { Filter = src.Filter, Wrap = src.Wrap };
                copy.Name = src.Name + " (Painted)";
            }
            texture = copy;
            original = (byte[])copy.Pixels.Clone();
            painted = new bool[copy.Width * copy.Height];
            paintedCount = 0;
            strokeLast = null;
            mat.SetTexture(TextureName, copy);
            return true;
        }

        Material Own()
        {
            var r = GetComponent<Renderer>();
            if (r == null || r.DrawMaterials.Count == 0) return null;
            var mats = r.Materials;
            int i = Math.Clamp(MaterialIndex, 0, mats.Length - 1);
            return mats[i];
        }

        bool warned;
        void WarnOnce(string what)
        {
            if (warned) return;
            warned = true;
            Log.Warning($"TexturePainter '{Name}': {what}");
        }

        protected internal override void OnCloned(Component original)
        {
            texture = null;
            this.original = null;
            painted = null;
            paintedCount = 0;
            strokeLast = null;
            warned = false;
        }
    }
}
