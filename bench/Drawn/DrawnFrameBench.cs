using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Desktop;
using Desktop.Rendering;
using Desktop.UI;
using Engine;
using RL = Raylib_cs;

namespace Bench.Drawn
{
    /// <summary>
    /// Whole drawn frames of the house and the first level in a 540x960 raylib window without vsync or
    /// a frame cap: the engine step, every camera through the scene drawer, the UI, then the buffer swap.
    /// The baseline of each place draws the same meshes with the same world matrices directly with
    /// raylib's default material, unsorted, with no UI and no engine step, so the ratio is the cost of
    /// the engine frame and the renderer over the bare GPU work.
    /// </summary>
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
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

        static bool windowOpen;
        static RL.Material bareMaterial;

        GameWorld world;
        readonly List<BarePass> bare = new List<BarePass>();

        /// <summary>The window and the desktop drawers, once per process.</summary>
        static void OpenWindow()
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

        void Boot(GameWorld.Place place)
        {
            OpenWindow();
            world = GameWorld.Boot(place) ?? throw new InvalidOperationException("no " + place);
            if (!Fonts.IsShipped) Fonts.Load(world.Host.ShippedFolder);
            UiDrawer.Init();
            // A few drawn frames upload the meshes and textures before measuring.
            for (int i = 0; i < 10; i++) FullFrame();
        }

        [GlobalSetup(Target = nameof(HouseFrame))]
        public void SetupHouse() => Boot(GameWorld.Place.House);

        [GlobalSetup(Target = nameof(HouseBare))]
        public void SetupHouseBare() { Boot(GameWorld.Place.House); CollectBare(); }

        [GlobalSetup(Target = nameof(LevelFrame))]
        public void SetupLevel() => Boot(GameWorld.Place.Level);

        [GlobalSetup(Target = nameof(LevelBare))]
        public void SetupLevelBare() { Boot(GameWorld.Place.Level); CollectBare(); }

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
        void CollectBare()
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
            Console.WriteLine($"// bare drawing: {bare.Count} cameras, {draws} mesh draws");
        }

        // The engine's left-handed space to GL's, as the desktop renderer does it.
        static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

        void FullFrame()
        {
            world.Step();
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(RL.Color.Black);
            SceneDrawer.DrawAll(0, 0, Width, Height);
            RL.Raylib.EndDrawing();
        }

        void BareFrame()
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

        [Benchmark(Description = "house: step + scene + UI"), BenchmarkCategory("house")]
        public void HouseFrame() => FullFrame();

        [Benchmark(Baseline = true, Description = "house: bare meshes"), BenchmarkCategory("house")]
        public void HouseBare() => BareFrame();

        [Benchmark(Description = "level: step + scene + UI"), BenchmarkCategory("level")]
        public void LevelFrame() => FullFrame();

        [Benchmark(Baseline = true, Description = "level: bare meshes"), BenchmarkCategory("level")]
        public void LevelBare() => BareFrame();
    }

    /// <summary>Draws the canvases bound to a camera right after its 3D, as the desktop shell does.</summary>
    sealed class CanvasLayer : ICameraLayerDrawer
    {
        public void DrawCameraLayer(in CameraDrawContext c) => UiDrawer.DrawForCamera(c.Camera, c.X, c.Y, c.Width, c.Height);
    }
}
