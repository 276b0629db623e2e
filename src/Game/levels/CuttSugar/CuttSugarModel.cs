using System.Numerics;
using System.Text.RegularExpressions;
using Engine;

namespace TheGame
{
    /// <summary>
    /// The carving path of a sugar disc: the path nodes in travel order and the toothpick that walks
    /// them (both in the local space of "MovePath"). Also the authoring helpers that keep the nodes
    /// sorted and can smooth them into a curve.
    /// </summary>
    public class CuttSugarModel : Behaviour
    {
        public const string SmokePath = "TVX120_Candy10_smoke";

        /// <summary>The path nodes in travel order.</summary>
        public SceneObject[] m_Nodes = Array.Empty<SceneObject>();
        /// <summary>The toothpick.</summary>
        public SceneObject tranYaQian;
        public CuttSugarPoint[] allNodePoint = Array.Empty<CuttSugarPoint>();
        public Animator yaQianAni;
        public SceneObject moveEffectGo;
        public Color m_Color = Color.Green;
        public int m_CurvePrecision = 3;
        public string yaQianAniStr = "Idle";

        protected override void OnWake()
        {
            if (tranYaQian == null)
            {
                Log.Error("CuttSugarModel: no toothpick");
                return;
            }
            yaQianAni = tranYaQian.GetComponent<Animator>();
            moveEffectGo = tranYaQian.Transform.Find(SmokePath)?.SceneObject;
            if (moveEffectGo != null) moveEffectGo.SetActive(false);
            else Log.Error($"CuttSugarModel: no child [{SmokePath}] on the toothpick");
        }

        /// <summary>Back to the start: the model in place, the nodes' components read, the toothpick on the first node.</summary>
        public void ResetData()
        {
            Transform.LocalPosition = Vector3.Zero;
            var nodes = m_Nodes ?? Array.Empty<SceneObject>();
            allNodePoint = new CuttSugarPoint[nodes.Length];
            for (int i = 0; i < nodes.Length; i++)
                allNodePoint[i] = nodes[i] != null ? nodes[i].GetComponent<CuttSugarPoint>() : null;
            if (nodes.Length > 0 && nodes[0] != null && tranYaQian != null)
                tranYaQian.Transform.LocalPosition = nodes[0].Transform.LocalPosition;
            PlayYaQianAni("Idle");
        }

        /// <summary>Sets a toothpick trigger ("Idle", "Man", "Kuai") unless it is the one set last.</summary>
        public void PlayYaQianAni(string aniStr)
        {
            if (aniStr == yaQianAniStr) return;
            if (yaQianAni != null && !string.IsNullOrEmpty(yaQianAniStr)) yaQianAni.ResetTrigger(yaQianAniStr);
            yaQianAniStr = aniStr;
            if (yaQianAni != null) yaQianAni.SetTrigger(aniStr);
        }

        public void ShowOrHideMoveEffect(bool isShow)
        {
            if (moveEffectGo != null) moveEffectGo.SetActive(isShow);
        }

        // ---- authoring helpers (not used in play) ----

        static readonly Regex Digits = new Regex(@"\d+", RegexOptions.CultureInvariant);

