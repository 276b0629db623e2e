using System.Numerics;

namespace Engine.UI
{
    /// <summary>A vertex of UI geometry in screen pixels.</summary>
    public struct UiVertex
    {
        public Vector2 Position;
        public Vector2 Uv;
        public Color Color;
        public UiVertex(Vector2 p, Vector2 uv, Color c) { Position = p; Uv = uv; Color = c; }
    }

    /// <summary>Triangles of a graphic in screen pixels, drawn with one texture.</summary>
    public sealed class UiMesh
    {
        public readonly List<UiVertex> Vertices = new List<UiVertex>();
        public readonly List<int> Indices = new List<int>();
        internal Matrix4x4 ToScreen = Matrix4x4.Identity;

        public void Clear() { Vertices.Clear(); Indices.Clear(); }

        Vector2 P(Vector2 local)
        {
            var w = Vector3.Transform(new Vector3(local, 0), ToScreen);
            return new Vector2(w.X, w.Y);
        }

        /// <summary>Adds a quad given in local units with its texture coordinates.</summary>
        public void Quad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color c)
        {
            if (max.X <= min.X || max.Y <= min.Y) return;
            int i = Vertices.Count;
            Vertices.Add(new UiVertex(P(min), uvMin, c));
            Vertices.Add(new UiVertex(P(new Vector2(min.X, max.Y)), new Vector2(uvMin.X, uvMax.Y), c));
            Vertices.Add(new UiVertex(P(max), uvMax, c));
            Vertices.Add(new UiVertex(P(new Vector2(max.X, min.Y)), new Vector2(uvMax.X, uvMin.Y), c));
            Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
            Indices.Add(i); Indices.Add(i + 2); Indices.Add(i + 3);
        }

