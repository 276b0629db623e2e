/*
 * Tests how the settings asset is found, cached and overridden, and the strings and lookups
 * derived from its fields. Tests of loading call ShipFolder first, which writes JSON files to a
 * temporary folder and makes it the shipped data folder, and then read SettingReader.Asset. That
 * order matters because an asset once found is cached. The remaining tests build a SettingAsset
 * directly and need no folder. Dispose restores the default folders after each test.
 */
using Engine;
using MiniFramework;

namespace Tests.Framework
{
    public class SettingAssetTests : FrameworkTest
    {
        /// <summary>
        /// Stays null in tests that never call ShipFolder, which tells Dispose that there is
        /// nothing to undo.
        /// </summary>
        string folder;

        /// <summary>Points the shipped assets at a fresh folder holding the given JSON files.</summary>
        void ShipFolder(params (string name, string json)[] files)
        {
            // The GUID gives each call its own folder, so files left behind by one test cannot be
            // found by another.
            folder = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            foreach (var (name, json) in files) File.WriteAllText(Path.Combine(folder, name), json);
            DataFolders.Configure(null, folder, null);
        }

        public override void Dispose()
        {
            if (folder != null)
            {
                // The data folders are pointed back to their defaults before the directory goes,
                // so nothing is configured to a deleted path. A failing delete with an IOException
                // only leaves a temporary folder behind and must not fail the test.
                DataFolders.Configure(null, null, null);
                try { Directory.Delete(folder, true); } catch (IOException) { }
            }
            base.Dispose();
        }

        [Fact]
        public void The_shipped_asset_is_english_without_bundles_or_secrets()
        {
            // Without ShipFolder the default data folder is in use, so this reads the asset that
            // really ships.
            var s = SettingReader.Asset;
            Assert.NotNull(s);
            Assert.Equal(DeviceLanguage.English, s.Language);
            Assert.False(s.isLoadFromAssetBundle);
            Assert.Equal("", s.signature);
            Assert.All(s.channels, c => Assert.Equal("", c.appSecret));
            Assert.Same(s, SettingReader.Asset); // cached
        }

        [Fact]
        public void The_sub_game_asset_wins_over_the_main_one()
        {
            // The two files differ in both fields, so each assertion shows which file supplied the
            // value.
            ShipFolder(("SettingAsset.json", "{\"Language\":\"English\",\"GameName\":\"main\"}"),
                       ("SubGameSettingAsset.json", "{\"Language\":\"Chinese\",\"GameName\":\"sub\"}"));
            var s = SettingReader.Asset;
            Assert.Equal("sub", s.GameName);
            Assert.Equal(DeviceLanguage.Chinese, s.Language);
        }

        [Fact]
        public void Fields_the_asset_omits_keep_their_defaults()
        {
            // Only Language is in the JSON; the other values expected below come from the initial
            // state of SettingAsset.
            ShipFolder(("SettingAsset.json", "{\"Language\":\"Japanese\"}"));
            var s = SettingReader.Asset;
            Assert.Equal(DeviceLanguage.Japanese, s.Language);
            Assert.Equal("GameTemplate", s.GameName);
            Assert.True(s.IsNeedHotFix);
            Assert.Equal(SettingAsset.WebResLoadFrom.LocalServer, s.ResLoadFrom);
            Assert.Equal(DeployTargetEnum.Oppo, s.DeployTarget);
        }

        [Fact]
        public void Without_any_asset_it_logs_answers_nothing_and_tries_again_later()
        {
            ShipFolder();
            Assert.Null(SettingReader.Asset);
            Assert.True(LoggedLine(LogLevel.Error, "Resources 资源目录中无法找到 配置文件 -> SettingAsset"));

            File.WriteAllText(Path.Combine(folder, "SettingAsset.json"), "{\"GameName\":\"late\"}");
            // The file appeared after the folder was configured, so the resource index is rebuilt
            // before the next read. That read succeeds only because the earlier null was not
            // cached.
            Resources.Reindex();
            Assert.Equal("late", SettingReader.Asset.GameName);
        }

        [Fact]
        public void Shipped_json_override_replaces_only_the_fields_it_names()
        {
            ShipFolder(("SettingAsset.json", "{\"GameName\":\"built\",\"IsClearCache\":false}"));
            // The asset must be loaded before the second file is written: where file names ignore
            // case, settingasset.json replaces SettingAsset.json and the name "built" would be
            // lost.
            var s = SettingReader.Asset;
            // The leading byte order mark and the unknown field must both be tolerated by the
            // override's parser.
            File.WriteAllText(Path.Combine(folder, "settingasset.json"), "\uFEFF{\"IsClearCache\":true,\"Language\":\"French\",\"noSuchField\":1}");
            // The values are written into the object already handed out, so s shows them without
            // reading SettingReader.Asset again.
            SettingReader.ResetToShippedJson();
            Assert.True(s.IsClearCache);
            Assert.Equal(DeviceLanguage.French, s.Language);
            Assert.Equal("built", s.GameName);
        }

