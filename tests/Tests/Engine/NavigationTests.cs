/*
 * Checks path finding and walking agents on a small floor with a square hole. A test calls Floor
 * to put an area into the world, places an Agent, gives it a destination and steps frames; the
 * agent is never handed the area, so Floor has to come before SetDestination. A destination only
 * becomes a path in the next step, which is why the tests run a frame before they look at HasPath.
 * Expected points come from plain geometry on the floor, compared with small tolerances where
 * rounding can enter.
 */
using System.Numerics;
using Engine;

namespace EngineTests
{
    public sealed class NavigationTests : EngineTestBase
    {
        // A 10 x 10 floor with a 4 x 4 hole (an obstacle) in the middle, written as four rectangles whose
        // edges meet with T-junctions.
        const string FloorJson = @"{
            ""name"": ""floor"", ""height"": 0,
            ""rects"": [[0, 0, 10, 3], [0, 3, 3, 7], [7, 3, 10, 7], [0, 7, 10, 10]]
        }";

        /// <summary>
        /// The hole spans 3 to 7 on x and z. The 0.01 margin keeps points on its rim from counting
        /// as inside, since correct paths touch the corners and run along the edges. Height is
        /// ignored.
        /// </summary>
        static bool InHole(Vector3 p) => p.X > 3.01f && p.X < 6.99f && p.Z > 3.01f && p.Z < 6.99f;

        static NavArea Floor()
        {
            var area = new SceneObject("floor").AddComponent<NavArea>();
            area.Data = NavMeshData.Parse(FloorJson, "test");
            return area;
        }

        static NavAgent Agent(Vector3 at, float stopping = 0f, float speed = 3.5f)
        {
            var o = new SceneObject("girl");
            // Placed before the agent component is added, because moving the object of an existing
            // agent counts as a warp.
            o.Transform.Position = at;
            var a = o.AddComponent<NavAgent>();
            a.StoppingDistance = stopping;
            a.Speed = speed;
            return a;
        }

        /// <summary>Runs frames until the agent arrives (no pending path, within its stopping distance) or the time is up.</summary>
        static float WalkUntilArrived(NavAgent a, float maxSeconds, Action<Vector3> eachFrame = null)
        {
            // Adds up simulated time, not clock time. The loop runs at least one frame, so a
            // pending path gets found, and goes on until no path is pending, the rest is within
            // the stopping distance plus 0.001 and the velocity is zero. A result of maxSeconds or
            // more means that the agent did not arrive.
            float t = 0;
            do
            {
                Frames(1);
                t += 1f / 60f;
                eachFrame?.Invoke(a.Transform.Position);
            } while (t < maxSeconds && (a.PathPending || a.RemainingDistance > a.StoppingDistance + 1e-3f || a.Velocity != Vector3.Zero));
            return t;
        }

        /// <summary>
        /// The limits leave slack. The first walk is 2.5 to a corner of the hole, 4 along its side
        /// and 2.5 to the end: 9 units, or about 2.6 seconds at full speed 3.5, against a limit of
        /// 6.
        /// </summary>
        public static IEnumerable<object[]> Walks => new[]
        {
            // start, destination, stopping distance, max seconds
            new object[] { new Vector3(5, 0, 1.5f), new Vector3(5, 0, 8.5f), 0f, 6f },      // around the hole
            new object[] { new Vector3(5, 0, 1.5f), new Vector3(5, 0, 8.5f), 0.15f, 6f },
            new object[] { new Vector3(1, 0, 1), new Vector3(9, 0, 2), 0f, 4f },          // one straight run
            new object[] { new Vector3(8.5f, 0, 5), new Vector3(1.5f, 0, 5), 0.5f, 8f },    // from one side of the hole to the other
        };

        [Theory, MemberData(nameof(Walks))]
        public void Agent_walks_around_the_obstacle_and_stops_within_its_stopping_distance(Vector3 start, Vector3 dest, float stopping, float maxSeconds)
        {
            Floor();
            var a = Agent(start, stopping);
            Assert.True(a.SetDestination(dest));
            bool enteredHole = false;
            // The hole is tested after every frame, so a short cut through it is noticed even if
            // the agent ends in the right place.
            float t = WalkUntilArrived(a, maxSeconds, p => enteredHole |= InHole(p));
            Assert.True(t < maxSeconds, $"still walking after {t} s at {a.Transform.Position}");
            Assert.False(enteredHole);
            Assert.True(a.RemainingDistance <= stopping + 1e-3f, $"remaining {a.RemainingDistance}");
            float off = Vector3.Distance(a.Transform.Position, dest);
            // Bounded on both sides: the agent must use up the way down to its stopping distance,
            // not halt early or walk on to the target. For 0.15 the gap has to lie between 0.14
            // and 0.16.
            Assert.InRange(off, stopping - 0.01f, stopping + 0.01f);
            Assert.Empty(Errors);
        }

