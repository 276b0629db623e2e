/*
 * Builds, searches, copies and destroys the tree of objects that scenes hold. Each object owns a
 * component list, and its Transform carries the parent and child links that activity, lookup and
 * destruction follow. Copying runs in fixed stages: clone the tree while filling a map from source
 * to copy, finish the clones through that map, place the copy under a parent or in a scene, then
 * wake it. Hooks can change the tree as they run, so the loops that call them walk snapshots of
 * components and children.
 */
using System.Reflection;

namespace Engine
{
    /// <summary>
    /// A node of a scene: name, active flag, layer, tag, a transform with ordered children and components.
    /// Prototypes (loaded templates) belong to no scene and run no hooks; instantiating one makes a live copy.
    /// </summary>
    public sealed class SceneObject : EngineObject
    {
        string name;
        bool activeSelf = true;
        /// <summary>
        /// Set by the constructor and cleared by CloneTree, which is how a copy of a template
        /// becomes live.
        /// </summary>
        internal bool prototype;
        /// <summary>
        /// Meaningful on a root only: CloneTree leaves it null on nested copies, and the Scene
        /// property reads it from the root.
        /// </summary>
        internal Scene scene;
        /// <summary>
        /// The Transform sits at index 0, put there by the constructor. A component being destroyed
        /// stays listed, flagged as destroyed, while its hook runs, so lookups test that flag.
        /// </summary>
        internal readonly List<Component> components = new List<Component>();

        public Transform Transform { get; }
        public int Layer { get; set; }
        public string Tag { get; set; } = "Untagged";

        public string Name
        {
            get => name;
            set => name = value ?? "";
        }

        public bool ActiveSelf => activeSelf;
        /// <summary>
        /// Climbs to the root, so one inactive ancestor makes the whole subtree inactive. The
        /// prototype flag counts only at the root: a child inside a template reads as inactive
        /// because its root is a prototype.
        /// </summary>
        public bool ActiveInHierarchy => !destroyed && activeSelf && (Transform.Parent == null ? !prototype : Transform.Parent.SceneObject.ActiveInHierarchy);
        public bool IsPrototype => prototype;
        public Scene Scene => Transform.Parent == null ? scene : Transform.Root.SceneObject.scene;

        /// <summary>A live object in the active scene.</summary>
        public SceneObject(string name = "Object") : this(name, false) { }

        /// <summary>
        /// With prototype true the object joins no scene, which CloneTree also relies on to build a
        /// copy unseen before it is placed.
        /// </summary>
        SceneObject(string name, bool prototype)
        {
            this.name = name ?? "";
            this.prototype = prototype;
            Transform = new Transform(this);
            components.Add(Transform);
            // Marked as woken by hand, so WakeTree passes over the transform.
            Transform.woken = true;
            if (!prototype)
            {
                scene = SceneManager.ActiveSceneForNewObjects;
                scene?.AddRoot(this);
            }
        }

        /// <summary>An object outside every scene, for templates; its components do not run.</summary>
        public static SceneObject CreatePrototype(string name) => new SceneObject(name, true);

        // ---- activity ----

        public void SetActive(bool value)
        {
            if (destroyed || activeSelf == value) return;
            // Hooks depend on the effective state, not the flag alone. Under an inactive parent
            // both readings are false, so the flag is stored and nothing runs; the new value takes
            // effect when the parent is activated.
            bool before = ActiveInHierarchy;
            activeSelf = value;
            bool after = ActiveInHierarchy;
            if (before != after) PropagateActive(after);
        }

        /// <summary>
        /// Carries a change of effective state down the subtree. A child whose own flag is off was
        /// inactive before and stays so, so its branch is skipped.
        /// </summary>
        internal void PropagateActive(bool nowActive)
        {
            if (prototype) return;
            if (nowActive)
            {
                // Activation goes from parent to child, so an object's own components are told
                // before those of its children; deactivation below uses the reverse order.
                foreach (var c in components.ToArray())
                    if (!c.destroyed) c.HierarchyActivated();
                foreach (var child in Transform.ChildrenSnapshot())
                    if (child.SceneObject.activeSelf) child.SceneObject.PropagateActive(true);
            }
            else
            {
                foreach (var child in Transform.ChildrenSnapshot())
                    if (child.SceneObject.activeSelf) child.SceneObject.PropagateActive(false);
                foreach (var c in components.ToArray())
                    if (!c.destroyed) c.HierarchyDeactivated();
            }
        }

        // ---- components ----