        [Fact]
        public void Copyright_footer_orders_the_six_codes_on_two_lines()
        {
            var s = new SettingAsset();
            Assert.Equal($"{s.code6} {s.code3} {s.code2}\n{s.code1} {s.code4} {s.code5}", s.GetCopyRightString());
            Assert.StartsWith("文网游备字〔999〕Ｍ-CSG 999号 游戏著作权人:", s.GetCopyRightString());
        }

        [Theory]
        [InlineData(SettingAsset.WebResLoadFrom.LocalShippedAssets, true)]
        [InlineData(SettingAsset.WebResLoadFrom.LocalServer, true)]
        [InlineData(SettingAsset.WebResLoadFrom.CDNServer, true)]
        [InlineData((SettingAsset.WebResLoadFrom)3, false)]
        [InlineData((SettingAsset.WebResLoadFrom)(-1), false)]
        public void Ping_host_is_empty_outside_the_three_sources(SettingAsset.WebResLoadFrom from, bool hasHost)
        {
            // The casts to 3 and -1 give values without a name in the enum, which must produce an
            // empty host instead of an exception.
            var s = new SettingAsset { ResLoadFrom = from };
            Assert.Equal(hasHost, s.PingUrl != "");
        }

        /// <summary>
        /// The usual form is base/RootFolder/BuildTime/. InstantGame replaces it only together with
        /// CDNServer, where root folder and build time are not used; %252F there is a slash encoded
        /// twice. With LocalServer the target makes no difference, and an undefined source such as
        /// 9 gets the LocalServer address.
        /// </summary>
        public static TheoryData<SettingAsset.WebResLoadFrom, DeployTargetEnum, string> BaseUrlCases => new()
        {
            { SettingAsset.WebResLoadFrom.CDNServer, DeployTargetEnum.Oppo, "https://cdn/root/b1/" },
            { SettingAsset.WebResLoadFrom.CDNServer, DeployTargetEnum.InstantGame, "https://instant/CUS%252F" },
            { SettingAsset.WebResLoadFrom.LocalServer, DeployTargetEnum.InstantGame, "http://lan/root/b1/" },
            { (SettingAsset.WebResLoadFrom)9, DeployTargetEnum.Oppo, "http://lan/root/b1/" },
        };

        [Theory]
        [MemberData(nameof(BaseUrlCases))]
        public void Base_url_follows_source_and_target(SettingAsset.WebResLoadFrom from, DeployTargetEnum target, string expected)
        {
            var s = new SettingAsset
            {
                ResLoadFrom = from, DeployTarget = target, CDNBaseUrl = "https://cdn", LocalBaseUrl = "http://lan",
                InstantGameCDN = "https://instant", RootFolder = "root", BuildTime = "b1",
            };
            Assert.Equal(expected, s.GetBaseUrl());
        }

        [Fact]
        public void Shipped_file_base_url_points_into_the_data_folder()
        {
            var s = new SettingAsset { ResLoadFrom = SettingAsset.WebResLoadFrom.LocalShippedAssets };
            Assert.StartsWith("file:///", s.GetBaseUrl());
            Assert.EndsWith("/", s.GetBaseUrl());
            // For this target the address climbs one level out of the folder and down into
            // CustomCloudAssets, still with a closing slash so that file names can be appended.
            s.DeployTarget = DeployTargetEnum.InstantGame;
            Assert.EndsWith("/../CustomCloudAssets/", s.GetBaseUrl());
        }

        [Fact]
        public void Current_channel_is_the_first_of_the_deploy_target_or_nothing_logged()
        {
            var vivo1 = new H5ChannelAds { channelType = DeployTargetEnum.Vivo, appID = "1" };
            var vivo2 = new H5ChannelAds { channelType = DeployTargetEnum.Vivo, appID = "2" };
            // The first entry keeps its default channel type and must be passed over. Of the two
            // Vivo entries the earlier one wins, so the order of the array matters.
            var s = new SettingAsset { DeployTarget = DeployTargetEnum.Vivo, channels = new[] { new H5ChannelAds(), vivo1, vivo2 } };
            Assert.Same(vivo1, s.GetCurrent());
            s.DeployTarget = DeployTargetEnum.Wechat;
            Assert.Null(s.GetCurrent());
            Assert.True(LoggedLine(LogLevel.Error, "No channel info set for current deploy target"));
        }
    }
}
