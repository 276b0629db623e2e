using System.Numerics;
using Engine;
using RL = Raylib_cs;

namespace Desktop.Rendering
{
    /// <summary>What a layer drawer gets for one camera.</summary>
    public readonly struct CameraDrawContext
    {
        public Camera Camera { get; init; }
        /// <summary>The camera's rect in target pixels, top-left origin (raylib's 2D convention).</summary>
        public int X { get; init; }
        public int Y { get; init; }
        public int Width { get; init; }
        public int Height { get; init; }
        /// <summary>Whether the camera draws into a render texture rather than the window.</summary>
        public bool ToTexture { get; init; }
        /// <summary>The camera's GL view and projection (raylib layout), for world-space canvases.</summary>
        public Matrix4x4 View { get; init; }
        public Matrix4x4 Projection { get; init; }
    }

    /// <summary>Draws something bound to a camera after its 3D pass (the UI draws canvases this way).</summary>
    public interface ICameraLayerDrawer
    {
        /// <summary>
        /// Runs with raylib's 2D state for the target (window or render texture: top-left origin, pixels),
        /// depth test off, and a scissor on the camera's rect.
        /// </summary>
        void DrawCameraLayer(in CameraDrawContext context);
    }

    /// <summary>
    /// Draws every enabled camera in order (render-texture cameras first, then by depth): its clear,
    /// the renderers on the layers of its culling mask (opaque by queue, then blended back to front),
    /// then the layer drawers bound to cameras.
    /// </summary>
    public static unsafe class SceneDrawer
    {
        /// <summary>Called per camera after its 3D pass, in list order.</summary>
        public static readonly List<ICameraLayerDrawer> LayerDrawers = new List<ICameraLayerDrawer>();
        /// <summary>Called once after every camera with the content rect (window pixels, top-left origin).</summary>
        public static readonly List<Action<int, int, int, int>> AfterCameras = new List<Action<int, int, int, int>>();

        static RL.Material rlMaterial;
        static bool materialMade;
        static int errors;

        struct Item
        {
            public Renderer Renderer;
            public int Part;
            public Engine.Material Material;
            public int Queue;
            public float Distance;
            /// <summary>Position in gathering order: the blended sort keeps it among equals.</summary>
            public int Seq;
        }

        // Reused every frame; taken while in use (a capture may draw a camera from inside a frame).
        static readonly List<Camera> cameras = new List<Camera>();
        static List<Renderer> visibleScratch;
        static List<Item> opaqueScratch, blendedScratch;

        static readonly Comparison<Item> opaqueOrder = (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : string.CompareOrdinal(a.Material.Shader, b.Material.Shader);
        // Queue, then sorting order, then far to near; stable.
        static readonly Comparison<Item> blendedOrder = (a, b) =>
            a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : a.Renderer.SortingOrder != b.Renderer.SortingOrder ? a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder)
            : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance)
            : a.Seq.CompareTo(b.Seq);

        static List<T> Take<T>(ref List<T> scratch)
        {
            var list = scratch ?? new List<T>();
            scratch = null;
            list.Clear();
            return list;
        }

        /// <summary>The frame's scene into the content area (window pixels, top-left origin).</summary>
        public static void DrawAll(int contentX, int contentY, int contentW, int contentH)
        {
            if (contentW <= 0 || contentH <= 0) return;
            if (!materialMade) { rlMaterial = RL.Raylib.LoadMaterialDefault(); materialMade = true; }
            Shaders.SetLighting();
            var savedProj = RL.Rlgl.GetMatrixProjection();
            var savedView = RL.Rlgl.GetMatrixModelview();
            Camera.InDrawOrder(cameras);
            foreach (var cam in cameras)
            {
                try { DrawCamera(cam, contentX, contentY, contentW, contentH, savedProj, savedView); }
                catch (Exception e)
                {
                    if (errors++ < 5) Log.Error($"draw camera '{cam.Name}': {e}");
                    RL.Rlgl.DrawRenderBatchActive();
                    RL.Rlgl.DisableScissorTest();
                }
            }
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
            RL.Rlgl.SetMatrixProjection(savedProj);
            RL.Rlgl.SetMatrixModelView(savedView);
            RL.Rlgl.DisableDepthTest();
            cameras.Clear();
            for (int i = 0, n = AfterCameras.Count; i < n && i < AfterCameras.Count; i++)
            {
                try { AfterCameras[i](contentX, contentY, contentW, contentH); }
                catch (Exception e) { if (errors++ < 5) Log.Error("draw overlay: " + e); }
            }
            GpuCache.EndFrame();
        }

