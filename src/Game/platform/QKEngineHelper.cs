/*
 * Offers static helpers that mostly stand alone, so a change to one group seldom touches another.
 * Shared state is small: the click times per key, one list reused by file queries, and two
 * replaceable delegates for the clock and for line drawing. Within a group, the short overloads
 * pass on to one full method: the hit tests end in HitTest, the typed map readers in
 * ReadDictObjectByKeys, and the text readers in Decode. Bad input mostly yields an empty, zero,
 * null or false result instead of an exception.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace VORLA
{
    /// <summary>
    /// Static helpers of the platform layer: text files from paths or addresses, date stamps, a click
    /// throttle, vector texts, points and pixels, ray tests against scene objects, native strings, debug
    /// boxes, nested maps and file listings.
    /// </summary>
    public class QKEngineHelper : Behaviour
    {
        /// <summary>
        /// Stands in for a null key and for the overload without a key, so those calls share one
        /// throttle.
        /// </summary>
        public const string DefaultClickKey = "_default_";

        /// <summary>
        /// Holds for each key the time of its last accepted click; refused clicks are not recorded.
        /// </summary>
        public static readonly Dictionary<string, float> s_canClickLastTimeMap = new Dictionary<string, float>();
        /// <summary>
        /// QueryAllFilePaths returns this very list, and the next query clears it, so a caller that
        /// keeps the result must copy it.
        /// </summary>
        public static readonly List<string> s_filePaths = new List<string>();

        /// <summary>The real-time clock the throttle reads (seconds since start-up).</summary>
        public static Func<float> RealTime = () => Time.RealSinceStartup;

        static QKEngineHelper()
        {
            // A time stored before the reset could be later than the clock's new readings and so
            // block the first clicks after it.
            Runtime.Resetting += () => s_canClickLastTimeMap.Clear();
        }

        public static string ReadFileAllText(string fullPath) => ReadFileAllText(fullPath, Encoding.UTF8);

        /// <summary>A web or file address loads (up to 10 s); any other path reads the file; "" when missing or timed out.</summary>
        public static string ReadFileAllText(string fullPath, Encoding encoding)
        {
            encoding ??= Encoding.UTF8;
            if (string.IsNullOrEmpty(fullPath))
            {
                Log.Error("File not exist at: " + fullPath);
                return "";
            }
            // The scheme mark decides the route, so a file address goes through WebRequest and not
            // through File.
            if (fullPath.Contains("://"))
            {
                using var request = WebRequest.Get(fullPath);
                request.Send();
                if (!request.Wait(TimeSpan.FromSeconds(10)) || request.Bytes == null) return "";
                return Decode(request.Bytes, encoding);
            }
            try
            {
                // A missing file does not throw here; it falls through to the log line at the end.
                if (File.Exists(fullPath)) return Decode(File.ReadAllBytes(fullPath), encoding);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Error("QKEngineHelper: cannot read '" + fullPath + "': " + e.Message);
                return "";
            }
            Log.Error("File not exist at: " + fullPath);
            return "";
        }

        /// <summary>
        /// GetString keeps a byte order mark as a character at the start of the text, so a matching
        /// preamble is skipped. For UTF-8 the bytes EF BB BF give a skip of 3; without them, or
        /// with an encoding that has no preamble, it is 0.
        /// </summary>
        static string Decode(byte[] bytes, Encoding encoding)
        {
            var pre = encoding.GetPreamble();
            int skip = pre.Length > 0 && bytes.AsSpan().StartsWith(pre) ? pre.Length : 0;
            return encoding.GetString(bytes, skip, bytes.Length - skip);
        }

        /// <summary>
        /// Gives 14 digits from year down to second in local time, so the stamps sort by time as
        /// plain text. The invariant culture keeps the calendar the same on each machine.
        /// </summary>
        public static string GetSystemYMDHMS() => DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        public static string GetSystemYMD() => DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

        /// <summary>
        /// A count of zero or less gives 0 without a draw.
        /// </summary>
        public static int RandomInt(int count) => count <= 0 ? 0 : Rand.Range(0, count);

        public static bool CanClick(float t) => CanClick(DefaultClickKey, t);

        /// <summary>True on a key's first call and whenever more than t seconds passed since the last accepted one.</summary>
        public static bool CanClick(string key, float t)
        {
            key ??= DefaultClickKey;
            float now = RealTime();
            // Times count from the last accepted click, and the gap must be greater than t. With t
            // = 0.5 and a click accepted at 10.0, clicks at 10.3 and 10.5 are refused and one at
            // 10.6 passes.
            if (!s_canClickLastTimeMap.TryGetValue(key, out var last) || now - last > t)
            {
                s_canClickLastTimeMap[key] = now;
                return true;
            }
            return false;
        }

        /// <summary>
        /// Reads a point as the decimal mark whatever the system's culture is; null or unreadable
        /// text gives 0, so the parsers below don't throw on bad numbers.
        /// </summary>
        static float Num(string s) =>
            float.TryParse(s?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

        /// <summary>"(x,y)"; the zero vector when there is no comma after the first character.</summary>
        public static Vector2 ParsePositionString(string str)
        {
            if (string.IsNullOrEmpty(str)) return Vector2.Zero;
            int i = str.IndexOf(',');
            // Also catches a comma in first place, where the Substring below would get a negative
            // length and throw.
            if (i <= 0) return Vector2.Zero;
            string x = str.Substring(1, i - 1);
            // The first and last characters are dropped unread, as they are taken for the
            // brackets. "(3,4)" has its comma at 2, so x is "3" and y is "4"; "(3,)" leaves y
            // empty, which reads as 0.
            string y = i + 1 < str.Length - 1 ? str.Substring(i + 1, str.Length - 1 - (i + 1)) : "";
            return new Vector2(Num(x), Num(y));
        }

        /// <summary>"(x, y)" with a blank after the comma.</summary>
        public static Vector2 ParseVector2String(string str)
        {
            if (string.IsNullOrEmpty(str)) return Vector2.Zero;
            int i = str.IndexOf(',');
            if (i <= 0) return Vector2.Zero;
            string x = str.Substring(1, i - 1);
            // Steps over the comma and the blank, so the blank has to be there: the character
            // after the comma is skipped unread. In "(3, 4)" the comma is at 2 and y starts at 4.
            int ys = i + 2;
            string y = ys < str.Length - 1 ? str.Substring(ys, str.Length - 1 - ys) : "";
            return new Vector2(Num(x), Num(y));
        }

        /// <summary>"(x, y, z)" with a blank after each comma; missing parts read 0.</summary>
        public static Vector3 ParseVector3String(string str)
        {
            if (string.IsNullOrEmpty(str)) return Vector3.Zero;
            int a = str.IndexOf(',');
            if (a <= 0) return Vector3.Zero;
            float x = Num(str.Substring(1, a - 1));
            int b = str.IndexOf(',', a + 1);
            // With one comma the text is read as x and y, and z is 0: "(1, 2)" gives 1, 2, 0. Num
            // trims the blank before the 2.
            if (b < 0)
            {
                int s = a + 1;
                return new Vector3(x, s < str.Length - 1 ? Num(str.Substring(s, str.Length - 1 - s)) : 0f, 0f);
            }
            float y = Num(str.Substring(a + 1, b - a - 1));
            // Here z starts two characters after the second comma, so that blank is required,
            // while the one before y is optional because Num trims it.
            int zs = b + 2;
            float z = zs < str.Length - 1 ? Num(str.Substring(zs, str.Length - 1 - zs)) : 0f;
            return new Vector3(x, y, z);
        }

        /// <summary>
        /// Takes 160 dpi as the density at which one dp is one pixel: at 320 dpi the factor is 2,
        /// so 10 dp become 20 pixels. A dpi of 0 would make all sizes 0, so it counts as factor 1.
        /// </summary>
        static float DpFactor => Screen.Dpi == 0 ? 1f : Screen.Dpi / 160f;
        /// <summary>
        /// The inverse of DpFactor, with the same rule for 0, so that converting there and back
        /// gives the start value apart from rounding.
        /// </summary>
        static float PxFactor => Screen.Dpi == 0 ? 1f : 160f / Screen.Dpi;

        public static float Dp2Pixel(float dp) => dp * DpFactor;
        public static Vector2 Dp2Pixel(Vector2 dp) => dp * DpFactor;
        public static Vector3 Dp2Pixel(Vector3 dp) => dp * DpFactor;
        public static float Pixel2Dp(float pixel) => pixel * PxFactor;
        public static Vector2 Pixel2Dp(Vector2 pixel) => pixel * PxFactor;
        public static Vector3 Pixel2Dp(Vector3 pixel) => pixel * PxFactor;

        // ---- ray tests ----

        /// <summary>The nearest hit of the ray through the screen point (main camera when none is given).</summary>
        public static bool ScreenPointRaycastClosestPoint(Vector2 screenPt, out RaycastHit hit, int layerMask, float distance, Camera camera = null)
        {
            hit = default;
            camera ??= Camera.Main;
            if (camera == null) return false;
            var hits = Physics.RaycastAll(camera.ScreenPointToRay(screenPt), distance, layerMask);
            if (hits.Length == 0) return false;
            // Sorts by distance, so the result does not rest on the order in which RaycastAll
            // returns its hits.
            hit = hits.OrderBy(h => h.Distance).First();
            return true;
        }

        /// <summary>
        /// Accepts the hit object itself or the object that owns the hit's Transform, as the two
        /// need not be the same.
        /// </summary>
        static bool Belongs(RaycastHit h, SceneObject obj) =>
            h.SceneObject != null && (h.SceneObject == obj || (h.Transform != null && h.Transform.SceneObject == obj));

        /// <summary>
        /// Without rayCastAll the single hit that Physics.Raycast reports must belong to obj, so
        /// another object can hide it. With it, obj counts even behind others, and the first
        /// matching hit in array order is returned, not a sorted one.
        /// </summary>
        static bool HitTest(Ray ray, SceneObject obj, out RaycastHit hit, bool rayCastAll)
        {
            hit = default;
            if (obj == null) return false;
            if (!rayCastAll)
            {
                if (Physics.Raycast(ray, out var first) && Belongs(first, obj)) { hit = first; return true; }
                return false;
            }
            foreach (var h in Physics.RaycastAll(ray))
                if (Belongs(h, obj)) { hit = h; return true; }
            return false;
        }

        public static bool IsScreenPointHitSceneObject(Vector2 screenPt, SceneObject obj, Camera camera, out RaycastHit hit, bool rayCastAll = false)
        {
            hit = default;
            if (camera == null) return false;
            return HitTest(camera.ScreenPointToRay(screenPt), obj, out hit, rayCastAll);
        }

        public static bool IsScreenPointHitSceneObject(Vector2 screenPt, SceneObject obj) =>
            IsScreenPointHitSceneObject(screenPt, obj, Camera.Main, out _, false);

        public static bool IsScreenPointHitSceneObject(Vector2 screenPt, SceneObject obj, Camera camera) =>
            IsScreenPointHitSceneObject(screenPt, obj, camera, out _, false);

        /// <summary>
        /// Casts from the camera's position through the world point. The ray does not end at that
        /// point, so an object beyond it can be hit as well.
        /// </summary>
        public static bool IsWorldPointHitSceneObject(Vector3 worldPoint, SceneObject obj, Camera camera, out RaycastHit hit, bool rayCastAll = false)
        {
            hit = default;
            if (camera == null) return false;
            var from = camera.Transform.Position;
            var dir = worldPoint - from;
            // A point closer than about 0.000001 to the camera gives no direction, and normalising
            // a zero vector would yield NaN.
            if (dir.LengthSquared() < 1e-12f) return false;
            return HitTest(new Ray(from, Vector3.Normalize(dir)), obj, out hit, rayCastAll);
        }

        public static bool IsWorldPointHitSceneObject(Vector3 worldPoint, SceneObject obj) =>
            IsWorldPointHitSceneObject(worldPoint, obj, Camera.Main, out _, false);

        // ---- native strings ----

        public static IntPtr CreateAnsi(string s) => Marshal.StringToHGlobalAnsi(s ?? "");
        /// <summary>
        /// Frees memory made by CreateAnsi, which the caller owns and must release exactly once; a
        /// zero pointer is ignored.
        /// </summary>
        public static void ReleaseAnsi(IntPtr p) { if (p != IntPtr.Zero) Marshal.FreeHGlobal(p); }
        /// <summary>
        /// Makes a managed copy and leaves the native memory alone, so the owner still has to
        /// release it.
        /// </summary>
        public static string AnsiToStr(IntPtr p) => p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);

        // ---- debug drawing ----

        /// <summary>Lines drawn by <see cref="DebugDrawBounds(Bounds, Color)"/>; a host may draw them.</summary>
        public static Action<Vector3, Vector3, Color> DrawLine;

        public static void DebugDrawBounds(Bounds bounds) => DebugDrawBounds(bounds, Color.White);

        public static void DebugDrawBounds(Bounds bounds, Color color)
        {
            var mn = bounds.Min;
            var mx = bounds.Max;
            var c = new Vector3[8];
            // The bits of the index choose the corner: bit 0 picks max X, bit 1 max Y, bit 2 max
            // Z. Corner 5 is binary 101, so it has max X, min Y and max Z.
            for (int i = 0; i < 8; i++)
                c[i] = new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
            // Pairs of corner indices, one pair per edge. The two differ in a single bit, so each
            // line runs along one axis: four along X, then four along Y, then four along Z.
            int[] edges = { 0, 1, 2, 3, 4, 5, 6, 7, 0, 2, 1, 3, 4, 6, 5, 7, 0, 4, 1, 5, 2, 6, 3, 7 };
            var draw = DrawLine;
            if (draw == null) return;
            for (int i = 0; i < edges.Length; i += 2) draw(c[edges[i]], c[edges[i + 1]], color);
        }

        // ---- nested maps ----

        public static object ReadDictObjectByKeys(object o, params string[] keys)
        {
            // Goes one level deeper per key. With a map in which "a" holds a map with "b" = 5, the
            // keys "a", "b" give 5, and a further key gives null because 5 is not a map. No keys
            // at all give the start object back.
            object cur = o;
            if (keys == null) return cur;
            foreach (var k in keys)
            {
                if (k == null) return null;
                // Tries the generic form first; maps with other value types, such as Dictionary of
                // string to string, are reached through the non-generic interface.
                if (cur is IDictionary<string, object> d) { if (!d.TryGetValue(k, out cur)) return null; }
                else if (cur is System.Collections.IDictionary g) { if (!g.Contains(k)) return null; cur = g[k]; }
                else return null;
            }
            return cur;
        }

        /// <summary>
        /// Null means a missing key or a stored null; the two can't be told apart. Numbers are
        /// written with a point in any culture.
        /// </summary>
        public static string ReadDictStringByKeys(object o, params string[] keys) =>
            ReadDictObjectByKeys(o, keys) is object v ? Convert.ToString(v, CultureInfo.InvariantCulture) : null;

        /// <summary>The value as a float; 0 when a key is missing or the value is not a number.</summary>
        public static float ReadDictFloatByKeys(object o, params string[] keys)
        {
            var v = ReadDictObjectByKeys(o, keys);
            // Text that holds a number is converted too; a failed conversion ends in the 0 below.
            if (v is IConvertible) try { return Convert.ToSingle(v, CultureInfo.InvariantCulture); } catch (Exception) { }
            return 0f;
        }

        /// <summary>The value as an int; 0 when a key is missing or the value is not a number.</summary>
        public static int ReadDictIntByKeys(object o, params string[] keys)
        {
            var v = ReadDictObjectByKeys(o, keys);
            // Convert rounds a half to the even neighbour, so a stored 2.5 gives 2 and 3.5 gives
            // 4. The text "2.5" is not a whole number and gives 0, as does a value too large for
            // an int.
            if (v is IConvertible) try { return Convert.ToInt32(v, CultureInfo.InvariantCulture); } catch (Exception) { }
            return 0;
        }

        // ---- file listing ----

        /// <summary>Every file below the folder (the shared list, cleared first).</summary>
        public static List<string> QueryAllFilePaths(string rootDir, bool needMeta, IList<string> excludeDir = null)
        {
            s_filePaths.Clear();
            RecursionDirToFilePaths(rootDir, needMeta, excludeDir);
            return s_filePaths;
        }

        /// <summary>
        /// Compares the end of the path, with case: the entry "Temp" shuts out "a/Temp" and
        /// "a/MyTemp" alike. Empty entries are skipped, since each path ends with the empty string
        /// and all would be excluded.
        /// </summary>
        public static bool IsDirTestPassed(string dir, IList<string> excludeDir)
        {
            if (excludeDir == null) return true;
            foreach (var e in excludeDir)
                if (!string.IsNullOrEmpty(e) && dir.EndsWith(e, StringComparison.Ordinal)) return false;
            return true;
        }

        static void RecursionDirToFilePaths(string rootDir, bool needMeta, IList<string> excludeDir)
        {
            // The test applies to the start folder as well, and an excluded folder is not entered,
            // so everything below it is left out too.
            if (string.IsNullOrEmpty(rootDir) || !Directory.Exists(rootDir) || !IsDirTestPassed(rootDir, excludeDir)) return;
            // Guards one folder at a time: one that can't be read is logged, and the walk goes on
            // with its siblings.
            try
            {
                foreach (var f in Directory.GetFiles(rootDir))
                {
                    bool meta = f.EndsWith(".meta", StringComparison.Ordinal);
                    // Without needMeta all .meta files are dropped. With it only those that belong
                    // to a folder are: "a/b.meta" is left out if the folder "a/b" exists, the 5
                    // being the length of ".meta".
                    if (!needMeta) { if (!meta) s_filePaths.Add(f); }
                    else if (!(meta && Directory.Exists(f.Substring(0, f.Length - 5)))) s_filePaths.Add(f);
                }
                foreach (var d in Directory.GetDirectories(rootDir)) RecursionDirToFilePaths(d, needMeta, excludeDir);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Error("QKEngineHelper: cannot list '" + rootDir + "': " + e.Message);
            }
        }
    }
}
