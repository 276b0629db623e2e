/*
 * Cuts walkable polygons into triangles, links those that share a stretch of edge, and answers
 * point and path queries on the result. The calls have an order: AddPolygon for every polygon,
 * then Link once, then the queries, because Link adds portals without clearing earlier ones.
 * FindPath snaps both ends with Nearest, lets Search pick a chain of portals, and gives that chain
 * to Funnel, which writes the corners. Containment, linking and turning are decided in the XZ
 * plane; height is interpolated afterwards and serves to tell stacked floors apart.
 */
using System.Numerics;

namespace Engine
{
    /// <summary>
    /// Triangles of every enabled walkable area in world space, joined where their edges overlap (so
    /// separately authored polygons that touch along an edge connect), with point location, nearest
    /// point and path search (A* over triangles, then the funnel pass for the shortest corridor path).
    /// </summary>
    internal sealed class NavGraph
    {
        /// <summary>Edges join only when their heights at the overlap differ by less than this.</summary>
        const float StepHeight = 0.3f;
        /// <summary>
        /// Slack in world units: the shortest edge Overlap accepts, and the margin around the boxes
        /// in Locate.
        /// </summary>
        const float Eps = 1e-4f;

        /// <summary>
        /// A crossing into triangle To, an index into Tris. P and Q are stored in the same order
        /// for both directions, so they say nothing about left or right; Funnel sorts that out.
        /// </summary>
        internal struct Portal { public int To; public Vector3 P, Q; }

        /// <summary>
        /// Corners may wind either way. Min and Max bound the triangle in plan, so their Y holds
        /// world Z.
        /// </summary>
        internal sealed class Tri
        {
            public Vector3 A, B, C;
            public Vector3 Centroid;
            public Vector2 Min, Max;
            public readonly List<Portal> Links = new List<Portal>();
        }

        /// <summary>
        /// A triangle's position here is its identity in Portal.To and in the arrays of Search, so
        /// the order must not change after Link.
        /// </summary>
        internal readonly List<Tri> Tris = new List<Tri>();

        public bool IsEmpty => Tris.Count == 0;

        /// <summary>
        /// Fans out from the first corner: four corners give (0, 1, 2) and (0, 2, 3). This covers
        /// the right ground only for convex polygons.
        /// </summary>
        public void AddPolygon(IReadOnlyList<Vector3> pts)
        {
            for (int i = 1; i + 1 < pts.Count; i++) AddTriangle(pts[0], pts[i], pts[i + 1]);
        }

        void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
        {
            // The cross product is twice the area seen from above, so slivers and vertical faces
            // are dropped. HeightAt divides by the same value.
            if (MathF.Abs(Cross(XZ(b) - XZ(a), XZ(c) - XZ(a))) < 1e-8f) return;
            var t = new Tri { A = a, B = b, C = c, Centroid = (a + b + c) / 3f };
            t.Min = Vector2.Min(XZ(a), Vector2.Min(XZ(b), XZ(c)));
            t.Max = Vector2.Max(XZ(a), Vector2.Max(XZ(b), XZ(c)));
            Tris.Add(t);
        }

        /// <summary>Finds the neighbours of every triangle: edges on one line whose spans overlap.</summary>
        public void Link()
        {
            // Visits each pair once and writes the portal to both triangles. The box slack equals
            // the tolerance in Overlap, so the quick reject does not lose edges that would still
            // join.
            for (int i = 0; i < Tris.Count; i++)
                for (int j = i + 1; j < Tris.Count; j++)
                {
                    var s = Tris[i]; var t = Tris[j];
                    if (s.Max.X < t.Min.X - 1e-3f || t.Max.X < s.Min.X - 1e-3f || s.Max.Y < t.Min.Y - 1e-3f || t.Max.Y < s.Min.Y - 1e-3f) continue;
                    for (int e = 0; e < 3; e++)
                        for (int f = 0; f < 3; f++)
                            if (Overlap(Edge(s, e), Edge(t, f), out var p, out var q))
                            {
                                s.Links.Add(new Portal { To = j, P = p, Q = q });
                                t.Links.Add(new Portal { To = i, P = p, Q = q });
                            }
                }
        }

        static (Vector3, Vector3) Edge(Tri t, int e) => e switch { 0 => (t.A, t.B), 1 => (t.B, t.C), _ => (t.C, t.A) };

