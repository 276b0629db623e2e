using VORLA.MODULE;
using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using Engine;
using Engine.UI;

namespace MiniFramework
{
    /// <summary>Extension helpers: collections, textures, hierarchy paths, number lists, folders, visibility.</summary>
    public static class Extensions
    {
        // ---- collections ----

        /// <summary>True when the collection is absent or has no element.</summary>
        public static bool IsEmpty<T>(this IEnumerable<T> list)
        {
            if (list == null) return true;
            if (list is ICollection<T> c) return c.Count == 0;
            if (list is IReadOnlyCollection<T> r) return r.Count == 0;
            using var e = list.GetEnumerator();
            return !e.MoveNext();
        }

        /// <summary>True when the collection is present and has at least one element.</summary>
        public static bool IsNotEmpty<T>(this IEnumerable<T> list) => !IsEmpty(list);

        /// <summary>The component T on the script's object, added when missing.</summary>
        public static T GetOrAddComponent<T>(this Component script) where T : Component, new()
        {
            if (script == null || script.SceneObject == null) return null;
            return script.GetComponent<T>() ?? script.SceneObject.AddComponent<T>();
        }

        /// <summary>A uniformly random element, or the default for an empty or absent list.</summary>
        public static T GetRandom<T>(this IList<T> list)
        {
            if (list == null || list.Count == 0) return default;
            return list[Rand.Range(0, list.Count)];
        }

        /// <summary>Lazily yields the elements in order, skipping any whose key was already seen (the first wins).</summary>
        public static IEnumerable<TSource> DistinctBy<TSource, TKey>(this IEnumerable<TSource> source, Func<TSource, TKey> keySelector)
        {
            if (source == null || keySelector == null) yield break;
            var seen = new HashSet<TKey>();
            foreach (var item in source)
                if (seen.Add(keySelector(item))) yield return item;
        }

        /// <summary>A new array of length elements copied from offset.</summary>
        public static T[] SubArray<T>(this T[] array, int offset, int length)
        {
            var result = new T[length];
            Array.Copy(array, offset, result, 0, length);
            return result;
        }

        // ---- textures ----

        /// <summary>A copy scaled down by the factor; factors of 1 or more give the source itself (above 1 is an error).</summary>
        public static Texture2D Scale(this Texture2D src, float scale, Material mat = null)
        {
            if (scale < 1f)
            {
                if (src == null) return null;
                return Resize(src, (int)(src.Width * scale), (int)(src.Height * scale), mat);
            }
            if (scale > 1f) Log.Error("Error scale");
            return src;
        }

        /// <summary>
        /// The source drawn into a new texture of the given size (bilinear; tinted by the material's
        /// colour when one is given), named like the source. Null for an absent source.
        /// </summary>
        public static Texture2D Resize(this Texture2D src, int targetX, int targetY, Material mat = null)
        {
            if (src == null) return null;
            var dst = new Texture2D(targetX, targetY) { Name = src.Name };
            var tint = mat != null ? mat.Color : Engine.Color.White;
            var tv = new Vector4(tint.R, tint.G, tint.B, tint.A);
            for (int y = 0; y < dst.Height; y++)
                for (int x = 0; x < dst.Width; x++)
                {
                    var c = src.GetPixelBilinear((x + 0.5f) / dst.Width, (y + 0.5f) / dst.Height);
                    dst.SetPixel(x, y, c * tv);
                }
            dst.Apply();
            return dst;
        }

        /// <summary>
        /// Copies a rectangle of an atlas into a new texture. The origin and size are clamped to the
        /// atlas and truncated to whole pixels; reads past the rectangle's edge repeat the edge pixel.
        /// Null when the rectangle is empty. The pixels are applied.
        /// </summary>
        public static Texture2D CreateTextureFromAtlas(this Texture2D mainTexture, UiRect rect, int fullWidth, int fullHeight)
        {
            if (mainTexture == null) return null;
            int x0 = (int)Math.Clamp(rect.X, 0, fullWidth);
            int y0 = (int)Math.Clamp(rect.Y, 0, fullHeight);
            int w = (int)Math.Clamp(rect.Width, 0, fullWidth);
            int h = (int)Math.Clamp(rect.Height, 0, fullHeight);
            if (w == 0 || h == 0) return null;
            int rw = (int)rect.Width, rh = (int)rect.Height;
            var tex = new Texture2D(w, h) { Name = mainTexture.Name };
            for (int i = 0; i < h; i++)
            {
                int row = Math.Min(y0 + i, Math.Min(rh + y0, fullHeight - 1));
                for (int j = 0; j < w; j++)
                {
                    int col = Math.Min(x0 + j, Math.Min(rw + x0, fullWidth - 1));
                    tex.SetPixel32(j, i, mainTexture.GetPixel32(col, row));
                }
            }
            tex.Apply();
            return tex;
        }