        static int NodeNumber(string name)
        {
            var m = Digits.Match(name ?? "");
            return m.Success && int.TryParse(m.Value, System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
        }

        /// <summary>Sorts the children by the first number in their names, matches the sibling order and stores them as the nodes.</summary>
        public void InitPath()
        {
            var children = new List<Transform>();
            for (int i = 0; i < Transform.ChildCount; i++) children.Add(Transform.GetChild(i));
            var sorted = children.OrderBy(c => NodeNumber(c.SceneObject.Name)).ToList();
            for (int i = 0; i < sorted.Count; i++) sorted[i].SetSiblingIndex(i);
            m_Nodes = sorted.Select(c => c.SceneObject).ToArray();
        }

        /// <summary>World positions of the nodes.</summary>
        public Vector3[] GetPath() =>
            (m_Nodes ?? Array.Empty<SceneObject>()).Where(n => n != null).Select(n => n.Transform.Position).ToArray();

        /// <summary>Replaces the nodes by the points of a curve through them, renamed "ndoe_0", "ndoe_1", ...</summary>
        public void CreatCurve()
        {
            InitPath();
            var curve = GetCurved(GetPath(), m_CurvePrecision);
            foreach (var old in m_Nodes) if (old != null) SceneObject.DestroyImmediate(old);
            var toLocal = Matrix4x4.Invert(Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
            foreach (var p in curve)
            {
                var node = new SceneObject("node");
                node.Transform.SetParent(Transform, false);
                node.Transform.LocalPosition = Vector3.Transform(p, toLocal);
                node.AddComponent<CuttSugarPoint>();
            }
            RenameAllNode();
            InitPath();
        }

        public void RenameAllNode()
        {
            for (int i = 0; i < Transform.ChildCount; i++)
                Transform.GetChild(i).SceneObject.Name = "ndoe_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Samples a Catmull-Rom curve through the points: the list padded at the front with its second
        /// point and at the back with its last, then precision × n + 1 samples (n the padded length).
        /// </summary>
        public static Vector3[] GetCurved(Vector3[] waypoints, int curvePrecision)
        {
            if (waypoints == null || waypoints.Length < 2 || curvePrecision <= 0) return waypoints ?? Array.Empty<Vector3>();
            var padded = new List<Vector3> { waypoints[1] };
            padded.AddRange(waypoints);
            padded.Add(waypoints[^1]);
            var pts = padded.ToArray();
            int steps = curvePrecision * pts.Length;
            var outp = new Vector3[steps + 1];
            for (int i = 0; i <= steps; i++) outp[i] = GetPoint(pts, i / (float)steps);
            return outp;
        }

        /// <summary>Uniform Catmull-Rom over the sections of the list (needs at least four points).</summary>
        public static Vector3 GetPoint(Vector3[] points, float t)
        {
            int n = points.Length;
            if (n < 4) return n > 0 ? points[Math.Clamp((int)(t * (n - 1)), 0, n - 1)] : Vector3.Zero;
            int sections = n - 3;
            int cur = Math.Min((int)MathF.Floor(t * sections), sections - 1);
            float u = t * sections - cur;
            var a = points[cur];
            var b = points[cur + 1];
            var c = points[cur + 2];
            var d = points[cur + 3];
            return 0.5f * ((-a + 3f * b - 3f * c + d) * (u * u * u)
                           + (2f * a - 5f * b + 4f * c - d) * (u * u)
                           + (-a + c) * u
                           + 2f * b);
        }

        /// <summary>Empty: no editor icon here.</summary>
        public void AssignIcon() { }
    }

    /// <summary>One node of a sugar path: the piece that breaks off and the piece of the shape kept when it is reached.</summary>
    public class CuttSugarPoint : Behaviour
    {
        public SceneObject cutdownPice;
        public SceneObject finishRightPice;

        /// <summary>The node's name with the "CutPice_" and "RightPice_" prefixes matching its pieces.</summary>
        public static string NameFor(string name, bool cut, bool right)
        {
            string n = name ?? "";
            bool changed = true;
            while (changed)
            {
                changed = false;
                if (n.StartsWith("CutPice_", StringComparison.Ordinal)) { n = n.Substring(8); changed = true; }
                if (n.StartsWith("RightPice_", StringComparison.Ordinal)) { n = n.Substring(10); changed = true; }
            }
            if (right) n = "RightPice_" + n;
            if (cut) n = "CutPice_" + n;
            return n;
        }

        /// <summary>Keeps the node's name prefixes in step with its pieces (authoring only).</summary>
        public void RefreshName() => SceneObject.Name = NameFor(SceneObject.Name, cutdownPice != null, finishRightPice != null);
    }
}
