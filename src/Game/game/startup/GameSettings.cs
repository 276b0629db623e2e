using System.Text;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// The settings record as the game reads it: the built-in asset, then, field by field, a
    /// "settingasset.json" in the player's data folder (a desktop player picks the language there).
    /// The game's language comes from the record.
    /// </summary>
    public static class GameSettings
    {
        public const string OverrideFileName = "settingasset.json";

        /// <summary>Applies the data-folder override to the loaded record and points the game's language at it.</summary>
        public static void ApplyWritableOverride()
        {
            Define.LanguageSource = () => SettingReader.Asset?.Language.ToString();
            var asset = SettingReader.Asset;
            if (asset == null) return;
            string file = Path.Combine(DataFolders.Writable, OverrideFileName);
            string text;
            try
            {
                if (!File.Exists(file)) return;
                text = File.ReadAllText(file, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Error($"settings override '{file}' unreadable: {e.Message}");
                return;
            }
            if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);
            if (text.Trim().Length == 0) return;
            SettingReader.ApplyJson(asset, text);
            Log.Info($"settings override applied from '{file}' (language {asset.Language})");
        }
    }
}