        /// <summary>The texture's pixels as PNG bytes (through a copy of the same size).</summary>
        public static byte[] SafeEncodePNG(this Texture2D tex)
        {
            if (tex == null) return null;
            var copy = new Texture2D(tex.Width, tex.Height, (byte[])tex.Pixels.Clone());
            return PngWriter.Encode(copy);
        }

        /// <summary>
        /// A rectangle with the texture's aspect ratio (height / width when rotated) fitted into
        /// width x height, scaled and centred.
        /// </summary>
        public static UiRect BestFit(this Texture2D tex, float width, float height, float scale, bool isRotate)
        {
            if (tex == null) return default;
            float ratio = isRotate ? tex.Height / (float)tex.Width : tex.Width / (float)tex.Height;
            float w, h;
            if (width <= 0 || (height > 0 && width / height >= ratio))
            {
                h = height * scale;
                w = h * ratio;
            }
            else
            {
                w = width * scale;
                h = w / ratio;
            }
            return new UiRect((width - w) / 2f, (height - h) / 2f, w, h);
        }

        /// <summary>An array of the list's length holding each element that is a texture, null elsewhere.</summary>
        public static Texture2D[] ToTextureArray(this IList list)
        {
            if (list == null) return Array.Empty<Texture2D>();
            var result = new Texture2D[list.Count];
            for (int i = 0; i < list.Count; i++) result[i] = list[i] as Texture2D;
            return result;
        }

        /// <summary>
        /// The widths of the fully transparent margins as (top, bottom, left, right); rows count from
        /// the bottom. A texture without any visible pixel is margin from every side: each margin is
        /// its full height or width.
        /// </summary>
        public static (int top, int bottom, int left, int right) GetTrimMaxValue(this Texture2D texture)
        {
            if (texture == null) return (0, 0, 0, 0);
            int w = texture.Width, h = texture.Height;
            var px = texture.Pixels;
            int minRow = int.MaxValue, maxRow = -1, minCol = int.MaxValue, maxCol = -1;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    if (px[(y * w + x) * 4 + 3] == 0) continue;
                    if (y < minRow) minRow = y;
                    if (y > maxRow) maxRow = y;
                    if (x < minCol) minCol = x;
                    if (x > maxCol) maxCol = x;
                }
            if (maxRow < 0) return (h, h, w, w);
            return (h - 1 - maxRow, minRow, minCol, w - 1 - maxCol);
        }

        /// <summary>
        /// A new texture without the given margins (-1: the measured transparent margin), named like
        /// the source and applied. Null (logged) when nothing would be left.
        /// </summary>
        public static Texture2D TrimCustom(this Texture2D src, int up, int down, int left, int right)
        {
            if (src == null) return null;
            if (up == -1 || down == -1 || left == -1 || right == -1)
            {
                var m = GetTrimMaxValue(src);
                if (up == -1) up = m.top;
                if (down == -1) down = m.bottom;
                if (left == -1) left = m.left;
                if (right == -1) right = m.right;
            }
            up = Math.Max(0, up); down = Math.Max(0, down); left = Math.Max(0, left); right = Math.Max(0, right);
            int w = src.Width - left - right;
            int h = src.Height - up - down;
            if (w <= 0 || h <= 0)
            {
                Log.Warning($"TrimCustom: nothing is left of '{src.Name}' ({src.Width}x{src.Height})");
                return null;
            }
            var tex = new Texture2D(w, h) { Name = src.Name };
            int stride = w * 4, srcStride = src.Width * 4;
            for (int y = 0; y < h; y++)
                Buffer.BlockCopy(src.Pixels, (y + down) * srcStride + left * 4, tex.Pixels, y * stride, stride);
            tex.Apply();
            return tex;
        }

        // ---- hierarchy ----

