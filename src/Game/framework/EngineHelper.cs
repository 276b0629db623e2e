/*
 * Gathers stateless helpers for the scene tree and for 2D maths, plus a lookup of the machine's
 * network address and a store of named tween curves. Tree helpers walk child transforms
 * recursively or through GetComponentsInChildren and mostly answer a null object with null or by
 * doing nothing. The maths helpers depend only on their arguments, apart from the sine table,
 * which is filled once when the class initialises. Some build on others: the segment test takes
 * its rotation from the angle helper, and cosine reads the sine table. Curve lookup runs from
 * GetCurve through Get to CurveAssets, which loads the assets on demand and keeps them in a static
 * field.
 */
using MiniFramework;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Numerics;
using Engine;

namespace VORLA
{
    /// <summary>
    /// Static toolbox for scene objects and 2D geometry: child lookup, template instancing, parenting,
    /// closest points, angles, polygons, world bounds, a soft clamp, table sine and cosine, a fast
    /// square root, hue conversion, layer masks, shaders and merging mesh colliders.
    /// </summary>
    public static class EngineHelper
    {
        /// <summary>sin(i degrees) to 5 decimal places, i = 0..359.</summary>
        public static readonly float[] s_sin_values = BuildSinTable();

        /// <summary>
        /// Rounding happens in double before the cast, so entries that should be exact are: index
        /// 180 holds 0 rather than about 1.2e-16, and index 30 holds 0.5.
        /// </summary>
        static float[] BuildSinTable()
        {
            var t = new float[360];
            for (int i = 0; i < 360; i++) t[i] = (float)Math.Round(Math.Sin(i * Math.PI / 180.0), 5);
            return t;
        }

        /// <summary>One point of a polygon ring.</summary>
        public sealed class Vector2Node
        {
            public Vector2 point;
            /// <summary>
            /// OptimizePolygon links the last node back to the first, so a walk along next must
            /// stop at a remembered node and not at null.
            /// </summary>
            public Vector2Node next;
        }

