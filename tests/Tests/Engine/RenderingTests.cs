/*
 * Checks rendering code by its numbers and state rather than by drawn pixels: camera projections,
 * culling, meshes, blend shapes, materials, particles and trails. MakeCamera and Particles build
 * the scene for their groups, and Near compares vectors within a tolerance. Tests that depend on
 * time advance it with Frames at 60 steps a second, so expected counts belong to exact frame
 * numbers. Bad input is expected to be logged, and the tests look for it in the Errors and
 * Warnings collected by the base class.
 */
using System.Numerics;
using Engine;

namespace EngineTests
{
    public class RenderingTests : EngineTestBase
    {
        /// <summary>
        /// Fixes the screen at 540 by 960, an aspect of 0.5625, on which the pixel and aspect
        /// expectations rest. The last argument is an angle in degrees for a perspective camera but
        /// half the view height for an orthographic one, so the default 60 means something
        /// different in each.
        /// </summary>
        static Camera MakeCamera(Vector3 position, Vector3 euler, bool ortho = false, float fovOrSize = 60f)
        {
            Screen.Width = 540;
            Screen.Height = 960;
            var go = new SceneObject("Cam");
            var cam = go.AddComponent<Camera>();
            cam.Orthographic = ortho;
            if (ortho) cam.OrthographicSize = fovOrSize; else cam.FieldOfView = fovOrSize;
            go.Transform.Position = position;
            go.Transform.EulerAngles = euler;
            return cam;
        }

        /// <summary>
        /// A NaN in either vector also fails, since any comparison with NaN is false. The default
        /// tolerance leaves room for float error through a projection and its inverse.
        /// </summary>
        static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
            Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

        // ---- camera conversions ----

        public static TheoryData<bool, float, Vector3, Vector3, Vector3> RoundTripCases => new()
        {
            { false, 60f, Vector3.Zero, Vector3.Zero, new Vector3(1, 2, 5) },
            { false, 40f, new Vector3(0, 10, -10), new Vector3(45, 0, 0), new Vector3(-3, 0, 2) },
            { false, 75f, new Vector3(4, 1, 3), new Vector3(10, 200, 15), new Vector3(0, 0.5f, -2) },
            { true, 5f, new Vector3(0, 5, -5), new Vector3(30, 0, 0), new Vector3(2, 1, 3) },
            { true, 2.5f, new Vector3(-2, 3, 1), new Vector3(0, 90, 0), new Vector3(3, 3, 0.5f) },
        };

        [Theory]
        [MemberData(nameof(RoundTripCases))]
        public void WorldToScreenToWorldRoundTrips(bool ortho, float fovOrSize, Vector3 camPos, Vector3 camEuler, Vector3 world)
        {
            var cam = MakeCamera(camPos, camEuler, ortho, fovOrSize);
            // Z carries the depth, which the way back needs along with X and Y; without it a pixel
            // stands for a whole line of world points.
            var screen = cam.WorldToScreenPoint(world);
            Assert.True(screen.Z > 0, "the point lies in front of the camera");
            Near(world, cam.ScreenToWorldPoint(screen));
            var vp = cam.WorldToViewportPoint(world);
            Near(world, cam.ViewportToWorldPoint(vp));
            // The pointer ray through the point's pixel passes through the point.
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // The dot product is the distance along the ray to the spot nearest the point,
            // provided Direction has unit length. If the ray misses, GetPoint lands beside the
            // point and Near fails.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Near(world, ray.GetPoint(along));
        }