        public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T), new T());

        /// <summary>
        /// A null or abstract type, or one that is not a component, is logged and gives null.
        /// Asking for a Transform returns the existing one, since an object has a single transform.
        /// </summary>
        public Component AddComponent(Type type)
        {
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            {
                Log.Error($"Cannot add component of type {type?.Name}");
                return null;
            }
            if (type == typeof(Transform)) return Transform;
            // Passing true lets a type with a non-public parameterless constructor be created as
            // well.
            var c = (Component)Activator.CreateInstance(type, true);
            return AddComponent(type, c);
        }

        /// <summary>
        /// Shared end of both public overloads. The owner is set and the component listed before
        /// Wake, so a hook can already reach its object and find itself there. On an inactive
        /// object or in a template it is added without waking.
        /// </summary>
        Component AddComponent(Type type, Component c)
        {
            if (destroyed) return null;
            c.owner = this;
            components.Add(c);
            if (!prototype && ActiveInHierarchy) c.Wake();
            return c;
        }

        /// <summary>Adds a component without waking it (template loading sets fields first).</summary>
        internal Component AddComponentDeferred(Type type)
        {
            // Does none of AddComponent's type checks, so the caller must pass a concrete
            // component type. The component stays unwoken until something like WakeTree reaches
            // it.
            var c = (Component)Activator.CreateInstance(type, true);
            c.owner = this;
            components.Add(c);
            return c;
        }

        public T GetComponent<T>() where T : class
        {
            // List order decides between several matches, so the component added first wins. T may
            // be an interface, as the test is a plain type match.
            foreach (var c in components)
                if (!c.destroyed && c is T t) return t;
            return null;
        }

        public Component GetComponent(Type type)
        {
            foreach (var c in components)
                if (!c.destroyed && type.IsInstanceOfType(c)) return c;
            return null;
        }

        public T[] GetComponents<T>() where T : class
        {
            var list = new List<T>();
            foreach (var c in components)
                if (!c.destroyed && c is T t) list.Add(t);
            return list.ToArray();
        }

        /// <summary>
        /// A live view of the list, not a copy: adding or removing a component while enumerating it
        /// throws. GetComponents returns a separate array instead.
        /// </summary>
        public IReadOnlyList<Component> Components => components;

        /// <summary>
        /// Searches depth first, the object itself before its children, and returns at the first
        /// match. A prototype is let through although it never counts as active, so templates can
        /// be searched too.
        /// </summary>
        public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
        {
            if (!includeInactive && !ActiveInHierarchy && !prototype) return null;
            var own = GetComponent<T>();
            if (own != null) return own;
            foreach (var child in Transform.children)
            {
                var so = child.SceneObject;
                if (!includeInactive && !so.activeSelf) continue;
                var found = so.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
            return null;
        }

        public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        {
            var list = new List<T>();
            CollectInChildren(list, includeInactive, true);
            return list.ToArray();
        }

        /// <summary>The same into a list of the caller's (appended), for per-frame callers.</summary>
        internal void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class =>
            CollectInChildren(into, includeInactive, true);

        void CollectInChildren<T>(List<T> list, bool includeInactive, bool isRoot) where T : class
        {
            // The starting object is tested against its whole ancestry, or passes as a prototype.
            // Below it the own flag is enough, because the recursion got there only through
            // objects that passed.
            if (!includeInactive && !(isRoot ? ActiveInHierarchy || prototype : activeSelf)) return;
            foreach (var c in components)
                if (!c.destroyed && c is T t) list.Add(t);
            foreach (var child in Transform.children)
                child.SceneObject.CollectInChildren(list, includeInactive, false);
        }

        public T GetComponentInParent<T>() where T : class
        {
            // Starts at the object itself and ignores activity, so a component on an inactive
            // ancestor is found too.
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<T>();
                if (c != null) return c;
            }
            return null;
        }

        // ---- hierarchy helpers ----

        /// <summary>Finds a descendant by slash path ("Game/Daddy"); names may hold spaces and "@".</summary>
        public SceneObject Find(string path) => Transform.Find(path)?.SceneObject;

        /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
        public static SceneObject FindByName(string name)
        {
            // AllRoots gives kept objects before those of the active scene, so a kept object wins
            // when both hold the same name.
            foreach (var root in SceneManager.AllRoots())
            {
                var f = FindActiveNamed(root.Transform, name);
                if (f != null) return f.SceneObject;
            }
            return null;
        }

        static Transform FindActiveNamed(Transform t, string name)
        {
            // Leaving here drops the whole branch, since nothing below an inactive object can be
            // active. Otherwise the object is tested before its children, in child order.
            if (!t.SceneObject.ActiveInHierarchy) return null;
            if (t.SceneObject.Name == name) return t;
            foreach (var c in t.children)
            {
                var f = FindActiveNamed(c, name);
                if (f != null) return f;
            }
            return null;
        }

        /// <summary>
        /// Tests activity on each match rather than pruning branches, so inactive subtrees are
        /// walked but add nothing. The result is empty, not null, when nothing matches.
        /// </summary>
        public static SceneObject[] FindAllWithTag(string tag)
        {
            var list = new List<SceneObject>();
            foreach (var root in SceneManager.AllRoots())
                foreach (var t in root.Transform.SelfAndDescendants())
                    if (t.SceneObject.Tag == tag && t.SceneObject.ActiveInHierarchy) list.Add(t.SceneObject);
            return list.ToArray();
        }

        /// <summary>
        /// Collects all matches before taking the first, so it costs a full walk of the loaded
        /// scenes; null when there are none.
        /// </summary>
        public static SceneObject FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

        /// <summary>The first component of type T on active objects of the loaded scenes.</summary>
        public static T FindComponent<T>(bool includeInactive = false) where T : class
        {
            foreach (var root in SceneManager.AllRoots())
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
            return null;
        }

        /// <summary>
        /// Gathers per root, kept objects first, then the active scene. An inactive root adds
        /// nothing unless includeInactive is set.
        /// </summary>
        public static T[] FindComponents<T>(bool includeInactive = false) where T : class
        {
            var list = new List<T>();
            foreach (var root in SceneManager.AllRoots())
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
            return list.ToArray();
        }

        // ---- destruction ----

        /// <summary>Destroys the object (and its children) at the end of the frame.</summary>
        public static void Destroy(EngineObject o, float delay = 0f)
        {
            if (!IsAlive(o)) return;
            // Refused because the object reaches its parent and children through its transform,
            // which goes only together with the object.
            if (o is Engine.Transform) { Log.Error("A transform cannot be destroyed on its own"); return; }
            if (delay > 0) { Runtime.DestroyLater(o, delay); return; }
            Runtime.QueueDestroy(o);
        }

        public static void DestroyImmediate(EngineObject o)
        {
            if (!IsAlive(o)) return;
            switch (o)
            {
                case SceneObject so: so.DestroyNow(); break;
                // Has to stand before the Component case, which a Transform would match as well.
                case Engine.Transform: Log.Error("A transform cannot be destroyed on its own"); break;
                case Component c: c.owner?.RemoveComponentNow(c); break;
            }
        }

        /// <summary>
        /// The flag is set before the hook, so a nested call for the same component returns at once
        /// and lookups already skip it. It leaves the list only afterwards.
        /// </summary>
        internal void RemoveComponentNow(Component c)
        {
            if (c.destroyed) return;
            c.destroyed = true;
            c.DestroyedNow();
            components.Remove(c);
        }

        /// <summary>
        /// Destroys children before the object's own components. Each child removes itself from its
        /// parent's list, hence the snapshot.
        /// </summary>
        internal void DestroyNow()
        {
            if (destroyed) return;
            foreach (var child in Transform.ChildrenSnapshot()) child.SceneObject.DestroyNow();
            // Hooks see the object still present; then it reads as gone.
            foreach (var c in components.ToArray())
            {
                if (c is Engine.Transform || c.destroyed) continue;
                // Flagged before its hook, so the component is not torn down a second time if the
                // hook leads back here.
                c.destroyed = true;
                c.DestroyedNow();
            }
            destroyed = true;
            Transform.destroyed = true;
            // A nested object leaves its parent's list, a root leaves its scene. During a scene
            // load TakeRoots has already emptied the scene, so RemoveRoot finds nothing and skips
            // the list search.
            if (Transform.Parent != null) Transform.Parent.children.Remove(Transform);
            else scene?.RemoveRoot(this);
        }

        /// <summary>Keeps a top-level object alive across scene loads.</summary>
        public static void KeepAcrossLoads(SceneObject o)
        {
            if (!IsAlive(o)) return;
            // Works on the root, so passing a nested object keeps its whole tree. Templates are
            // ignored, as they belong to no scene.
            var root = o.Transform.Root.SceneObject;
            if (root.prototype) return;
            root.scene?.RemoveRoot(root);
            root.scene = SceneManager.KeptScene;
            root.scene.AddRoot(root);
        }

        // ---- instantiation ----

        /// <summary>A live copy of original (prototype or live object) in the active scene; hooks wake inside this call.</summary>
        public static SceneObject Instantiate(SceneObject original, Transform parent = null, bool worldPositionStays = false)
        {
            // Order matters from here on: the clones are finished and placed before WakeTree, so
            // hooks see remapped references, the final parent and the scene.
            if (!IsAlive(original)) { Log.Error("Instantiate: the original is missing"); return null; }
            var map = new Dictionary<EngineObject, EngineObject>(MapSize(original), ReferenceEqualityComparer.Instance);
            var copy = CloneTree(original, map, null);
            FinishClones(map);
            // Attach: to the parent, or as a root of the active scene.
            copy.Transform.CopyLocalFrom(original.Transform);
            // Without a parent the local pose is used as it stands. Take an original at local x 2
            // under a parent at x 5, with no rotation or scaling: as a root the copy lands at 2,
            // under a new parent at x 10 at 12, and with worldPositionStays at 7. That flag
            // restores position and rotation, not scale, and has no effect without a parent.
            if (parent != null)
            {
                copy.scene = null;
                copy.Transform.SetParentInternal(parent, false);
                if (worldPositionStays)
                {
                    copy.Transform.Position = original.Transform.Position;
                    copy.Transform.Rotation = original.Transform.Rotation;
                }
            }
            else
            {
                copy.scene = SceneManager.ActiveSceneForNewObjects;
                copy.scene?.AddRoot(copy);
            }
            if (StartupTrace.Enabled) StartupTrace.CopiedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            if (copy.ActiveInHierarchy) copy.WakeTree();
            return copy;
        }

        /// <summary>
        /// Live copies of several top-level originals made as one (a scene's roots): references between
        /// them point at the copies, and every copy is in the scene before any of them wakes.
        /// </summary>
        internal static SceneObject[] InstantiateGroup(IReadOnlyList<SceneObject> originals)
        {
            int size = 0;
            foreach (var o in originals) if (IsAlive(o)) size += MapSize(o);
            // One map for the whole group is what lets a reference from one root to another find
            // its copy. The originals must be distinct, since a repeated one would replace its
            // earlier entry.
            var map = new Dictionary<EngineObject, EngineObject>(size, ReferenceEqualityComparer.Instance);
            var copies = new SceneObject[originals.Count];
            // A dead original leaves null at its index, so copies and originals stay aligned for
            // the loops below.
            for (int i = 0; i < copies.Length; i++)
                if (IsAlive(originals[i])) copies[i] = CloneTree(originals[i], map, null);
            FinishClones(map);
            for (int i = 0; i < copies.Length; i++)
            {
                if (copies[i] == null) continue;
                copies[i].Transform.CopyLocalFrom(originals[i].Transform);
                copies[i].scene = SceneManager.ActiveSceneForNewObjects;
                copies[i].scene?.AddRoot(copies[i]);
            }
            // Waking needs its own loop: done inside the one above, an early hook could look for a
            // root not yet in the scene.
            foreach (var c in copies)
                if (c != null && c.ActiveInHierarchy) c.WakeTree();
            return copies;
        }

        /// <summary>
        /// Runs after all trees are cloned, because a reference may point to an object cloned
        /// later. Each pass covers the whole map before the next begins, so OnCloned sees every
        /// copy remapped and with its own data. The map is being enumerated, so the calls must not
        /// add entries to it.
        /// </summary>
        static void FinishClones(Dictionary<EngineObject, EngineObject> map)
        {
            foreach (var pair in map)
                if (pair.Value is Component nc && !(nc is Engine.Transform))
                    ComponentCopier.Remap(nc, map);
            // Authored lists and records are the template's data: each copy gets its own.
            foreach (var pair in map)
                if (pair.Value is Component nc3 && !(nc3 is Engine.Transform))
                    ComponentCopier.CopyAuthored(nc3, map);
            // Transforms are included here, unlike in the two passes above. The key cast holds
            // because CloneTree stores a component copy only under its source component.
            foreach (var pair in map)
                if (pair.Value is Component nc2) nc2.OnCloned((Component)pair.Key);
        }

        public static T Instantiate<T>(T original, Transform parent = null) where T : Component
        {
            if (!IsAlive(original)) return null;
            var so = Instantiate(original.SceneObject, parent);
            if (so == null) return null;
            // CloneTree adds components in source order, so the copy's counterpart has the same
            // index. This picks the right one when an object holds several of type T, where
            // GetComponent would give the first. The fallback serves when the index no longer
            // fits, as after a wake hook removed components.
            int index = original.SceneObject.components.IndexOf(original);
            return index >= 0 && index < so.components.Count ? so.components[index] as T : so.GetComponent<T>();
        }

        /// <summary>Wakes every component of an active subtree that has not woken yet, parents first.</summary>
        internal void WakeTree()
        {
            // Checked again at each level, as a parent's hook may have switched this object off.
            // Components already woken by an earlier hook are skipped through their woken flag.
            if (!ActiveInHierarchy) return;
            foreach (var c in components.ToArray())
                if (!c.woken && !c.destroyed) c.Wake();
            foreach (var child in Transform.ChildrenSnapshot())
                child.SceneObject.WakeTree();
        }

        /// <summary>Entries a copy of the tree puts in the map: each object and each of its components.</summary>
        static int MapSize(SceneObject src)
        {
            // The transform is part of the component count. An object with 3 components and one
            // child with 2 gives (1 + 3) + (1 + 2) = 7, enough for the map never to grow while
            // cloning.
            int n = 1 + src.components.Count;
            foreach (var child in src.Transform.children) n += MapSize(child.SceneObject);
            return n;
        }

        /// <summary>
        /// Copies structure and components, records each pair in the map, and wakes nothing. With a
        /// null parent the result is left detached and without its local pose, which the caller
        /// must set.
        /// </summary>
        internal static SceneObject CloneTree(SceneObject src, Dictionary<EngineObject, EngineObject> map, Transform parent)
        {
            // Built as a prototype so that the constructor does not add it to the active scene;
            // the flag is cleared just below.
            var copy = new SceneObject(src.name, true) { Layer = src.Layer, Tag = src.Tag };
            // Lists at their final size: one array each rather than a run of growing ones.
            if (src.components.Count > copy.components.Capacity) copy.components.Capacity = src.components.Count;
            if (src.Transform.children.Count > 0) copy.Transform.children.Capacity = src.Transform.children.Count;
            copy.prototype = false;
            copy.activeSelf = src.activeSelf;
            copy.scene = null;
            map[src] = copy;
            map[src.Transform] = copy.Transform;
            if (parent != null)
            {
                // Linked directly on both sides, appending in source order, so the children of the
                // copy keep their order.
                copy.Transform.parent = parent;
                parent.children.Add(copy.Transform);
                copy.Transform.CopyLocalFrom(src.Transform);
            }
            foreach (var c in src.components)
            {
                if (c is Engine.Transform || c.destroyed) continue;
                var nc = c.CloneFor(copy);
                // Added straight to the list, not through AddComponent, which could wake it before
                // its references are remapped.
                copy.components.Add(nc);
                map[c] = nc;
            }
            foreach (var child in src.Transform.children)
                CloneTree(child.SceneObject, map, copy.Transform);
            return copy;
        }

        /// <summary>
        /// Reflection results per component type, filled on first use and read or written only
        /// under its own lock.
        /// </summary>
        static readonly Dictionary<Type, FieldInfo[]> refFields = new Dictionary<Type, FieldInfo[]>();

        /// <summary>The fields a copy remaps: engine objects, arrays and lists of them, and [CloneCopy] values.</summary>
        internal static FieldInfo[] ReferenceFields(Type t)
        {
            // The returned array is the cached one, shared by later callers, so it must not be
            // modified.
            lock (refFields)
            {
                if (refFields.TryGetValue(t, out var f)) return f;
                var list = new List<FieldInfo>();
                // Climbs the base types one by one because reflection on a derived type does not
                // return private fields of its bases. It stops before Component, so fields
                // declared there, or higher up, are not listed.
                for (var k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
                    foreach (var fi in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        var ft = fi.FieldType;
                        if (typeof(EngineObject).IsAssignableFrom(ft) || IsEngineObjectCollection(ft) || fi.GetCustomAttribute<CloneCopyAttribute>() != null)
                            list.Add(fi);
                    }
                return refFields[t] = list.ToArray();
            }
        }

        /// <summary>
        /// Accepts arrays and exactly List&lt;&gt;, one level deep: SceneObject[] and
        /// List&lt;Transform&gt; pass, while SceneObject[][], a dictionary or a class derived from
        /// List&lt;&gt; do not.
        /// </summary>
        static bool IsEngineObjectCollection(Type ft)
        {
            if (ft.IsArray) return typeof(EngineObject).IsAssignableFrom(ft.GetElementType());
            if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                return typeof(EngineObject).IsAssignableFrom(ft.GetGenericArguments()[0]);
            return false;
        }

        public override string ToString() => $"SceneObject({name})";
    }

    /// <summary>Marks a field whose value a clone must copy (via ICloneable) rather than share.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class CloneCopyAttribute : Attribute { }
}