        /// <summary>
        /// Renders one camera into a width x height target and reads it back as RGBA pixels, bottom row
        /// first (the engine's texture order). Serves <see cref="Camera.CaptureHook"/>.
        /// </summary>
        public static byte[] Capture(Camera cam, int width, int height)
        {
            if (cam is null || !cam || width <= 0 || height <= 0) return null;
            if (!materialMade) { rlMaterial = RL.Raylib.LoadMaterialDefault(); materialMade = true; }
            var previous = cam.TargetTexture;
            var target = new RenderTexture(width, height);
            var savedProj = RL.Rlgl.GetMatrixProjection();
            var savedView = RL.Rlgl.GetMatrixModelview();
            try
            {
                cam.TargetTexture = target;
                Shaders.SetLighting();
                DrawCamera(cam, 0, 0, width, height, savedProj, savedView);
                RL.Rlgl.DrawRenderBatchActive();
                var image = RL.Raylib.LoadImageFromTexture(GpuCache.Target(target).Texture);
                try
                {
                    if (image.Format != RL.PixelFormat.UncompressedR8G8B8A8)
                        RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
                    var pixels = new byte[width * height * 4];
                    System.Runtime.InteropServices.Marshal.Copy((IntPtr)image.Data, pixels, 0, pixels.Length);
                    return pixels;
                }
                finally { RL.Raylib.UnloadImage(image); }
            }
            finally
            {
                cam.TargetTexture = previous;
                RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
                RL.Rlgl.SetMatrixProjection(savedProj);
                RL.Rlgl.SetMatrixModelView(savedView);
                GpuCache.Release(target);
            }
        }