        [Theory]
        [InlineData(0f, 0f, 0f, false)]
        [InlineData(30f, 45f, 0f, false)]
        [InlineData(60f, 200f, 10f, false)]
        [InlineData(20f, 300f, 0f, true)]
        public void RayThroughTheCentreLooksForward(float ex, float ey, float ez, bool ortho)
        {
            // The orthographic row keeps the default half height of 60. That does not matter here,
            // because the centre pixel lies on the view axis whatever the size.
            var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(ex, ey, ez), ortho);
            var ray = cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
            Near(cam.Transform.Forward, ray.Direction);
            // It starts on the near plane.
            Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 3);
        }

        [Theory]
        [InlineData(0, 0, 0, 0)]          // bottom-left pixel
        [InlineData(540, 960, 1, 1)]      // top-right corner
        [InlineData(270, 0, 0.5f, 0)]
        public void ScreenOriginIsBottomLeft(float sx, float sy, float vx, float vy)
        {
            var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
            // Pixels are divided by the screen size, so 270 / 540 gives 0.5. The origin is at the
            // bottom, so Y needs no flip.
            var v = cam.ScreenToViewportPoint(new Vector3(sx, sy, 0));
            Assert.Equal(vx, v.X, 4);
            Assert.Equal(vy, v.Y, 4);
            // Up on screen is up in the world for an unrotated camera.
            var low = cam.ScreenToWorldPoint(new Vector3(270, 100, 5));
            var high = cam.ScreenToWorldPoint(new Vector3(270, 800, 5));
            Assert.True(high.Y > low.Y);
        }

        [Theory]
        [InlineData(5f)]
        [InlineData(1.25f)]
        public void OrthographicSizeIsHalfTheHeight(float size)
        {
            // A point one size above the axis lands on viewport Y 1 and one size below on 0, so
            // the view is twice size high. The side edge is size times aspect: for 5 that is 5 *
            // 0.5625 = 2.8125.
            var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, ortho: true, fovOrSize: size);
            Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, size, 0)).Y, 4);
            Assert.Equal(0f, cam.WorldToViewportPoint(new Vector3(0, -size, 0)).Y, 4);
            Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(size * cam.Aspect, 0, 0)).X, 4);
            // Distance does not change an orthographic projection.
            Assert.Equal(cam.WorldToScreenPoint(new Vector3(1, 1, 0)).X, cam.WorldToScreenPoint(new Vector3(1, 1, 50)).X, 3);
        }

        [Fact]
        public void PerspectiveEdgeMatchesFieldOfView()
        {
            var cam = MakeCamera(Vector3.Zero, Vector3.Zero, fovOrSize: 90f);
            // Half of 90 degrees: at distance 4 the top edge is 4 units up.
            Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, 4, 4)).Y, 4);
            // Viewport Z is the distance along the view axis in world units, not a depth-buffer
            // value between 0 and 1.
            Assert.Equal(4f, cam.WorldToViewportPoint(new Vector3(0, 4, 4)).Z, 4);
        }

        [Fact]
        public void ViewportRectMapsIntoItsPartOfTheScreen()
        {
            var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
            // The rect covers the lower right quarter of the screen. Its centre lies at 0.75 of
            // the width and 0.25 of the height, pixel 405, 240, and a point straight ahead must
            // land there. Aspect follows the rect, 270 / 480; it equals the full-screen value
            // because both sides are halved.
            cam.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
            var s = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
            Assert.Equal(540 * 0.75f, s.X, 2);
            Assert.Equal(960 * 0.25f, s.Y, 2);
            Assert.Equal(270f / 480f, cam.Aspect, 4);
        }

        [Fact]
        public void ProjectionOverrideIsUsedUntilReset()
        {
            var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
            var before = cam.WorldToViewportPoint(new Vector3(1, 1, 5));
            // The override has a half height of 2, so a point 2 units up sits on the top edge,
            // viewport Y 1. The 60 degree perspective would put it near 0.85 at distance 5, so the
            // two projections cannot be confused.
            cam.ProjectionMatrix = Camera.OrthographicMatrix(2f, cam.Aspect, 0.3f, 100f);
            Assert.True(cam.HasProjectionOverride);
            Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, 2, 5)).Y, 4);
            cam.FieldOfView = 30f; // ignored while overridden
            Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, 2, 5)).Y, 4);
            // The angle goes back to 60 before the reset so that the restored projection can be
            // compared with the one measured at the start.
            cam.FieldOfView = 60f;
            cam.ResetProjectionMatrix();
            Near(before, cam.WorldToViewportPoint(new Vector3(1, 1, 5)));
        }

        [Fact]
        public void MainCameraPrefersTheTagThenTheFirstEnabled()
        {
            Assert.Null(Camera.Main);
            var a = new SceneObject("A").AddComponent<Camera>();
            var b = new SceneObject("B") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            // The tag beats creation order: b was made second and still wins. Once it is disabled
            // the untagged a steps in, and an inactive object rules out its camera just as a
            // disabled component does, which leaves null.
            Assert.Same(b, Camera.Main);
            b.Enabled = false;
            Assert.Same(a, Camera.Main);
            a.SceneObject.SetActive(false);
            Assert.Null(Camera.Main);
        }

        [Fact]
        public void DrawOrderPutsTextureCamerasFirstThenDepth()
        {
            // Depths and creation order are set against the expected result. Rtt has the highest
            // depth but comes first, because a texture has to be filled before a later camera can
            // show it. The screen cameras then follow by rising depth, 0 before 10, the reverse of
            // their creation.
            var far = new SceneObject("Ui").AddComponent<Camera>(); far.Depth = 10;
            var main = new SceneObject("Main").AddComponent<Camera>(); main.Depth = 0;
            var rtt = new SceneObject("Rtt").AddComponent<Camera>(); rtt.Depth = 50; rtt.TargetTexture = new RenderTexture(64, 64);
            Assert.Equal(new[] { "Rtt", "Main", "Ui" }, Camera.InDrawOrder().Select(c => c.Name));
        }

        // ---- culling ----

        [Theory]
        [InlineData(-1, "a0,b5,c31")]
        [InlineData(1 << 5, "b5")]
        [InlineData((1 << 0) | (1 << 31), "a0,c31")]
        [InlineData(0, "")]
        public void CullingMaskSelectsLayers(int mask, string expected)
        {
            // Layer n is visible when bit n of the mask is set, and -1 has all 32 bits set. Layer
            // 31 uses the sign bit, so a test of the masked value for greater than zero would lose
            // c31.
            foreach (var (name, layer) in new[] { ("a0", 0), ("b5", 5), ("c31", 31) })
            {
                var go = PrimitiveMesh.CreateObject(PrimitiveType.Cube, name);
                go.Layer = layer;
            }
            // The disabled renderer and the inactive object must stay out even under the mask -1,
            // which accepts every layer.
            var off = PrimitiveMesh.CreateObject(PrimitiveType.Cube, "off");
            off.GetComponent<MeshRenderer>().Enabled = false;
            var hidden = PrimitiveMesh.CreateObject(PrimitiveType.Cube, "hidden");
            hidden.SetActive(false);
            var names = string.Join(",", Renderer.Visible(mask).Select(r => r.Name));
            Assert.Equal(expected, names);
        }

        // ---- meshes ----

        [Theory]
        [InlineData(PrimitiveType.Cube, 24, 12, 1f, 1f, 1f)]
        [InlineData(PrimitiveType.Quad, 4, 2, 1f, 1f, 0f)]
        [InlineData(PrimitiveType.Plane, 121, 200, 10f, 0f, 10f)]
        [InlineData(PrimitiveType.Sphere, 425, 720, 1f, 1f, 1f)]
        [InlineData(PrimitiveType.Cylinder, 102, 96, 1f, 2f, 1f)]
        [InlineData(PrimitiveType.Capsule, 450, 768, 1f, 2f, 1f)]
        [InlineData(PrimitiveType.Cone, 76, 48, 1f, 1f, 1f)]
        [InlineData(PrimitiveType.Torus, 429, 768, 1f, 0.3f, 1f)]
        public void PrimitiveCountsAndBounds(PrimitiveType type, int vertices, int triangles, float sx, float sy, float sz)
        {
            // The counts pin how finely each shape is divided and which vertices are shared. A
            // cube has 24 vertices instead of 8, four per face, so each face can have its own
            // normals. The plane's 121 vertices and 200 triangles fit 10 by 10 cells: 11 * 11
            // points and two triangles per cell.
            var m = PrimitiveMesh.Create(type);
            Assert.Equal(vertices, m.VertexCount);
            Assert.Equal(triangles, m.TriangleCount);
            Near(new Vector3(sx, sy, sz), m.Bounds.Size, 2e-3f);
            Near(Vector3.Zero, m.Bounds.Center, 2e-3f);
        }

        /// <summary>
        /// Taken from the enum, so a primitive added there is tested without a new row.
        /// </summary>
        public static IEnumerable<object[]> AllPrimitives => Enum.GetValues<PrimitiveType>().Select(t => new object[] { t });

        [Theory]
        [MemberData(nameof(AllPrimitives))]
        public void PrimitiveFacesWindClockwiseTowardsTheirNormals(PrimitiveType type)
        {
            // The later check of outward normals leaves out the torus, among others: on the inner
            // side of its ring the normals point towards the centre.
            var m = PrimitiveMesh.Create(type);
            var v = m.VertexSpan; var n = m.NormalSpan; var t = m.SubMeshSpan(0);
            Assert.Equal(v.Length, n.Length);
            Assert.Equal(v.Length, m.UvSpan.Length);
            for (int i = 0; i < t.Length; i += 3)
            {
                // The cross product of two edges gives the side the index order faces; a positive
                // dot product with the summed vertex normals means both agree. With X right, Y up
                // and Z forward, the corners (0,0), (0,1), (1,1) run clockwise for the camera and
                // give -Z, towards it.
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                // A triangle with almost no area has no dependable direction, so it is skipped
                // rather than judged by rounding noise.
                if (face.LengthSquared() < 1e-14f) continue;
                Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{type} triangle {i / 3} faces away from its normals");
            }
            // Closed shapes: normals point away from the centre.
            if (type is PrimitiveType.Cube or PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.RoundedBox or PrimitiveType.Cylinder)
                for (int i = 0; i < v.Length; i++)
                    Assert.True(Vector3.Dot(n[i], v[i]) > 0, $"{type} vertex {i} normal points inwards");
        }

        [Fact]
        public void QuadFacesACameraLookingAlongPlusZ()
        {
            var n = PrimitiveMesh.Quad().NormalSpan[0];
            Near(-Vector3.UnitZ, n);
        }

        [Fact]
        public void EditingVerticesUpdatesBoundsVersionAndNormals()
        {
            var m = PrimitiveMesh.Quad();
            int v0 = m.Version;
            var verts = m.Vertices;
            for (int i = 0; i < verts.Length; i++) verts[i] *= 4f;
            Assert.Equal(1f, m.Bounds.Size.X, 4);   // the returned array is a copy
            // Only this assignment reaches the mesh. It brings the bounds from 1 to 4 and raises
            // Version, by which a user of the mesh can tell that its data changed.
            m.Vertices = verts;
            Assert.Equal(4f, m.Bounds.Size.X, 4);
            Assert.True(m.Version > v0);
            // Normals are dropped first, so the value read below must come from RecalculateNormals
            // and not from the quad as it was built.
            m.Normals = null;
            m.RecalculateNormals();
            Near(-Vector3.UnitZ, m.NormalSpan[0]);
        }

        [Theory]
        [InlineData(new[] { 0, 1, 2, 0, 2, 9 }, 0, "out of range")]
        [InlineData(new[] { 0, 1, 2, 0 }, 1, "multiple of 3")]
        public void BadTrianglesAreLoggedAndDropped(int[] tris, int expectedTriangles, string message)
        {
            // The quad has vertices 0 to 3. An index of 9 discards the whole list, including its
            // valid first triangle, so 0 remain. A list of four indices is only cut to the last
            // whole triangle, so 1 remains. The message may be in either log, hence the joined
            // search.
            var m = PrimitiveMesh.Quad();
            m.Triangles = tris;
            Assert.Equal(expectedTriangles, m.TriangleCount);
            Assert.Contains(Errors.Concat(Warnings), l => l.Contains(message));
        }

        [Fact]
        public void SubMeshesKeepTheirOwnTriangles()
        {
            var b = new MeshBuilder();
            // Geometry goes to submesh 0 until BeginSubMesh(1) directs what follows to the next
            // one. GetTriangles returns indices, 2 * 3 = 6 for the quad and 12 * 3 = 36 for the
            // box, while TriangleCount adds up whole triangles over both: 2 + 12 = 14.
            b.AddQuad(Vector3.Zero, Vector3.UnitX, Vector3.One with { Z = 0 }, Vector3.UnitY, -Vector3.UnitZ);
            b.BeginSubMesh(1);
            b.AddBox(new Vector3(3, 0, 0), Vector3.One);
            var m = b.ToMesh();
            Assert.Equal(2, m.SubMeshCount);
            Assert.Equal(6, m.GetTriangles(0).Length);
            Assert.Equal(36, m.GetTriangles(1).Length);
            Assert.Equal(14, m.TriangleCount);
        }

        [Fact]
        public void BlendShapeWeightsMoveVerticesAndClampTo100()
        {
            var mesh = PrimitiveMesh.Quad();
            // Each vertex moves up by 1 at full weight, so a weight w adds w / 100 to Y, and 50
            // gives 0.5.
            var delta = Enumerable.Repeat(new Vector3(0, 1, 0), mesh.VertexCount).ToArray();
            mesh.AddBlendShape("Up", delta);
            var go = new SceneObject("Face");
            var smr = go.AddComponent<SkinnedMeshRenderer>();
            smr.SharedMesh = mesh;
            // With no weight set, the renderer hands out the shared mesh itself instead of baking
            // a copy. Later the shared mesh serves as the unmoved baseline, so baking must not
            // write into it.
            Assert.Same(mesh, smr.BakedMesh);
            smr.SetBlendShapeWeight("Up", 50);
            Assert.Equal(mesh.VertexSpan[0].Y + 0.5f, smr.BakedMesh.VertexSpan[0].Y, 4);
            // Clamping to 100 stops the shift at 1; unclamped, 250 would move the vertices by 2.5.
            smr.SetBlendShapeWeight(0, 250);
            Assert.Equal(100f, smr.GetBlendShapeWeight(0));
            Assert.Equal(mesh.VertexSpan[0].Y + 1f, smr.BakedMesh.VertexSpan[0].Y, 4);
            // The mesh has one shape, at index 0. An index beyond it is reported as a warning and
            // must not throw.
            smr.SetBlendShapeWeight(3, 10);
            Assert.Contains(Warnings, l => l.Contains("no blend shape 3"));
        }

        /// <summary>
        /// Holds JSON members without the outer braces, so that a test can append blendShapes
        /// before closing the object.
        /// </summary>
        const string Triangle = @"""vertices"": [[0, 0, 0], [1, 0, 0], [0, 1, 0]], ""triangles"": [0, 1, 2]";

        [Theory]
        [InlineData(@"[ { ""name"": ""swell"", ""vertices"": [[0, 0, 0], [0.5, 0, 0], [0, 0, 0]] } ]", true)]
        [InlineData(@"[ { ""name"": ""swell"", ""vertices"": [[0, 0, 0], [0.5, 0, 0]] } ]", false)]
        [InlineData(@"[ { ""vertices"": [[0, 0, 0], [0.5, 0, 0], [0, 0, 0]] } ]", false)]
        public void A_mesh_file_carries_named_blend_shapes_with_one_offset_per_vertex(string shapes, bool loads)
        {
            // The failing rows have two offsets for three vertices, and a shape without a name.
            // Either fault rejects the whole mesh: Parse returns null and logs an error instead of
            // loading the mesh without its shape.
            var mesh = MeshAssets.Parse("{" + Triangle + @", ""blendShapes"": " + shapes + "}", "Meshes/tri");
            Assert.Equal(loads, mesh != null);
            if (!loads)
            {
                Assert.NotEmpty(Errors);
                return;
            }
            Assert.Equal(1, mesh.BlendShapeCount);
            Assert.Equal("swell", mesh.GetBlendShapeName(0));
            var smr = new SceneObject("Bottle").AddComponent<SkinnedMeshRenderer>();
            smr.SharedMesh = mesh;
            smr.SetBlendShapeWeight(0, 100);
            // Vertex 1 starts at X 1, and its offset of 0.5 at full weight brings it to 1.5.
            Assert.Equal(1.5f, smr.BakedMesh.VertexSpan[1].X, 4);
        }

        // ---- materials ----

        [Fact]
        public void PerRendererMaterialIsAnOwnCopy()
        {
            var shared = new Material(ShaderNames.Lit) { Color = Color.White };
            var a = PrimitiveMesh.CreateObject(PrimitiveType.Cube, "a").GetComponent<MeshRenderer>();
            var b = PrimitiveMesh.CreateObject(PrimitiveType.Cube, "b").GetComponent<MeshRenderer>();
            a.SharedMaterial = shared;
            b.SharedMaterial = shared;

            // Reading Material has a side effect: the first read puts a private copy into the
            // renderer, while SharedMaterial reads without copying. Code that only wants to look
            // at a material should use SharedMaterial, or the renderer stops following edits to
            // the shared one.
            var own = a.Material;
            Assert.NotSame(shared, own);
            Assert.Same(own, a.Material);           // asked again: the same copy
            Assert.Same(own, a.SharedMaterial);     // and it is now what the renderer draws
            own.Color = Color.Red;
            Assert.Equal(Color.White, shared.Color);
            Assert.Equal(Color.White, b.SharedMaterial.Color);
            Assert.Same(shared, b.SharedMaterial);

            // A copy of the object shares the instance until it asks for its own.
            var clone = SceneObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>();
            Assert.Same(own, clone.SharedMaterial);
            // Ownership must not travel with Instantiate. If the clone took the material for its
            // own, this read would return the same instance, and the blue set below would show on
            // the first object too.
            var cloneOwn = clone.Material;
            Assert.NotSame(own, cloneOwn);
            cloneOwn.Color = Color.Blue;
            Assert.Equal(Color.Red, a.Material.Color);
        }

        [Fact]
        public void MaterialsGetterCopiesEverySlot()
        {
            var m1 = new Material(ShaderNames.Lit);
            var m2 = new Material(ShaderNames.Transparent);
            var r = PrimitiveMesh.CreateObject(PrimitiveType.Cube).GetComponent<MeshRenderer>();
            r.SharedMaterials = new[] { m1, m2 };
            // One read detaches every slot. Material afterwards returns the copy already made for
            // slot 0 and does not copy again.
            var own = r.Materials;
            Assert.Equal(2, own.Length);
            Assert.NotSame(m1, own[0]);
            Assert.NotSame(m2, own[1]);
            Assert.Equal(ShaderNames.Transparent, own[1].Shader);
            Assert.True(own[1].IsTransparent);
            Assert.Same(own[0], r.Material);
        }

        [Fact]
        public void MaterialJsonLoadsValuesAndReportsBadOnes()
        {
            // The text under _Bad is no number. It is skipped with a warning that gives its path,
            // and the other values still load.
            var m = RenderingAssets.ParseMaterial(@"{
                ""shader"": ""Dissolve"", ""color"": ""#FF000080"",
                ""floats"": { ""_Threshold"": 0.25, ""_Bad"": ""x"" },
                ""colors"": { ""_EdgeColor"": [1, 0.5, 0] },
                ""textureScale"": { ""_MainTex"": [2, 3] } }", "Materials/test", _ => null);
            Assert.NotNull(m);
            Assert.Equal(ShaderNames.Dissolve, m.Shader);
            // The last two hex digits are alpha: 80 is 128, and 128 / 255 is about 0.502, so only
            // two decimals are compared.
            Assert.Equal(0.5f, m.Color.A, 2);
            Assert.Equal(0.25f, m.GetFloat("_Threshold"));
            // A colour given with three components gets an alpha of 1.
            Assert.Equal(new Color(1, 0.5f, 0, 1), m.GetColor("_EdgeColor"));
            Assert.Equal(new Vector2(2, 3), m.GetTextureScale(Material.MainTexture));
            Assert.Contains(Warnings, l => l.Contains("floats._Bad"));

            Assert.Null(RenderingAssets.ParseMaterial("[1, 2]", "Materials/array"));
            Assert.Null(RenderingAssets.ParseMaterial("{ not json", "Materials/broken"));
            // An array as root and unreadable text each give null and one error. The good material
            // above added only a warning, so the count is exactly 2.
            Assert.Equal(2, Errors.Count(l => l.Contains("Materials/")));
        }

        [Fact]
        public void MaterialAssetLoadsThroughResources()
        {
            WriteAsset("Materials/Floor.mat.json", @"{ ""shader"": ""Unlit"", ""color"": [0.2, 0.4, 0.6] }");
            // The path is asked for without its extensions and in another case than the file on
            // disk, and both must still lead to it.
            var m = Resources.Load<Material>("Materials/floor");
            Assert.NotNull(m);
            Assert.Equal(ShaderNames.Unlit, m.Shader);
            Assert.Equal(0.4f, m.Color.G, 4);
        }

        // ---- particles ----

        static ParticleSystem Particles(Action<ParticleSystem> setup)
        {
            var go = new SceneObject("Fx");
            // The object stays inactive while the component is added and set up, so the system
            // does not start with default values. Activating it last starts it with the finished
            // setup; the fixed seed and an emission rate of 0 leave only what setup asks for.
            go.SetActive(false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.RandomSeed = 3;
            ps.EmissionRate = 0;
            setup(ps);
            go.SetActive(true);
            return ps;
        }

        /// <summary>
        /// At 20 a second, one particle comes every three frames: 10 after frame 30, and 19 after
        /// 59, where 19.67 is cut down. After one lifetime births and deaths balance at 20. A
        /// single burst is gone by frame 61, while the looping one fires again as the old batch
        /// dies.
        /// </summary>
        public static TheoryData<string, int[]> ParticleCases => new()
        {
            // name, counts after frames 1, 30, 59, 61, 120 (lifetime 1 s, step 1/60 s)
            { "burst", new[] { 10, 10, 10, 0, 0 } },
            { "rate", new[] { 0, 10, 19, 20, 20 } },
            { "burst once, no loop", new[] { 10, 10, 10, 0, 0 } },
            { "looping burst", new[] { 10, 10, 10, 10, 10 } },
            { "capped", new[] { 4, 4, 4, 0, 0 } },
        };

        [Theory]
        [MemberData(nameof(ParticleCases))]
        public void ParticleCountsOverTime(string name, int[] expected)
        {
            var ps = Particles(p =>
            {
                p.StartLifetime = 1f;
                switch (name)
                {
                    case "burst": p.Bursts.Add(new ParticleBurst(0, 10)); break;
                    case "rate": p.EmissionRate = 20; break;
                    case "burst once, no loop": p.Bursts.Add(new ParticleBurst(0, 10)); p.Looping = false; p.Duration = 0.5f; break;
                    case "looping burst": p.Bursts.Add(new ParticleBurst(0, 10)); p.Duration = 1f; break;
                    case "capped": p.Bursts.Add(new ParticleBurst(0, 10)); p.MaxParticles = 4; break;
                }
            });
            // These are absolute frame numbers, but Frames takes a step count, so the loop runs
            // the differences: 1, 29, 29, 2 and 59.
            var at = new[] { 1, 30, 59, 61, 120 };
            int done = 0;
            for (int i = 0; i < at.Length; i++)
            {
                Frames(at[i] - done);
                done = at[i];
                Assert.True(expected[i] == ps.ParticleCount, $"{name}: frame {at[i]}: expected {expected[i]}, got {ps.ParticleCount}");
            }
        }

        [Fact]
        public void NonLoopingSystemStopsPlayingOnceItsParticlesDie()
        {
            var ps = Particles(p => { p.Looping = false; p.Duration = 0.5f; p.StartLifetime = 0.5f; p.Bursts.Add(new ParticleBurst(0.25f, 5)); });
            Assert.True(ps.IsPlaying);
            // The burst is due at 0.25 s, which is frame 15, so there is nothing after 14 frames
            // and all five after 16. By frame 46 the 0.5 s of emission are over. By frame 66, at
            // 1.1 s, the particles that were due to die at 0.75 s are gone and the system counts
            // as stopped.
            Frames(14);
            Assert.Equal(0, ps.ParticleCount);
            Frames(2);
            Assert.Equal(5, ps.ParticleCount);
            Frames(30);
            Assert.False(ps.IsEmitting);
            Frames(20);
            Assert.Equal(0, ps.ParticleCount);
            Assert.False(ps.IsPlaying);
            Assert.True(ps.IsStopped);
        }

        [Fact]
        public void StopKeepsParticlesUnlessCleared()
        {
            var ps = Particles(p => { p.StartLifetime = 2f; p.EmissionRate = 60; });
            Frames(30);
            int n = ps.ParticleCount;
            // One particle a frame should give 30, but added steps of 1/60 can fall just short of
            // a whole number, so 29 is accepted too.
            Assert.InRange(n, 29, 30);
            ps.Stop();
            // The lifetime of 2 s outlasts the 40 frames run so far, so an unchanged count means
            // that Stop ended emission and left living particles alone.
            Frames(10);
            Assert.Equal(n, ps.ParticleCount);
            ps.Stop(clear: true);
            Assert.Equal(0, ps.ParticleCount);
            ps.Play();
            Frames(1);
            Assert.Equal(1, ps.ParticleCount);
        }

        [Fact]
        public void SameSeedSameParticles()
        {
            Vector3[] Run()
            {
                // The reset makes both runs begin from the same state, and Particles sets the same
                // seed. The positions must then match exactly, with no tolerance. They are copied
                // into an array before the next run resets the engine.
                Runtime.Reset();
                var ps = Particles(p => { p.Bursts.Add(new ParticleBurst(0, 8)); p.GravityModifier = 1; p.Shape = ParticleShape.Sphere; });
                Frames(20);
                return ps.Particles.ToArray().Select(x => x.Position).ToArray();
            }
            Assert.Equal(Run(), Run());
        }

        [Fact]
        public void GravityPullsParticlesDown()
        {
            // Zero start speed and a point shape take away all other movement, so Y shows the fall
            // alone. The accepted range leaves room for stepwise integration and for the frame in
            // which the particle is born.
            var ps = Particles(p => { p.StartSpeed = 0f; p.Shape = ParticleShape.Point; p.GravityModifier = 1f; p.SimulationSpace = ParticleSpace.World; p.Bursts.Add(new ParticleBurst(0, 1)); });
            Frames(31);
            // About half a second of fall: 0.5 * 9.81 * 0.5^2.
            Assert.InRange(ps.Particles[0].Position.Y, -1.35f, -1.1f);
        }

        [Fact]
        public void TrailKeepsPointsForItsTime()
        {
            var go = new SceneObject("Trail");
            var tr = go.AddComponent<TrailRenderer>();
            tr.Time = 0.5f;
            // The run lasts one second, twice the trail's time, so the older half of the points
            // must have expired by the end.
            for (int i = 0; i < 60; i++)
            {
                go.Transform.Position = new Vector3(i * 0.1f, 0, 0);
                Frames(1);
            }
            // Half a second at 60 frames per second, one point per frame.
            Assert.InRange(tr.TrailPointCount, 30, 31);
            // Points are ordered from oldest to newest, so the last one is where the object is
            // now.
            Assert.Equal(go.Transform.Position, tr.WorldPoints()[^1]);
        }
    
        [Fact]
        public void Rewriting_a_mesh_of_the_same_size_allocates_nothing_and_keeps_copies_apart()
        {
            // A view cone rebuilds its mesh every other frame with the same vertex count.
            var verts = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1) };
            var uvs = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY };
            var normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
            var tris = new[] { 0, 1, 2 };
            var mesh = new Mesh("cone") { Vertices = verts, Uvs = uvs, Normals = normals, Triangles = tris };
            var copy = mesh.Copy();
            int version = mesh.Version;
            // Arrays, mesh and copy exist by now, so the loop measures rewriting alone. The
            // counter is per thread, which keeps allocations by tests on other threads out of the
            // result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++)
            {
                // The value changes on each pass, ending at 2 + 9 = 11, so the checks below prove
                // that the last write arrived and the bounds followed it.
                verts[1].X = 2 + i;
                mesh.Vertices = verts;
                mesh.Uvs = uvs;
                mesh.Normals = normals;
                mesh.Triangles = tris;
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(mesh.Version > version);
            Assert.Equal(11f, mesh.VertexSpan[1].X);
            Assert.Equal(11f, mesh.Bounds.Max.X, 4);
            // The caller's arrays stay the caller's, and a copy keeps its own values.
            verts[1].X = 50;
            tris[0] = 2;
            // The setters must copy values in rather than keep the caller's array, or 50 would
            // show here. The copy still has the 1 it was taken with, so reusing the mesh's buffers
            // did not write through to it.
            Assert.Equal(11f, mesh.VertexSpan[1].X);
            Assert.Equal(0, mesh.SubMeshSpan(0)[0]);
            Assert.Equal(1f, copy.VertexSpan[1].X);
            // A wrong index is still refused, and a new size still taken.
            mesh.Triangles = new[] { 0, 1, 7 };
            // The refused list leaves the submesh empty; the triangle that was there before is not
            // kept.
            Assert.Equal(0, mesh.SubMeshSpan(0).Length);
            mesh.Vertices = new Vector3[4];
            Assert.Equal(4, mesh.VertexCount);
        }
    }
}
