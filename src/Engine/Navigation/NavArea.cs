using System.Numerics;

namespace Engine
{
    /// <summary>
    /// A walkable area in the scene: the polygons of <see cref="Data"/> (an asset, "*.navmesh.json") and
    /// of <see cref="Polygons"/> (written inline), in this object's space. Every enabled area takes part;
    /// areas whose edges touch join into one.
    /// </summary>
    public sealed class NavArea : Behaviour
    {
        /// <summary>An authored area asset (template: {"asset": "Nav/House"}).</summary>
        public NavMeshData Data;
        /// <summary>Polygons written on the component itself.</summary>
        public List<NavPolygon> Polygons = new List<NavPolygon>();
        /// <summary>Added to the height of every corner.</summary>
        public float Height;

        internal int editVersion;

        /// <summary>Call after changing the polygons at run time so paths see the change.</summary>
        public void MarkChanged() => editVersion++;

        protected override void OnEnabled() => Navigation.Add(this);
        protected override void OnDisabled() => Navigation.Remove(this);
        protected override void OnDestroyed() => Navigation.Remove(this);

        internal IEnumerable<NavPolygon> AllPolygons()
        {
            if (Data != null) foreach (var p in Data.Polygons) if (p != null) yield return p;
            if (Polygons != null) foreach (var p in Polygons) if (p != null) yield return p;
        }

        internal int PolygonCount => (Data?.Polygons.Count ?? 0) + (Polygons?.Count ?? 0);
    }

    /// <summary>Queries over the enabled walkable areas, and the frame step of the agents.</summary>
    public static class Navigation
    {
        static readonly List<NavArea> areas = new List<NavArea>();
        static readonly List<NavAgent> agents = new List<NavAgent>();
        static readonly StepBuffer<NavAgent> stepBuffer = new StepBuffer<NavAgent>();
        static NavGraph graph;
        static List<(NavArea area, Matrix4x4 m, int count, int version)> signature = new List<(NavArea, Matrix4x4, int, int)>();
        static bool registered;

        static Navigation() => EnsureRegistered();

        internal static void EnsureRegistered()
        {
            if (registered) return;
            registered = true;
            // After physics (order 0), before the behaviours update.
            Runtime.AddSystem(FramePhase.PreUpdate, 10, Step);
            Runtime.Resetting += () => { areas.Clear(); agents.Clear(); graph = null; signature.Clear(); };
        }

        internal static void Add(NavArea a) { if (!areas.Contains(a)) { areas.Add(a); graph = null; } }
        internal static void Remove(NavArea a) { if (areas.Remove(a)) graph = null; }
        internal static void Add(NavAgent a) { if (!agents.Contains(a)) agents.Add(a); }
        internal static void Remove(NavAgent a) => agents.Remove(a);

        /// <summary>True when some enabled area has at least one triangle.</summary>
        public static bool HasArea => !Graph.IsEmpty;

        internal static NavGraph Graph
        {
            get
            {
                if (graph != null && Unchanged()) return graph;
                var g = new NavGraph();
                signature = new List<(NavArea, Matrix4x4, int, int)>();
                foreach (var a in areas)
                {
                    if (!EngineObject.IsAlive(a) || a.Transform == null) continue;
                    var m = a.Transform.LocalToWorld;
                    signature.Add((a, m, a.PolygonCount, a.editVersion));
                    var up = new Vector3(0, a.Height, 0);
                    foreach (var p in a.AllPolygons())
                        if (p.Points != null && p.Points.Length >= 3)
                            g.AddPolygon(p.Points.Select(x => Vector3.Transform(x + up, m)).ToArray());
                }
                g.Link();
                return graph = g;
            }
        }

        static bool Unchanged()
        {
            int live = 0;
            foreach (var a in areas) if (EngineObject.IsAlive(a) && a.Transform != null) live++;
            if (live != signature.Count) return false;
            foreach (var (a, m, count, version) in signature)
                if (!EngineObject.IsAlive(a) || a.Transform == null || a.Transform.LocalToWorld != m || a.PolygonCount != count || a.editVersion != version) return false;
            return true;
        }

        /// <summary>The point of the walkable area nearest to position; false when there is no area.</summary>
        public static bool NearestPoint(Vector3 position, out Vector3 point)
        {
            var g = Graph;
            return g.Nearest(position, out point) >= 0;
        }

        /// <summary>True when position lies over the area (in XZ) within maxHeight of its surface.</summary>
        public static bool IsOnArea(Vector3 position, float maxHeight = 0.5f)
        {
            var g = Graph;
            int t = g.Locate(position);
            return t >= 0 && g.Nearest(position, out var p) >= 0 && MathF.Abs(p.Y - position.Y) <= maxHeight;
        }

        /// <summary>
        /// The corners of the shortest path over the area from start to end (both snapped onto it). False
        /// when there is no area; complete is false when end cannot be reached and the path stops nearest to it.
        /// </summary>
        public static bool FindPath(Vector3 start, Vector3 end, List<Vector3> corners, out bool complete)
        {
            complete = false;
            if (corners == null) return false;
            return Graph.FindPath(start, end, corners, out complete);
        }

        static void Step()
        {
            float dt = Time.Delta;
            var list = stepBuffer.Take(agents, out int count);
            bool dead = false;
            for (int i = 0; i < count; i++)
            {
                var a = list[i];
                if (a.IsDestroyed) { dead = true; continue; }
                if (!a.IsActiveAndEnabled) continue;
                try { a.Step(dt); }
                catch (Exception e) { Runtime.ReportException(e, a); }
            }
            stepBuffer.Release(list, count);
            if (dead) agents.RemoveAll(a => a.IsDestroyed);
        }
    }
}