        [Fact]
        public void Path_goes_round_the_hole_corners_not_through_it()
        {
            Floor();
            var corners = new List<Vector3>();
            Assert.True(Navigation.FindPath(new Vector3(5, 0, 1.5f), new Vector3(5, 0, 8.5f), corners, out bool complete));
            Assert.True(complete);
            // Start, two corners of the hole on one side, end.
            Assert.Equal(4, corners.Count);
            // Start and end lie on the middle line x = 5, so both ways round are equally long and
            // either first corner is right.
            Assert.True(Vector3.Distance(corners[1], new Vector3(3, 0, 3)) < 1e-3f || Vector3.Distance(corners[1], new Vector3(7, 0, 3)) < 1e-3f, $"{corners[1]}");
            // Samples each leg in steps of a twentieth, since corners on the rim alone would not
            // rule out a leg that crosses the hole.
            for (int i = 0; i + 1 < corners.Count; i++)
                for (float f = 0; f <= 1f; f += 0.05f)
                    Assert.False(InHole(Vector3.Lerp(corners[i], corners[i + 1], f)));
        }

        [Fact]
        public void Path_is_pending_until_the_next_step_and_then_present_until_arrival()
        {
            Floor();
            var a = Agent(new Vector3(1, 0, 1));
            Assert.False(a.HasPath);
            a.SetDestination(new Vector3(9, 0, 1));
            Assert.True(a.PathPending);
            Assert.False(a.HasPath);
            // A pending path never reads as arrived.
            Assert.Equal(8f, a.RemainingDistance, 3);
            Frames(1);
            Assert.False(a.PathPending);
            Assert.True(a.HasPath);
            // The step that finds the path also starts the walk. One frame at speed 3.5 covers at
            // most about 0.058, so slightly less than 8 is left.
            Assert.True(a.RemainingDistance < 8f && a.RemainingDistance > 7f);
            Assert.True(a.Velocity.X > 0);
            WalkUntilArrived(a, 5f);
            // Arrival drops the path, and the remaining distance then reads exactly 0, not a small
            // rest.
            Assert.False(a.HasPath);
            Assert.Equal(0f, a.RemainingDistance);
            Assert.Equal(Vector3.Zero, a.Velocity);
        }

        [Fact]
        public void Agent_faces_where_it_walks_and_stops_when_told()
        {
            Floor();
            var a = Agent(new Vector3(1, 0, 1.5f));
            a.SetDestination(new Vector3(9, 0, 1.5f));
            // Forty frames cover at most about 2.3 of the 8 units, so the agent is still on its
            // way when it is stopped.
            Frames(40);
            // A dot product above 0.999 allows about 2.5 degrees between the facing and the x
            // axis.
            Assert.True(Vector3.Dot(a.Transform.Forward, Vector3.UnitX) > 0.999f, $"{a.Transform.Forward}");
            a.Stop();
            var at = a.Transform.Position;
            Frames(10);
            Assert.Equal(at, a.Transform.Position);
            // Stop holds the agent but keeps its path, so clearing IsStopped is enough to go on;
            // no new destination is set.
            Assert.True(a.HasPath);
            a.IsStopped = false;
            Frames(10);
            Assert.True(a.Transform.Position.X > at.X);
        }

        [Fact]
        public void Agent_does_not_move_while_time_is_frozen()
        {
            Floor();
            var a = Agent(new Vector3(1, 0, 1));
            a.SetDestination(new Vector3(9, 0, 1));
            Time.Scale = 0f;
            try
            {
                Frames(30);
                Assert.Equal(new Vector3(1, 0, 1), a.Transform.Position);
            }
            finally { Time.Scale = 1f; }
        }

        [Fact]
        public void Setting_the_position_warps_the_agent_and_drops_its_walk()
        {
            Floor();
            var a = Agent(new Vector3(1, 0, 1));
            a.SetDestination(new Vector3(9, 0, 1));
            Frames(10);
            // Written from outside in the middle of a walk. The next frame takes it as a warp: the
            // point lies on the floor, so it is kept exactly, and the old path is gone.
            a.Transform.Position = new Vector3(2, 0, 9);
            Frames(1);
            Assert.Equal(new Vector3(2, 0, 9), a.Transform.Position);
            Assert.False(a.HasPath);
            // Off the area: onto its nearest point.
            a.Transform.Position = new Vector3(5, 1, 5);
            Frames(1);
            var p = a.Transform.Position;
            // The centre of the hole is 2 away from all four sides, so no single nearest point is
            // expected, just one outside the hole and at floor height.
            Assert.False(InHole(p));
            Assert.Equal(0f, p.Y, 4);
            // A new walk starts from the warped place.
            a.SetDestination(new Vector3(9, 0, 9));
            WalkUntilArrived(a, 5f);
            Assert.True(Vector3.Distance(new Vector3(9, 0, 9), a.Transform.Position) < 1e-3f);
            // Warp moves the agent at once, with no frame in between.
            Assert.True(a.Warp(new Vector3(1, 0, 1)));
            Assert.Equal(new Vector3(1, 0, 1), a.Transform.Position);
        }

