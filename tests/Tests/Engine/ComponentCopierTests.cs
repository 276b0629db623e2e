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
        public readonly List<int> marks = new List<int>();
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
        public Component[] covariant;
        public List<SceneObject> parts;
        public readonly List<Transform> kept = new List<Transform>();
        [CloneCopy] public UiEvent OnHit = new UiEvent();
        public List<ProbeRecord> records;
        public ProbeRecord first;
        public List<ProbeRecord> sameRecords;
        public Dictionary<string, List<int>> byName;
        public HashSet<string> tags;
        public ProbeRecord[,] grid;
        public ProbeBox box;
        public ProbeBox? maybeBox;
        public int[] counts;
        [TemplateField] List<string> hidden;
        public AnimationClip clip;
        List<int> privateList = new List<int> { 1 };

        internal void FillHidden(List<string> h) => hidden = h;
    }

    /// <summary>
    /// The compiled field passes of a copy against the same passes walked by reflection, over every
    /// template and scene the game ships and a probe of every field shape: the same values, the same
    /// references into the copied tree, and new objects exactly where reflection makes them.
    /// </summary>
    public class ComponentCopierTests : IDisposable
    {
        public ComponentCopierTests()
        {
            Runtime.Reset();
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
            var roots = rel.EndsWith(Resources.SceneExtension, StringComparison.Ordinal)
                ? Resources.LoadScene(path)
                : new[] { Resources.Load<SceneObject>(path) };
            Assert.All(roots, r => Assert.NotNull(r));
            Assert.True(CompareCopies(roots) > 0);
        }

        [Fact]
        public void Copies_of_every_field_shape_match_the_reflection_walk()
        {
            var proto = SceneObject.CreatePrototype("Probe");
            var child = SceneObject.CreatePrototype("Child");
            child.Transform.parent = proto.Transform;
            proto.Transform.children.Add(child.Transform);
            var outsider = new SceneObject("Outside").AddComponent<CopierProbe>();
            var p = (CopierProbe)proto.AddComponentDeferred(typeof(CopierProbe));
            var shared = new ProbeRecord { label = "shared", anchor = child.Transform, points = { new Vector2(1, 2) } };
            shared.marks.Add(3);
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
            var childProbe = (CopierProbe)child.AddComponentDeferred(typeof(CopierProbe));
            childProbe.target = proto.Transform;
            childProbe.outside = p;

            Assert.Equal(2, CompareCopies(new[] { proto }));
        }

        /// <summary>Copies the roots twice (as one group), runs one set of passes on each, compares every component; answers how many.</summary>
        static int CompareCopies(IReadOnlyList<SceneObject> roots)
        {
            var (compiled, compiledMap) = CopyGroup(roots, ComponentCopier.Remap, ComponentCopier.CopyAuthored);
            var (walked, walkedMap) = CopyGroup(roots, ReflectionCopier.Remap, ReflectionCopier.CopyAuthored);
            var cmp = new GraphComparer(compiledMap, walkedMap);
            int n = 0;
            for (int i = 0; i < roots.Count; i++)
                n += CompareTrees(roots[i], compiled[i], walked[i], cmp);
            return n;
        }

        static (SceneObject[] copies, Dictionary<EngineObject, EngineObject> map) CopyGroup(IReadOnlyList<SceneObject> roots,
            Action<Component, Dictionary<EngineObject, EngineObject>> remap, Action<Component, Dictionary<EngineObject, EngineObject>> authored)
        {
            var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            var copies = roots.Select(r => SceneObject.CloneTree(r, map, null)).ToArray();
            foreach (var c in map.Values.OfType<Component>().Where(c => c is not Transform).ToArray()) remap(c, map);
            foreach (var c in map.Values.OfType<Component>().Where(c => c is not Transform).ToArray()) authored(c, map);
            return (copies, map);
        }

        static int CompareTrees(SceneObject original, SceneObject compiled, SceneObject walked, GraphComparer cmp)
        {
            int n = 0;
            Assert.Equal(original.Components.Count, compiled.Components.Count);
            for (int i = 0; i < original.Components.Count; i++)
            {
                var o = original.Components[i];
                if (o is Transform) continue;
                cmp.Fields(compiled.Components[i], walked.Components[i], o, $"{original.Name}/{o.GetType().Name}", typeof(EngineObject));
                n++;
            }
            for (int i = 0; i < original.Transform.ChildCount; i++)
                n += CompareTrees(original.Transform.GetChild(i).SceneObject, compiled.Transform.GetChild(i).SceneObject, walked.Transform.GetChild(i).SceneObject, cmp);
            return n;
        }

        /// <summary>
        /// Walks the compiled copy beside the reflection copy and the original: an engine object of the tree
        /// must be the same original's copy in both, anything reflection shares with the original must be
        /// shared, anything it made anew must be new and hold the same, with the same sharing inside.
        /// </summary>
        sealed class GraphComparer
        {
            readonly Dictionary<EngineObject, EngineObject> compiledMap;
            readonly Dictionary<EngineObject, EngineObject> walkedOriginals = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            readonly Dictionary<object, object> partners = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);

            public GraphComparer(Dictionary<EngineObject, EngineObject> compiledMap, Dictionary<EngineObject, EngineObject> walkedMap)
            {
                this.compiledMap = compiledMap;
                foreach (var pair in walkedMap) walkedOriginals[pair.Value] = pair.Key;
            }

            public void Fields(object compiled, object walked, object original, string where, Type stopAt)
            {
                for (var k = walked.GetType(); k != null && k != stopAt && k != typeof(object); k = k.BaseType)
                    foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        Value(f.GetValue(compiled), f.GetValue(walked), original == null ? null : f.GetValue(original), $"{where}.{f.Name}");
            }

            static object Comparer(object collection) => collection.GetType().GetProperty("Comparer")!.GetValue(collection);

            void Value(object compiled, object walked, object original, string where)
            {
                if (walked == null) { Assert.True(compiled == null, $"{where}: expected null, got {compiled}"); return; }
                Assert.True(compiled != null, $"{where}: expected {walked}, got null");
                if (walked is EngineObject eo)
                {
                    var expected = walkedOriginals.TryGetValue(eo, out var orig) ? compiledMap[orig] : eo;
                    Assert.True(ReferenceEquals(expected, compiled), $"{where}: expected {expected} #{expected.InstanceId}, got {compiled} #{((EngineObject)compiled).InstanceId}");
                    return;
                }
                var t = walked.GetType();
                Assert.Equal(t, compiled.GetType());
                if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) { Assert.Equal(walked, compiled); return; }
                if (t.IsValueType) { Fields(compiled, walked, original, where, typeof(ValueType)); return; }
                bool walkedShares = ReferenceEquals(walked, original);
                Assert.True(walkedShares == ReferenceEquals(compiled, original), $"{where}: {(walkedShares ? "must share" : "must not share")} the original's {t.Name}");
                if (walkedShares) return;
                if (ReferenceEquals(walked, compiled))
                {
                    // Only where the original's counterpart is unknown: something neither copy owns.
                    Assert.True(original == null && !CloneData.IsData(t), $"{where}: the two copies share a {t.Name}");
                    return;
                }
                if (partners.TryGetValue(walked, out var partner))
                {
                    Assert.True(ReferenceEquals(partner, compiled), $"{where}: data shared in the reflection copy is not shared in the compiled one");
                    return;
                }
                partners[walked] = compiled;
                switch (walked)
                {
                    case Array wa:
                        {
                            var ca = (Array)compiled;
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
                            var cl = (IList)compiled;
                            var ol = original as IList;
                            Assert.Equal(wl.Count, cl.Count);
                            for (int i = 0; i < wl.Count; i++) Value(cl[i], wl[i], ol != null && i < ol.Count ? ol[i] : null, $"{where}[{i}]");
                            break;
                        }
                    case IDictionary wd:
                        {
                            var cd = (IDictionary)compiled;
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
                        Assert.Equal(we.Cast<object>(), ((IEnumerable)compiled).Cast<object>());
                        Value(Comparer(compiled), Comparer(walked), original == null ? null : Comparer(original), $"{where}.Comparer");
                        break;
                    default:
                        Fields(compiled, walked, original, where, typeof(object));
                        break;
                }
            }
        }
    }
}
