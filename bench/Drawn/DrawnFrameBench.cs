using System.Numerics;
using BenchmarkDotNet.Attributes;
using Desktop;
using Desktop.Rendering;
using Desktop.UI;
using Engine;
using RL = Raylib_cs;

namespace Bench.Drawn
{
    /// <summary>
    /// Whole drawn frames of the house and of one level of each kind in a 540x960 raylib window without
    /// vsync or a frame cap: the engine step, every camera through the scene drawer, the UI, then the
    /// buffer swap. The baseline of each place draws the same meshes with the same world matrices
    /// directly with raylib's default material, unsorted, with no UI and no engine step, so the ratio is
    /// the cost of the engine frame and the renderer over the bare GPU work.
    /// </summary>
    [MemoryDiagnoser]
    public class DrawnFrameBench
    {
        const int Width = 540, Height = 960;

        /// <summary>One camera's worth of the bare drawing.</summary>
        sealed class BarePass
        {
            public Matrix4x4 View, Projection;
            public readonly List<(RL.Mesh mesh, Matrix4x4 model)> Draws = new List<(RL.Mesh, Matrix4x4)>();
        }

        public static IEnumerable<string> PlaceNames() => GameWorld.Places.Select(p => p.name);

        [ParamsSource(nameof(PlaceNames))]
        public string Place { get; set; }

        static bool windowOpen;
        static RL.Material bareMaterial;

        GameWorld world;
        static readonly List<BarePass> bare = new List<BarePass>();

        /// <summary>The window and the desktop drawers, once per process.</summary>
        public static void OpenWindow()
        {
            if (windowOpen) return;
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            RL.Raylib.SetConfigFlags(0);
            RL.Raylib.InitWindow(Width, Height, "Drawn frame benchmark");
            if (!RL.Raylib.IsWindowReady()) throw new InvalidOperationException("no window (run under a display, e.g. xvfb-run)");
            RL.Raylib.SetTargetFPS(0);
            windowOpen = true;
            bareMaterial = RL.Raylib.LoadMaterialDefault();
            SceneDrawer.LayerDrawers.Add(new CanvasLayer());
            SceneDrawer.AfterCameras.Add(UiDrawer.DrawOverlay);
        }

        /// <summary>Boots the named place, then draws a few frames so the meshes and textures are uploaded.</summary>
        public static GameWorld Boot(string place)
        {
            OpenWindow();
            var world = GameWorld.BootPlace(place) ?? throw new InvalidOperationException("no " + place);
            if (!Fonts.IsShipped) Fonts.Load(world.Host.ShippedFolder);
            UiDrawer.Init();
            for (int i = 0; i < 10; i++) FullFrame(world);
            return world;
        }

        [GlobalSetup(Target = nameof(Frame))]
        public void SetupFrame() => world = Boot(Place);

        [GlobalSetup(Target = nameof(Bare))]
        public void SetupBare() { world = Boot(Place); CollectBare(); }

        [GlobalCleanup]
        public void Cleanup()
        {
            world?.Dispose();
            world = null;
            bare.Clear();
        }

        /// <summary>
        /// The meshes, sub-meshes and world matrices the scene drawer draws this frame, per camera in its
        /// order; materials, sorting and everything that is not a mesh are left out.
        /// </summary>
        public static int CollectBare(bool report = true)
        {
            bare.Clear();
            int draws = 0;
            foreach (var cam in Camera.InDrawOrder())
            {
                var pass = new BarePass
                {
                    View = Matrix4x4.Transpose(cam.WorldToCameraMatrix * MirrorZ),
                    Projection = Matrix4x4.Transpose(MirrorZ * cam.ProjectionMatrix),
                };
                foreach (var r in Renderer.Visible(cam.CullingMask))
                {
                    var mesh = r switch
                    {
                        MeshRenderer mr => mr.DrawnMesh,
                        SkinnedMeshRenderer sr => sr.BakedMesh,
                        _ => null,
                    };
                    var mats = r.DrawMaterials;
                    if (mesh is null || mats.Count == 0) continue;
                    var parts = GpuCache.Mesh(mesh);
                    int count = Math.Max(mesh.SubMeshCount, mats.Count);
                    for (int i = 0; i < count; i++)
                    {
                        var m = mats[Math.Min(i, mats.Count - 1)];
                        int part = Math.Min(i, mesh.SubMeshCount - 1);
                        if (m is null || !m || part < 0 || part >= parts.Length || parts[part].VertexCount == 0) continue;
                        pass.Draws.Add((parts[part], Matrix4x4.Transpose(r.Transform.LocalToWorld)));
                    }
                }
                draws += pass.Draws.Count;
                bare.Add(pass);
            }
            if (report) Console.WriteLine($"// bare drawing: {bare.Count} cameras, {draws} mesh draws");
            return draws;
        }

        // The engine's left-handed space to GL's, as the desktop renderer does it.
        static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

        /// <summary>One whole drawn frame: the engine step, every camera, the UI, the swap.</summary>
        public static void FullFrame(GameWorld world)
        {
            world.Step();
            DrawFrame();
        }

        /// <summary>The drawing of a frame: every camera, the UI, the swap.</summary>
        public static void DrawFrame()
        {
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(RL.Color.Black);
            SceneDrawer.DrawAll(0, 0, Width, Height);
            RL.Raylib.EndDrawing();
        }

        /// <summary>The baseline's frame: the collected meshes with raylib's default material, then the swap.</summary>
        public static void BareFrame()
        {
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(RL.Color.Black);
            var proj = RL.Rlgl.GetMatrixProjection();
            var view = RL.Rlgl.GetMatrixModelview();
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableDepthTest();
            foreach (var pass in bare)
            {
                RL.Rlgl.SetMatrixProjection(pass.Projection);
                RL.Rlgl.SetMatrixModelView(pass.View);
                foreach (var (mesh, model) in pass.Draws) RL.Raylib.DrawMesh(mesh, bareMaterial, model);
            }
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.DisableDepthTest();
            RL.Rlgl.SetMatrixProjection(proj);
            RL.Rlgl.SetMatrixModelView(view);
            RL.Raylib.EndDrawing();
        }

        [Benchmark(Description = "step + scene + UI")]
        public void Frame() => FullFrame(world);

        [Benchmark(Baseline = true, Description = "bare meshes")]
        public void Bare() => BareFrame();
    }

    /// <summary>Draws the canvases bound to a camera right after its 3D, as the desktop shell does.</summary>
    sealed class CanvasLayer : ICameraLayerDrawer
    {
        public void DrawCameraLayer(in CameraDrawContext c) => UiDrawer.DrawForCamera(c.Camera, c.X, c.Y, c.Width, c.Height);
    }
}
