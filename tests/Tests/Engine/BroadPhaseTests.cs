/*
 * Checks the broad phase at two levels. BroadPhaseTests turns named layouts into lists of boxes,
 * feeds them to BroadPhase and compares the packed pairs with those of a double loop that applies
 * the same role rule and the same Within test. BroadPhaseStepTests builds a scene twice from the
 * same code, steps it once with Physics.ExhaustivePairs set and once with it clear, and compares
 * the two text traces line by line. Random input comes from fixed seeds, so a failing case repeats
 * exactly. Layouts and scenes sit in dictionaries whose keys are the theory data; the tests look
 * the builders up by key.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace EngineTests
{
    /// <summary>
    /// The broad phase must hand on exactly the pairs an all-pairs check finds, in index order: the grid
    /// only decides which boxes are compared, never which pairs come out.
    /// </summary>
    public sealed class BroadPhaseTests
    {
        /// <summary>
        /// Holds the arguments of one BroadPhase.Add call outside the broad phase, so one list can
        /// go to the double loop and to several searches. An item's index in its list is the index
        /// that appears in the pairs.
        /// </summary>
        readonly record struct Item(Vector3 Min, Vector3 Max, BroadPhase.Role Role);

        /// <summary>
        /// Takes the centre and the edge of a cube: Box(0, 0, 0, 1, Still) spans -0.5 to 0.5 on
        /// each axis.
        /// </summary>
        static Item Box(float x, float y, float z, float size, BroadPhase.Role role) =>
            new(new Vector3(x, y, z) - new Vector3(size * 0.5f), new Vector3(x, y, z) + new Vector3(size * 0.5f), role);

        static Item Box(Vector3 center, Vector3 size, BroadPhase.Role role) => new(center - size * 0.5f, center + size * 0.5f, role);

        const BroadPhase.Role Out = BroadPhase.Role.Out, Still = BroadPhase.Role.Still, Mover = BroadPhase.Role.Mover;

        /// <summary>A flat square grid; every moverEvery-th box has a mover lifted above it (1: the grid itself moves).</summary>
        static List<Item> Grid(int n, float spacing, float size, int moverEvery, float moverLift)
        {
            var list = new List<Item>();
            // Rounded up so that n boxes fit into side rows: 900 gives 30, and box 31 then lands
            // in column 1 of row 1.
            int side = (int)MathF.Ceiling(MathF.Sqrt(n));
            for (int i = 0; i < n; i++)
            {
                float x = i % side * spacing, z = i / side * spacing;
                list.Add(Box(x, 0f, z, size, moverEvery == 1 ? Mover : Still));
                // A lifted mover follows its still box directly, so still and moving indexes are
                // interleaved. The test for more than 1 must come first: the layout without movers
                // passes 0, and a remainder by 0 would throw.
                if (moverEvery > 1 && i % moverEvery == 0) list.Add(Box(x, moverLift, z, size, Mover));
            }
            return list;
        }

        static List<Item> Random(int seed, int n, float spread, float minSize, float maxSize, double moverShare)
        {
            // The draws run in a fixed order: three for the centre, three for the size, one for
            // the role. Adding or reordering a draw changes all the boxes that follow and so each
            // layout built from a seed.
            var rng = new System.Random(seed);
            var list = new List<Item>();
            for (int i = 0; i < n; i++)
            {
                var c = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * spread;
                var s = new Vector3(minSize) + new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * (maxSize - minSize);
                double r = rng.NextDouble();
                // One draw splits three ways: with a moverShare of 0.3, about 30 in 100 are
                // movers, 65 still and 5 out. A share of 0 gives no movers, because the draw is
                // not below 0.
                list.Add(Box(c, s, r < moverShare ? Mover : r < 0.95 ? Still : Out));
            }
            return list;
        }

        /// <summary>
        /// Build is a function, so a test makes its own list when it runs and may use it up without
        /// touching another's. Margin goes to both the search and the double loop.
        /// </summary>
        static readonly Dictionary<string, (Func<List<Item>> Build, float Margin)> layouts = new()
        {
            ["flat grid, one in ten moving"] = (() => Grid(900, 1.1f, 1f, 10, 1.005f), 0.01f),
            ["flat grid, neighbours exactly at the margin"] = (() => Grid(400, 1.25f, 1f, 3, 1.25f), 0.25f),
            ["flat grid, all moving"] = (() => Grid(400, 1f, 1f, 1, 0f), 0.01f),
            ["flat grid, nothing moving"] = (() => Grid(400, 1f, 1f, 0, 0f), 0.01f),
            ["stacked columns touching face to face"] = (() =>
            {
                // Columns stand 0.5 apart with boxes 0.4 wide, which leaves a gap of 0.1, ten
                // times the margin. The pairs therefore come from within a column, where the step
                // in height equals the box size and faces meet up to float rounding.
                var list = new List<Item>();
                for (int col = 0; col < 6; col++)
                    for (int h = 0; h < 12; h++)
                        list.Add(Box(col * 0.5f, h * 0.4f, 0f, 0.4f, h == 0 ? Still : Mover));
                return list;
            }, 0.01f),
            ["overlapping heap of movers"] = (() => Random(3, 300, 1.5f, 0.2f, 0.6f, 0.9), 0.01f),
            ["large floor and wall, small movers"] = (() =>
            {
                // The same floor is added at index 0 and again after the small boxes, at index
                // 302, so a very large box turns up both as the lower and as the higher index of
                // its pairs.
                var list = new List<Item> { Box(Vector3.Zero, new Vector3(200, 1, 200), Still), Box(new Vector3(50, 10, 0), new Vector3(1, 20, 200), Still) };
                list.AddRange(Random(4, 300, 100f, 0.05f, 0.3f, 0.5));
                list.Add(Box(Vector3.Zero, new Vector3(200, 1, 200), Still));
                return list;
            }, 0.01f),
            ["large mover among small still boxes"] = (() =>
            {
                // With a mover share of 0 the two boxes added below are the sole movers. Inserting
                // the large one at 150 gives it still partners with lower and with higher indexes.
                var list = Random(5, 400, 20f, 0.1f, 0.5f, 0.0);
                list.Insert(150, Box(new Vector3(10, 10, 10), new Vector3(30, 2, 30), Mover));
                list.Add(Box(new Vector3(5, 5, 5), new Vector3(0.2f), Mover));
                return list;
            }, 0.01f),
            ["sizes from a hundredth to a hundred"] = (() => Random(6, 500, 50f, 0.01f, 100f, 0.3), 0.05f),
            ["zero-size points"] = (() =>
            {
                var list = new List<Item>();
                // Size 0 makes Min equal Max. Neighbouring points lie 0.01 apart, the same
                // distance as the margin, so rounding decides many of these pairs and both sides
                // must round alike.
                for (int i = 0; i < 200; i++) list.Add(Box(i % 10 * 0.01f, 0f, i / 10 * 0.01f, 0f, i % 4 == 0 ? Mover : Still));
                return list;
            }, 0.01f),
            ["far from the origin"] = (() =>
            {
                var list = Random(7, 200, 0.1f, 0.001f, 0.01f, 0.4);
                // Near 2e5 neighbouring floats are 1/64 apart, more than the largest box size of
                // 0.01, so along x the shifted Min and Max fall on the same value or on adjacent
                // ones.
                for (int i = 0; i < list.Count; i++) list[i] = list[i] with { Min = list[i].Min + new Vector3(2e5f, -3e5f, 1e5f), Max = list[i].Max + new Vector3(2e5f, -3e5f, 1e5f) };
                return list;
            }, 0.001f),
            ["infinite and not-a-number bounds"] = (() =>
            {
                var list = Random(8, 120, 10f, 0.2f, 1f, 0.4);
                // The inserts go in at rising positions, so these boxes keep indexes 10, 40, 70
                // and 80. What an infinite or not-a-number bound pairs with is settled by Within,
                // which the double loop calls on the same values.
                list.Insert(10, new Item(new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity), Still));
                list.Insert(40, new Item(new Vector3(float.NegativeInfinity, 0, 0), new Vector3(float.PositiveInfinity, 1, 1), Mover));
                list.Insert(70, new Item(new Vector3(float.NaN), new Vector3(float.NaN), Mover));
                list.Insert(80, new Item(new Vector3(1, float.NaN, 1), new Vector3(2, 2, 2), Still));
                return list;
            }, 0.01f),
            ["shrinking margin"] = (() => Random(9, 300, 8f, 0.2f, 1f, 0.3), -0.1f),
            ["random mix, seed 10"] = (() => Random(10, 800, 30f, 0.1f, 2f, 0.2), 0.02f),
            ["random mix, seed 11"] = (() => Random(11, 800, 10f, 0.05f, 3f, 0.5), 0.1f),
        };

        public static IEnumerable<object[]> Layouts => layouts.Keys.Select(k => new object[] { k });

        static List<long> BruteForce(List<Item> items, float margin)
        {
            // Because i rises first and then j, with the lower index in the upper 32 bits, the
            // list comes out in rising numeric order without a sort. The pair (2,5) packs to 2 *
            // 4294967296 + 5 = 8589934597.
            var pairs = new List<long>();
            for (int i = 0; i < items.Count; i++)
                for (int j = i + 1; j < items.Count; j++)
                {
                    var a = items[i]; var b = items[j];
                    // A pair needs at least one mover and no box that is out: mover with still or
                    // mover with mover counts, still with still does not, however close they are.
                    if (a.Role == Out || b.Role == Out || (a.Role != Mover && b.Role != Mover)) continue;
                    if (BroadPhase.Within(a.Min, a.Max, b.Min, b.Max, margin)) pairs.Add(((long)i << 32) | (uint)j);
                }
            return pairs;
        }

        static List<long> Found(BroadPhase broad, List<Item> items, float margin)
        {
            // Boxes are numbered by the order of Add, so an instance that already served another
            // scene has to be cleared before the new list goes in, or the pairs would not match
            // the list's indexes.
            broad.Clear();
            foreach (var it in items) broad.Add(it.Min, it.Max, it.Role);
            broad.FindPairs(margin);
            return broad.Pairs.ToArray().ToList();
        }

        /// <summary>
        /// Shows at most the first twelve pairs, which keeps the message readable when a whole
        /// layout goes wrong.
        /// </summary>
        static string Describe(IEnumerable<long> pairs) =>
            string.Join(" ", pairs.Take(12).Select(p => $"({BroadPhase.First(p)},{BroadPhase.Second(p)})"));

        static void AssertSamePairs(List<long> expected, List<long> actual, string layout)
        {
            // Except works on sets: it ignores order and repeats, so [5, 5] against [5] shows
            // nothing missing and nothing extra. It serves to name the wrong pairs; the Equal
            // below catches a repeated or misplaced one.
            var missing = expected.Except(actual).ToList();
            var extra = actual.Except(expected).ToList();
            Assert.True(missing.Count == 0 && extra.Count == 0,
                $"{layout}: {missing.Count} pairs missing: {Describe(missing)}; {extra.Count} extra: {Describe(extra)}");
            // Same set; the order (and no pair twice) is what the solver relies on.
            Assert.Equal(expected, actual);
        }

        [Theory]
        [MemberData(nameof(Layouts))]
        public void FindsExactlyThePairsOfAnAllPairsCheck(string layout)
        {
            var (build, margin) = layouts[layout];
            var items = build();
            var expected = BruteForce(items, margin);
            // A fresh broad phase, and one that worked on a larger scene before (its buffers reused).
            AssertSamePairs(expected, Found(new BroadPhase(), items, margin), layout);
            var used = new BroadPhase();
            Found(used, Random(99, 1500, 40f, 0.1f, 3f, 0.5), 0.05f);
            AssertSamePairs(expected, Found(used, items, margin), layout + " (reused)");
            // Without this a layout that yields no pairs would pass by comparing two empty lists.
            // The one exception is recognised by the words in its key, so renaming that key means
            // changing this test too.
            Assert.True(layout.Contains("nothing moving") || expected.Count > 0, $"{layout}: the layout has no pairs to find");
        }

        [Fact]
        public void BoxesMovedAddedAndRemovedBetweenSearches()
        {
            // One instance serves all twelve rounds, so whatever it keeps between searches meets
            // boxes that have moved, changed role or shifted to another index.
            var broad = new BroadPhase();
            var items = Random(20, 400, 12f, 0.2f, 1.2f, 0.3);
            var rng = new System.Random(21);
            for (int round = 0; round < 12; round++)
            {
                AssertSamePairs(BruteForce(items, 0.01f), Found(broad, items, 0.01f), $"round {round}");
                // Move some, turn some still boxes into movers and back, drop some, add some.
                for (int i = 0; i < items.Count; i++)
                {
                    // One draw picks the change: below 0.2 the box moves by up to 1 on each axis,
                    // from there to 0.25 its role flips, otherwise it stays. The flip turns an out
                    // box into a mover as well.
                    double r = rng.NextDouble();
                    var it = items[i];
                    if (r < 0.2)
                    {
                        var d = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 2f;
                        items[i] = it with { Min = it.Min + d, Max = it.Max + d };
                    }
                    else if (r < 0.25) items[i] = it with { Role = it.Role == Mover ? Still : Mover };
                }
                // The start stays at least 61 below the count, so 40 items can be removed from it.
                // The count holds up: 400 - 40 + 30 = 390 after the first round, 390 again after
                // the second, and growing from then on.
                items.RemoveRange(rng.Next(items.Count - 60), 40);
                items.AddRange(Random(100 + round, 30 + round * 10, 12f, 0.05f, 2.5f, 0.5));
            }
        }

        [Fact]
        public void AllPairsReferenceTakesEveryPairWithAMover()
        {
            var broad = new BroadPhase();
            var items = new List<Item> { Box(0, 0, 0, 1, Still), Box(100, 0, 0, 1, Mover), Box(0, 0, 0, 1, Out), Box(-50, 0, 0, 1, Still), Box(7, 7, 7, 1, Mover) };
            foreach (var it in items) broad.Add(it.Min, it.Max, it.Role);
            // No margin is passed and distance plays no part: box 1 lies 100 away and still pairs
            // with box 0. Of the ten pairs of five boxes, the out box 2 takes away four and the
            // two still boxes 0 and 3 one more, which leaves five.
            broad.FindAllPairs();
            Assert.Equal(new[] { (0, 1), (0, 4), (1, 3), (1, 4), (3, 4) }, broad.Pairs.ToArray().Select(p => (BroadPhase.First(p), BroadPhase.Second(p))));
        }
    }

    /// <summary>
    /// The step with the broad phase against the step handed every pair: the same bodies in the same
    /// places, bit for bit, and the same contact notifications in the same order, over scenes that move,
    /// grow and shrink while they run.
    /// </summary>
    public sealed class BroadPhaseStepTests : EngineTestBase
    {
        const float Step = 1f / 60f;

        public BroadPhaseStepTests() => Physics.EnsureRegistered();

        sealed class Recorder : Behaviour, ICollisionHandler, ITriggerHandler
        {
            /// <summary>
            /// Scene.Add sets this after the component exists, so Note tolerates null until then.
            /// The recorders of a scene share one builder, and the text therefore keeps the order
            /// of notifications across objects.
            /// </summary>
            public StringBuilder Log;
            void Note(string what, Collider other) => Log?.Append(Name).Append(' ').Append(what).Append(' ').Append(other is null ? "-" : other.Name).Append('\n');
            public void CollisionEnter(Collision c) => Note("enter", c.Collider);
            public void CollisionStay(Collision c) => Note("stay", c.Collider);
            public void CollisionExit(Collision c) => Note("exit", c.Collider);
            public void TriggerEnter(Collider other) => Note("trigger enter", other);
            public void TriggerStay(Collider other) => Note("trigger stay", other);
            public void TriggerExit(Collider other) => Note("trigger exit", other);
        }

        /// <summary>A scene: builds its objects, then changes them before a given step.</summary>
        sealed class Scene
        {
            /// <summary>
            /// Both lists keep the order of adding, and the scenes' change functions pick objects
            /// by index. Destroyed objects stay in the lists so that later indexes do not shift.
            /// </summary>
            public readonly List<SceneObject> Objects = new();
            public readonly List<Rigidbody> Bodies = new();
            public StringBuilder Log = new();
            int serial;

            public T Add<T>(Vector3 pos, Vector3 size, bool body, bool trigger = false, Vector3? euler = null) where T : Collider, new()
            {
                // The name is the first letter of the collider type and a running number, such as
                // B0 or S1. Each run uses a new Scene, so the numbers restart and the names in
                // both traces agree.
                var o = new SceneObject($"{typeof(T).Name[0]}{serial++}");
                o.Transform.Position = pos;
                if (euler is Vector3 e) o.Transform.EulerAngles = e;
                var c = o.AddComponent<T>();
                // The size is read by shape: a box takes all three edges, a sphere takes X as its
                // diameter, and a capsule takes X as its diameter and Y as its height. Z has no
                // effect on a capsule, and scenes pass 0 there.
                switch (c)
                {
                    case BoxCollider b: b.Size = size; break;
                    case SphereCollider s: s.Radius = size.X * 0.5f; break;
                    case CapsuleCollider cap: cap.Radius = size.X * 0.5f; cap.Height = size.Y; break;
                }
                c.IsTrigger = trigger;
                o.AddComponent<Recorder>().Log = Log;
                Objects.Add(o);
                if (body) Bodies.Add(o.AddComponent<Rigidbody>());
                return c;
            }

            public string State()
            {
                var sb = new StringBuilder();
                foreach (var b in Bodies)
                {
                    // Bodies destroyed by a change function are still listed, so they are passed
                    // over here.
                    if (b is null || !b) continue;
                    var p = b.Position; var v = b.Velocity; var q = b.Rotation;
                    sb.Append(b.Name).Append(' ')
                      .Append(Bits(p.X)).Append(Bits(p.Y)).Append(Bits(p.Z))
                      .Append(Bits(v.X)).Append(Bits(v.Y)).Append(Bits(v.Z))
                      .Append(Bits(q.X)).Append(Bits(q.Y)).Append(Bits(q.Z)).Append(Bits(q.W)).Append('\n');
                }
                return sb.ToString();
            }

            /// <summary>
            /// Writes the float's raw bits as eight hex digits, so 1 becomes 3f800000. Values that
            /// differ in the last bit, or 0 and -0, give different text, which rounded decimals
            /// could hide.
            /// </summary>
            static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture) + " ";
        }

        /// <summary>
        /// Change is null for scenes that just run on. Otherwise it is called before each step with
        /// the step number, in both runs, so it must depend on nothing but the scene and that
        /// number.
        /// </summary>
        static readonly Dictionary<string, (Action<Scene> Build, Action<Scene, int> Change)> scenes = new()
        {
            ["bodies dropped onto a grid of boxes"] = (s =>
            {
                for (int i = 0; i < 100; i++) s.Add<BoxCollider>(new Vector3(i % 10 * 1.1f, 0, i / 10 * 1.1f), Vector3.One, false);
                for (int i = 0; i < 100; i += 7) s.Add<BoxCollider>(new Vector3(i % 10 * 1.1f + 0.3f, 1.5f + i * 0.01f, i / 10 * 1.1f), new Vector3(0.6f), true);
            }, null),
            ["a tower of bodies on a floor"] = (s =>
            {
                s.Add<BoxCollider>(Vector3.Zero, new Vector3(10, 0.2f, 10), false);
                // The first body's underside is at 0.35 - 0.25 = 0.1, the top of the floor. The
                // others start 0.02 clear of the one below and lean 0.02 further along x.
                for (int h = 0; h < 8; h++) s.Add<BoxCollider>(new Vector3(0.02f * h, 0.35f + h * 0.52f, 0), new Vector3(0.5f), true);
            }, null),
            ["bodies started inside each other"] = (s =>
            {
                s.Add<BoxCollider>(Vector3.Zero, new Vector3(6, 0.2f, 6), false);
                for (int i = 0; i < 24; i++)
                    s.Add<SphereCollider>(new Vector3(i % 3 * 0.05f, 0.5f + i * 0.03f, i / 3 % 2 * 0.05f), new Vector3(0.4f), true);
                for (int i = 0; i < 6; i++) s.Add<BoxCollider>(new Vector3(0.1f * i, 0.6f, 0), new Vector3(0.5f), true);
            }, null),
            ["triggers still and on bodies"] = (s =>
            {
                s.Add<BoxCollider>(Vector3.Zero, new Vector3(8, 0.2f, 8), false);
                s.Add<BoxCollider>(new Vector3(0, 1.5f, 0), new Vector3(3, 0.5f, 3), false, trigger: true);
                // This is the first object added with a body, so it is Bodies[0], the one the
                // change function throws at step 30. Objects[3], moved at step 50, is the still
                // trigger box added next.
                s.Add<SphereCollider>(new Vector3(2, 0.6f, 0), new Vector3(1.2f), true, trigger: true).GetComponent<Rigidbody>().UseGravity = false;
                s.Add<BoxCollider>(new Vector3(-2, 0.5f, 2), new Vector3(1f), false, trigger: true);
                for (int i = 0; i < 10; i++) s.Add<CapsuleCollider>(new Vector3(i * 0.4f - 2f, 3f + i * 0.2f, 0.1f * i), new Vector3(0.3f, 0.8f, 0), true);
            }, (s, step) =>
            {
                if (step == 30) s.Bodies[0].Velocity = new Vector3(-3f, 0, 0);
                if (step == 50) s.Objects[3].Transform.Position = new Vector3(0, 0.4f, 0);
            }),
            ["a push carries a body into the next one along x"] = (s =>
            {
                // The first two overlap; pushed apart, the middle one reaches the third within the same pass.
                for (int i = 0; i < 3; i++)
                    s.Add<BoxCollider>(new Vector3(i == 0 ? 0f : i == 1 ? 0.9f : 1.94f, 1f, 0), Vector3.One, true).GetComponent<Rigidbody>().UseGravity = false;
            }, null),
            ["kinematic pusher and a body put to sleep"] = (s =>
            {
                s.Add<BoxCollider>(Vector3.Zero, new Vector3(10, 0.2f, 10), false);
                s.Add<BoxCollider>(new Vector3(-3, 0.6f, 0), new Vector3(0.5f, 1f, 3f), true).GetComponent<Rigidbody>().IsKinematic = true;
                for (int i = 0; i < 12; i++) s.Add<BoxCollider>(new Vector3(-2f + i % 4 * 0.45f, 0.35f + i / 4 * 0.45f, i % 3 * 0.3f - 0.3f), new Vector3(0.4f), true);
            }, (s, step) =>
            {
                // The pusher is the first body added, so Bodies[5] below is the fifth of the
                // twelve boxes. Moving 0.06 a step at 60 steps a second makes 3.6 units a second.
                var pusher = s.Bodies[0];
                pusher.MovePosition(pusher.Position + new Vector3(0.06f, 0, 0));
                // The object is switched off here as a whole and comes back at step 60, so it
                // leaves the simulation for 40 steps and returns among bodies that have moved on.
                if (step == 20) s.Bodies[5].SceneObject.SetActive(false);
                if (step == 60) s.Bodies[5].SceneObject.SetActive(true);
            }),
            ["large floor, small shapes, fast throws"] = (s =>
            {
                s.Add<BoxCollider>(Vector3.Zero, new Vector3(100, 0.5f, 100), false);
                s.Add<BoxCollider>(new Vector3(3, 1, 0), new Vector3(0.2f, 2f, 8f), false, euler: new Vector3(0, 30, 0));
                for (int i = 0; i < 20; i++)
                {
                    var c = i % 3 == 0 ? (Collider)s.Add<SphereCollider>(new Vector3(i * 0.3f - 3f, 1f, 0), new Vector3(0.1f), true)
                          : i % 3 == 1 ? s.Add<BoxCollider>(new Vector3(i * 0.3f - 3f, 1.2f, 0.5f), new Vector3(0.15f), true, euler: new Vector3(i * 7, i * 11, 0))
                          : s.Add<CapsuleCollider>(new Vector3(i * 0.3f - 3f, 1.4f, -0.5f), new Vector3(0.1f, 0.4f, 0), true);
                    // At 60 steps a second a speed of 12 covers 0.2 units a step, more than the
                    // 0.1 to 0.15 width of these shapes; the last one, at 31, covers over 0.5.
                    c.GetComponent<Rigidbody>().Velocity = new Vector3(12f + i, -5f, i % 2 == 0 ? 3f : -3f);
                    c.Bounciness = i % 4 * 0.2f;
                }
            }, null),
            ["colliders moved, added and removed while running"] = (s =>
            {
                s.Add<BoxCollider>(Vector3.Zero, new Vector3(12, 0.2f, 12), false);
                for (int i = 0; i < 30; i++) s.Add<BoxCollider>(new Vector3(i % 6 - 2.5f, 0.3f, i / 6 - 2.5f), new Vector3(0.5f), false);
                for (int i = 0; i < 10; i++) s.Add<SphereCollider>(new Vector3(i % 5 - 2f, 2f, i / 5 - 0.5f), new Vector3(0.4f), true);
            }, (s, step) =>
            {
                // Still boxes slide under the bodies, new bodies rain in, some objects go.
                for (int i = 1; i <= 30; i += 5) s.Objects[i].Transform.Position += new Vector3(0.05f, 0, 0);
                if (step % 10 == 5) s.Add<BoxCollider>(new Vector3(step % 7 - 3f, 2.5f, step % 5 - 2f), new Vector3(0.45f), true);
                // Objects[3] is one of the still boxes, but the sliding loop above visits 1, 6, 11
                // and so on up to 26, so it does not meet the destroyed one in later steps.
                if (step == 40) { SceneObject.DestroyImmediate(s.Objects[3]); SceneObject.DestroyImmediate(s.Bodies[2].SceneObject); }
                if (step == 55) s.Add<BoxCollider>(new Vector3(0, 1f, 0), new Vector3(3f, 0.2f, 3f), false);
            }),
        };

        public static IEnumerable<object[]> Scenes => scenes.Keys.Select(k => new object[] { k });

        static string Run(string name, bool everyPair, int steps)
        {
            Runtime.Reset();
            Physics.AutoSimulate = false;
            // The switch is static, so it is set for this run and cleared again before returning;
            // the scene is then built afresh, since stepping changes its objects.
            Physics.ExhaustivePairs = everyPair;
            var (build, change) = scenes[name];
            var s = new Scene();
            build(s);
            var trace = new StringBuilder();
            for (int step = 0; step < steps; step++)
            {
                // The change comes before the log is cleared, so the trace of a step holds what
                // Simulate reports and not what a change itself may have logged.
                change?.Invoke(s, step);
                s.Log.Clear();
                Physics.Simulate(Step);
                trace.Append("step ").Append(step).Append('\n').Append(s.State()).Append(s.Log);
            }
            Physics.ExhaustivePairs = false;
            return trace.ToString();
        }

        [Theory]
        [MemberData(nameof(Scenes))]
        public void StepsAsWhenEveryPairIsChecked(string scene)
        {
            string reference = Run(scene, everyPair: true, steps: 90);
            string found = Run(scene, everyPair: false, steps: 90);
            // Makes sure the scene brings about at least one contact or trigger; two traces
            // without any would say little about the pairs.
            Assert.Contains("enter", reference);
            if (found == reference) return;
            // Finds the first line that differs, since later ones tend to follow from it. When one
            // trace is the beginning of the other the index runs past the shorter one, hence the
            // empty text in the message.
            var a = reference.Split('\n'); var b = found.Split('\n');
            int line = 0;
            while (line < a.Length && line < b.Length && a[line] == b[line]) line++;
            Assert.Fail($"{scene}: differs at line {line}: every pair '{(line < a.Length ? a[line] : "")}', broad phase '{(line < b.Length ? b[line] : "")}'");
        }
    }
}
