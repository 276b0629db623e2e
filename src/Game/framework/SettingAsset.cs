using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace MiniFramework
{
    /// <summary>
    /// Languages a build can ship in. The name, lower-cased, is the game's nation code; records in
    /// JSON write it by name ("English").
    /// </summary>
    [JsonConverter(typeof(JsonStringEnumConverter<DeviceLanguage>))]
    public enum DeviceLanguage
    {
        Unknown = 0,
        English,
        Chinese,
        ChineseSimplified,
        ChineseTraditional,
        Japanese,
        Korean,
        French,
        German,
        Russian,
        Vietnamese,
        Italian,
        Arabic,
        Portuguese,
        Spanish,
        Dutch,
        Polish,
        Turkish,
        Thai,
        Indonesian,
    }

    [JsonConverter(typeof(JsonStringEnumConverter<DeployTargetEnum>))]
    public enum DeployTargetEnum
    {
        Oppo = 0,
        WebHtml = 1,
        Vivo = 2,
        Vorla = 3,
        Wechat = 4,
        InstantGame = 5,
    }

    /// <summary>A promoted game: key and value.</summary>
    public class keyValuePair
    {
        public string key = "";
        public string value = "";
    }

    /// <summary>Per-channel record of a web or mini-game target; values come only from the asset.</summary>
    public class H5ChannelAds
    {
        public string channelNameRemark = "";
        public DeployTargetEnum channelType;
        public string appID = "";
        public string appSecret = "";
        public string[] ads = Array.Empty<string>();
        public bool IsKeepDataEngineWebFile;
        public bool IsKeepCodeEngineWebFile;
    }

    /// <summary>
    /// The build settings record: language, bundle mode, game folder name, download source, and
    /// deployment and publishing fields. Loaded from the built-in resource "SettingAsset"
    /// (a "SubGameSettingAsset" wins when present) through <see cref="SettingReader"/>.
    /// </summary>
    public class SettingAsset
    {
        [JsonConverter(typeof(JsonStringEnumConverter<WebResLoadFrom>))]
        public enum WebResLoadFrom
        {
            /// <summary>Files in the read-only data folder shipped with the app.</summary>
            LocalShippedAssets = 0,
            LocalServer = 1,
            CDNServer = 2,
        }

        // Hosts and addresses of a development setup; a build's asset sets its own.
        internal const string LocalHost = "192.168.1.100";
        internal const string CdnHost = "cdn.example.com";
        internal const string LoopbackHost = "127.0.0.1";

        public DeviceLanguage Language = DeviceLanguage.English;
        public bool isSingleGameApp;
        public bool isLoadFromAssetBundle;
        public string GameName = "GameTemplate";
        public string MainAppName = "pebblegame";
        public string signature = "0f3a9c5e7b1d2468ace013579bdf2468";
        public bool isUseProductionServerInDebug;
        public List<string> nativeInstallGame = new List<string>();
        public bool IsNeedHotFix = true;
        public bool IsRealtimeHotFix;
        public bool IsStaging = true;
        public bool IsEducationalApp;
        public bool IsUsingServer;
        public bool IsClearCache;
        public keyValuePair[] PromoteGames = Array.Empty<keyValuePair>();
        public bool IsLogEnabled;
        public RuntimeDebug.CommandPosEnum[] CommandPostions = Array.Empty<RuntimeDebug.CommandPosEnum>();
        public bool IsParentControlEnable;
        public bool isChineseStoreEnable;
        public bool showHealthNotice;
        public bool showVorlaGameCode;
        public string code1 = "新广出审【0000】9999号";
        public string code2 = "ISBN 999-9-999-9999-9";
        public string code3 = "游戏著作权人:示例游戏有限公司";
        public string code4 = "出版服务单位:示例出版服务有限公司";
        public string code5 = "川网文〔999〕999-999号";
        public string code6 = "文网游备字〔999〕Ｍ-CSG 999号";
        public WebResLoadFrom ResLoadFrom = WebResLoadFrom.LocalServer;
        public string LocalBaseUrl = "http://" + LocalHost + ":8080";
        public string CDNBaseUrl = "https://" + CdnHost;
        public string InstantGameCDN = "";
        public string RootFolder = "";
        public string BuildTime = "";
        public DeployTargetEnum DeployTarget = DeployTargetEnum.Oppo;
        public H5ChannelAds[] channels = Array.Empty<H5ChannelAds>();

        /// <summary>The first channel record of the current deploy target, or null (logged).</summary>
        public H5ChannelAds GetCurrent()
        {
            if (channels != null)
                foreach (var c in channels)
                    if (c != null && c.channelType == DeployTarget) return c;
            Log.Error("No channel info set for current deploy target");
            return null;
        }

        /// <summary>Where downloadable resources come from.</summary>
        public string GetBaseUrl()
        {
            switch (ResLoadFrom)
            {
                case WebResLoadFrom.LocalShippedAssets:
                    return "file:///" + DataPath + (DeployTarget == DeployTargetEnum.InstantGame ? "/../CustomCloudAssets/" : "/");
                case WebResLoadFrom.CDNServer:
                    if (DeployTarget == DeployTargetEnum.InstantGame) return InstantGameCDN + "/CUS%252F";
                    return CDNBaseUrl + "/" + RootFolder + "/" + BuildTime + "/";
                default:
                    return LocalBaseUrl + "/" + RootFolder + "/" + BuildTime + "/";
            }
        }

        /// <summary>The host to test reachability against; "" for an unknown source.</summary>
        [JsonIgnore]
        public string PingUrl => ResLoadFrom switch
        {
            WebResLoadFrom.LocalShippedAssets => LoopbackHost,
            WebResLoadFrom.LocalServer => LocalHost,
            WebResLoadFrom.CDNServer => CdnHost,
            _ => "",
        };

        /// <summary>The two-line publishing footer.</summary>
        public string GetCopyRightString() =>
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1} {2}\n{3} {4} {5}", code6, code3, code2, code1, code4, code5);

        /// <summary>The app's data folder (the shipped one, as the file address points at it).</summary>
        static string DataPath => DataFolders.Shipped.Replace('\\', '/');
    }

    /// <summary>
    /// Loads one record asset from the built-in resources on first use and keeps it. READER_T names
    /// the resources: the sub-game name is tried first, then the main name.
    /// </summary>
    public abstract class IAssetRecordReader<READER_T, ASSET_T>
        where READER_T : IAssetRecordReader<READER_T, ASSET_T>, new()
        where ASSET_T : class
    {
        static readonly READER_T s_reader = new READER_T();
        static ASSET_T s_asset;

        static IAssetRecordReader()
        {
            // A world reset (tests) forgets the record; the next read loads it again.
            Runtime.Resetting += () => s_asset = null;
        }

        /// <summary>Resource name of the record.</summary>
        protected abstract string MainAssetName();

        /// <summary>Resource name tried before the main one.</summary>
        protected abstract string SubGameAssetName();

        /// <summary>The record, loaded on first use; null (logged) when neither resource exists, and tried again next time.</summary>
        public static ASSET_T Asset
        {
            get
            {
                if (s_asset == null) s_asset = LoadQuiet(s_reader.SubGameAssetName());
                if (s_asset == null)
                {
                    string main = s_reader.MainAssetName();
                    s_asset = LoadQuiet(main);
                    if (s_asset == null) Log.Error("Resources 资源目录中无法找到 配置文件 -> " + main);
                }
                return s_asset;
            }
        }

        static ASSET_T LoadQuiet(string name) =>
            Resources.Exists<ASSET_T>(name) ? Resources.Load<ASSET_T>(name) : null;

        /// <summary>Forgets the cached record (the next read loads it again).</summary>
        internal static void Forget() => s_asset = null;

        /// <summary>
        /// Overwrites the loaded record's fields from "settingasset.json" in the shipped data folder,
        /// field by field by name; fields the file does not name keep their values.
        /// </summary>
        public static void ResetToShippedJson()
        {
            if (s_asset == null) return;
            string text = ReadShipped("settingasset.json");
            if (string.IsNullOrEmpty(text)) return;
            ApplyJson(s_asset, text);
        }

        static string ReadShipped(string file)
        {
            try
            {
                string path = Path.Combine(DataFolders.Shipped, file);
                if (!File.Exists(path)) return "";
                string text = File.ReadAllText(path);
                return text.Length > 0 && text[0] == '\uFEFF' ? text.Substring(1) : text;
            }
            catch (Exception e)
            {
                Log.Error("settings override unreadable: " + e.Message);
                return "";
            }
        }

        internal static void ApplyJson(ASSET_T target, string json)
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(json); }
            catch (JsonException e) { Log.Error("settings override is not JSON: " + e.Message); return; }
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
                var options = new JsonSerializerOptions { IncludeFields = true };
                foreach (var prop in doc.RootElement.EnumerateObject())
                {
                    var field = typeof(ASSET_T).GetField(prop.Name, BindingFlags.Instance | BindingFlags.Public);
                    if (field == null || field.IsInitOnly) continue;
                    try { field.SetValue(target, prop.Value.Deserialize(field.FieldType, options)); }
                    catch (Exception e) when (e is JsonException || e is NotSupportedException || e is InvalidOperationException)
                    {
                        Log.Warning($"settings override: field {prop.Name} ignored: {e.Message}");
                    }
                }
            }
        }
    }

    /// <summary>Names the settings resources: "SubGameSettingAsset" first, then "SettingAsset".</summary>
    public sealed class SettingReader : IAssetRecordReader<SettingReader, SettingAsset>
    {
        protected override string MainAssetName() => "SettingAsset";
        protected override string SubGameAssetName() => "SubGameSettingAsset";
    }
}
