using Engine;

namespace TheGame
{
    /// <summary>Sprites by name from the game's sprite atlases, each loaded once on first use. Nothing in the game calls it.</summary>
    public static class UiAtlas
    {
        public enum AtlasType { Game = 0 }

        public const string Folder = "UI/Atlas/";

        public static readonly Dictionary<AtlasType, SpriteAtlas> atlas = new Dictionary<AtlasType, SpriteAtlas>();

        static UiAtlas() => Runtime.Resetting += () => atlas.Clear();

        /// <summary>The sprite name of the atlas "UI/Atlas/{type}"; null (logged) when the atlas or the sprite is missing.</summary>
        public static Sprite GetSprite(AtlasType type, string name)
        {
            if (!atlas.TryGetValue(type, out var a) || a == null)
            {
                a = Resources.Load<SpriteAtlas>(Folder + type);
                if (a == null)
                {
                    Log.Error("can't find the asset [" + Folder + type + "]");
                    return null;
                }
                atlas[type] = a;
            }
            var sprite = a.GetSprite(name);
            if (sprite == null) Log.Warning($"UiAtlas: no sprite '{name}' in [{Folder}{type}]");
            return sprite;
        }
    }
}
