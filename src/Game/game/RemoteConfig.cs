/*
 * Looks up configuration text by key and converts it on request, and holds the no-op analytics
 * calls with their one working stopwatch. A lookup first makes sure the shipped defaults are in
 * memory, then asks the preferences store, and falls back to the defaults only when the store has
 * no text for the key. The int and float getters parse the result of that same lookup, so
 * overrides and defaults obey the same number format. The parsed defaults are shared static state,
 * kept until a runtime reset or a data folder change drops them.
 */
using System.Globalization;
using System.Text;
using AssetBundleBrowser;
using Engine;

namespace TheGame
{
    /// <summary>
    /// Configuration values by key: an override in the preferences store ("rmtcfg_" + key) wins, else
    /// the default from the property list shipped with the app.
    /// </summary>
    public static class RemoteConfig
    {
        public const string localConfigFile = "store/remoteconfig.plist";
        public const string prefPrefix = "rmtcfg_";
        public const string remoteConfigInitKey = "rmtcfg_inited";

        /// <summary>
        /// Null means not loaded yet; an empty map means a load ran and found nothing usable.
        /// </summary>
        static Dictionary<string, string> defaultValueDict;

        static RemoteConfig()
        {
            // Dropping the map is enough: the next lookup sees null and reads the file again, from
            // the path as it is then.
            Runtime.Resetting += () => defaultValueDict = null;
            DataFolders.Changed += () => defaultValueDict = null;
        }

        /// <summary>
        /// Only a stored 1 counts, and an absent flag reads as 0. The lookups below do not consult
        /// it.
        /// </summary>
        public static bool IsInited() => Prefs.GetInt(remoteConfigInitKey, 0) == 1;

        /// <summary>The full path of the defaults file.</summary>
        public static string DefaultsPath => Platform.SHIPPED_DATA_PATH + "/" + localConfigFile;

        /// <summary>Loads the defaults once; a missing or unreadable file gives none.</summary>
        public static void ReadLocalConfigInfo()
        {
            if (defaultValueDict != null) return;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            // Stored before the file is read, so every early return below leaves an empty map.
            // Lookups can then use it without a null check, and a failed read is not retried until
            // the map is dropped.
            defaultValueDict = map;
            string path = DefaultsPath;
            byte[] bytes;
            try
            {
                if (!File.Exists(path)) { Log.Warning("RemoteConfig: no defaults file at " + path); return; }
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Error("RemoteConfig: cannot read " + path + ": " + e.Message);
                return;
            }
            if (PropertyList.Parse(bytes) is not List<object> list)
            {
                Log.Error("RemoteConfig: " + localConfigFile + " is not an array of entries");
                return;
            }
            foreach (var item in list)
            {
                // A malformed entry is logged and skipped; the rest of the list still loads.
                if (item is not Dictionary<string, object> d
                    || !d.TryGetValue("ConfigId", out var id) || id is not string key
                    || !d.TryGetValue("DefaultValue", out var value))
                {
                    Log.Error("RemoteConfig: an entry of " + localConfigFile + " lacks ConfigId or DefaultValue");
                    continue;
                }
                // Invariant text matches what the getters parse: a real 0.5 becomes "0.5", never
                // "0,5", under any machine culture.
                string text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
                // The first entry of a repeated key wins.
                if (!map.TryAdd(key, text)) Log.Error("RemoteConfig: key '" + key + "' appears twice in " + localConfigFile);
            }
        }

        /// <summary>The override, else the default, else null.</summary>
        public static string GetRemoteConfigValue(string key)
        {
            if (key == null) return null;
            ReadLocalConfigInfo();
            // An empty override counts as none, so an override cannot blank out a default.
            string remote = Prefs.GetString(prefPrefix + key, "");
            if (remote != "")
            {
                Log.Info("RemoteConfig: remote value of " + key + " = " + remote);
                return remote;
            }
            if (defaultValueDict.TryGetValue(key, out var local))
            {
                Log.Info("RemoteConfig: local value of " + key + " = " + local);
                return local;
            }
            Log.Info("RemoteConfig: no value for " + key);
            return null;
        }

        /// <summary>
        /// Gives 0 for a missing key and for text that is not a whole number in int range: "12"
        /// gives 12, "2.5" gives 0.
        /// </summary>
        public static int GetRemoteConfigIntValue(string key)
        {
            Log.Info("RemoteConfig: int value of " + key + " requested");
            var v = GetRemoteConfigValue(key);
            return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
        }

        /// <summary>
        /// Exponents are accepted but group separators are not: "1e3" gives 1000, "1,5" gives 0, as
        /// does a missing key.
        /// </summary>
        public static float GetRemoteConfigFloatValue(string key)
        {
            Log.Info("RemoteConfig: float value of " + key + " requested");
            var v = GetRemoteConfigValue(key);
            return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
        }
    }

    /// <summary>The analytics facade; every event is dropped.</summary>
    public static class ModuTrack
    {
        /// <summary>
        /// One shared record that really measures, unlike the empty event methods; its total grows
        /// only when a caller invokes RecordTime.
        /// </summary>
        public static readonly TimeRecord LevelTime = new TimeRecord();

        public enum LevelEndType { uncompleted = 0, success = 1, fail = 2 }
        public enum ResourceType { coin = 0, cash = 1, coupon = 2 }
        public enum ResourceSource { }

        public static void LevelStart(int id) { }
        public static void LevelEnd(int id, LevelEndType endtype) { }
        public static void LevelComplete() { }
        public static void ShowRewardVideo(string sceneId) { }
        public static void ClickRewardVideo(string sceneId) { }
        public static void GetResource(ResourceType resType, int value, ResourceSource resSource) { }
        public static void CostResource(ResourceType resType, int value) { }
        public static void WithDraw(string taskId, int value) { }
    }
}
