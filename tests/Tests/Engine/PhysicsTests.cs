/*
 * Checks the physics engine from the outside: ray, line and sphere queries against colliders,
 * texture coordinates of hits, moving bodies with their contact callbacks, and picking through
 * cameras. Query tests place colliders with Obj, Box or MeshObj and ask Physics at once, with no
 * frame in between. Body tests drop a Body on a surface and advance time with Run, which calls
 * Runtime.Step at a fixed 1/60 second, while a ContactLog on either object counts the callbacks.
 * Expected numbers follow from the sizes and positions given in each test, so changing a helper's
 * dimensions shifts them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Plane = Engine.Plane;

namespace EngineTests
{
    public sealed class PhysicsTests : EngineTestBase
    {
        /// <summary>
        /// Run and the expected results of ForceModesChangeVelocity both rest on this length; the
        /// force of 60 there is chosen to cancel it.
        /// </summary>
        const float Step = 1f / 60f;

        public PhysicsTests() => Physics.EnsureRegistered();

        /// <summary>
        /// Vector3.One is no compile-time constant and cannot be a default argument, so null stands
        /// for it. A plain default would be a scale of zero and flatten the object.
        /// </summary>
        static SceneObject Obj(string name, Vector3 pos, Vector3 euler = default, Vector3? scale = null, int layer = 0)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = pos;
            o.Transform.EulerAngles = euler;
            o.Transform.LocalScale = scale ?? Vector3.One;
            return o;
        }

        /// <summary>
        /// Size is in local units and is multiplied by the scale: size 1 with a z scale of 4 gives
        /// a box 4 deep.
        /// </summary>
        static BoxCollider Box(string name, Vector3 pos, Vector3 size, Vector3 euler = default, Vector3? scale = null, int layer = 0)
        {
            var c = Obj(name, pos, euler, scale, layer).AddComponent<BoxCollider>();
            c.Size = size;
            return c;
        }

        static MeshCollider MeshObj(string name, Mesh mesh, Vector3 pos, Vector3 euler = default, Vector3? scale = null)
        {
            var c = Obj(name, pos, euler, scale).AddComponent<MeshCollider>();
            c.Mesh = mesh;
            return c;
        }

        /// <summary>A 2 x 2 quad on XY facing -Z with uv (0,0) at (-1,-1) and (1,1) at (1,1).</summary>
        static Mesh UvQuad()
        {
            // The winding makes (v1 - v0) x (v2 - v0) point to -Z, so a ray along +Z meets the
            // front and one along -Z the back, which ray casts skip. Reversing the indices would
            // swap those results.
            var m = new Mesh("uv quad")
            {
                Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
                Uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            };
            m.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
            return m;
        }

        /// <summary>
        /// Compares by distance, so the tolerance covers the whole vector and not each axis. A NaN
        /// in either vector makes the comparison false and so fails the assertion.
        /// </summary>
        static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
            Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

        // ---- ray casts against shapes ----

        sealed record ShapeCase(Action Build, Ray Ray, bool Hits, float Distance, Vector3 Normal);

        /// <summary>
        /// Must stay above shapeCases: static fields are initialised in the order they are written,
        /// and the rays in the table read this one. Placed below, it would still be a zero vector
        /// at that point.
        /// </summary>
        static readonly Vector3 Fwd = Vector3.UnitZ;

        /// <summary>
        /// Distances are the centre's distance less the half extent: a box at 10 with depth 4 is
        /// hit at 8. The box turned by 45 degrees is met on an edge at 5 - sqrt(0.5), where two
        /// faces meet, so its normal is left open. A default capsule shows radius 0.5 and half
        /// height 1. Its cap centre is then at y = 0.5, so at y = 0.95 the cap is only sqrt(0.25 -
        /// 0.2025) = 0.22 wide to each side and the ray at x = 0.3 misses.
        /// </summary>
        static readonly Dictionary<string, ShapeCase> shapeCases = new()
        {
            ["box front face"] = new(() => Box("b", new Vector3(0, 0, 5), Vector3.One), new Ray(Vector3.Zero, Fwd), true, 4.5f, -Vector3.UnitZ),
            ["box scaled along z"] = new(() => Box("b", new Vector3(0, 0, 10), Vector3.One, scale: new Vector3(1, 1, 4)), new Ray(Vector3.Zero, Fwd), true, 8f, -Vector3.UnitZ),
            ["box tall, turned onto z"] = new(() => Box("b", new Vector3(0, 0, 5), new Vector3(1, 2, 1), new Vector3(90, 0, 0)), new Ray(Vector3.Zero, Fwd), true, 4f, -Vector3.UnitZ),
            ["box scaled and turned"] = new(() => Box("b", new Vector3(0, 0, 5), Vector3.One, new Vector3(90, 0, 0), new Vector3(1, 3, 1)), new Ray(Vector3.Zero, Fwd), true, 3.5f, -Vector3.UnitZ),
            ["box turned 45, corner edge"] = new(() => Box("b", new Vector3(0, 0, 5), Vector3.One, new Vector3(0, 45, 0)), new Ray(new Vector3(0, 0.2f, 0), Fwd), true, 5f - MathF.Sqrt(0.5f), new Vector3(float.NaN)),
            ["box missed beside"] = new(() => Box("b", new Vector3(0, 0, 5), Vector3.One), new Ray(new Vector3(0.6f, 0, 0), Fwd), false, 0, default),
            ["box behind origin"] = new(() => Box("b", new Vector3(0, 0, -5), Vector3.One), new Ray(Vector3.Zero, Fwd), false, 0, default),
            ["box from inside"] = new(() => Box("b", Vector3.Zero, Vector3.One), new Ray(Vector3.Zero, Fwd), false, 0, default),
            ["box top from above"] = new(() => Box("b", new Vector3(0, 0, 0), new Vector3(2, 0.1f, 2)), new Ray(new Vector3(0.5f, 3, 0.5f), -Vector3.UnitY), true, 2.95f, Vector3.UnitY),
            ["sphere"] = new(() => Obj("s", new Vector3(0, 0, 5)).AddComponent<SphereCollider>(), new Ray(Vector3.Zero, Fwd), true, 4.5f, -Vector3.UnitZ),
            ["sphere uniform scale"] = new(() => Obj("s", new Vector3(0, 0, 5), scale: new Vector3(2)).AddComponent<SphereCollider>(), new Ray(Vector3.Zero, Fwd), true, 4f, -Vector3.UnitZ),
            ["sphere takes largest scale"] = new(() => Obj("s", new Vector3(0, 0, 5), scale: new Vector3(1, 3, 1)).AddComponent<SphereCollider>(), new Ray(Vector3.Zero, Fwd), true, 3.5f, -Vector3.UnitZ),
            ["sphere offset centre"] = new(() => { var s = Obj("s", new Vector3(0, 0, 5)).AddComponent<SphereCollider>(); s.Center = new Vector3(0, 0, 2); }, new Ray(Vector3.Zero, Fwd), true, 6.5f, -Vector3.UnitZ),
            ["capsule side"] = new(() => Obj("c", new Vector3(0, 0, 5)).AddComponent<CapsuleCollider>(), new Ray(new Vector3(0, 0.3f, 0), Fwd), true, 4.5f, -Vector3.UnitZ),
            ["capsule top cap"] = new(() => Obj("c", new Vector3(0, 0, 5)).AddComponent<CapsuleCollider>(), new Ray(new Vector3(0, 5, 5), -Vector3.UnitY), true, 4f, Vector3.UnitY),
            ["capsule x axis turned upright"] = new(() => { var c = Obj("c", new Vector3(0, 0, 5), new Vector3(0, 0, 90)).AddComponent<CapsuleCollider>(); c.Direction = CapsuleAxis.X; }, new Ray(new Vector3(0, 5, 5), -Vector3.UnitY), true, 4f, Vector3.UnitY),
            ["capsule z axis tip"] = new(() => { var c = Obj("c", new Vector3(0, 0, 5)).AddComponent<CapsuleCollider>(); c.Direction = CapsuleAxis.Z; }, new Ray(Vector3.Zero, Fwd), true, 4f, -Vector3.UnitZ),
            ["capsule scaled along axis"] = new(() => Obj("c", new Vector3(0, 0, 5), scale: new Vector3(1, 2, 1)).AddComponent<CapsuleCollider>(), new Ray(new Vector3(0, 5, 5), -Vector3.UnitY), true, 3f, Vector3.UnitY),
            ["capsule missed past the cap"] = new(() => Obj("c", new Vector3(0, 0, 5)).AddComponent<CapsuleCollider>(), new Ray(new Vector3(0.3f, 0.95f, 0), Fwd), false, 0, default),
            ["mesh quad front"] = new(() => MeshObj("m", UvQuad(), new Vector3(0, 0, 5)), new Ray(Vector3.Zero, Fwd), true, 5f, -Vector3.UnitZ),
            ["mesh quad back face skipped"] = new(() => MeshObj("m", UvQuad(), new Vector3(0, 0, 5)), new Ray(new Vector3(0, 0, 10), -Vector3.UnitZ), false, 0, default),
            ["mesh quad turned round"] = new(() => MeshObj("m", UvQuad(), new Vector3(0, 0, 5), new Vector3(0, 180, 0)), new Ray(new Vector3(0, 0, 10), -Vector3.UnitZ), true, 5f, Vector3.UnitZ),
            ["mesh quad scaled reaches further"] = new(() => MeshObj("m", UvQuad(), new Vector3(0, 0, 5), scale: new Vector3(2)), new Ray(new Vector3(1.8f, 0, 0), Fwd), true, 5f, -Vector3.UnitZ),
            ["mesh quad unscaled misses there"] = new(() => MeshObj("m", UvQuad(), new Vector3(0, 0, 5)), new Ray(new Vector3(1.8f, 0, 0), Fwd), false, 0, default),
            ["mesh tilted 45 about x"] = new(() => MeshObj("m", UvQuad(), new Vector3(0, 0, 5), new Vector3(45, 0, 0)), new Ray(Vector3.Zero, Fwd), true, 5f, new Vector3(float.NaN)),
            ["mesh cube from its filter"] = new(() => { var o = Obj("m", new Vector3(0, 0, 5)); o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMesh.Cube(); o.AddComponent<MeshCollider>(); }, new Ray(Vector3.Zero, Fwd), true, 4.5f, -Vector3.UnitZ),
        };

        /// <summary>
        /// Hands out only the keys, since ShapeCase is private and cannot appear in the signature
        /// of a public test method. The test looks the case up by name.
        /// </summary>
        public static TheoryData<string> ShapeCaseNames() => new(shapeCases.Keys);

        /// <summary>
        /// Builds one shape alone in the scene and casts the case's ray without a distance limit. A
        /// hit must agree in distance, point and normal, and its normal must have length 1 and
        /// point against the ray, which also holds for the cases with an open normal.
        /// </summary>
        [Theory]
        [MemberData(nameof(ShapeCaseNames))]
        public void RaycastAgainstShapes(string name)
        {
            var c = shapeCases[name];
            c.Build();
            bool hit = Physics.Raycast(c.Ray, out var h);
            Assert.Equal(c.Hits, hit);
            if (!hit) return;
            Assert.Equal(c.Distance, h.Distance, 3);
            AssertNear(c.Ray.GetPoint(c.Distance), h.Point);
            if (!float.IsNaN(c.Normal.X)) AssertNear(c.Normal, h.Normal);
            Assert.Equal(1f, h.Normal.Length(), 3);
            Assert.True(Vector3.Dot(h.Normal, c.Ray.Direction) < 0f, "normal faces the ray");
            Assert.NotNull(h.Collider);
            Assert.Same(h.Collider.Transform, h.Transform);
        }

        // ---- layers, distance, state ----

        [Theory]
        [InlineData(new[] { 8 }, true)]
        [InlineData(new[] { 9 }, false)]
        [InlineData(new[] { 9, 8 }, true)]
        [InlineData(new int[0], false)]
        public void LayerMaskSelectsLayers(int[] layers, bool hits)
        {
            // The box is on layer 8, so a mask hits when it contains 8, whatever else it holds. An
            // empty list makes a mask that selects nothing; it does not fall back to all layers.
            Box("food", new Vector3(0, 0, 5), Vector3.One, layer: 8);
            Assert.Equal(hits, Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, layerMask: LayerMask.GetMask(layers)));
        }

        /// <summary>
        /// A collider outside the mask must not block the ray. The far box is then met at 6 - 0.5 =
        /// 5.5, behind the plate that wins without a mask.
        /// </summary>
        [Fact]
        public void MaskedOutNearColliderLetsTheFarOneThrough()
        {
            Box("plate", new Vector3(0, 0, 3), Vector3.One, layer: 9);
            Box("food", new Vector3(0, 0, 6), Vector3.One, layer: 8);
            var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
            Assert.True(Physics.Raycast(ray, out var all));
            Assert.Equal("plate", all.Collider.Name);
            Assert.True(Physics.Raycast(ray, out var foods, layerMask: LayerMask.GetMask(8)));
            Assert.Equal("food", foods.Collider.Name);
            Assert.Equal(5.5f, foods.Distance, 3);
        }

        [Fact]
        public void LayerNamesMapToMasks()
        {
            LayerMask.SetLayerName(8, "foods");
            LayerMask.SetLayerName(9, "plate");
            Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("foods", "plate"));
            Assert.Equal(8, LayerMask.NameToLayer("foods"));
            Assert.Equal("plate", LayerMask.LayerToName(9));
            // An unknown name adds no bit and leaves a warning, so a misspelt layer selects
            // nothing.
            Assert.Equal(0, LayerMask.GetMask("no such layer"));
            Assert.Contains(Warnings, w => w.Contains("no such layer"));
            // 40 is no valid bit of a 32-bit mask and must be dropped. A bare shift would not do
            // that: in C# 1 << 40 equals 1 << 8, which would select layer 8.
            Assert.Equal(1 << 3, LayerMask.GetMask(3, 40));
            Assert.Equal(-1, LayerMask.NameToLayer("no such layer"));
            // Layer names are set through static calls and outlive this test's objects, so they
            // are taken away again to keep them out of other tests.
            LayerMask.SetLayerName(8, null);
            LayerMask.SetLayerName(9, null);
        }

        /// <summary>
        /// The front face is at exactly 5 - 0.5 = 4.5, so the second case tests the limit itself.
        /// Zero, negative and NaN limits must give no hit, and must not be read as unlimited.
        /// </summary>
        [Theory]
        [InlineData(4.501f, true)]
        [InlineData(4.5f, true)]
        [InlineData(4.499f, false)]
        [InlineData(0f, false)]
        [InlineData(-1f, false)]
        [InlineData(float.NaN, false)]
        public void MaxDistanceIsInclusive(float maxDistance, bool hits)
        {
            Box("b", new Vector3(0, 0, 5), Vector3.One);
            Assert.Equal(hits, Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, maxDistance));
        }

        /// <summary>
        /// The segment must reach the face at 4.5: an end at 4.51 is just inside the box, one at
        /// 4.49 just short of it. The distance is measured from the start point and is not a
        /// fraction of the segment.
        /// </summary>
        [Theory]
        [InlineData(4.51f, true)]
        [InlineData(4.49f, false)]
        public void LinecastStopsAtItsEnd(float endZ, bool hits)
        {
            Box("b", new Vector3(0, 0, 5), Vector3.One);
            Assert.Equal(hits, Physics.Linecast(Vector3.Zero, new Vector3(0, 0, endZ), out var h));
            if (hits) Assert.Equal(4.5f, h.Distance, 3);
        }

        [Theory]
        [InlineData("object inactive", false)]
        [InlineData("parent inactive", false)]
        [InlineData("collider disabled", false)]
        [InlineData("collider destroyed", false)]
        [InlineData("reactivated", true)]
        [InlineData("re-enabled", true)]
        public void OnlyActiveEnabledCollidersAreHit(string change, bool hits)
        {
            var parent = new SceneObject("parent");
            var c = Box("b", new Vector3(0, 0, 5), Vector3.One);
            // The parent stands at the origin without rotation or scale, so the box stays at z = 5
            // and only the activity of the parent can affect it.
            c.Transform.SetParent(parent.Transform);
            switch (change)
            {
                case "object inactive": c.SceneObject.SetActive(false); break;
                case "parent inactive": parent.SetActive(false); break;
                case "collider disabled": c.Enabled = false; break;
                // Destroys the component only; its object stays alive and active.
                case "collider destroyed": SceneObject.DestroyImmediate(c); break;
                case "reactivated": c.SceneObject.SetActive(false); c.SceneObject.SetActive(true); break;
                case "re-enabled": c.Enabled = false; c.Enabled = true; break;
            }
            var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
            Assert.Equal(hits, Physics.Raycast(ray, out _));
            // Counting the hits also shows that a collider switched off and on again is present
            // once and not twice. The overlap test asks the same of a second kind of query.
            Assert.Equal(hits ? 1 : 0, Physics.RaycastAll(ray).Length);
            Assert.Equal(hits ? 1 : 0, Physics.OverlapSphere(new Vector3(0, 0, 5), 0.1f).Length);
        }

        /// <summary>
        /// Adding a component to an inactive object must not make it visible to rays; activation
        /// alone has to bring it in, with no frame run in between.
        /// </summary>
        [Fact]
        public void ColliderAddedToInactiveObjectCountsOnceActivated()
        {
            var o = Obj("late", new Vector3(0, 0, 5));
            o.SetActive(false);
            o.AddComponent<BoxCollider>();
            Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
            o.SetActive(true);
            Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        }

        [Fact]
        public void CollidersRemovedInBulkAndAddedAgainAreSeenByRaysAndBodies()
        {
            // A row of boxes along x; most go (the list closes its holes), then a few more, then new ones.
            var row = new List<BoxCollider>();
            for (int i = 0; i < 300; i++) row.Add(Box("row " + i, new Vector3(i, 0, 0), new Vector3(0.5f)));
            // Leaves the 100 boxes whose number divides by 3. The next loop takes out one near the
            // start, one in the middle and the last one left, each destroyed twice, so a second
            // removal must not disturb another entry.
            for (int i = 0; i < 300; i++)
                if (i % 3 != 0) SceneObject.DestroyImmediate(row[i].SceneObject);
            foreach (int i in new[] { 3, 150, 297 })
            {
                SceneObject.DestroyImmediate(row[i].SceneObject);
                SceneObject.DestroyImmediate(row[i].SceneObject);
            }
            // Added after the removals, so new entries go into a list that has already shrunk; one
            // of them is removed at once as well.
            for (int i = 300; i < 320; i++) row.Add(Box("row " + i, new Vector3(i, 0, 0), new Vector3(0.5f)));
            SceneObject.DestroyImmediate(row[310].SceneObject);

            // A destroyed component converts to false, so this keeps the survivors: 97 of the
            // first 300 and 19 of the 20 new ones. The row was filled by rising x, which is the
            // order in which a ray along +X meets them.
            var expected = row.Where(c => c).Select(c => c.Name).ToArray();
            var ray = new Ray(new Vector3(-1, 0, 0), Vector3.UnitX);
            Assert.Equal(expected, Physics.RaycastAll(ray).Select(h => h.Collider.Name).ToArray());
            Assert.True(Physics.Raycast(ray, out var first) && first.Collider.Name == "row 0");

            // A body over a kept box lands on it; one over a removed box falls through the gap.
            var kept = Body("box", new Vector3(6, 1, 0));
            var gone = Body("box", new Vector3(7, 1, 0));
            var added = Body("box", new Vector3(305, 1, 0));
            Run(1.5f);
            // The top of a row box is at 0.25 and the body's half height is 0.1, so it rests at
            // 0.35. The gap at x = 7 is free from 6.25 to 8.75, wide enough for a body of 0.2.
            Assert.Equal(0.35f, kept.Position.Y, 2);
            Assert.Equal(0.35f, added.Position.Y, 2);
            Assert.True(gone.Position.Y < -1f, $"fell on a removed box: {gone.Position}");
        }

        [Theory]
        [InlineData(false, "solid")]
        [InlineData(true, "zone")]
        public void TriggersAreSkippedUnlessAsked(bool includeTriggers, string expected)
        {
            // The zone stands in front of the solid box, so which one is named first shows whether
            // the trigger was skipped. Single casts, RaycastAll and overlaps each take the flag
            // and must agree.
            Box("zone", new Vector3(0, 0, 3), Vector3.One).IsTrigger = true;
            Box("solid", new Vector3(0, 0, 6), Vector3.One);
            var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
            Assert.True(Physics.Raycast(ray, out var h, includeTriggers: includeTriggers));
            Assert.Equal(expected, h.Collider.Name);
            Assert.Equal(includeTriggers ? 2 : 1, Physics.RaycastAll(ray, includeTriggers: includeTriggers).Length);
            Assert.Equal(includeTriggers ? 1 : 0, Physics.OverlapSphere(new Vector3(0, 0, 3), 0.2f, includeTriggers: includeTriggers).Length);
        }

        [Theory]
        [InlineData(float.PositiveInfinity, "near,middle,far")]
        [InlineData(6f, "near,middle")]
        [InlineData(1f, "")]
        public void RaycastAllIsSortedByDistance(float maxDistance, string expected)
        {
            // Created out of order and with a sphere among the boxes, so neither creation order
            // nor collider type can give the right sequence. With a limit of 6, middle is met at
            // 5.5 and kept, and far at 8.5 is dropped. No hits give an empty array.
            Box("far", new Vector3(0, 0, 9), Vector3.One);
            Obj("near", new Vector3(0, 0, 3)).AddComponent<SphereCollider>();
            Box("middle", new Vector3(0, 0, 6), Vector3.One);
            var hits = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), maxDistance);
            Assert.Equal(expected, string.Join(",", hits.Select(h => h.Collider.Name)));
            for (int i = 1; i < hits.Length; i++) Assert.True(hits[i - 1].Distance <= hits[i].Distance);
        }

        [Theory]
        [InlineData(0f, 0f, 5f, 0.5f, 1)]   // centre inside the box
        [InlineData(0f, 0f, 3.6f, 1f, 1)]   // reaches the front face
        [InlineData(0f, 0f, 3.4f, 1f, 0)]   // just short of it
        [InlineData(0.9f, 0.9f, 4.1f, 0.5f, 0)] // near the corner but outside (box distance 0.566)
        public void OverlapSphereUsesTheShapeNotItsBounds(float x, float y, float z, float radius, int count)
        {
            // The corner case lies 0.4 outside the box on each of the three axes. That is less
            // than the radius of 0.5, so the bounds of sphere and box overlap, but the straight
            // distance to the corner is sqrt(3 * 0.16) = 0.69 and the sphere does not touch.
            Box("b", new Vector3(0, 0, 5), Vector3.One);
            Assert.Equal(count, Physics.OverlapSphere(new Vector3(x, y, z), radius).Length);
        }

        // ---- ray against plane ----

        [Theory]
        [InlineData(0f, 10f, 0f, 0f, -1f, 0f, true, 0f, 0f, 0f, 10f)]
        [InlineData(0f, 10f, -10f, 0f, -1f, 1f, true, 0f, 0f, 0f, 14.1421f)]
        [InlineData(0f, 10f, 0f, 0f, 1f, 0f, false, 0f, 0f, 0f, 0f)]   // plane behind
        [InlineData(0f, 10f, 0f, 1f, 0f, 0f, false, 0f, 0f, 0f, 0f)]   // parallel
        public void RayMeetsGroundPlane(float ox, float oy, float oz, float dx, float dy, float dz, bool meets, float px, float py, float pz, float distance)
        {
            // The direction (0, -1, 1) has length sqrt(2), yet the distance expected from a height
            // of 10 is 14.142: it counts world units along the ray, not multiples of the direction
            // as passed in.
            var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
            Assert.Equal(meets, Physics.IntersectPlane(ray, new Plane(Vector3.UnitY, Vector3.Zero), out var p, out float d));
            if (!meets) return;
            AssertNear(new Vector3(px, py, pz), p);
            Assert.Equal(distance, d, 3);
            // The overload that takes a normal and a point must find the same place as the one
            // that takes a Plane.
            Assert.True(Physics.IntersectPlane(ray, Vector3.UnitY, Vector3.Zero, out var p2));
            AssertNear(p, p2);
        }

        // ---- texture coordinates ----

        [Theory]
        [InlineData(0f, 0f, 1f, 0.5f, 0.5f)]
        [InlineData(0.5f, -0.5f, 1f, 0.75f, 0.25f)]
        [InlineData(-0.9f, 0.9f, 1f, 0.05f, 0.95f)]
        [InlineData(1f, 1f, 2f, 0.75f, 0.75f)]    // scaled x2: world (1,1) is local (0.5,0.5)
        [InlineData(-2f, -2f, 2f, 0f, 0f)]
        public void MeshHitGivesInterpolatedUv(float x, float y, float scale, float u, float v)
        {
            // u is (x / scale + 1) / 2 and v likewise, so world (1, 1) at scale 2 gives 0.75. The
            // last case hits the very corner of the quad, which still counts as a hit.
            MeshObj("m", UvQuad(), new Vector3(0, 0, 5), scale: new Vector3(scale));
            Assert.True(Physics.Raycast(new Ray(new Vector3(x, y, 0), Vector3.UnitZ), out var h));
            Assert.Equal(u, h.TextureCoord.X, 3);
            Assert.Equal(v, h.TextureCoord.Y, 3);
            // The quad's two triangles share the diagonal from (-1, -1) to (1, 1), and some of the
            // rays land on it. Either triangle may answer there, so only the range is checked.
            Assert.InRange(h.TriangleIndex, 0, 1);
            Assert.Equal(1f, h.BarycentricCoordinate.X + h.BarycentricCoordinate.Y + h.BarycentricCoordinate.Z, 4);
        }

        [Fact]
        public void MeshUvFollowsRotation()
        {
            // Turned 90 degrees about the view axis, the quad's +u edge points down.
            MeshObj("m", UvQuad(), new Vector3(0, 0, 5), new Vector3(0, 0, 90));
            Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.UnitZ), out var centre));
            Assert.Equal(0.5f, centre.TextureCoord.X, 3);
            Assert.True(Physics.Raycast(new Ray(new Vector3(0.5f, 0.5f, 0), Vector3.UnitZ), out var h));
            // Taking the hit point back into the quad's own space gives the expected uv without
            // working out the turn by hand: local (x, y) maps to ((x + 1) / 2, (y + 1) / 2). The
            // centre ray before it gives 0.5 at any angle.
            var local = h.Collider.Transform.InverseTransformPoint(h.Point);
            Assert.Equal((local.X + 1) / 2, h.TextureCoord.X, 3);
            Assert.Equal((local.Y + 1) / 2, h.TextureCoord.Y, 3);
        }

        /// <summary>
        /// One ray for each face of a unit cube. The rays are off centre by a different amount on
        /// each axis, so a swapped or mirrored u or v changes the result; rays through the centre
        /// would give 0.5 in every case.
        /// </summary>
        public static TheoryData<Vector3, Vector3> CubeFaceRays() => new()
        {
            { new Vector3(0.2f, -0.3f, -3), Vector3.UnitZ },
            { new Vector3(0.2f, 0.3f, 3), -Vector3.UnitZ },
            { new Vector3(3, 0.1f, 0.35f), -Vector3.UnitX },
            { new Vector3(-3, -0.1f, 0.35f), Vector3.UnitX },
            { new Vector3(0.3f, 3, -0.2f), -Vector3.UnitY },
            { new Vector3(-0.3f, -3, 0.2f), Vector3.UnitY },
        };

        [Theory]
        [MemberData(nameof(CubeFaceRays))]
        public void BoxFaceUvMatchesTheCubeMesh(Vector3 origin, Vector3 dir)
        {
            // Both colliders fill the same space, so a scene-wide cast could return either. Each
            // is therefore asked directly through its own Raycast, and the mesh's uv serves as the
            // reference for the box.
            var box = Box("box", Vector3.Zero, Vector3.One);
            var mesh = MeshObj("mesh", PrimitiveMesh.Cube(), Vector3.Zero);
            var ray = new Ray(origin, dir);
            Assert.True(box.Raycast(ray, out var hb));
            Assert.True(mesh.Raycast(ray, out var hm));
            Assert.Equal(hm.Distance, hb.Distance, 4);
            AssertNear(hm.Normal, hb.Normal);
            Assert.Equal(hm.TextureCoord.X, hb.TextureCoord.X, 3);
            Assert.Equal(hm.TextureCoord.Y, hb.TextureCoord.Y, 3);
        }

        // ---- bodies ----

        sealed class ContactLog : Behaviour, ICollisionHandler, ITriggerHandler
        {
            /// <summary>
            /// Counts the callbacks that reach the object this component sits on. In a contact both
            /// objects are told, so a test can put one log on each side and compare them.
            /// </summary>
            public int Enters, Stays, Exits, TriggerEnters, TriggerExits;
            public Collision First;
            /// <summary>
            /// Keeps the first contact only, so the impact can still be inspected after later
            /// bounces or a long rest.
            /// </summary>
            public void CollisionEnter(Collision c) { Enters++; First ??= c; }
            public void CollisionStay(Collision c) => Stays++;
            public void CollisionExit(Collision c) => Exits++;
            public void TriggerEnter(Collider other) => TriggerEnters++;
            public void TriggerExit(Collider other) => TriggerExits++;
        }

        /// <summary>
        /// Rounds because seconds / Step may fall just under a whole number, and a plain cast would
        /// then lose a frame. 0.05 seconds makes 3 steps and 1.5 seconds makes 90.
        /// </summary>
        static void Run(float seconds)
        {
            int frames = (int)MathF.Round(seconds / Step);
            for (int i = 0; i < frames; i++) Runtime.Step(Step);
        }

        /// <summary>
        /// Half heights are 0.1 for the box and the sphere and 0.2 for the capsule; resting heights
        /// in the tests are the surface plus this value. Another shape name would give a body with
        /// no collider.
        /// </summary>
        static Rigidbody Body(string shape, Vector3 pos)
        {
            var o = Obj("good", pos);
            switch (shape)
            {
                case "box": o.AddComponent<BoxCollider>().Size = new Vector3(0.2f); break;
                case "sphere": o.AddComponent<SphereCollider>().Radius = 0.1f; break;
                case "capsule": { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.1f; c.Height = 0.4f; break; }
            }
            return o.AddComponent<Rigidbody>();
        }

        /// <summary>
        /// Both kinds have their surface at y = 0.05: the box is 0.1 thick around the origin, and
        /// the mesh is a flat plane raised to that height. Any name other than "box table" gives
        /// the mesh.
        /// </summary>
        static Collider Table(string kind)
        {
            if (kind == "box table") return Box("table", Vector3.Zero, new Vector3(2, 0.1f, 2));
            var m = MeshObj("table", PrimitiveMesh.Plane(2, 2, 2), new Vector3(0, 0.05f, 0));
            return m;
        }

        [Theory]
        [InlineData("box", "box table", 0.15f)]
        [InlineData("sphere", "box table", 0.15f)]
        [InlineData("capsule", "box table", 0.25f)]
        [InlineData("box", "mesh floor", 0.15f)]
        [InlineData("sphere", "mesh floor", 0.15f)]
        [InlineData("capsule", "mesh floor", 0.25f)]
        public void DroppedBodyComesToRestOnTopAndReportsContactOnce(string shape, string table, float restY)
        {
            // The resting height is 0.05 for the surface plus the body's half height, so 0.15, or
            // 0.25 for the capsule. A log on each side checks that both objects hear of the same
            // contact.
            var tableCollider = Table(table);
            var tableLog = tableCollider.SceneObject.AddComponent<ContactLog>();
            var rb = Body(shape, new Vector3(0.3f, 1.2f, -0.2f));
            var log = rb.SceneObject.AddComponent<ContactLog>();

            Run(2f);
            Assert.Equal(restY, rb.Position.Y, 2);
            Assert.Equal(0.3f, rb.Position.X, 2);
            Assert.True(rb.Velocity.Length() < 0.05f, $"still moving: {rb.Velocity}");
            Assert.Equal(1, log.Enters);
            Assert.Equal(1, tableLog.Enters);
            // The fall of about one unit takes roughly half of the 120 steps' first second, and
            // the rest are spent in contact. A resting body must go on reporting stays and must
            // not flicker between enter and exit.
            Assert.True(log.Stays > 30, $"stays {log.Stays}");
            Assert.Equal(0, log.Exits);
            Assert.Same(tableCollider, log.First.Collider);
            Assert.True(log.First.Normal.Y > 0.9f, $"normal {log.First.Normal}");
            // A fall of about one unit ends at roughly 4.5 units a second, so the value must come
            // from before the impact was resolved. The table's log sees the same motion with the
            // opposite sign.
            Assert.True(log.First.RelativeVelocity.Y < -3f, $"impact {log.First.RelativeVelocity}");
            Assert.True(tableLog.First.RelativeVelocity.Y > 3f);

            // Lifts the body clear of the table. Its velocity is cleared and only 3 steps follow,
            // so it cannot fall back and start a second contact before the counts are read.
            rb.MovePosition(new Vector3(0.3f, 2f, -0.2f));
            rb.Velocity = Vector3.Zero;
            Run(0.05f);
            Assert.Equal(1, log.Exits);
            Assert.Equal(1, tableLog.Exits);
            Assert.Equal(1, log.Enters);
        }

        [Fact]
        public void ThrownGoodSlidesToAStopOnTheTable()
        {
            Box("table", Vector3.Zero, new Vector3(4, 0.1f, 4));
            var rb = Body("box", new Vector3(-1.5f, 0.5f, 0));
            // VelocityChange ignores mass, so the body leaves at 3 units a second sideways and 1
            // upwards. The table reaches from -2 to 2: the range checked below means that it moved
            // on but was stopped before the edge.
            rb.AddForce(new Vector3(3f, 1f, 0), ForceMode.VelocityChange);
            Run(3f);
            Assert.Equal(0.15f, rb.Position.Y, 2);
            Assert.InRange(rb.Position.X, -1.4f, 1.9f);
            Assert.True(rb.Velocity.Length() < 0.05f, $"still moving: {rb.Velocity}");
        }

        [Fact]
        public void BouncyBallBouncesBeforeSettling()
        {
            var table = Box("table", Vector3.Zero, new Vector3(2, 0.1f, 2));
            table.Bounciness = 0.6f;
            var rb = Body("sphere", new Vector3(0, 1.2f, 0));
            var log = rb.SceneObject.AddComponent<ContactLog>();
            Run(4f);
            Assert.True(log.Enters > 1, $"enters {log.Enters}");
            // Each bounce closes the contact that it opened, except for the last one, in which the
            // ball stays at rest. Enters are therefore one ahead of exits.
            Assert.Equal(log.Enters - 1, log.Exits);
            Assert.Equal(0.15f, rb.Position.Y, 2);
        }

        [Fact]
        public void FastBodyDoesNotPassThroughAThinTable()
        {
            Box("table", Vector3.Zero, new Vector3(2, 0.05f, 2));
            var rb = Body("sphere", new Vector3(0, 1f, 0));
            // At 30 units a second the body covers 0.5 in one step, ten times the table's
            // thickness. Testing for overlap only at the end of each step could miss the table
            // altogether.
            rb.Velocity = new Vector3(0, -30f, 0);
            Run(1f);
            Assert.True(rb.Position.Y > 0f, $"fell through: {rb.Position}");
        }

        [Fact]
        public void BodyLandsOnAnotherBody()
        {
            Box("table", Vector3.Zero, new Vector3(2, 0.1f, 2));
            var lower = Body("box", new Vector3(0, 0.5f, 0));
            var upper = Body("box", new Vector3(0.05f, 1.2f, 0));
            Run(3f);
            Assert.Equal(0.15f, lower.Position.Y, 2);
            // The lower box's top is at 0.25, so the upper one rests near 0.35. One decimal place
            // leaves room for a little sinking or shifting in the stack.
            Assert.Equal(0.35f, upper.Position.Y, 1);
        }

        [Fact]
        public void TriggerZoneReportsEnterAndExitOfAFallingBody()
        {
            // The zone spans y from 1.75 to 2.25. The body starts above it and falls right
            // through, so each side must report one enter and one exit and no solid contact.
            var zone = Box("zone", new Vector3(0, 2, 0), new Vector3(2, 0.5f, 2));
            zone.IsTrigger = true;
            var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
            var rb = Body("sphere", new Vector3(0, 3, 0));
            var log = rb.SceneObject.AddComponent<ContactLog>();
            Run(1.5f);
            Assert.True(rb.Position.Y < 1f, "the body falls through a trigger");
            Assert.Equal((1, 1), (zoneLog.TriggerEnters, zoneLog.TriggerExits));
            Assert.Equal((1, 1), (log.TriggerEnters, log.TriggerExits));
            Assert.Equal(0, log.Enters);
        }

        [Fact]
        public void IgnoredLayerPairsPassThrough()
        {
            Box("table", Vector3.Zero, new Vector3(2, 0.1f, 2)).SceneObject.Layer = 9;
            var rb = Body("box", new Vector3(0, 1, 0));
            rb.SceneObject.Layer = 8;
            // The layers are given in the order 8, 9 with the body on 8 and the table on 9. In one
            // second of free fall the body drops nearly 5 units, so passing -1 leaves no doubt
            // that the table let it through.
            Physics.IgnoreLayerCollision(8, 9);
            Run(1f);
            Assert.True(rb.Position.Y < -1f);
        }

        [Fact]
        public void DisablingTheTableEndsTheContact()
        {
            var table = Box("table", Vector3.Zero, new Vector3(2, 0.1f, 2));
            var rb = Body("box", new Vector3(0, 0.3f, 0));
            var log = rb.SceneObject.AddComponent<ContactLog>();
            Run(1f);
            Assert.Equal(1, log.Enters);
            // A disabled collider must still close its open contact, so that enter and exit stay
            // paired. In 0.2 seconds the freed body falls about 0.2 below its rest at 0.15.
            table.Enabled = false;
            Run(0.2f);
            Assert.Equal(1, log.Exits);
            Assert.True(rb.Position.Y < 0.1f);
        }

        [Theory]
        [InlineData(ForceMode.Impulse, 2f, 4f, 0.5f)]
        [InlineData(ForceMode.VelocityChange, 2f, 4f, 2f)]
        [InlineData(ForceMode.Force, 60f, 2f, 0.5f)]
        [InlineData(ForceMode.Acceleration, 60f, 2f, 1f)]
        public void ForceModesChangeVelocity(ForceMode mode, float force, float mass, float expected)
        {
            // Impulse divides by mass: 2 / 4 = 0.5. VelocityChange is taken as it is. Force is
            // divided by mass and lasts one step: 60 / 2 / 60 = 0.5. Acceleration leaves out the
            // mass: 60 / 60 = 1. Gravity is off so that nothing else moves the body.
            var rb = Body("sphere", new Vector3(0, 10, 0));
            rb.UseGravity = false;
            rb.Mass = mass;
            rb.AddForce(new Vector3(force, 0, 0), mode);
            Runtime.Step(Step);
            Assert.Equal(expected, rb.Velocity.X, 4);
            // The position already moves by the new velocity in the same step, so velocity is
            // updated before position.
            Assert.Equal(expected * Step, rb.Position.X, 4);
            Runtime.Step(Step);
            Assert.Equal(expected, rb.Velocity.X, 4);   // forces last one step, impulses stay
        }

        [Theory]
        [InlineData(0f)]
        [InlineData(-1f)]
        [InlineData(float.NaN)]
        public void NonPositiveMassIsRefused(float mass)
        {
            var rb = Body("sphere", Vector3.Zero);
            // A valid mass other than the likely default goes in first, so the check shows that a
            // refused value keeps the previous mass. NaN has a case of its own because it fails
            // every ordered comparison.
            rb.Mass = 2f;
            rb.Mass = mass;
            Assert.Equal(2f, rb.Mass);
        }

        [Fact]
        public void GravityFollowsScaledTime()
        {
            var rb = Body("sphere", new Vector3(0, 10, 0));
            // At scale 0 the steps still run but no simulated time passes, so the body must not
            // move at all. Back at 1, one second of gravity gives 9.81 units a second downwards.
            Time.Scale = 0f;
            Run(0.5f);
            Assert.Equal(10f, rb.Position.Y, 4);
            Time.Scale = 1f;
            Run(1f);
            Assert.Equal(-9.81f, rb.Velocity.Y, 1);
        }

        [Fact]
        public void KinematicBodyIsNotMovedByGravity()
        {
            var rb = Body("box", new Vector3(0, 1, 0));
            // A kinematic body ignores gravity but still obeys MovePosition, and it must have
            // arrived after a single step.
            rb.IsKinematic = true;
            Run(0.5f);
            Assert.Equal(1f, rb.Position.Y, 4);
            rb.MovePosition(new Vector3(0, 2, 0));
            Runtime.Step(Step);
            Assert.Equal(2f, rb.Position.Y, 4);
        }

        // ---- pointer picking ----

        [Theory]
        [InlineData(8, true)]
        [InlineData(9, false)]
        public void PickerRespectsTheCameraCullingMask(int layer, bool picked)
        {
            var camObj = new SceneObject("cam");
            var cam = camObj.AddComponent<Camera>();
            // The box at z = 5 is in front of the camera at the screen's centre in both cases;
            // only the mask, which holds layers 0 and 8, decides whether it is picked. The physics
            // picker and the event system must give the same answer and the same distance.
            cam.CullingMask = LayerMask.GetMask(0, 8);
            Box("target", new Vector3(0, 0, 5), Vector3.One, layer: layer);
            var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            Assert.Equal(picked, PhysicsPicker.Default.PickFromScreen(centre, out var h));
            Assert.Equal(picked, EventSystem.Raycast3D(centre, out var ph));
            if (!picked) return;
            Assert.Equal("target", h.Collider.Name);
            Assert.Same(h.Collider.SceneObject, ph.Object);
            Assert.Equal(h.Distance, ph.Distance, 4);
        }

        [Fact]
        public void PickerTakesTheNearestHit()
        {
            new SceneObject("cam").AddComponent<Camera>();
            // The far box is created first, so taking the first collider found would give the
            // wrong one.
            Box("far", new Vector3(0, 0, 8), Vector3.One);
            Box("near", new Vector3(0, 0, 4), Vector3.One);
            Assert.True(PhysicsPicker.Default.PickFromScreen(new Vector2(Screen.Width / 2f, Screen.Height / 2f), out var h));
            Assert.Equal("near", h.Collider.Name);
        }
    

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void A_steady_pointer_pass_over_a_collider_allocates_nothing(bool overTheBox)
        {
            // The pointer is ray-cast through every camera each frame, held or not.
            new SceneObject("cam").AddComponent<Camera>();
            // A second camera makes the pass go through more than one of them, so cost per camera
            // is measured as well.
            new SceneObject("top").AddComponent<Camera>().Depth = 1;
            Box("target", new Vector3(0, 0, 5), Vector3.One);
            var at = overTheBox ? new Vector2(Screen.Width / 2f, Screen.Height / 2f) : new Vector2(1, 1);
            Input.Feed(at, false);
            // Lets buffers and first-time work be allocated before the count begins, so only the
            // steady state is measured.
            Frames(3);
            Assert.Equal(overTheBox, EventSystem.CurrentHit.IsValid);
            // Read after the assertion above, so its own allocations are left out. The counter
            // covers this thread alone, which keeps tests on other threads from disturbing the
            // result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) EventSystem.Process();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Confirms that the measured passes still found the same target and did not stay free
            // of allocations by doing nothing.
            Assert.Equal(overTheBox, EventSystem.CurrentHit.IsValid);
        }
    }
}