        /// <summary>
        /// Measures both edges as distances along the first. With the first from x = 0 to 4 and the
        /// second from x = 6 to 1, tc = 6 and te = 1, so the shared stretch runs from t0 = 1 to t1
        /// = 4.
        /// </summary>
        static bool Overlap((Vector3 a, Vector3 b) e1, (Vector3 a, Vector3 b) e2, out Vector3 p, out Vector3 q)
        {
            p = q = default;
            var a = XZ(e1.a); var d = XZ(e1.b) - a;
            float len = d.Length();
            if (len < Eps) return false;
            var dir = d / len;
            var c = XZ(e2.a) - a; var e = XZ(e2.b) - a;
            // Both ends of the second edge on the first edge's line.
            if (MathF.Abs(Cross(dir, c)) > 1e-3f || MathF.Abs(Cross(dir, e)) > 1e-3f) return false;
            float tc = Vector2.Dot(c, dir), te = Vector2.Dot(e, dir);
            float t0 = MathF.Max(0f, MathF.Min(tc, te)), t1 = MathF.Min(len, MathF.Max(tc, te));
            // Edges that meet only at a corner have no width to pass through. This also keeps span
            // away from zero in the divisions below.
            if (t1 - t0 < 1e-3f) return false;
            p = Vector3.Lerp(e1.a, e1.b, t0 / len);
            q = Vector3.Lerp(e1.a, e1.b, t1 / len);
            // Heights of the second edge at the same places.
            float span = te - tc;
            float y0 = e2.a.Y + (e2.b.Y - e2.a.Y) * ((t0 - tc) / span);
            float y1 = e2.a.Y + (e2.b.Y - e2.a.Y) * ((t1 - tc) / span);
            // Both ends must be within the step, so a ramp edge that meets a floor at one end and
            // rises too far at the other does not join. A difference of exactly StepHeight does
            // not join either.
            return MathF.Abs(y0 - p.Y) < StepHeight && MathF.Abs(y1 - q.Y) < StepHeight;
        }

        // ---- points ----

        /// <summary>The triangle under p (the nearest in height when several are), or -1.</summary>
        public int Locate(Vector3 p)
        {
            // With floors at heights 0 and 3, a point at 2.9 picks the upper one (0.1 against
            // 2.9). There is no limit on the height difference; callers that need one check it
            // themselves, as Navigation.IsOnArea does.
            int best = -1; float bestDy = float.MaxValue;
            var q = XZ(p);
            for (int i = 0; i < Tris.Count; i++)
            {
                var t = Tris[i];
                if (q.X < t.Min.X - Eps || q.X > t.Max.X + Eps || q.Y < t.Min.Y - Eps || q.Y > t.Max.Y + Eps) continue;
                if (!Contains(t, q)) continue;
                float dy = MathF.Abs(HeightAt(t, q) - p.Y);
                if (dy < bestDy) { bestDy = dy; best = i; }
            }
            return best;
        }

        /// <summary>The point of the area nearest to p and its triangle (-1 and p itself when the area is empty).</summary>
        public int Nearest(Vector3 p, out Vector3 point)
        {
            point = p;
            int inside = Locate(p);
            // A point over the area moves only vertically, even if some other triangle is closer
            // in space.
            if (inside >= 0) { point = new Vector3(p.X, HeightAt(Tris[inside], XZ(p)), p.Z); return inside; }
            int best = -1; float bestD = float.MaxValue;
            for (int i = 0; i < Tris.Count; i++)
            {
                var t = Tris[i];
                // Looking at the edges is enough here, since Locate has just found p outside every
                // triangle in plan.
                var c2 = ClosestOnTriangle(XZ(p), XZ(t.A), XZ(t.B), XZ(t.C));
                var c = new Vector3(c2.X, HeightAt(t, c2), c2.Y);
                float d = Vector3.DistanceSquared(c, p);
                // The small margin keeps the earlier triangle on near ties, such as a point on an
                // edge two triangles share.
                if (d < bestD - 1e-9f) { bestD = d; best = i; point = c; }
            }
            return best;
        }

        /// <summary>
        /// Inside means the three side tests do not disagree in sign, which works for either
        /// winding and counts the border as inside. For (0,0), (1,0), (0,1), the point (0.2, 0.2)
        /// gives 0.2, 0.6, 0.2 and is inside; (1, 1) gives a -1 beside a 1 and is outside.
        /// </summary>
        static bool Contains(Tri t, Vector2 q)
        {
            float d1 = Cross(XZ(t.B) - XZ(t.A), q - XZ(t.A));
            float d2 = Cross(XZ(t.C) - XZ(t.B), q - XZ(t.B));
            float d3 = Cross(XZ(t.A) - XZ(t.C), q - XZ(t.C));
            const float e = 1e-6f;
            bool neg = d1 < -e || d2 < -e || d3 < -e, pos = d1 > e || d2 > e || d3 > e;
            return !(neg && pos);
        }

