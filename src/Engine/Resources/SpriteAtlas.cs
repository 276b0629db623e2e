/*
 * Turns a JSON description into named sprites that share one texture. RegisterLoaders ties the
 * file extension to a loader in Resources; that loader reads the text and hands it to Parse, which
 * deserialises it into Data and Entry records, loads the texture and fills the dictionary that
 * GetSprite, SpriteCount and SpriteNames read. The texture has to load before sprites are built,
 * because their rects are clamped to its size. A bad sprite entry is skipped with a warning, while
 * a missing texture fails the whole atlas.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine
{
    /// <summary>
    /// Named sprites cut from one texture. Loaded from "name.atlas.json":
    /// <c>{"texture": "UI/Atlas/Game", "sprites": {"star": {"rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t]}}}</c>
    /// (pixels, origin bottom-left; the texture defaults to the PNG at the atlas's own path).
    /// </summary>
    public sealed class SpriteAtlas : EngineObject
    {
        public const string Extension = ".atlas.json";

        readonly Dictionary<string, Sprite> sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);

        public string Name { get; set; } = "";
        public Texture2D Texture { get; private set; }
        public int SpriteCount => sprites.Count;
        public IEnumerable<string> SpriteNames => sprites.Keys;

        /// <summary>The sprite of that name, or null.</summary>
        public Sprite GetSprite(string name) => name != null && sprites.TryGetValue(name, out var s) ? s : null;

        sealed class Entry
        {
            public int[] rect;
            public float[] pivot;
            public float[] border;
        }

        sealed class Data
        {
            public string texture;
            public Dictionary<string, Entry> sprites;
        }

        [AssetLoaders]
        static void RegisterLoaders()
        {
            Resources.RegisterLoader(new[] { Extension }, (full, asset) =>
            {
                string text;
                try { text = File.ReadAllText(full); }
                catch (IOException e) { Log.Error($"Sprite atlas '{asset}': {e.Message}"); return null; }
                return Parse(text, asset);
            });
        }

        /// <summary>An atlas from its JSON text; null (logged) when unreadable or its texture is missing.</summary>
        public static SpriteAtlas Parse(string json, string assetPath)
        {
            Data data;
            try { data = JsonSerializer.Deserialize<Data>(json, Resources.RecordOptions); }
            catch (JsonException e) { Log.Error($"Sprite atlas '{assetPath}' is unreadable: {e.Message}"); return null; }
            // The JSON text "null" deserialises to null without throwing, so the catch above
            // doesn't cover it.
            if (data == null) return null;
            var tex = Resources.Load<Texture2D>(string.IsNullOrEmpty(data.texture) ? assetPath : data.texture);
            if (tex == null)
            {
                Log.Error($"Sprite atlas '{assetPath}': no texture '{data.texture ?? assetPath}'");
                return null;
            }
            var atlas = new SpriteAtlas { Name = Path.GetFileName(assetPath), Texture = tex };
            // A file with no "sprites" still yields an atlas, with its texture and a SpriteCount
            // of 0.
            if (data.sprites == null) return atlas;
            foreach (var (name, e) in data.sprites)
            {
                // The pattern fails for a null entry, a missing rect and a rect of another length,
                // so the indexing below stays in range.
                if (e?.rect is not { Length: 4 })
                {
                    Log.Warning($"Sprite atlas '{assetPath}': sprite '{name}' needs a rect of four numbers");
                    continue;
                }
                // The corner is clamped first so that the size can be limited to what is left. In
                // a texture 256 wide, x = 200 with w = 100 gives a width of 56, and x = 300
                // becomes 256 with a width of 0.
                int x = Math.Clamp(e.rect[0], 0, tex.Width), y = Math.Clamp(e.rect[1], 0, tex.Height);
                var rect = new PixelRect(x, y, Math.Clamp(e.rect[2], 0, tex.Width - x), Math.Clamp(e.rect[3], 0, tex.Height - y));
                var pivot = e.pivot is { Length: 2 } ? new Vector2(e.pivot[0], e.pivot[1]) : new Vector2(0.5f, 0.5f);
                var border = e.border is { Length: 4 } ? new Vector4(e.border[0], e.border[1], e.border[2], e.border[3]) : Vector4.Zero;
                var sprite = Sprite.Create(tex, rect, pivot, 100f, border);
                sprite.Name = name;
                atlas.sprites[name] = sprite;
            }
            return atlas;
        }
    }
}