        /// <summary>The object's names from its top-level ancestor down, joined by "/".</summary>
        public static string GetHierarchyPath(this SceneObject obj)
        {
            if (obj == null) return "";
            var names = new List<string>();
            for (var t = obj.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
            names.Reverse();
            return string.Join("/", names);
        }

        /// <summary>The transform's path from its top-level ancestor, with a leading "/".</summary>
        public static string GetHierarchyPath(this Transform trs) => trs == null ? "" : "/" + GetHierarchyPath(trs.SceneObject);

        /// <summary>The object at a path of names from a root object of the active scene; null when a step is missing.</summary>
        public static SceneObject FindByHierarchyPath(this string path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            var parts = path.Split('/');
            var scene = SceneManager.ActiveScene;
            if (scene == null) return null;
            Transform current = null;
            foreach (var root in scene.Roots)
                if (!root.IsDestroyed && root.Name == parts[0]) { current = root.Transform; break; }
            for (int i = 1; current != null && i < parts.Length; i++)
            {
                Transform next = null;
                for (int c = 0; c < current.ChildCount; c++)
                    if (current.GetChild(c).SceneObject.Name == parts[i]) { next = current.GetChild(c); break; }
                current = next;
            }
            return current?.SceneObject;
        }

        // ---- number lists (invariant culture) ----

        public static float[] ToFloatArray(this string str, string delimiter) =>
            ToFloatArray(str, string.IsNullOrEmpty(delimiter) ? ',' : delimiter[0]);

        /// <summary>The numbers between the delimiters; an unreadable part gives an empty array (logged).</summary>
        public static float[] ToFloatArray(this string str, char delimiter)
        {
            if (string.IsNullOrEmpty(str)) return Array.Empty<float>();
            var parts = str.Split(delimiter);
            var result = new float[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]))
                {
                    Log.Error($"ToFloatArray: '{parts[i]}' of '{str}' is not a number");
                    return Array.Empty<float>();
                }
            }
            return result;
        }

        public static int[] ToIntArray(this string str, string delimiter) =>
            ToIntArray(str, string.IsNullOrEmpty(delimiter) ? ',' : delimiter[0]);

        /// <summary>The integers between the delimiters, each part logged; an unreadable part gives an empty array (logged).</summary>
        public static int[] ToIntArray(this string str, char delimiter)
        {
            if (string.IsNullOrEmpty(str)) return Array.Empty<int>();
            var parts = str.Split(delimiter);
            var result = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                Log.Info("===>" + parts[i] + "    with " + delimiter);
                if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out result[i]))
                {
                    Log.Error($"ToIntArray: '{parts[i]}' of '{str}' is not an integer");
                    return Array.Empty<int>();
                }
            }
            return result;
        }

        // ---- folders ----

        /// <summary>Deletes every file (attributes reset first), then each sub-folder, then the folder.</summary>
        public static void DeleteDirectory(string target_dir)
        {
            foreach (var file in Directory.GetFiles(target_dir))
            {
                File.SetAttributes(file, FileAttributes.Normal);
                File.Delete(file);
            }
            foreach (var dir in Directory.GetDirectories(target_dir)) DeleteDirectory(dir);
            Directory.Delete(target_dir, false);
        }

        /// <summary>
        /// Moves every file below source to the same place below target (replacing files of the same
        /// name), then deletes source. Both separators are accepted in either path.
        /// </summary>
        public static void MoveDirectory(string source, string target)
        {
            char[] trim = { '\\', ' ' };
            string src = source.TrimEnd(trim).Replace("\\", "/");
            string dst = target.TrimEnd(trim).Replace("\\", "/");
            string from = source.TrimEnd(trim);
            var groups = Directory.GetFiles(from, "*", SearchOption.AllDirectories).GroupBy(Path.GetDirectoryName);
            foreach (var folder in groups)
            {
                string targetFolder = folder.Key.Replace("\\", "/").Replace(src, dst);
                Directory.CreateDirectory(targetFolder);
                foreach (var file in folder)
                    File.Move(file, Path.Combine(targetFolder, Path.GetFileName(file)), true);
            }
            Directory.Delete(from, true);
        }

        /// <summary>The time as 14 digits: year, then month, day, hour, minute, second with two digits each.</summary>
        public static string GetVorlaDateString(this DateTime time) =>
            string.Format(CultureInfo.InvariantCulture, "{0}{1:00}{2:00}{3:00}{4:00}{5:00}",
                time.Year, time.Month, time.Day, time.Hour, time.Minute, time.Second);

        // ---- rectangles and visibility ----

        /// <summary>From the larger of the minimum corners to the smaller of the maximum corners (negative size when apart).</summary>
        public static UiRect IntersectionWith(this UiRect rect, UiRect other)
        {
            var min = Vector2.Max(rect.Min, other.Min);
            var max = Vector2.Min(rect.Max, other.Max);
            return UiRect.FromMinMax(min, max);
        }

        /// <summary>How many of the rectangle's four world corners fall on the screen as seen by the camera.</summary>
        public static int CountCornersVisibleFrom(this RectTransform rect, Camera camera)
        {
            if (rect == null || camera == null) return 0;
            var screen = new UiRect(0, 0, Screen.Width, Screen.Height);
            int count = 0;
            foreach (var corner in rect.WorldCorners())
            {
                var p = camera.WorldToScreenPoint(corner);
                if (screen.Contains(new Vector2(p.X, p.Y))) count++;
            }
            return count;
        }

        public static bool IsFullyVisibleFrom(this RectTransform rect, Camera camera) => CountCornersVisibleFrom(rect, camera) == 4;
        public static bool IsVisibleFrom(this RectTransform rect, Camera camera) => CountCornersVisibleFrom(rect, camera) > 0;

        /// <summary>True for 1, 2, 4, 8, ...</summary>
        public static bool IsPowerOfTwo(this int value) => value > 0 && (value & (value - 1)) == 0;

        /// <summary>True for 1, 4, 16, 64, ...</summary>
        public static bool IsPowerOfFour(this int value) => IsPowerOfTwo(value) && (value & 0x55555555) != 0;

        // ---- press-and-release feedback ----

        /// <summary>Identifier carried by the press and release tweens of <see cref="OnUpClick"/>.</summary>
        public const string CommonButtonTweenId = "common_button_rotate";

        /// <summary>
        /// Press shrinks the object to 0.8 (when doScale); release grows it back after 0.1 s and, once no
        /// other press or release tween runs, calls onClick with the object and the release event.
        /// </summary>
        public static void OnUpClick(this SceneObject go, EventTriggerListener.VoidDelegate onClick, bool doScale = true)
        {
            var listener = EventTriggerListener.Get(go);
            if (listener == null) return;
            listener.OnDown += (g, e) =>
            {
                if (!doScale || g == null) return;
                g.Transform.ScaleTo(0.8f, 0.1f).SetEase(Ease.InBack).SetId(CommonButtonTweenId);
            };
            listener.OnUp += (g, e) =>
            {
                if (g == null) return;
                g.Transform.ScaleTo(1f, 0.1f).SetEase(Ease.OutBack).SetDelay(0.1f).SetId(CommonButtonTweenId)
                    .OnComplete(() =>
                    {
                        if (!Tweens.IsTweening(CommonButtonTweenId)) onClick?.Invoke(g, e);
                    });
            };
        }

        /// <summary>Minimal PNG writer: 8-bit RGBA, one zlib stream, rows top first.</summary>
        static class PngWriter
        {
            public static byte[] Encode(Texture2D tex)
            {
                int w = tex.Width, h = tex.Height;
                using var raw = new MemoryStream();
                using (var z = new ZLibStream(raw, CompressionLevel.Optimal, true))
                {
                    var px = tex.Pixels;
                    for (int y = h - 1; y >= 0; y--)
                    {
                        z.WriteByte(0);
                        z.Write(px, y * w * 4, w * 4);
                    }
                }
                using var png = new MemoryStream();
                png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
                var ihdr = new byte[13];
                WriteBE(ihdr, 0, w); WriteBE(ihdr, 4, h);
                ihdr[8] = 8; ihdr[9] = 6;
                Chunk(png, "IHDR", ihdr);
                Chunk(png, "IDAT", raw.ToArray());
                Chunk(png, "IEND", Array.Empty<byte>());
                return png.ToArray();
            }

            static void Chunk(Stream s, string type, byte[] data)
            {
                var len = new byte[4]; WriteBE(len, 0, data.Length); s.Write(len);
                var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
                s.Write(typeBytes); s.Write(data);
                uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
                var c = new byte[4]; WriteBE(c, 0, (int)crc); s.Write(c);
            }

            static readonly uint[] table = MakeTable();
            static uint[] MakeTable()
            {
                var t = new uint[256];
                for (uint n = 0; n < 256; n++)
                {
                    uint c = n;
                    for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                    t[n] = c;
                }
                return t;
            }
            static uint Crc(uint crc, byte[] data)
            {
                foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
                return crc;
            }
            static void WriteBE(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }
        }
    }
}