        /// <summary>
        /// Weights B and C by the areas opposite them. Outside the triangle the same formula
        /// extends its plane.
        /// </summary>
        static float HeightAt(Tri t, Vector2 q)
        {
            var a = XZ(t.A); var b = XZ(t.B); var c = XZ(t.C);
            float den = Cross(b - a, c - a);
            if (MathF.Abs(den) < 1e-12f) return t.A.Y;
            float wb = Cross(q - a, c - a) / den, wc = Cross(b - a, q - a) / den;
            return t.A.Y + (t.B.Y - t.A.Y) * wb + (t.C.Y - t.A.Y) * wc;
        }

        /// <summary>
        /// Considers only the border, so a point inside would be pushed out to an edge; callers
        /// rule that case out first.
        /// </summary>
        static Vector2 ClosestOnTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        {
            var best = ClosestOnSegment(p, a, b);
            var s2 = ClosestOnSegment(p, b, c);
            if (Vector2.DistanceSquared(s2, p) < Vector2.DistanceSquared(best, p)) best = s2;
            var s3 = ClosestOnSegment(p, c, a);
            if (Vector2.DistanceSquared(s3, p) < Vector2.DistanceSquared(best, p)) best = s3;
            return best;
        }

        static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
        {
            var d = b - a;
            float l2 = d.LengthSquared();
            // A segment without length would divide by zero; its start is the answer.
            if (l2 < 1e-12f) return a;
            return a + d * Math.Clamp(Vector2.Dot(p - a, d) / l2, 0f, 1f);
        }

        // ---- paths ----

        /// <summary>
        /// Corners from start to end over the area (both snapped onto it). When end cannot be reached the
        /// path leads to the reachable point nearest to it and complete is false. False when the area is empty.
        /// </summary>
        public bool FindPath(Vector3 start, Vector3 end, List<Vector3> corners, out bool complete)
        {
            // The caller's list is emptied even when the result is false, so no corners of an
            // earlier path remain.
            corners.Clear();
            complete = false;
            int s = Nearest(start, out var sp);
            int e = Nearest(end, out var ep);
            if (s < 0 || e < 0) return false;
            var route = Search(s, e, sp, ep, out complete);
            if (!complete)
            {
                // The search stopped short, so the path must end in the last triangle it reached,
                // or in the start triangle when no portal was crossed. The target moves to that
                // triangle's closest point in plan.
                int last = route.Count == 0 ? s : route[^1].To;
                var t = Tris[last];
                var c2 = Contains(t, XZ(ep)) ? XZ(ep) : ClosestOnTriangle(XZ(ep), XZ(t.A), XZ(t.B), XZ(t.C));
                ep = new Vector3(c2.X, HeightAt(t, c2), c2.Y);
            }
            Funnel(s, sp, ep, route, corners);
            return true;
        }

        /// <summary>A* over triangles; costs between portal midpoints. The crossed portals in order.</summary>
        List<Portal> Search(int s, int e, Vector3 sp, Vector3 ep, out bool complete)
        {
            // For each triangle, g is the length walked so far, pos the point where it was
            // entered, and from and via the step that led there.
            int n = Tris.Count;
            var g = new float[n];
            var pos = new Vector3[n];
            var from = new int[n];
            var via = new Portal[n];
            var closed = new bool[n];
            Array.Fill(g, float.MaxValue);
            Array.Fill(from, -1);
            g[s] = 0; pos[s] = sp;
            // The index in the priority settles equal estimates, which PriorityQueue leaves in no
            // defined order.
            var open = new PriorityQueue<int, (float, int)>();
            open.Enqueue(s, (Vector3.Distance(sp, ep), s));
            int nearest = s; float nearestH = Vector3.Distance(sp, ep);
            complete = false;
            while (open.Count > 0)
            {
                int cur = open.Dequeue();
                // A cheaper way in enqueues a triangle again instead of updating its entry, so
                // outdated entries turn up here and are skipped.
                if (closed[cur]) continue;
                closed[cur] = true;
                if (cur == e) { complete = true; nearest = e; break; }
                float h = Vector3.Distance(pos[cur], ep);
                // Remembers the triangle whose entry point is closest to the target, as the
                // fallback when the queue runs dry.
                if (h < nearestH) { nearestH = h; nearest = cur; }
                foreach (var link in Tris[cur].Links)
                {
                    if (closed[link.To]) continue;
                    var mid = (link.P + link.Q) * 0.5f;
                    float ng = g[cur] + Vector3.Distance(pos[cur], mid);
                    if (ng >= g[link.To]) continue;
                    g[link.To] = ng; pos[link.To] = mid; from[link.To] = cur; via[link.To] = link;
                    open.Enqueue(link.To, (ng + Vector3.Distance(mid, ep), link.To));
                }
            }
            var route = new List<Portal>();
            // Walks back from the goal or the fallback, hence the reversal. The route is empty
            // when that triangle is the start.
            for (int k = nearest; k != s && from[k] >= 0; k = from[k]) route.Add(via[k]);
            route.Reverse();
            return route;
        }

