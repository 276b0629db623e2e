/*
 * Checks that ComponentCopier fills the fields of a cloned tree exactly as the plain
 * ReflectionCopier does. CompareCopies clones the same roots three times through CopyGroup, with
 * the reference passes, the compiled passes and the walking passes, and each clone gets its own
 * map from original to copy. GraphComparer then steps through a tested copy, the reference copy
 * and the original side by side, checking values, which copy a reference leads to and what is
 * shared. One test feeds it the shipped templates and scenes, the other a prototype whose probe
 * component has fields of many shapes.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;

namespace EngineTests
{
    /// <summary>A record of authored data: values, a reference into the tree, a list of its own.</summary>
    public sealed class ProbeRecord
    {
        public string label = "";
        public Transform anchor;
        public List<Vector2> points = new List<Vector2>();
        /// <summary>
        /// Readonly and filled by the initializer, so a new record already owns a list before
        /// anything is copied into it.
        /// </summary>
        public readonly List<int> marks = new List<int>();
        /// <summary>
        /// Can lead back to a record already visited; the test builds such a ring, which a copy has
        /// to finish and reproduce.
        /// </summary>
        public ProbeRecord next;
    }

    /// <summary>A value type that holds a list: its copy must not share it.</summary>
    public struct ProbeBox
    {
        public int size;
        public List<string> names;
    }

    /// <summary>Every shape of field a copy treats: references, their arrays and lists, events, authored data.</summary>
    public class CopierProbe : Behaviour
    {
        public Transform target;
        public Component outside;
        public Transform[] bones;
        /// <summary>
        /// The test puts a Transform[] in here, so the array's runtime element type differs from
        /// the declared one, and the comparer asks for the runtime type.
        /// </summary>
        public Component[] covariant;
        public List<SceneObject> parts;
        public readonly List<Transform> kept = new List<Transform>();
        [CloneCopy] public UiEvent OnHit = new UiEvent();
        public List<ProbeRecord> records;
        public ProbeRecord first;
        /// <summary>
        /// The test points this at the same list as records, so a copy that makes two lists of it
        /// fails.
        /// </summary>
        public List<ProbeRecord> sameRecords;
        public Dictionary<string, List<int>> byName;
        public HashSet<string> tags;
        public ProbeRecord[,] grid;
        public ProbeBox box;
        public ProbeBox? maybeBox;
        public int[] counts;
        /// <summary>
        /// Private but marked, while privateList below is private and unmarked. No outcome is
        /// written down here for either: the reference walk decides what a copy must hold.
        /// </summary>
        [TemplateField] List<string> hidden;
        public AnimationClip clip;
        List<int> privateList = new List<int> { 1 };

        internal void FillHidden(List<string> h) => hidden = h;
    }

    /// <summary>
    /// The field passes of a copy, compiled and as first copies walk them, against a plain reflection
    /// walk, over every template and scene the game ships and a probe of every field shape: the same
    /// values, the same references into the copied tree, and new objects exactly where the walk makes them.
    /// </summary>
    public class ComponentCopierTests : IDisposable
    {
        public ComponentCopierTests()
        {
            Runtime.Reset();
            // The first call drops any folders set before, so that Shipped can be read as it
            // stands without them. The second keeps that folder for assets and puts data and
            // temporary files in a folder of their own, with a new Guid for each test instance.
            DataFolders.Configure(null, null, null);
            var assets = DataFolders.Shipped;
            var temp = Path.Combine(Path.GetTempPath(), "copier-" + Guid.NewGuid().ToString("N"));
            DataFolders.Configure(Path.Combine(temp, "data"), assets, Path.Combine(temp, "tmp"));
        }

        public void Dispose()
        {
            Runtime.Reset();
            DataFolders.Configure(null, null, null);
        }

        public static TheoryData<string> TemplatesAndScenes()
        {
            var data = new TheoryData<string>();
            // Runs as a static data source, without the constructor's setup, so it configures the
            // folders itself. A missing folder gives no cases; sorting by ordinal and using
            // forward slashes keep the case names the same on different systems.
            DataFolders.Configure(null, null, null);
            string root = DataFolders.Shipped;
            if (Directory.Exists(root))
                foreach (var f in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
                    if (f.EndsWith(Resources.TemplateExtension, StringComparison.Ordinal) || f.EndsWith(Resources.SceneExtension, StringComparison.Ordinal))
                        data.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
            return data;
        }

        [Theory]
        [MemberData(nameof(TemplatesAndScenes))]
        public void Copies_of_shipped_content_match_the_reflection_walk(string rel)
        {
            var path = Resources.StripExtension(rel);
            // The extension decides the loader: a scene can yield several roots, a template gives
            // one, and both go on as a list so that they are copied as one group.
            var roots = rel.EndsWith(Resources.SceneExtension, StringComparison.Ordinal)
                ? Resources.LoadScene(path)
                : new[] { Resources.Load<SceneObject>(path) };
            Assert.All(roots, r => Assert.NotNull(r));
            // The count leaves out Transforms, so content with no other component fails here
            // instead of passing with nothing compared.
            Assert.True(CompareCopies(roots) > 0);
        }

        [Fact]
        public void Copies_of_every_field_shape_match_the_reflection_walk()
        {
            var proto = SceneObject.CreatePrototype("Probe");
            var child = SceneObject.CreatePrototype("Child");
            // The link is made by hand on both sides, and both are needed: the tree is walked down
            // through the children, while the child finds its parent through its own field.
            child.Transform.parent = proto.Transform;
            proto.Transform.children.Add(child.Transform);
            // Stands outside the tree being copied, so it gets no entry in the map, and references
            // to it must still lead to this same object in the copies.
            var outsider = new SceneObject("Outside").AddComponent<CopierProbe>();
            var p = (CopierProbe)proto.AddComponentDeferred(typeof(CopierProbe));
            var shared = new ProbeRecord { label = "shared", anchor = child.Transform, points = { new Vector2(1, 2) } };
            shared.marks.Add(3);
            // Closes a ring, shared to loop and back to shared. The shared record is also reached
            // through records, first and grid, and all of these must meet in a single new record.
            shared.next = new ProbeRecord { label = "loop" };
            shared.next.next = shared;
            p.target = child.Transform;
            p.outside = outsider;
            p.bones = new[] { child.Transform, null, outsider.Transform };
            p.covariant = new Transform[] { child.Transform, outsider.Transform };
            p.parts = new List<SceneObject> { child, outsider.SceneObject };
            p.kept.Add(child.Transform);
            p.records = new List<ProbeRecord> { shared, null, new ProbeRecord { label = "own", anchor = outsider.Transform } };
            p.first = shared;
            p.sameRecords = p.records;
            // The comparer that ignores case is part of what is checked: Value compares the
            // comparers of dictionaries and sets as well as their contents. The null value tests
            // an entry without a list.
            p.byName = new Dictionary<string, List<int>>(StringComparer.OrdinalIgnoreCase) { ["a"] = new List<int> { 1 }, ["b"] = null };
            p.tags = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "x", "y" };
            p.grid = new ProbeRecord[2, 2];
            p.grid[1, 0] = shared;
            p.grid[0, 1] = new ProbeRecord { label = "cell", anchor = child.Transform };
            p.box = new ProbeBox { size = 2, names = new List<string> { "n" } };
            p.maybeBox = new ProbeBox { size = 1, names = new List<string> { "m" } };
            p.counts = new[] { 4, 5 };
            p.FillHidden(new List<string> { "h" });
            p.clip = new AnimationClip("c", 1f);
            // The two probes refer across the tree in both directions, parent to child and child
            // to parent, so a reference must resolve whichever component is treated first.
            var childProbe = (CopierProbe)child.AddComponentDeferred(typeof(CopierProbe));
            childProbe.target = proto.Transform;
            childProbe.outside = p;

            // Two, for the probe on the root and the one on the child; Transforms are not counted
            // and the outsider is not in the tree.
            Assert.Equal(2, CompareCopies(new[] { proto }));
        }

        /// <summary>
        /// Copies the roots (as one group) three times: the compiled passes, the reflection walks a type's
        /// first copies use, and the reference walk; compares each of the first two with the third
        /// component by component; answers how many components.
        /// </summary>
        static int CompareCopies(IReadOnlyList<SceneObject> roots)
        {
            var (reference, referenceMap) = CopyGroup(roots, ReflectionCopier.Remap, ReflectionCopier.CopyAuthored);
            (SceneObject[], Dictionary<EngineObject, EngineObject>) compiled;
            // The switch is static, so the finally block turns it off even when a copy throws;
            // otherwise later copies would run with it on.
            ComponentCopier.CompileOnFirstUse = true;
            try { compiled = CopyGroup(roots, ComponentCopier.Remap, ComponentCopier.CopyAuthored); }
            finally { ComponentCopier.CompileOnFirstUse = false; }
            var walked = CopyGroup(roots, ComponentCopier.WalkRemap, ComponentCopier.WalkAuthored);
            int n = 0;
            foreach (var (copies, map) in new[] { compiled, walked })
            {
                var cmp = new GraphComparer(map, referenceMap);
                // Reset for each copy, so the result is the number of components in the tree and
                // not twice that.
                n = 0;
                for (int i = 0; i < roots.Count; i++)
                    n += CompareTrees(roots[i], copies[i], reference[i], cmp);
            }
            return n;
        }

        static (SceneObject[] copies, Dictionary<EngineObject, EngineObject> map) CopyGroup(IReadOnlyList<SceneObject> roots,
            Action<Component, Dictionary<EngineObject, EngineObject>> remap, Action<Component, Dictionary<EngineObject, EngineObject>> authored)
        {
            // One map serves all the roots, so a reference from one root into another finds its
            // copy. Keys are compared by reference, whatever equality the objects define.
            var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            var copies = roots.Select(r => SceneObject.CloneTree(r, map, null)).ToArray();
            // The remap pass finishes for all components before the authored pass starts on any.
            // Each loop goes over an array taken beforehand, so a pass may add to the map without
            // breaking the enumeration. Transforms get neither pass, and CompareTrees skips them
            // too.
            foreach (var c in map.Values.OfType<Component>().Where(c => c is not Transform).ToArray()) remap(c, map);
            foreach (var c in map.Values.OfType<Component>().Where(c => c is not Transform).ToArray()) authored(c, map);
            return (copies, map);
        }

        static int CompareTrees(SceneObject original, SceneObject copy, SceneObject expected, GraphComparer cmp)
        {
            int n = 0;
            Assert.Equal(original.Components.Count, copy.Components.Count);
            for (int i = 0; i < original.Components.Count; i++)
            {
                var o = original.Components[i];
                if (o is Transform) continue;
                // Components are matched by index, so a copy must keep their order. Fields
                // declared by EngineObject itself are not compared, as the walk stops at that
                // type.
                cmp.Fields(copy.Components[i], expected.Components[i], o, $"{original.Name}/{o.GetType().Name}", typeof(EngineObject));
                n++;
            }
            for (int i = 0; i < original.Transform.ChildCount; i++)
                n += CompareTrees(original.Transform.GetChild(i).SceneObject, copy.Transform.GetChild(i).SceneObject, expected.Transform.GetChild(i).SceneObject, cmp);
            return n;
        }

        /// <summary>
        /// Walks a copy beside the reference copy and the original: an engine object of the tree must be
        /// the same original's copy in both, anything the reference shares with the original must be
        /// shared, anything it made anew must be new and hold the same, with the same sharing inside.
        /// </summary>
        sealed class GraphComparer
        {
            readonly Dictionary<EngineObject, EngineObject> copyMap;
            /// <summary>
            /// The reference map turned round, from reference copy to original. With copyMap it
            /// translates between the two copies: reference copy to original to tested copy.
            /// </summary>
            readonly Dictionary<EngineObject, EngineObject> expectedOriginals = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            /// <summary>
            /// Maps each object the reference copy made anew to its counterpart in the tested copy,
            /// as first met. It lasts as long as the comparer, so sharing between components and
            /// between roots is checked too.
            /// </summary>
            readonly Dictionary<object, object> partners = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);

            public GraphComparer(Dictionary<EngineObject, EngineObject> copyMap, Dictionary<EngineObject, EngineObject> referenceMap)
            {
                this.copyMap = copyMap;
                foreach (var pair in referenceMap) expectedOriginals[pair.Value] = pair.Key;
            }

            public void Fields(object copy, object expected, object original, string where, Type stopAt)
            {
                // Goes up the base types one by one with DeclaredOnly, because GetFields on a
                // derived type leaves out the private fields of its bases. The type given as
                // stopAt is not walked.
                for (var k = expected.GetType(); k != null && k != stopAt && k != typeof(object); k = k.BaseType)
                    foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        Value(f.GetValue(copy), f.GetValue(expected), original == null ? null : f.GetValue(original), $"{where}.{f.Name}");
            }

            static object Comparer(object collection) => collection.GetType().GetProperty("Comparer")!.GetValue(collection);

            void Value(object copy, object expected, object original, string where)
            {
                if (expected == null) { Assert.True(copy == null, $"{where}: expected null, got {copy}"); return; }
                Assert.True(copy != null, $"{where}: expected {expected}, got null");
                if (expected is EngineObject eo)
                {
                    // If the reference points to its copy of the child, this finds the original
                    // child and then the tested copy's child. An object that is not in the map,
                    // such as the outsider, must be the very same object in both.
                    var want = expectedOriginals.TryGetValue(eo, out var orig) ? copyMap[orig] : eo;
                    Assert.True(ReferenceEquals(want, copy), $"{where}: expected {want} #{want.InstanceId}, got {copy} #{((EngineObject)copy).InstanceId}");
                    return;
                }
                var t = expected.GetType();
                Assert.Equal(t, copy.GetType());
                if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) { Assert.Equal(expected, copy); return; }
                // Reflection hands out a value type in a new box each time, so comparing
                // references would mean nothing here. Its fields are walked instead, and a list
                // inside a ProbeBox still goes through the sharing check.
                if (t.IsValueType) { Fields(copy, expected, original, where, typeof(ValueType)); return; }
                // A tested copy must share with the original exactly where the reference does.
                // Shared data needs no further look, since it is one and the same object.
                bool expectedShares = ReferenceEquals(expected, original);
                Assert.True(expectedShares == ReferenceEquals(copy, original), $"{where}: {(expectedShares ? "must share" : "must not share")} the original's {t.Name}");
                if (expectedShares) return;
                if (ReferenceEquals(expected, copy))
                {
                    // Only where the original's counterpart is unknown: something neither copy owns.
                    Assert.True(original == null && !CloneData.IsData(t), $"{where}: the two copies share a {t.Name}");
                    return;
                }
                // Data met a second time must lead to the same partner as before. This also ends
                // the walk on rings such as the probe's looped records.
                if (partners.TryGetValue(expected, out var partner))
                {
                    Assert.True(ReferenceEquals(partner, copy), $"{where}: data shared in the reference copy is not shared in this one");
                    return;
                }
                // Has to be stored before the contents are walked; otherwise a record that leads
                // back to itself would be entered again without end.
                partners[expected] = copy;
                switch (expected)
                {
                    // Arrays must come before IList, which they also implement, because indexing
                    // one with two dimensions through IList throws. Cast lays them out row by row:
                    // in the 2 by 2 grid, [0, 1] is element 1 and [1, 0] is element 2.
                    case Array wa:
                        {
                            var ca = (Array)copy;
                            var oa = original as Array;
                            Assert.Equal(wa.Length, ca.Length);
                            var flatW = wa.Cast<object>().ToArray();
                            var flatC = ca.Cast<object>().ToArray();
                            var flatO = oa?.Length == wa.Length ? oa.Cast<object>().ToArray() : null;
                            for (int i = 0; i < flatW.Length; i++) Value(flatC[i], flatW[i], flatO?[i], $"{where}[{i}]");
                            break;
                        }
                    case IList wl:
                        {
                            var cl = (IList)copy;
                            var ol = original as IList;
                            Assert.Equal(wl.Count, cl.Count);
                            // An original list may be missing or shorter; null is then passed as
                            // its element, which means the counterpart is unknown.
                            for (int i = 0; i < wl.Count; i++) Value(cl[i], wl[i], ol != null && i < ol.Count ? ol[i] : null, $"{where}[{i}]");
                            break;
                        }
                    case IDictionary wd:
                        {
                            var cd = (IDictionary)copy;
                            var od = original as IDictionary;
                            Assert.Equal(wd.Count, cd.Count);
                            Value(Comparer(cd), Comparer(wd), od == null ? null : Comparer(od), $"{where}.Comparer");
                            foreach (DictionaryEntry e in wd)
                            {
                                Assert.True(cd.Contains(e.Key), $"{where}: no key {e.Key}");
                                Value(cd[e.Key], e.Value, od != null && od.Contains(e.Key) ? od[e.Key] : null, $"{where}[{e.Key}]");
                            }
                            break;
                        }
                    case IEnumerable we when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(HashSet<>):
                        // A set has no index or key to match by, so the elements are compared in
                        // enumeration order with their own equality, without the sharing checks
                        // that Value makes.
                        Assert.Equal(we.Cast<object>(), ((IEnumerable)copy).Cast<object>());
                        Value(Comparer(copy), Comparer(expected), original == null ? null : Comparer(original), $"{where}.Comparer");
                        break;
                    default:
                        // Other classes, such as ProbeRecord, are compared field by field, private
                        // fields included.
                        Fields(copy, expected, original, where, typeof(object));
                        break;
                }
            }
        }
    }
}
