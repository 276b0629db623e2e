using System.Numerics;
using System.Text.Json;

namespace Engine
{
    /// <summary>A rectangle of whole pixels, origin bottom-left.</summary>
    public struct PixelRect
    {
        public int X, Y, Width, Height;
        public PixelRect(int x, int y, int width, int height) { X = x; Y = y; Width = width; Height = height; }
        public override string ToString() => $"({X}, {Y}, {Width}x{Height})";
    }

    /// <summary>
    /// A region of a texture with a pivot and nine-slice borders. Loaded from a PNG; an optional
    /// "name.sprite.json" beside it gives "rect", "pivot", "border" and "pixelsPerUnit".
    /// </summary>
    public class Sprite : EngineObject
    {
        public string Name { get; set; } = "";
        public Texture2D Texture { get; set; }
        /// <summary>The region in texture pixels, origin bottom-left.</summary>
        public PixelRect Rect { get; set; }
        /// <summary>Pivot as a fraction of the rect (0.5, 0.5 = centre).</summary>
        public Vector2 Pivot { get; set; } = new Vector2(0.5f, 0.5f);
        /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
        public Vector4 Border { get; set; }
        public float PixelsPerUnit { get; set; } = 100f;

        public bool HasBorder => Border != Vector4.Zero;
        /// <summary>Size in pixels.</summary>
        public Vector2 Size => new Vector2(Rect.Width, Rect.Height);

        public static Sprite Create(Texture2D texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
        {
            if (texture == null) return null;
            return new Sprite { Texture = texture, Rect = rect, Pivot = pivot, PixelsPerUnit = pixelsPerUnit, Border = border, Name = texture.Name };
        }

        /// <summary>Texture coordinates of the rect: min (u, v) and max (u, v), v up.</summary>
        public Vector4 UvRect => Texture == null ? new Vector4(0, 0, 1, 1) :
            new Vector4(Rect.X / (float)Texture.Width, Rect.Y / (float)Texture.Height,
                        (Rect.X + Rect.Width) / (float)Texture.Width, (Rect.Y + Rect.Height) / (float)Texture.Height);

        sealed class SideCar
        {
            public int[] rect;
            public float[] pivot;
            public float[] border;
            public float pixelsPerUnit = 100f;
        }

        internal static Sprite LoadAsset(string fullPath, string assetPath)
        {
            var tex = Resources.Load<Texture2D>(assetPath);
            if (tex == null) return null;
            var s = Create(tex, new PixelRect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f));
            string side = Path.Combine(Path.GetDirectoryName(fullPath)!, Path.GetFileNameWithoutExtension(fullPath) + ".sprite.json");
            if (!File.Exists(side)) return s;
            SideCar sc;
            try { sc = JsonSerializer.Deserialize<SideCar>(File.ReadAllText(side), Resources.RecordOptions); }
            catch (JsonException e) { Log.Error($"Sprite: '{side}' is unreadable: {e.Message}"); return s; }
            if (sc == null) return s;
            if (sc.rect is { Length: 4 })
            {
                int x = Math.Clamp(sc.rect[0], 0, tex.Width), y = Math.Clamp(sc.rect[1], 0, tex.Height);
                s.Rect = new PixelRect(x, y, Math.Clamp(sc.rect[2], 0, tex.Width - x), Math.Clamp(sc.rect[3], 0, tex.Height - y));
            }
            if (sc.pivot is { Length: 2 }) s.Pivot = new Vector2(sc.pivot[0], sc.pivot[1]);
            if (sc.border is { Length: 4 })
            {
                // Borders that overlap would fold the centre inside out; clamp each pair to the size.
                float l = Math.Max(0, sc.border[0]), b = Math.Max(0, sc.border[1]), r = Math.Max(0, sc.border[2]), t = Math.Max(0, sc.border[3]);
                if (l + r > s.Rect.Width) { float k = s.Rect.Width / (l + r); l *= k; r *= k; }
                if (b + t > s.Rect.Height) { float k = s.Rect.Height / (b + t); b *= k; t *= k; }
                s.Border = new Vector4(l, b, r, t);
            }
            else if (sc.border != null) Log.Warning($"Sprite: '{side}' border needs four numbers (left, bottom, right, top)");
            if (sc.pixelsPerUnit > 0) s.PixelsPerUnit = sc.pixelsPerUnit;
            return s;
        }

        public override string ToString() => $"Sprite({Name})";
    }

    /// <summary>A text file asset.</summary>
    public class TextAsset : EngineObject
    {
        public string Name { get; set; } = "";
        public string Text { get; }
        public byte[] Bytes { get; }

        public TextAsset(string text) { Text = text ?? ""; Bytes = System.Text.Encoding.UTF8.GetBytes(Text); }
        public TextAsset(byte[] bytes)
        {
            Bytes = bytes ?? Array.Empty<byte>();
            Text = System.Text.Encoding.UTF8.GetString(Bytes);
            if (Text.Length > 0 && Text[0] == '\uFEFF') Text = Text.Substring(1);
        }

        public override string ToString() => Text;
    }
}