        /// <summary>String pulling through the portals: the corners where the shortest path turns.</summary>
        void Funnel(int s, Vector3 sp, Vector3 ep, List<Portal> route, List<Vector3> corners)
        {
            // Start and target are added as portals of zero width, so the funnel opens from one
            // point and closes on the other.
            var lefts = new List<Vector3> { sp };
            var rights = new List<Vector3> { sp };
            int cur = s;
            foreach (var p in route)
            {
                var c = XZ(Tris[cur].Centroid);
                var mid = (XZ(p.P) + XZ(p.Q)) * 0.5f;
                // The side is judged from the centre of the triangle being left. From (0,0), P =
                // (1,1) and Q = (1,-1) give a cross product of 1, so P is left.
                bool pLeft = Cross(mid - c, XZ(p.P) - c) > 0;
                lefts.Add(pLeft ? p.P : p.Q);
                rights.Add(pLeft ? p.Q : p.P);
                cur = p.To;
            }
            lefts.Add(ep); rights.Add(ep);

            corners.Add(sp);
            Vector3 apex = sp, left = lefts[0], right = rights[0];
            int apexI = 0, leftI = 0, rightI = 0;
            for (int i = 1; i < lefts.Count; i++)
            {
                var l = lefts[i]; var r = rights[i];
                var a2 = XZ(apex);
                // The right side moves only if that narrows the funnel.
                if (Cross(XZ(right) - a2, XZ(r) - a2) >= 0f)
                {
                    if (Same(apex, right) || Cross(XZ(left) - a2, XZ(r) - a2) < 0f) { right = r; rightI = i; }
                    else
                    {
                        // The new right point has crossed the left side, so the path bends at
                        // left. With apex (0,0) and left (1,1), a right point (2,3) gives 1*3 -
                        // 1*2 = 1, which is not below 0, and (1,1) becomes a corner.
                        apex = left; apexI = leftI;
                        AddCorner(corners, apex);
                        left = right = apex; leftI = rightI = apexI;
                        // Scanning restarts just after the portal of the new corner, because later
                        // portals were judged from the old apex.
                        i = apexI;
                        continue;
                    }
                }
                // Mirror of the right side, with the signs turned round.
                if (Cross(XZ(left) - a2, XZ(l) - a2) <= 0f)
                {
                    if (Same(apex, left) || Cross(XZ(right) - a2, XZ(l) - a2) > 0f) { left = l; leftI = i; }
                    else
                    {
                        apex = right; apexI = rightI;
                        AddCorner(corners, apex);
                        left = right = apex; leftI = rightI = apexI;
                        i = apexI;
                        continue;
                    }
                }
            }
            AddCorner(corners, ep);
            // Start and target coincide; the path still gets two corners.
            if (corners.Count == 1) corners.Add(ep);
        }

        static void AddCorner(List<Vector3> corners, Vector3 p)
        {
            // Drops a corner within about 1e-5 units of the previous one. Height counts here,
            // unlike in Same.
            if (corners.Count == 0 || Vector3.DistanceSquared(corners[^1], p) > 1e-10f) corners.Add(p);
        }

        static bool Same(Vector3 a, Vector3 b) => Vector2.DistanceSquared(XZ(a), XZ(b)) < 1e-12f;

        internal static Vector2 XZ(Vector3 v) => new Vector2(v.X, v.Z);
        /// <summary>
        /// Positive when b lies counter-clockwise from a with X to the right and Z up; Contains and
        /// Funnel rely on this sign.
        /// </summary>
        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    }
}