        /// <summary>
        /// Each row holds the point asked for (x, y, z) and the x and z expected on the floor. For
        /// (4, 0, 5) the rim at x = 3 is 1 away and the other sides are 2 or more, so the result is
        /// (3, 0, 5).
        /// </summary>
        [Theory]
        [InlineData(5f, 0f, 20f, 5f, 10f)]     // beyond an outer edge
        [InlineData(-4f, 0f, 1f, 0f, 1f)]
        [InlineData(4f, 0f, 5f, 3f, 5f)]       // inside the hole: its nearest rim
        [InlineData(8f, 2f, 8f, 8f, 8f)]       // above the floor: down onto it
        public void Destinations_off_the_area_snap_to_its_nearest_point(float x, float y, float z, float ex, float ez)
        {
            Floor();
            var a = Agent(new Vector3(1, 0, 1));
            a.SetDestination(new Vector3(x, y, z));
            Frames(1);
            Assert.True(a.HasPath);
            // Destination reads back the snapped point, not the one that was asked for.
            Assert.True(Vector3.Distance(new Vector3(ex, 0, ez), a.Destination) < 1e-3f, $"{a.Destination}");
            WalkUntilArrived(a, 10f);
            Assert.True(Vector3.Distance(new Vector3(ex, 0, ez), a.Transform.Position) < 1e-3f, $"{a.Transform.Position}");
        }

        [Fact]
        public void Walks_are_the_same_every_run()
        {
            List<Vector3> Run()
            {
                // Without this the second run would also hold the floor and the agent of the
                // first. The traces are compared exactly, with no tolerance, over 120 frames, in
                // which at most 7 of the 9 units are walked.
                Runtime.Reset();
                Floor();
                var a = Agent(new Vector3(5, 0, 1.5f));
                a.SetDestination(new Vector3(5, 0, 8.5f));
                var trace = new List<Vector3>();
                for (int i = 0; i < 120; i++) { Frames(1); trace.Add(a.Transform.Position); }
                return trace;
            }
            Assert.Equal(Run(), Run());
        }

        [Fact]
        public void Area_loads_from_an_asset_named_in_a_template_and_follows_its_object()
        {
            WriteAsset("Nav/Room.navmesh.json", @"{ ""height"": 0.5, ""vertices"": [[0, 0], [4, 0], [4, 4], [0, 4]], ""polygons"": [[0, 1, 2, 3]] }");
            WriteAsset("Rooms/Room.template.json", @"{ ""name"": ""Room"", ""transform"": { ""position"": [10, 0, 0] },
                ""components"": [ { ""$type"": ""NavArea"", ""data"": { ""asset"": ""Nav/Room"" } } ] }");
            var room = SceneObject.Instantiate(Resources.Load<SceneObject>("Rooms/Room"));
            Assert.Empty(Errors);
            // The square is 4 wide and its object stands at x = 10, so it covers x from 10 to 14
            // in the world. The point nearest to (0, 0, 2) is on its left edge, at the file's
            // height of 0.5.
            Assert.True(Navigation.NearestPoint(new Vector3(0, 0, 2), out var p));
            Assert.True(Vector3.Distance(new Vector3(10, 0.5f, 2), p) < 1e-4f, $"{p}");
            // The area now covers -10 to -6, so the nearest point is on the right edge. No frame
            // is run, so the query itself must see the new position.
            room.Transform.Position = new Vector3(-10, 0, 0);
            Assert.True(Navigation.NearestPoint(new Vector3(0, 0, 2), out p));
            Assert.True(Vector3.Distance(new Vector3(-6, 0.5f, 2), p) < 1e-4f, $"{p}");
            // An inactive object takes its area out of the search, and with no other area there is
            // nothing to find.
            room.SetActive(false);
            Assert.False(Navigation.NearestPoint(new Vector3(0, 0, 2), out _));
        }

        [Theory]
        [InlineData(@"{ ""polygons"": [[0, 1, 9]], ""vertices"": [[0,0],[1,0],[1,1]] }")]
        [InlineData(@"{ ""rects"": [[0, 0, 1]] }")]
        [InlineData(@"[1, 2]")]
        [InlineData(@"{ ""polygons"": [[[0, 0], [1, 1]]] }")]
        public void Bad_area_files_are_reported_and_not_thrown(string json)
        {
            var data = NavMeshData.Parse(json, "bad");
            // The bad shapes are a vertex index past the end, a rectangle of three numbers, an
            // array as the root and a polygon of two points. Null and empty data are both
            // accepted, but an error must be logged.
            Assert.True(data == null || data.Polygons.Count == 0);
            Assert.NotEmpty(Errors);
        }

        [Fact]
        public void Agent_without_an_area_refuses_a_destination()
        {
            // Floor is not called here. The refusal shows as a false result and a warning, no path
            // is left pending, and the agent stays exactly where it was put.
            var a = Agent(new Vector3(1, 0, 1));
            Assert.False(a.SetDestination(new Vector3(3, 0, 3)));
            Assert.False(a.PathPending);
            Frames(5);
            Assert.Equal(new Vector3(1, 0, 1), a.Transform.Position);
            Assert.NotEmpty(Warnings);
        }
    }
}