        static void DrawCamera(Camera cam, int cx, int cy, int cw, int ch, Matrix4x4 screenProj, Matrix4x4 screenView)
        {
            var r = cam.Rect;
            if (r.Width <= 0 || r.Height <= 0) return;
            bool toTexture = cam.TargetTexture is not null && cam.TargetTexture;
            int tx, ty, tw, th;           // camera rect in target pixels, top-left origin
            int gx, gy, gw, gh;           // the same in GL framebuffer pixels, bottom-left origin
            Matrix4x4 proj2D, view2D;
            if (toTexture)
            {
                var rt = cam.TargetTexture;
                RL.Raylib.BeginTextureMode(GpuCache.Target(rt));
                proj2D = RL.Rlgl.GetMatrixProjection();
                view2D = RL.Rlgl.GetMatrixModelview();
                gx = (int)MathF.Round(r.X * rt.Width); gy = (int)MathF.Round(r.Y * rt.Height);
                gw = Math.Max(1, (int)MathF.Round(r.Width * rt.Width)); gh = Math.Max(1, (int)MathF.Round(r.Height * rt.Height));
                tx = gx; tw = gw; th = gh; ty = rt.Height - (gy + gh);
            }
            else
            {
                proj2D = screenProj; view2D = screenView;
                tx = cx + (int)MathF.Round(r.X * cw);
                tw = Math.Max(1, (int)MathF.Round(r.Width * cw));
                th = Math.Max(1, (int)MathF.Round(r.Height * ch));
                ty = cy + ch - (int)MathF.Round(r.Y * ch) - th;
                float sx = RL.Raylib.GetRenderWidth() / (float)Math.Max(1, RL.Raylib.GetScreenWidth());
                float sy = RL.Raylib.GetRenderHeight() / (float)Math.Max(1, RL.Raylib.GetScreenHeight());
                gx = (int)MathF.Round(tx * sx); gw = (int)MathF.Round(tw * sx); gh = (int)MathF.Round(th * sy);
                gy = RL.Raylib.GetRenderHeight() - (int)MathF.Round((ty + th) * sy);
            }
            try
            {
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.EnableScissorTest();
                RL.Rlgl.Scissor(gx, gy, gw, gh);
                Clear(cam);
                RL.Rlgl.Viewport(gx, gy, gw, gh);
                var view = GlSpace.View(cam);
                var proj = GlSpace.Projection(cam);
                RL.Rlgl.SetMatrixProjection(proj);
                RL.Rlgl.SetMatrixModelView(view);
                RL.Rlgl.EnableDepthTest();
                RL.Rlgl.EnableBackfaceCulling();
                DrawRenderers(cam, gx, gy, gw, gh);
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.DisableDepthTest();
                RL.Rlgl.DisableScissorTest();

                if (LayerDrawers.Count > 0)
                {
                    // Back to the target's 2D state for the camera-bound layers.
                    if (toTexture) RL.Rlgl.Viewport(0, 0, cam.TargetTexture.Width, cam.TargetTexture.Height);
                    else RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
                    RL.Rlgl.SetMatrixProjection(proj2D);
                    RL.Rlgl.SetMatrixModelView(view2D);
                    var ctx = new CameraDrawContext { Camera = cam, X = tx, Y = ty, Width = tw, Height = th, ToTexture = toTexture, View = view, Projection = proj };
                    RL.Raylib.BeginScissorMode(tx, ty, tw, th);
                    for (int i = 0, n = LayerDrawers.Count; i < n && i < LayerDrawers.Count; i++)
                    {
                        var d = LayerDrawers[i];
                        try { d.DrawCameraLayer(ctx); }
                        catch (Exception e) { if (errors++ < 5) Log.Error("draw layer: " + e); }
                    }
                    RL.Raylib.EndScissorMode();
                }
            }
            finally
            {
                RL.Rlgl.DrawRenderBatchActive();
                SetBlending(true);
                RL.Rlgl.DisableScissorTest();
                RL.Rlgl.DisableDepthTest();
                if (toTexture) RL.Raylib.EndTextureMode();
                else
                {
                    RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
                    RL.Rlgl.SetMatrixProjection(screenProj);
                    RL.Rlgl.SetMatrixModelView(screenView);
                }
            }
        }

        static void Clear(Camera cam)
        {
            switch (cam.ClearFlags)
            {
                case CameraClear.SolidColor:
                    var (r, g, b, a) = cam.BackgroundColor.ToBytes();
                    RL.Rlgl.ClearColor(r, g, b, a);
                    RL.Rlgl.ClearScreenBuffers();
                    break;
                case CameraClear.DepthOnly:
                    // With colour writes masked the clear touches depth only.
                    RL.Rlgl.ColorMask(false, false, false, false);
                    RL.Rlgl.ClearScreenBuffers();
                    RL.Rlgl.ColorMask(true, true, true, true);
                    break;
            }
        }

        // ---- renderers ----