        /// <summary>Adds a triangle given in local units.</summary>
        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector2 uva, Vector2 uvb, Vector2 uvc, Color col)
        {
            int i = Vertices.Count;
            Vertices.Add(new UiVertex(P(a), uva, col));
            Vertices.Add(new UiVertex(P(b), uvb, col));
            Vertices.Add(new UiVertex(P(c), uvc, col));
            Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        }
    }

    /// <summary>Something drawn on a canvas: colour, an optional material, and whether the pointer can hit it.</summary>
    public abstract class Graphic : Behaviour
    {
        public Color Color = Color.White;
        public bool RaycastTarget = true;
        /// <summary>A material with UI properties (shader, colour, textures, floats); null draws plainly.</summary>
        public Material Material;

        static Graphic() => UiSystem.EnsureRegistered();

        public RectTransform Rect => GetComponent<RectTransform>();

        protected override void OnWake() => RectTransform.Of(SceneObject);

        public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }

        /// <summary>The texture this graphic samples (Texture2D, a render texture, or null for plain colour).</summary>
        public virtual EngineObject MainTexture => null;

        /// <summary>Fills mesh with this graphic's triangles in screen pixels, colours times the given alpha.</summary>
        public void BuildMesh(UiMesh mesh, float alpha = 1f)
        {
            var rt = Rect;
            if (rt == null) return;
            mesh.ToScreen = rt.Transform.LocalToWorld;
            var c = Color;
            if (Material != null) c *= Material.Color;
            c.A *= alpha;
            Populate(mesh, rt.Rect, c);
        }

        protected virtual void Populate(UiMesh mesh, UiRect r, Color c) => mesh.Quad(r.Min, r.Max, Vector2.Zero, Vector2.One, c);
    }

    public enum ImageType { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }

    /// <summary>A sprite (or plain colour) in a rect: stretched, nine-sliced or partly filled.</summary>
    public sealed class Image : Graphic, ILayoutSource
    {
        public Sprite Sprite;
        public ImageType Type = ImageType.Simple;
        public FillMethod FillMethod = FillMethod.Radial360;
        /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
        public int FillOrigin;
        public bool FillClockwise = true;
        float fillAmount = 1f;
        public bool PreserveAspect;
        public bool FillCenter = true;
        /// <summary>Divides the sprite's size in canvas units (borders and native size); 1 = 100 pixels per unit.</summary>
        public float PixelsPerUnitMultiplier = 1f;

        public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }

        public override EngineObject MainTexture => Sprite?.Texture;

        float UnitsPerPixel => 100f / MathF.Max(0.01f, Sprite?.PixelsPerUnit ?? 100f) / MathF.Max(0.01f, PixelsPerUnitMultiplier);

        /// <summary>The sprite's size in canvas units.</summary>
        public Vector2 NativeSize => Sprite == null ? Vector2.Zero : Sprite.Size * UnitsPerPixel;

        public void SetNativeSize()
        {
            if (Sprite == null || Rect == null) return;
            Rect.SetSize(NativeSize);
        }

        public LayoutSizes GetLayoutSizes(int axis, float widthHint)
        {
            if (Sprite == null) return default;
            if (Type == ImageType.Sliced)
            {
                var b = Sprite.Border * UnitsPerPixel;
                float min = axis == 0 ? b.X + b.Z : b.Y + b.W;
                return new LayoutSizes(min, NativeSize[axis], 0);
            }
            return new LayoutSizes(0, NativeSize[axis], 0);
        }

        protected override void Populate(UiMesh mesh, UiRect r, Color c)
        {
            var uv = Sprite?.UvRect ?? new Vector4(0, 0, 1, 1);
            if (PreserveAspect && Sprite != null && Type != ImageType.Sliced && Sprite.Rect.Width > 0 && Sprite.Rect.Height > 0)
                r = FitAspect(r, Sprite.Size.X / Sprite.Size.Y);
            switch (Type)
            {
                case ImageType.Sliced when Sprite != null && Sprite.HasBorder:
                    Sliced(mesh, r, c);
                    break;
                case ImageType.Filled:
                    Filled(mesh, r, uv, c);
                    break;
                default:
                    mesh.Quad(r.Min, r.Max, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W), c);
                    break;
            }
        }

        UiRect FitAspect(UiRect r, float aspect)
        {
            var pv = Rect.Pivot;
            if (r.Width / MathF.Max(1e-6f, r.Height) > aspect)
            {
                float w = r.Height * aspect;
                return new UiRect(r.X + (r.Width - w) * pv.X, r.Y, w, r.Height);
            }
            float h = r.Width / aspect;
            return new UiRect(r.X, r.Y + (r.Height - h) * pv.Y, r.Width, h);
        }

        void Sliced(UiMesh mesh, UiRect r, Color c)
        {
            var s = Sprite;
            var tex = s.Texture;
            float tw = tex?.Width ?? s.Rect.Width, th = tex?.Height ?? s.Rect.Height;
            var bpx = s.Border; // left, bottom, right, top in sprite pixels
            var b = bpx * UnitsPerPixel;
            // Borders wider than the rect shrink together so the corners stay whole.
            if (b.X + b.Z > r.Width && b.X + b.Z > 0) { float f = r.Width / (b.X + b.Z); b.X *= f; b.Z *= f; }
            if (b.Y + b.W > r.Height && b.Y + b.W > 0) { float f = r.Height / (b.Y + b.W); b.Y *= f; b.W *= f; }
            float[] xs = { r.X, r.X + b.X, r.XMax - b.Z, r.XMax };
            float[] ys = { r.Y, r.Y + b.Y, r.YMax - b.W, r.YMax };
            float u0 = s.Rect.X / tw, v0 = s.Rect.Y / th, u3 = (s.Rect.X + s.Rect.Width) / tw, v3 = (s.Rect.Y + s.Rect.Height) / th;
            float[] us = { u0, u0 + bpx.X / tw, u3 - bpx.Z / tw, u3 };
            float[] vs = { v0, v0 + bpx.Y / th, v3 - bpx.W / th, v3 };
            for (int y = 0; y < 3; y++)
                for (int x = 0; x < 3; x++)
                {
                    if (x == 1 && y == 1 && !FillCenter) continue;
                    mesh.Quad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
                }
        }

        void Filled(UiMesh mesh, UiRect r, Vector4 uv, Color c)
        {
            float f = fillAmount;
            if (f <= 0) return;
            Vector2 UvOf(Vector2 p) => UvAt(uv, r, p);
            switch (FillMethod)
            {
                case FillMethod.Horizontal:
                {
                    float w = r.Width * f;
                    var min = FillOrigin == 1 ? new Vector2(r.XMax - w, r.Y) : r.Min;
                    var max = FillOrigin == 1 ? r.Max : new Vector2(r.X + w, r.YMax);
                    mesh.Quad(min, max, UvOf(min), UvOf(max), c);
                    break;
                }
                case FillMethod.Vertical:
                {
                    float h = r.Height * f;
                    var min = FillOrigin == 1 ? new Vector2(r.X, r.YMax - h) : r.Min;
                    var max = FillOrigin == 1 ? r.Max : new Vector2(r.XMax, r.Y + h);
                    mesh.Quad(min, max, UvOf(min), UvOf(max), c);
                    break;
                }
                default:
                    if (f >= 1f) { mesh.Quad(r.Min, r.Max, UvOf(r.Min), UvOf(r.Max), c); break; }
                    Radial(mesh, r, f, uv, c);
                    break;
            }
        }

        /// <summary>The texture coordinate of a point of the rect, the rect spanning the sprite's uv rect.</summary>
        static Vector2 UvAt(Vector4 uv, UiRect r, Vector2 p) => new Vector2(uv.X + (uv.Z - uv.X) * (p.X - r.X) / MathF.Max(1e-6f, r.Width),
                                                                           uv.Y + (uv.W - uv.Y) * (p.Y - r.Y) / MathF.Max(1e-6f, r.Height));

        /// <summary>A pie of the rect from the middle of the origin edge, turning by fill x 360 degrees.</summary>
        void Radial(UiMesh mesh, UiRect r, float f, Vector4 uv, Color c)
        {
            // Angles counter-clockwise from +X, in the rect stretched to a square around its centre.
            float start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
            float sweep = 360f * f * (FillClockwise ? -1f : 1f);
            float a0 = MathF.Min(start, start + sweep), a1 = MathF.Max(start, start + sweep);
            // At most a full turn: the two ends and the four corners between them.
            Span<float> angles = stackalloc float[8];
            int count = 0;
            angles[count++] = a0;
            // The square's corners sit at 45 + 90k degrees; between two of them the edge is straight.
            for (float corner = 45f - 720f; corner < a1; corner += 90f)
                if (corner > a0 && corner < a1 && count < angles.Length - 1) angles[count++] = corner;
            angles[count++] = a1;
            var centre = r.Center;
            var half = r.Size * 0.5f;
            Vector2 Edge(float deg)
            {
                var d = new Vector2(MathF.Cos(deg * MathUtil.Deg2Rad), MathF.Sin(deg * MathUtil.Deg2Rad));
                float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
                return centre + d / m * half;
            }
            var cuv = UvAt(uv, r, centre);
            for (int i = 0; i + 1 < count; i++)
            {
                if (angles[i + 1] - angles[i] < 1e-4f) continue;
                var p0 = Edge(angles[i]);
                var p1 = Edge(angles[i + 1]);
                mesh.Triangle(centre, p0, p1, cuv, UvAt(uv, r, p0), UvAt(uv, r, p1), c);
            }
        }
    }

    /// <summary>A texture (or render texture) in a rect, showing a sub-rectangle of texture coordinates.</summary>
    public sealed class RawImage : Graphic
    {
        /// <summary>A Texture2D or a render texture.</summary>
        public EngineObject Texture;
        /// <summary>Texture coordinates shown: x, y, width, height (v up).</summary>
        public Vector4 UvRect = new Vector4(0, 0, 1, 1);

        public override EngineObject MainTexture => Texture;

        protected override void Populate(UiMesh mesh, UiRect r, Color c) =>
            mesh.Quad(r.Min, r.Max, new Vector2(UvRect.X, UvRect.Y), new Vector2(UvRect.X + UvRect.Z, UvRect.Y + UvRect.W), c);
    }

    /// <summary>Clips its subtree to its rect, for drawing and hits.</summary>
    public interface IClipper
    {
        bool ClipsNow { get; }
    }

    /// <summary>Clips children to this object's rect; its own graphic may be hidden.</summary>
    public sealed class Mask : Behaviour, IClipper
    {
        public bool ShowMaskGraphic = true;
        public bool ClipsNow => IsActiveAndEnabled;
    }

    /// <summary>Clips children to this object's rect, without a graphic.</summary>
    public sealed class RectMask2D : Behaviour, IClipper
    {
        public bool ClipsNow => IsActiveAndEnabled;
    }
}
