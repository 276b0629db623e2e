using System.Numerics;

namespace Engine
{
    public enum CameraClear
    {
        /// <summary>Clear colour and depth to the background colour.</summary>
        SolidColor,
        /// <summary>Keep what earlier cameras drew; clear depth only.</summary>
        DepthOnly,
        /// <summary>Clear nothing.</summary>
        Nothing,
    }

    /// <summary>
    /// A view into the scene. Matrices are row-vector (v' = v * M) like the rest of the engine; the view
    /// space is left-handed with the camera looking along +Z, and the projection maps it to clip space
    /// with depth -1 at the near plane and +1 at the far plane.
    /// Screen points are pixels with the origin at the bottom left of the screen (or of the target
    /// texture) and y up; viewport points are 0..1 over the camera's rect; z is the distance in world
    /// units in front of the camera.
    /// </summary>
    public sealed class Camera : Behaviour
    {
        public const string MainCameraTag = "MainCamera";

        static readonly List<Camera> enabledCameras = new List<Camera>();

        float fieldOfView = 60f;
        Rect rect = new Rect(0, 0, 1, 1);
        float? aspectOverride;
        Matrix4x4? projectionOverride;

        public bool Orthographic { get; set; }
        /// <summary>Vertical field of view in degrees.</summary>
        public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 1e-2f, 179f); }
        /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
        public float OrthographicSize { get; set; } = 5f;
        public float NearClipPlane { get; set; } = 0.3f;
        public float FarClipPlane { get; set; } = 1000f;
        public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
        public Color BackgroundColor { get; set; } = new Color(0.19f, 0.3f, 0.47f, 1f);
        /// <summary>Cameras draw in increasing depth order; a later one draws over an earlier one.</summary>
        public float Depth { get; set; }
        /// <summary>Layers drawn: bit n set draws objects on layer n.</summary>
        public int CullingMask { get; set; } = -1;
        /// <summary>Draws into this texture instead of the screen when set.</summary>
        public RenderTexture TargetTexture { get; set; }
        /// <summary>Asks for a depth texture (the game asks; the drawer keeps depth anyway).</summary>
        public bool WantsDepthTexture { get; set; }

        /// <summary>The part of the screen (or target) drawn into, 0..1, origin bottom-left.</summary>
        public Rect Rect
        {
            get => rect;
            set
            {
                float x = Math.Clamp(value.X, 0f, 1f), y = Math.Clamp(value.Y, 0f, 1f);
                rect = new Rect(x, y, Math.Clamp(value.Width, 0f, 1f - x), Math.Clamp(value.Height, 0f, 1f - y));
            }
        }

        bool HasTarget => TargetTexture is not null && TargetTexture;
        /// <summary>Size of what the camera draws into (screen or texture) in pixels.</summary>
        public int TargetWidth => HasTarget ? TargetTexture.Width : Math.Max(1, Screen.Width);
        public int TargetHeight => HasTarget ? TargetTexture.Height : Math.Max(1, Screen.Height);

        /// <summary>The rect in target pixels.</summary>
        public Rect PixelRect => new Rect(rect.X * TargetWidth, rect.Y * TargetHeight, rect.Width * TargetWidth, rect.Height * TargetHeight);
        public int PixelWidth => Math.Max(1, (int)MathF.Round(rect.Width * TargetWidth));
        public int PixelHeight => Math.Max(1, (int)MathF.Round(rect.Height * TargetHeight));

        /// <summary>Width over height: of the pixel rect unless set.</summary>
        public float Aspect
        {
            get => aspectOverride ?? (rect.Width * TargetWidth) / MathF.Max(1e-6f, rect.Height * TargetHeight);
            set => aspectOverride = value > 0 ? value : null;
        }

        public void ResetAspect() => aspectOverride = null;

        // ---- matrices ----

        /// <summary>The camera's pose without scale: view space to world.</summary>
        public Matrix4x4 CameraToWorldMatrix =>
            Transform == null ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

        /// <summary>World to the camera's view space.</summary>
        public Matrix4x4 WorldToCameraMatrix => Matrix4x4.Invert(CameraToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

        /// <summary>The projection in use: the override when set, else made from the camera's values.</summary>
        public Matrix4x4 ProjectionMatrix
        {
            get => projectionOverride ?? (Orthographic
                ? OrthographicMatrix(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
                : PerspectiveMatrix(fieldOfView, Aspect, NearClipPlane, FarClipPlane));
            set => projectionOverride = value;
        }

        public bool HasProjectionOverride => projectionOverride.HasValue;

        /// <summary>Goes back to the projection made from the camera's values.</summary>
        public void ResetProjectionMatrix() => projectionOverride = null;

        /// <summary>Perspective projection for the left-handed view space looking along +Z.</summary>
        public static Matrix4x4 PerspectiveMatrix(float fieldOfViewDegrees, float aspect, float near, float far)
        {
            float f = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad * 0.5f);
            float d = NonZero(far - near);
            if (aspect <= 0) aspect = 1;
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + near) / d, 1,
                0, 0, -2f * far * near / d, 0);
        }

        /// <summary>Orthographic projection; size is half the height in world units.</summary>
        public static Matrix4x4 OrthographicMatrix(float size, float aspect, float near, float far)
        {
            if (aspect <= 0) aspect = 1;
            float h = NonZero(size), w = h * aspect;
            return OrthographicOffCenterMatrix(-w, w, -h, h, near, far);
        }

        /// <summary>An off-centre orthographic box (left, right, bottom, top in view units).</summary>
        public static Matrix4x4 OrthographicOffCenterMatrix(float left, float right, float bottom, float top, float near, float far)
        {
            float w = NonZero(right - left), h = NonZero(top - bottom), d = NonZero(far - near);
            return new Matrix4x4(
                2f / w, 0, 0, 0,
                0, 2f / h, 0, 0,
                0, 0, 2f / d, 0,
                -(right + left) / w, -(top + bottom) / h, -(far + near) / d, 1);
        }

        static float NonZero(float v) => MathF.Abs(v) < 1e-9f ? (v < 0 ? -1e-9f : 1e-9f) : v;

        // ---- conversions ----

        /// <summary>x, y in 0..1 over the camera rect; z the distance in front of the camera.</summary>
        public Vector3 WorldToViewportPoint(Vector3 world)
        {
            var view = Vector3.Transform(world, WorldToCameraMatrix);
            var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
            float w = NonZero(clip.W);
            return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
        }

        public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

        public Vector3 ViewportToScreenPoint(Vector3 v)
        {
            var r = PixelRect;
            return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
        }

        public Vector3 ScreenToViewportPoint(Vector3 s)
        {
            var r = PixelRect;
            return new Vector3(r.Width > 0 ? (s.X - r.X) / r.Width : 0f, r.Height > 0 ? (s.Y - r.Y) / r.Height : 0f, s.Z);
        }

        /// <summary>The world point at viewport (x, y), z world units in front of the camera.</summary>
        public Vector3 ViewportToWorldPoint(Vector3 v)
        {
            var (a, b) = ViewSpaceLine(v.X, v.Y);
            float dz = b.Z - a.Z;
            var p = MathF.Abs(dz) < 1e-12f ? new Vector3(a.X, a.Y, v.Z) : a + (b - a) * ((v.Z - a.Z) / dz);
            return Vector3.Transform(p, CameraToWorldMatrix);
        }

        public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

        /// <summary>The ray from the near plane through a viewport point.</summary>
        public Ray ViewportPointToRay(Vector3 v)
        {
            var (a, b) = ViewSpaceLine(v.X, v.Y);
            var m = CameraToWorldMatrix;
            var wa = Vector3.Transform(a, m);
            return new Ray(wa, Vector3.Transform(b, m) - wa);
        }

        /// <summary>The ray from the near plane through a screen pixel (origin bottom-left), for picking.</summary>
        public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));
        public Ray ScreenPointToRay(Vector2 s) => ScreenPointToRay(new Vector3(s, 0));

        /// <summary>Whether a world point projects inside the rect and lies between the clip planes.</summary>
        public bool IsVisible(Vector3 world)
        {
            var v = WorldToViewportPoint(world);
            return v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1 && v.Z >= NearClipPlane && v.Z <= FarClipPlane;
        }

        /// <summary>Whether any part of a world box may be in view: false only when all its corners lie beyond one side.</summary>
        public bool SeesBox(Bounds b)
        {
            var min = b.Min; var max = b.Max;
            int left = 0, right = 0, below = 0, above = 0, near = 0, far = 0;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var v = WorldToViewportPoint(corner);
                if (v.Z < NearClipPlane) { near++; continue; }
                if (v.Z > FarClipPlane) far++;
                if (v.X < 0) left++; else if (v.X > 1) right++;
                if (v.Y < 0) below++; else if (v.Y > 1) above++;
            }
            return near < 8 && far < 8 && left < 8 && right < 8 && below < 8 && above < 8;
        }

        // The near and far points in view space under viewport (x, y).
        (Vector3 near, Vector3 far) ViewSpaceLine(float vx, float vy)
        {
            float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
            if (!Matrix4x4.Invert(ProjectionMatrix, out var inv)) return (Vector3.Zero, Vector3.UnitZ);
            var a = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inv);
            var b = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
            return (new Vector3(a.X, a.Y, a.Z) / NonZero(a.W), new Vector3(b.X, b.Y, b.Z) / NonZero(b.W));
        }

        /// <summary>Whether this camera draws objects on the layer.</summary>
        public bool DrawsLayer(int layer) => layer >= 0 && layer < 32 && (CullingMask & (1 << layer)) != 0;

        // ---- read-back ----

        /// <summary>
        /// Renders a camera into width x height RGBA pixels (bottom row first). The windowed host fills
        /// this in; without it a capture is only the cleared target.
        /// </summary>
        public static Func<Camera, int, int, byte[]> CaptureHook { get; set; }

        /// <summary>
        /// What the camera sees, read back into a new texture of that size. Without a renderer the
        /// texture holds the clear colour (transparent unless the camera clears to a solid colour).
        /// </summary>
        public Texture2D Capture(int width, int height)
        {
            width = Math.Clamp(width, 1, 8192);
            height = Math.Clamp(height, 1, 8192);
            var hook = CaptureHook;
            if (hook != null)
            {
                try
                {
                    var px = hook(this, width, height);
                    if (px != null && px.Length == width * height * 4) return new Texture2D(width, height, px);
                    Log.Error("Camera.Capture: the renderer answered no pixels of the asked size");
                }
                catch (Exception e) { Log.Error("Camera.Capture: " + e.Message); }
            }
            var tex = new Texture2D(width, height);
            if (ClearFlags == CameraClear.SolidColor)
            {
                var c = Rgba32.FromVector4(new Vector4(BackgroundColor.R, BackgroundColor.G, BackgroundColor.B, BackgroundColor.A));
                var p = tex.Pixels;
                for (int i = 0; i < p.Length; i += 4) { p[i] = c.R; p[i + 1] = c.G; p[i + 2] = c.B; p[i + 3] = c.A; }
            }
            tex.Apply();
            return tex;
        }

        // ---- registry ----

        /// <summary>Enabled cameras in enabling order.</summary>
        public static IReadOnlyList<Camera> AllCameras => enabledCameras;

        /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
        public static Camera Main
        {
            get
            {
                Camera first = null;
                foreach (var c in enabledCameras)
                {
                    if (!c.IsActiveAndEnabled) continue;
                    if (c.SceneObject.Tag == MainCameraTag) return c;
                    first ??= c;
                }
                return first;
            }
        }

        /// <summary>Enabled cameras in drawing order: those with a target texture first, then by depth (stable).</summary>
        public static List<Camera> InDrawOrder() =>
            enabledCameras.Where(c => c.IsActiveAndEnabled)
                .Select((c, i) => (c, i))
                .OrderBy(p => p.c.HasTarget ? 0 : 1)
                .ThenBy(p => p.c.Depth)
                .ThenBy(p => p.i)
                .Select(p => p.c).ToList();

        /// <summary>The same into a list of the caller's (cleared first), without allocating.</summary>
        public static void InDrawOrder(List<Camera> list)
        {
            list.Clear();
            foreach (var c in enabledCameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                // Stable insertion: render-texture cameras first, then by depth, then as enabled.
                int at = list.Count;
                while (at > 0 && DrawsAfter(list[at - 1], c)) at--;
                list.Insert(at, c);
            }
        }

        static bool DrawsAfter(Camera a, Camera b)
        {
            int ka = a.HasTarget ? 0 : 1, kb = b.HasTarget ? 0 : 1;
            return ka != kb ? ka > kb : a.Depth > b.Depth;
        }

        protected override void OnEnabled() { if (!enabledCameras.Contains(this)) enabledCameras.Add(this); }
        protected override void OnDisabled() => enabledCameras.Remove(this);

        static Camera() { Runtime.Resetting += () => enabledCameras.Clear(); }
    }
}