        static void DrawRenderers(Camera cam, int gx, int gy, int gw, int gh)
        {
            var toView = cam.WorldToCameraMatrix;
            var opaque = Take(ref opaqueScratch);
            var blended = Take(ref blendedScratch);
            var visible = Take(ref visibleScratch);
            Renderer.Visible(cam.CullingMask, visible);
            foreach (var r in visible)
            {
                float dist = Vector3.Transform(r.Bounds.Center, toView).Z;
                var mats = r.DrawMaterials;
                switch (r)
                {
                    case MeshRenderer or SkinnedMeshRenderer:
                    {
                        var mesh = r is MeshRenderer mr ? mr.DrawnMesh : ((SkinnedMeshRenderer)r).BakedMesh;
                        if (mesh is null || mats.Count == 0) continue;
                        int parts = Math.Max(mesh.SubMeshCount, mats.Count);
                        for (int i = 0; i < parts; i++)
                        {
                            var m = mats[Math.Min(i, mats.Count - 1)];
                            if (m is null || !m) continue;
                            // Extra materials beyond the sub-meshes draw the last sub-mesh again.
                            var item = new Item { Renderer = r, Part = Math.Min(i, mesh.SubMeshCount - 1), Material = m, Queue = m.RenderQueueValue, Distance = dist, Seq = opaque.Count + blended.Count };
                            (m.IsTransparent ? blended : opaque).Add(item);
                        }
                        break;
                    }
                    default:
                    {
                        var m = mats.Count > 0 ? mats[0] : null;
                        int q = m is not null && m ? Math.Max(m.RenderQueueValue, RenderQueue.Transparent) : RenderQueue.Transparent;
                        blended.Add(new Item { Renderer = r, Part = 0, Material = m is not null && m ? m : null, Queue = q, Distance = dist, Seq = opaque.Count + blended.Count });
                        break;
                    }
                }
            }
            visible.Clear();
            visibleScratch = visible;
            opaque.Sort(opaqueOrder);
            blended.Sort(blendedOrder);

            foreach (var it in opaque) DrawMeshItem(it, true);
            RL.Rlgl.DrawRenderBatchActive();
            SetBlending(true);
            RL.Rlgl.DisableDepthMask();
            var ctx = new BillboardContext(cam);
            foreach (var it in blended)
            {
                switch (it.Renderer)
                {
                    case MeshRenderer or SkinnedMeshRenderer:
                        if (it.Material.Shader == ShaderNames.IrisCover) DrawIrisCoverGl(it.Material, gx, gy, gw, gh, true);
                        else DrawMeshItem(it, false);
                        break;
                    case ParticleSystem ps: Billboards.Particles(ps, it.Material, ctx); break;
                    case LineRenderer lr: Billboards.Line(lr, it.Material, ctx); break;
                    case SpriteRenderer sr: Billboards.Sprite(sr, it.Material); break;
                    case TextMesh3D tm: Billboards.Text(tm); break;
                }
                RL.Rlgl.DrawRenderBatchActive();
            }
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableBackfaceCulling();
            opaque.Clear();
            blended.Clear();
            opaqueScratch = opaque;
            blendedScratch = blended;
        }

        static bool blendingOff;

        /// <summary>
        /// Colour blending on or off (raylib keeps it on). An opaque draw whose every fragment has full alpha
        /// gives the same pixels without it, and the rasteriser then skips reading the target back.
        /// </summary>
        static void SetBlending(bool on)
        {
            if (blendingOff != on) return;
            if (on) RL.Rlgl.EnableColorBlend(); else RL.Rlgl.DisableColorBlend();
            blendingOff = !on;
        }

        static void DrawMeshItem(in Item it, bool opaquePass)
        {
            var mesh = it.Renderer is MeshRenderer mr ? mr.DrawnMesh : ((SkinnedMeshRenderer)it.Renderer).BakedMesh;
            var parts = GpuCache.Mesh(mesh);
            if (it.Part < 0 || it.Part >= parts.Length || parts[it.Part].VertexCount == 0) return;
            var m = it.Material;
            var mainTex = m.GetTexture(Engine.Material.MainTexture);
            var main = GpuCache.AnyTexture(mainTex);
            var prog = m.Shader == ShaderNames.Dissolve ? Shaders.Dissolve
                : m.Shader == ShaderNames.Unlit ? (main.Id == GpuCache.White.Id ? Shaders.UnlitColor : Shaders.Unlit)
                : LitFor(main);
            rlMaterial.Shader = prog.Shader;
            var maps = rlMaterial.Maps;
            maps[0].Texture = main;
            var (r, g, b, a) = m.Color.ToBytes();
            maps[0].Color = new RL.Color(r, g, b, a);
            // Full alpha from colour, texture and vertex colours: blending would change nothing.
            if (opaquePass)
                SetBlending(!(a == 255 && m.Shader != ShaderNames.Dissolve && GpuCache.IsSolid(mainTex) && GpuCache.SolidColours(mesh, it.Part)));
            maps[1].Texture = default;
            maps[2].Texture = default;
            var scale = m.GetTextureScale(Engine.Material.MainTexture);
            var offset = m.GetTextureOffset(Engine.Material.MainTexture);
            prog.SetTexST(new Vector4(scale, offset.X, offset.Y));
            if (m.Shader == ShaderNames.Dissolve)
            {
                var second = m.GetTexture("_NewTex") ?? m.GetTexture("_DissolveTex") ?? m.GetTexture("_SecondTex");
                var noise = m.GetTexture("_NoiseTex");
                if (second is not null) maps[1].Texture = GpuCache.AnyTexture(second);
                if (noise is not null) maps[2].Texture = GpuCache.AnyTexture(noise);
                prog.Set(prog.HasSecond, second is not null ? 1 : 0);
                prog.Set(prog.HasNoise, noise is not null ? 1 : 0);
                prog.Set(prog.Threshold, m.GetFloat("_Threshold"));
                prog.Set(prog.EdgeWidth, m.GetFloat("_EdgeWidth", 0.05f));
                prog.Set(prog.EdgeColor, m.HasProperty("_EdgeColor") ? m.GetColor("_EdgeColor").ToVector4() : new Vector4(1f, 0.6f, 0.2f, 1f));
            }
            RL.Raylib.DrawMesh(parts[it.Part], rlMaterial, GlSpace.Model(it.Renderer.Transform.LocalToWorld));
        }