        /// <summary>The bits of one 32-bit value seen as float or int.</summary>
        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit)]
        public struct FloatIntUnion
        {
            /// <summary>
            /// Both fields sit at offset 0, so writing one changes what the other reads; Sqrt
            /// relies on this to do integer arithmetic on a float's bits.
            /// </summary>
            [System.Runtime.InteropServices.FieldOffset(0)] public float f;
            [System.Runtime.InteropServices.FieldOffset(0)] public int i;
        }

        // ---- scene objects ----

        public static SceneObject FindObjectByName(SceneObject parent, string name)
        {
            // Looks one level down only and returns the first child whose name matches exactly,
            // case included.
            if (parent == null) return null;
            var t = parent.Transform;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).SceneObject.Name == name) return t.GetChild(i).SceneObject;
            return null;
        }

        /// <summary>The direct children first, then each child's subtree in child order, depth first.</summary>
        public static SceneObject FindObjectByNameInAllChildren(SceneObject parent, string name)
        {
            // The parent itself is never compared with the name, only what lies below it.
            if (parent == null) return null;
            var direct = FindObjectByName(parent, name);
            if (direct != null) return direct;
            var t = parent.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                // Each child's subtree is finished before the next child's. With children A and B,
                // a match at A/x/name is returned before one at B/y/name, and a direct child
                // called name beats both.
                var found = FindObjectByNameInAllChildren(t.GetChild(i).SceneObject, name);
                if (found != null) return found;
            }
            return null;
        }

        /// <summary>
        /// Only the first object with that name is asked for the component. If it lacks T the
        /// result is null, even when a later object of the same name has one.
        /// </summary>
        public static T FindComponent<T>(SceneObject go, string name) where T : class =>
            FindObjectByNameInAllChildren(go, name)?.GetComponent<T>();

        public static SceneObject InstantiateTemplate(string path) => InstantiateTemplate(path, null);

        /// <summary>
        /// A path that loads nothing gives null, which the overload with a pose passes on, so
        /// callers must check the result.
        /// </summary>
        public static SceneObject InstantiateTemplate(string path, Transform parent)
        {
            var original = Resources.Load<SceneObject>(path);
            if (original == null) return null;
            return SceneObject.Instantiate(original, parent);
        }

        public static SceneObject InstantiateTemplate(string path, Vector3 pos, Quaternion rotation, Transform parent)
        {
            var go = InstantiateTemplate(path, parent);
            if (go == null) return null;
            // The pose is set after parenting and through Position and Rotation, not their local
            // counterparts, so pos and rotation are not read as offsets from the parent.
            go.Transform.Position = pos;
            go.Transform.Rotation = rotation;
            return go;
        }

        public static SceneObject InstantiateDump(string path, Transform parent) => InstantiateTemplate(path, parent);

        /// <summary>
        /// Places child exactly on the parent's origin: whatever local scale, rotation and position
        /// it had are overwritten. The layer is copied only when there is a parent and
        /// layerFollowParent is set.
        /// </summary>
        public static SceneObject AddChild(SceneObject parent, SceneObject child, bool layerFollowParent)
        {
            if (child == null) return null;
            if (parent != null && layerFollowParent) child.Layer = parent.Layer;
            child.Transform.SetParent(parent?.Transform, false);
            child.Transform.LocalScale = Vector3.One;
            child.Transform.LocalRotation = Quaternion.Identity;
            child.Transform.LocalPosition = Vector3.Zero;
            return child;
        }

        /// <summary>World box of the object and its active descendants; the empty box for an inactive object.</summary>
        public static Bounds CalcGamaObjectBoundsInWorld(SceneObject go)
        {
            // This box lies at the world origin, so a caller that merges boxes has to leave
            // inactive objects out, as the child loop below does.
            if (go == null || !go.ActiveSelf) return new Bounds(Vector3.Zero, Vector3.Zero);
            Bounds local;
            Matrix4x4 toWorld = go.Transform.LocalToWorld;
            var filter = go.GetComponent<MeshFilter>();
            var skinned = go.GetComponent<SkinnedMeshRenderer>();
            if (filter != null && filter.SharedMesh != null)
            {
                // The box is recomputed on the shared mesh itself, so other users of that mesh see
                // the refreshed bounds too.
                filter.SharedMesh.RecalculateBounds();
                local = filter.SharedMesh.Bounds;
            }
            else if (skinned != null && skinned.RootBone != null && skinned.SharedMesh != null)
            {
                local = skinned.SharedMesh.Bounds;
                // A skinned mesh's box is placed by its root bone, so the bone's matrix replaces
                // that of the object.
                toWorld = skinned.RootBone.LocalToWorld;
            }
            else
            {
                // An object without a usable mesh still adds a point: the zero-size box is moved
                // to its own position, and the result stretches to include it.
                local = new Bounds(Vector3.Zero, Vector3.Zero);
            }
            var box = local.Transformed(toWorld);
            var t = go.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).SceneObject;
                // Without this test an inactive child would add its empty box at the world origin;
                // a box spanning x 10 to 12 would then grow to 0 to 12.
                if (!child.ActiveSelf) continue;
                box.Encapsulate(CalcGamaObjectBoundsInWorld(child));
            }
            return box;
        }

        /// <summary>Bit (layer index mod 32) of each name; an unknown name sets bit 31.</summary>
        public static int CalcLayer(params string[] layers)
        {
            int mask = 0;
            if (layers == null) return 0;
            foreach (var n in layers)
            {
                int l = LayerMask.NameToLayer(n);
                // The double remainder brings a negative index into 0..31: -1 becomes -1, then 31,
                // then 31. Layer 5 sets the bit with value 32, and repeated names set the same bit
                // once.
                mask |= 1 << (((l % 32) + 32) % 32);
            }
            return mask;
        }

        /// <summary>
        /// The name is resolved before anything is touched, so an unknown layer changes nothing.
        /// Only objects that carry an active, enabled renderer are moved; the others in the tree
        /// keep their layer.
        /// </summary>
        public static void SetAllRenderersLayer(SceneObject go, string layerName)
        {
            if (go == null) return;
            int layer = LayerMask.NameToLayer(layerName);
            if (layer < 0) { Log.Warning($"EngineHelper: no layer named '{layerName}'"); return; }
            foreach (var r in go.GetComponentsInChildren<Renderer>())
                if (r.IsActiveAndEnabled) r.SceneObject.Layer = layer;
        }

        /// <summary>
        /// Applies the shader to the object's renderer, then recurses through the children whether
        /// or not this object has a renderer, and without testing whether they are active.
        /// </summary>
        public static void SetShader(SceneObject go, string shader)
        {
            if (go == null) return;
            var r = go.GetComponent<Renderer>();
            if (r != null && r.SharedMaterial != null) r.Material.Shader = shader;
            var t = go.Transform;
            for (int i = 0; i < t.ChildCount; i++) SetShader(t.GetChild(i).SceneObject, shader);
        }

        /// <summary>Merges every active mesh collider of the tree into one new mesh collider on target.</summary>
        public static MeshCollider CombineMeshCollidersToTarget(SceneObject target, bool destroyRigidbody)
        {
            if (target == null) return null;
            // Vertices end up in target's local space, because the merged collider sits on target
            // and is placed by target's transform.
            var toLocal = target.Transform.WorldToLocal;
            var verts = new List<Vector3>();
            var tris = new List<int>();
            foreach (var c in target.GetComponentsInChildren<MeshCollider>())
            {
                if (!c.IsActiveAndEnabled) continue;
                var mesh = c.Mesh;
                if (mesh != null)
                {
                    // System.Numerics multiplies row vectors from the left, so this order means
                    // collider space to world first, then world to target space. Swapping the
                    // factors would misplace the vertices.
                    var m = c.Transform.LocalToWorld * toLocal;
                    // Taken before this mesh's vertices are added, so it is the index of its first
                    // one. If the first mesh has 24 vertices, index 0 of the second becomes 24.
                    int offset = verts.Count;
                    foreach (var v in mesh.VertexSpan) verts.Add(Vector3.Transform(v, m));
                    foreach (var i in mesh.Triangles) tris.Add(offset + i);
                }
                // The owner is read before the collider is destroyed, because the rigidbody lookup
                // below still needs it.
                var owner = c.SceneObject;
                // An active collider is removed even when it has no mesh; inactive or disabled
                // ones were skipped above and stay. Rigidbodies are removed only from objects
                // whose collider was removed here.
                SceneObject.DestroyImmediate(c);
                if (destroyRigidbody)
                {
                    var body = owner.GetComponent<Rigidbody>();
                    if (body != null) SceneObject.DestroyImmediate(body);
                }
            }
            var combined = new Mesh("Combined") { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
            // Added after the loop, so the new collider is not among those merged and destroyed.
            // It is created even when nothing was merged, and only its mesh is set: other settings
            // of the old colliders are not carried over.
            var result = target.AddComponent<MeshCollider>();
            result.Mesh = combined;
            return result;
        }

        // ---- geometry and numbers ----

        /// <summary>The unsigned angle between the vectors, negative unless from × to points along +z.</summary>
        public static float CalcIncludedAngle(Vector2 from, Vector2 to)
        {
            float lf = from.Length(), lt = to.Length();
            // A vector of almost no length has no direction; returning 0 also avoids dividing by
            // zero.
            if (lf < 1e-15f || lt < 1e-15f) return 0f;
            // Rounding can push the quotient just past 1 or -1, where Acos would return NaN.
            float cos = Math.Clamp(Vector2.Dot(from, to) / (lf * lt), -1f, 1f);
            float angle = MathF.Acos(cos) * 180f / MathF.PI;
            // The z part of the cross product gives the turning side. From (1,0) to (0,1) it is 1
            // and the result is 90; swapped, it is -1 and the result is -90. Exactly opposite
            // vectors have z = 0 and give -180.
            float z = from.X * to.Y - from.Y * to.X;
            return z > 0 ? angle : -angle;
        }

        /// <summary>
        /// Drops Y and measures in the XZ plane with Z as the second axis, so from +X to +Z is 90.
        /// </summary>
        public static float CalcIncludedAngle(Vector3 from, Vector3 to) =>
            CalcIncludedAngle(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));

        /// <summary>
        /// The point of the segment nearest to point: true with the perpendicular foot when the point
        /// lies beside the segment, else false with the nearer end (the second on a tie).
        /// </summary>
        public static bool ClosestPointOnLine(Vector2 linePt1, Vector2 linePt2, Vector2 point, ref Vector2 retPoint, ref float d)
        {
            // Works in a frame whose origin is linePt1 and whose x axis runs along the segment:
            // there x is the distance along it and y the distance from it.
            float angle = CalcIncludedAngle(Vector2.UnitX, linePt2 - linePt1) * MathF.PI / 180f;
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            Vector2 ToLocal(Vector2 p)
            {
                var q = p - linePt1;
                return new Vector2(q.X * cos + q.Y * sin, -q.X * sin + q.Y * cos);
            }
            var lp = ToLocal(point);
            var le = ToLocal(linePt2);
            // A foot exactly at linePt1 counts as outside, one exactly at linePt2 as inside. A
            // segment of zero length has le.X = 0, so it takes this branch too.
            if (!(lp.X > 0 && lp.X <= le.X))
            {
                float d1 = Vector2.Distance(point, linePt1), d2 = Vector2.Distance(point, linePt2);
                if (d1 < d2) { d = d1; retPoint = linePt1; }
                else { d = d2; retPoint = linePt2; }
                return false;
            }
            d = MathF.Abs(lp.Y);
            // Turns the foot (lp.X, 0) back into the caller's frame. For the segment (0,0)-(10,0)
            // and the point (4,3), this gives (4,0) with d = 3; the point (-3,4) gets false, (0,0)
            // and d = 5.
            retPoint = linePt1 + new Vector2(lp.X * cos, lp.X * sin);
            return true;
        }

        /// <summary>Even-odd rule.</summary>
        public static bool IsPointInPoly(Vector2 testPoint, IList<Vector2> poly)
        {
            if (poly == null || poly.Count == 0) return false;
            bool inside = false;
            // Starting j at the last point includes the edge that closes the ring, so the first
            // point need not be repeated at the end.
            for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            {
                var a = poly[i];
                var b = poly[j];
                // A point level with testPoint counts as above it. A corner shared by two edges is
                // therefore not counted twice where the outline passes through, and level edges
                // are skipped, which keeps the divisor below from being zero.
                if ((a.Y < testPoint.Y && b.Y >= testPoint.Y) || (b.Y < testPoint.Y && a.Y >= testPoint.Y))
                {
                    float x = a.X + (a.Y - testPoint.Y) * (b.X - a.X) / (a.Y - b.Y);
                    // Counts crossings to the left of testPoint. In the square (0,0)-(2,2), the
                    // point (1,1) passes only the edge at x = 0, so one flip leaves it inside.
                    if (testPoint.X > x) inside = !inside;
                }
            }
            return inside;
        }

        /// <summary>0 when p lies on the line through start and end; the sign tells the side.</summary>
        public static float IsPointOnLine(Vector2 p, Vector2 start, Vector2 end) =>
            (start.X - p.X) * (end.Y - p.Y) - (start.Y - p.Y) * (end.X - p.X);

        /// <summary>Where the infinite lines p1-p2 and p3-p4 meet; parallel lines give non-finite coordinates.</summary>
        public static Vector2 CalcLineIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
        {
            // Each line is written as a·x + b·y = c and the pair is solved by determinants. For
            // (0,0)-(2,2) and (0,2)-(2,0), c1 = 0, c2 = -4 and det = -8, which gives (1,1).
            float a1 = p2.Y - p1.Y, b1 = p1.X - p2.X, c1 = a1 * p1.X + b1 * p1.Y;
            float a2 = p4.Y - p3.Y, b2 = p3.X - p4.X, c2 = a2 * p3.X + b2 * p3.Y;
            float det = a1 * b2 - a2 * b1;
            return new Vector2((b2 * c1 - b1 * c2) / det, (a1 * c2 - a2 * c1) / det);
        }

        /// <summary>Drops every point whose neighbours make (nearly) a straight line through it.</summary>
        public static void OptimizePolygon(IList<Vector2> inpoints, ref List<Vector2> outpoints, float optimization)
        {
            // No input gives a null list, not an empty one.
            if (inpoints == null || inpoints.Count == 0) { outpoints = null; return; }
            var head = new Vector2Node { point = inpoints[0] };
            var last = head;
            for (int i = 1; i < inpoints.Count; i++)
            {
                var n = new Vector2Node { point = inpoints[i] };
                last.next = n;
                last = n;
            }
            last.next = head;

            var c = head;
            var stop = head;
            // Every step either unlinks a node or moves on; the bound only guards against bad input.
            long guard = (long)inpoints.Count * inpoints.Count + 8;
            while (guard-- > 0)
            {
                var n = c.next;
                var m = n.next;
                // This is twice the area of the triangle c, n, m, so optimization is compared with
                // double the area. Among (0,0), (1,0), (2,0) it is 0, and any positive threshold
                // drops the middle point.
                float area = MathF.Abs((c.point.X - n.point.X) * (m.point.Y - n.point.Y) - (c.point.Y - n.point.Y) * (m.point.X - n.point.X));
                if (area < optimization)
                {
                    // c stays where it is after a removal, so its new neighbour is tested against
                    // it next. With a positive threshold, points all on one line shrink to a
                    // single point.
                    c.next = m;
                    // Once head is unlinked it can no longer mark the end of the round, so c,
                    // which is still in the ring, takes its place as the start of the output.
                    if (n == head) { stop = c; break; }
                    continue;
                }
                c = n;
                if (c == head) { stop = head; break; }
            }
            outpoints = new List<Vector2>();
            var p = stop;
            do
            {
                outpoints.Add(p.point);
                p = p.next;
            } while (p != stop && outpoints.Count <= inpoints.Count);
        }

        /// <summary>Clamp whose overshoot runs on past a bound by at most |bufferFactor| × range, easing in.</summary>
        public static float Clamp(float value, float min, float max, float bufferFactor, float damping)
        {
            // Ordering the bounds first lets min and max come swapped; Math.Clamp throws when min
            // exceeds max.
            float c = Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
            float over = MathF.Abs(value - c);
            if (over <= 0.001f) return c;
            float range = MathF.Abs(max - min);
            // damping is the overshoot, as a share of the range, at which the full run is reached.
            // For 120 in 0..100 with factor 0.2 and damping 0.5, t = 0.4, the run is 20 × sin 36°
            // ≈ 11.76 and the result about 111.76. A zero range or damping gives infinity, which
            // Min caps at 1.
            float t = MathF.Min(1f, over / range / damping);
            if (float.IsNaN(t)) t = 1f;
            float run = MathF.Abs(bufferFactor) * range * MathF.Sin(t * MathF.PI / 2f);
            return value > c ? c + run : c - run;
        }

        public static float HighPerformanceSin(float angle)
        {
            // Takes degrees and cuts the fraction, so 30.9 reads entry 30. The remainder keeps the
            // sign of the angle and lies in -359..359; a negative one uses sin(-x) = -sin(x), so
            // both lookups stay inside the table.
            int i = (int)angle % 360;
            return i >= 0 ? s_sin_values[i] : -s_sin_values[-i];
        }

        /// <summary>
        /// Uses cos(x) = sin(x + 90): 60 reads entry 150, which is 0.5.
        /// </summary>
        public static float HighPerformanceCos(float angle) => HighPerformanceSin(angle + 90f);

        /// <summary>Bit-trick square root with one Newton step (about 0.2 % off).</summary>
        public static float Sqrt(float number)
        {
            if (number == 0f) return 0f;
            var u = new FloatIntUnion { f = number };
            // Shifting the bits roughly halves the exponent, which makes u.f a first estimate of
            // 1/√number, not of the root itself.
            u.i = 0x5F375A86 - (u.i >> 1);
            float y = u.f;
            // One Newton step towards 1/√number; multiplying by number afterwards turns that into
            // √number. For 4, y ends near 0.5 and the result near 2.
            y *= 1.5f - 0.5f * number * y * y;
            return number * y;
        }

        public static Color Hue2RGB(float hue, float alpha)
        {
            float h = MathF.Abs(hue) % 360f;
            // The remainder keeps h below 360, so sector runs 0 to 5 and f is the position inside
            // it. Hue 90 has sector 1 and f = 0.5, which gives (0.5, 1, 0).
            int sector = (int)(h / 60f);
            float f = (h - 60f * sector) / 60f;
            return sector switch
            {
                0 => new Color(1, f, 0, alpha),
                1 => new Color(1 - f, 1, 0, alpha),
                2 => new Color(0, 1, f, alpha),
                3 => new Color(0, 1 - f, 1, alpha),
                4 => new Color(f, 0, 1, alpha),
                _ => new Color(1, 0, 1 - f, alpha),
            };
        }

        public static float RGB2Hue(Color color)
        {
            float r = color.R, g = color.G, b = color.B;
            float max = MathF.Max(r, MathF.Max(g, b));
            float min = MathF.Min(r, MathF.Min(g, b));
            float diff = max - min;
            // Greys have no hue; they return 0 here, before the divisions by diff.
            if (diff == 0f) return 0f;
            // Red as the largest with more blue than green would give a negative hue, so a full
            // turn is added: (1, 0, 0.5) gives -30 + 360 = 330. Ties go to the earlier test, so
            // yellow (1, 1, 0) is handled here and gives 60.
            if (max == r) return g >= b ? 60f * (g - b) / diff : 60f * (g - b) / diff + 360f;
            if (max == g) return 60f * (b - r) / diff + 120f;
            return 60f * (r - g) / diff + 240f;
        }
    }

    /// <summary>The device's own network address.</summary>
    public static class NetWorkUtils
    {
        public enum ADDRESSFAM { IPv4 = 0, IPv6 = 1 }

        /// <summary>The last unicast address of the family over every interface; "" when none, null for IPv6 without support.</summary>
        public static string GetIP(ADDRESSFAM Addfam)
        {
            if (Addfam == ADDRESSFAM.IPv6 && !Socket.OSSupportsIPv6) return null;
            // Each match overwrites the one before, so the result depends on the order in which
            // the system lists its interfaces. If the query throws, a warning is logged and
            // whatever was found up to then is returned.
            string output = "";
            try
            {
                var family = Addfam == ADDRESSFAM.IPv4 ? AddressFamily.InterNetwork : AddressFamily.InterNetworkV6;
                foreach (var item in NetworkInterface.GetAllNetworkInterfaces())
                    foreach (var ip in item.GetIPProperties().UnicastAddresses)
                        if (ip.Address.AddressFamily == family) output = ip.Address.ToString();
            }
            catch (Exception e) { Log.Warning("NetWorkUtils.GetIP: " + e.Message); }
            return output;
        }
    }

    /// <summary>A curve of (time, value) keys, linear between keys and flat beyond the ends.</summary>
    public sealed class TweenCurve
    {
        /// <summary>
        /// Evaluate takes the first key at or after t, so times must be in ascending order.
        /// </summary>
        public float[] times = Array.Empty<float>();
        public float[] values = Array.Empty<float>();

        public float Evaluate(float t)
        {
            // Surplus entries in the longer array are ignored, and a null array counts as empty,
            // which makes the curve 0 everywhere.
            int n = Math.Min(times?.Length ?? 0, values?.Length ?? 0);
            if (n == 0) return 0f;
            if (t <= times[0]) return values[0];
            for (int i = 1; i < n; i++)
                if (t <= times[i])
                {
                    float span = times[i] - times[i - 1];
                    float k = span <= 0 ? 1f : (t - times[i - 1]) / span;
                    // With times 0, 2 and values 10, 20, t = 0.5 gives k = 0.25 and 12.5. Two keys
                    // at the same time form a step: exactly at that time the earlier value is
                    // returned, just after it the curve goes on from the later one.
                    return values[i - 1] + (values[i] - values[i - 1]) * k;
                }
            return values[n - 1];
        }
    }

    /// <summary>A named asset holding one curve (data file under "AnimationCurves").</summary>
    public sealed class TweenCurveAsset
    {
        public string name = "";
        public TweenCurve curve = new TweenCurve();
    }

    /// <summary>Named curve assets from the built-in folder "AnimationCurves".</summary>
    public static class TweenCurveUtils
    {
        public const string Folder = "AnimationCurves";
        static TweenCurveAsset[] _curveAssets;

        public static TweenCurveAsset[] CurveAssets
        {
            get
            {
                // Loads on first use and keeps the array; while the result is empty, every access
                // tries the load again.
                if (_curveAssets.IsEmpty()) _curveAssets = Resources.LoadAll<TweenCurveAsset>(Folder);
                return _curveAssets;
            }
        }

        /// <summary>
        /// Scans in load order and returns the first asset whose name matches exactly, so a later
        /// duplicate is not reached.
        /// </summary>
        public static TweenCurveAsset Get(string name)
        {
            var all = CurveAssets;
            if (all.IsEmpty()) return null;
            foreach (var a in all)
                if (a != null && a.name == name) return a;
            return null;
        }

        /// <summary>
        /// An unknown name gives null rather than a flat curve, so callers must check before
        /// calling Evaluate.
        /// </summary>
        public static TweenCurve GetCurve(string name) => Get(name)?.curve;
    }
}