        /// <summary>
        /// The lit program for a main texture: without one (the white texel) the colour-only program, which
        /// draws the same pixels without the texture read; the textured one when that did not compile.
        /// </summary>
        static ShaderProgram LitFor(RL.Texture2D main)
        {
            if (main.Id != GpuCache.White.Id) return Shaders.Lit;
            var colour = Shaders.LitColor;
            return colour.Valid ? colour : Shaders.Lit;
        }

        // ---- iris cover ----

        /// <summary>
        /// Draws an iris-cover material over a rect of the current target (pixels, top-left origin):
        /// the material colour everywhere but a round hole at _CenterX/_CenterY (0..1 of the rect, y up)
        /// with radius _Radius (fraction of the rect's height). For the UI drawer; 2D state expected.
        /// </summary>
        public static void DrawIrisCover(Engine.Material m, int x, int y, int width, int height)
        {
            if (m is null || width <= 0 || height <= 0) return;
            int fbH = RL.Rlgl.GetFramebufferHeight();
            RL.Rlgl.DrawRenderBatchActive();
            var proj = RL.Rlgl.GetMatrixProjection();
            var view = RL.Rlgl.GetMatrixModelview();
            DrawIrisCoverGl(m, x, fbH - (y + height), width, height, false);
            RL.Rlgl.SetMatrixProjection(proj);
            RL.Rlgl.SetMatrixModelView(view);
        }

        static void DrawIrisCoverGl(Engine.Material m, int gx, int gy, int gw, int gh, bool in3D)
        {
            var prog = Shaders.Iris;
            RL.Rlgl.DrawRenderBatchActive();
            var proj = RL.Rlgl.GetMatrixProjection();
            var view = RL.Rlgl.GetMatrixModelview();
            RL.Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            RL.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            RL.Rlgl.DisableDepthTest();
            RL.Rlgl.DisableBackfaceCulling();
            RL.Raylib.BeginShaderMode(prog.Shader);
            prog.Set(prog.Viewport, new Vector4(gx, gy, gw, gh));
            prog.Set(prog.Center, new Vector2(m.GetFloat("_CenterX", 0.5f), m.GetFloat("_CenterY", 0.5f)));
            prog.Set(prog.Radius, m.GetFloat("_Radius", 0.5f));
            prog.Set(prog.Softness, MathF.Max(0.5f, m.GetFloat("_Softness", 1.5f)));
            var (r, g, b, a) = m.Color.ToBytes();
            RL.Rlgl.SetTexture(GpuCache.White.Id);
            RL.Rlgl.Begin((int)RL.DrawMode.Quads);
            RL.Rlgl.Color4ub(r, g, b, a);
            void V(float x, float y) { RL.Rlgl.TexCoord2f(0, 0); RL.Rlgl.Vertex3f(x, y, 0); }
            V(-1, -1); V(1, -1); V(1, 1); V(-1, 1);
            RL.Rlgl.End();
            RL.Raylib.EndShaderMode();
            RL.Rlgl.SetTexture(0);
            RL.Rlgl.SetMatrixProjection(proj);
            RL.Rlgl.SetMatrixModelView(view);
            if (in3D) { RL.Rlgl.EnableDepthTest(); RL.Rlgl.EnableBackfaceCulling(); }
        }
    }
}
