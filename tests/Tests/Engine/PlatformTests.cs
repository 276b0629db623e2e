/*
 * Checks the engine's platform-facing services through their static entry points: the preference
 * store kept in prefs.json, opening web addresses, locale and reachability lookup, and the Java
 * bridge. The preference tests change the store, call Save to write it and Reload to read it back,
 * so an assertion after Reload speaks for the file and not for memory. The service tests replace
 * static delegates with fakes and put them back in Dispose or a finally block, because static
 * state outlives a test. EngineTestBase supplies the writable folder, the collected warnings and
 * errors, and the frame stepping.
 */
using System.Globalization;
using Engine;

namespace EngineTests
{
    public class PrefsTests : EngineTestBase
    {
        /// <summary>
        /// Tests read and write this file and its .tmp sibling directly, to stage disk states that
        /// the store's own calls would not leave behind.
        /// </summary>
        string PrefsFile => Path.Combine(Writable, "prefs.json");

        [Theory]
        [InlineData(",", ".")]
        [InlineData(".", ",")]
        public void Values_round_trip_through_the_file_whatever_the_culture(string decimalSeparator, string groupSeparator)
        {
            // The culture belongs to the running thread, so it is saved before the try and
            // restored in the finally even when an assertion throws. Otherwise later tests on this
            // thread would format numbers with these separators.
            var saved = CultureInfo.CurrentCulture;
            try
            {
                // InvariantCulture itself is read-only; the clone is writable, so its separators
                // can be set.
                var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
                culture.NumberFormat.NumberDecimalSeparator = decimalSeparator;
                culture.NumberFormat.NumberGroupSeparator = groupSeparator;
                CultureInfo.CurrentCulture = culture;
                Prefs.SetInt("int", -42);
                Prefs.SetFloat("float", 1.25f);
                // This is float.MaxValue, the largest finite float, so a writer that drops digits
                // or rounds up would come back as another number or as infinity.
                Prefs.SetFloat("tiny", 3.4028235E+38f);
                Prefs.SetString("string", "naïve \"quoted\" 中文");
                Prefs.SetString("empty", "");
                Prefs.Save();
                // With a comma as decimal separator, a culture-bound writer would turn 1.25f into
                // 1,25. The raw text is checked because a reader bound to the same culture would
                // undo the mistake and hide it.
                Assert.DoesNotContain("1,25", File.ReadAllText(PrefsFile));
                Prefs.Reload();
                Assert.Equal(-42, Prefs.GetInt("int"));
                Assert.Equal(1.25f, Prefs.GetFloat("float"));
                Assert.Equal(3.4028235E+38f, Prefs.GetFloat("tiny"));
                Assert.Equal("naïve \"quoted\" 中文", Prefs.GetString("string"));
                Assert.True(Prefs.Has("empty"));
                Assert.Equal("", Prefs.GetString("empty", "default"));
            }
            finally { CultureInfo.CurrentCulture = saved; }
        }

        /// <summary>
        /// An int entry read as float or string gives the caller's fallback; 5 is not converted to
        /// 5f or to text. The last typed read shows that the mismatched ones left the entry alone,
        /// since its fallback 1 would otherwise surface.
        /// </summary>
        [Fact]
        public void Reading_a_key_with_another_type_answers_the_default()
        {
            Prefs.SetInt("k", 5);
            Assert.Equal(7.5f, Prefs.GetFloat("k", 7.5f));
            Assert.Equal("d", Prefs.GetString("k", "d"));
            Assert.Equal(5, Prefs.GetInt("k", 1));
            Assert.Equal(3, Prefs.GetInt("missing", 3));
        }

        /// <summary>
        /// Goes through the disk twice. First, a is removed before anything was saved, so it must
        /// not reach the file while b and c do. Then DeleteAll has to empty a file that already
        /// holds entries, so Save must write the empty store rather than skip it.
        /// </summary>
        [Fact]
        public void Delete_and_delete_all_persist()
        {
            Prefs.SetInt("a", 1);
            Prefs.SetInt("b", 2);
            Prefs.SetString("c", "x");
            Prefs.Delete("a");
            Prefs.Save();
            Prefs.Reload();
            Assert.False(Prefs.Has("a"));
            Assert.True(Prefs.Has("b"));
            Prefs.DeleteAll();
            Prefs.Save();
            Prefs.Reload();
            Assert.False(Prefs.Has("b"));
            Assert.False(Prefs.Has("c"));
        }

        [Fact]
        public void A_save_killed_before_the_rename_leaves_the_old_values()
        {
            Prefs.SetInt("level", 3);
            Prefs.Save();
            // The next save died after writing half its temp file.
            File.WriteAllText(PrefsFile + ".tmp", "{\"level\": {\"int\": 4}, \"coi");
            // The main file is still whole, so it wins: level stays 3, not the 4 in the broken
            // temp text. Reload also removes the leftover, and logs no warning because no
            // completed save was lost.
            Prefs.Reload();
            Assert.Equal(3, Prefs.GetInt("level"));
            Assert.Empty(Warnings);
            Assert.False(File.Exists(PrefsFile + ".tmp"));
        }

        [Fact]
        public void A_complete_temp_file_without_a_main_file_is_recovered()
        {
            // The text shows the stored form: each key maps to an object whose member names the
            // value's type. With no prefs.json beside it, Reload must take this file's values and
            // leave a prefs.json in place.
            File.WriteAllText(PrefsFile + ".tmp", "{\"level\": {\"int\": 4}}");
            Prefs.Reload();
            Assert.Equal(4, Prefs.GetInt("level"));
            Assert.True(File.Exists(PrefsFile));
        }

        [Theory]
        [InlineData("{\"level\": {\"int\": 4")]
        [InlineData("not json at all")]
        [InlineData("[1, 2]")]
        [InlineData("{\"level\": 4}")]
        public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string content)
        {
            // The rows break at different depths: cut-off JSON, text that is no JSON, valid JSON
            // with an array as root, and a valid object whose entry is a bare number instead of a
            // typed object. Each has to end in the same recovery.
            File.WriteAllText(PrefsFile, content);
            Prefs.Reload();
            Assert.Equal(9, Prefs.GetInt("level", 9));
            Assert.Contains(Warnings, w => w.Contains("prefs.json") && w.Contains("corrupt"));
            // The test does not fix what follows corrupt-, hence the wildcard. One match with
            // identical text shows that the bad content was set aside rather than lost or
            // rewritten.
            var backup = Directory.GetFiles(Writable, "prefs.json.corrupt-*");
            Assert.Single(backup);
            Assert.Equal(content, File.ReadAllText(backup[0]));
            // The store works on from empty.
            Prefs.SetInt("level", 1);
            Prefs.Save();
            Prefs.Reload();
            Assert.Equal(1, Prefs.GetInt("level"));
        }

        [Fact]
        public void Changes_are_saved_at_a_scene_load_and_at_quit()
        {
            // Neither half of this test calls Save. Reload reads the file again, so a value that
            // survives it must have been written by LoadNow, and later by Quit.
            SceneManager.Register(5, "Any", () => Array.Empty<SceneObject>());
            Prefs.SetInt("beforeLoad", 1);
            SceneManager.LoadNow(5);
            Prefs.Reload();
            Assert.Equal(1, Prefs.GetInt("beforeLoad"));

            Prefs.SetString("beforeQuit", "q");
            Application.Quit();
            Prefs.Reload();
            Assert.Equal("q", Prefs.GetString("beforeQuit"));
        }
    }

    public class PlatformServiceTests : EngineTestBase
    {
        readonly List<string> opened = new List<string>();
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the opener that was in
        /// place before the fake is installed.
        /// </summary>
        readonly Func<string, bool> savedOpener = WebPage.Opener;

        public PlatformServiceTests() { WebPage.Opener = u => { opened.Add(u); return true; }; }

        /// <summary>
        /// xUnit makes a new instance for each test case and disposes it afterwards, so the static
        /// delegates are put back between cases. LanguageSource returns to DetectLanguage directly,
        /// without a saved value.
        /// </summary>
        public override void Dispose()
        {
            WebPage.Opener = savedOpener;
            Application.LanguageSource = Application.DetectLanguage;
            base.Dispose();
        }

        [Theory]
        [InlineData("file:///etc/passwd")]
        [InlineData("javascript:alert(1)")]
        [InlineData("mailto:a@b.c")]
        [InlineData("/relative/path")]
        [InlineData("www.example.com")]
        [InlineData("")]
        [InlineData(null)]
        [InlineData("-a https://example.com")]
        [InlineData("ftp://example.com/x")]
        public void Only_absolute_http_addresses_are_opened(string url)
        {
            // Refusal must show in three ways: a false result, an opener that was not called, and
            // a logged warning. A null address takes the same path and must not throw.
            Assert.False(WebPage.Open(url));
            Assert.Empty(opened);
            Assert.NotEmpty(Warnings);
        }

        [Theory]
        [InlineData("https://example.com/a b?q=1&r=\"x\"", "https://example.com/a%20b?q=1&r=%22x%22")]
        [InlineData("http://example.com", "http://example.com/")]
        [InlineData("HTTPS://Example.com/Path;rm -rf", "https://example.com/Path;rm%20-rf")]
        public void An_address_goes_to_the_opener_as_one_escaped_argument(string url, string expected)
        {
            // The expected text is the canonical form: scheme and host in lower case, a slash
            // after a bare host, path case kept, a space as %20 and a quote as %22. So Path;rm -rf
            // becomes Path;rm%20-rf, with the semicolon kept because a path may contain it.
            Assert.True(WebPage.Open(url));
            Assert.Equal(new[] { expected }, opened);
            var psi = WebPage.StartInfoFor(expected);
            Assert.False(psi.UseShellExecute);
            // An ArgumentList entry reaches the new process as one argument, without splitting at
            // spaces. ProcessStartInfo accepts either the list or Arguments, not both, so
            // Arguments has to stay empty.
            Assert.Equal(new[] { expected }, psi.ArgumentList);
            Assert.Equal("", psi.Arguments);
        }

        [Theory]
        [InlineData("zh_CN.UTF-8", "zh-CN")]
        [InlineData("de_DE@euro", "de-DE")]
        [InlineData("pt_BR", "pt-BR")]
        [InlineData("ja", "ja")]
        [InlineData("zh_Hant_TW", "zh-Hant")]
        [InlineData("C", null)]
        [InlineData("POSIX", null)]
        [InlineData("", null)]
        public void Posix_locales_map_to_language_tags(string locale, string expected)
        {
            // The encoding after the dot and the modifier after the @ are dropped, and the
            // underscore becomes a hyphen. With a script present the region goes too, so
            // zh_Hant_TW gives zh-Hant. C and POSIX name no language and give null.
            Assert.Equal(expected, Application.FromPosixLocale(locale));
        }

        [Fact]
        public void System_language_and_reachability_are_injectable()
        {
            Application.LanguageSource = () => "ko-KR";
            Assert.Equal("ko-KR", Application.SystemLanguage);
            var saved = Application.ReachabilitySource;
            try
            {
                Application.ReachabilitySource = () => Reachability.NotReachable;
                Assert.Equal(Reachability.NotReachable, Application.NetworkReachability);
                // A source that throws has to read as not reachable; the exception must not leave
                // the property getter.
                Application.ReachabilitySource = () => throw new InvalidOperationException("boom");
                Assert.Equal(Reachability.NotReachable, Application.NetworkReachability);
            }
            finally { Application.ReachabilitySource = saved; }
        }

        sealed class EchoStandIn : JavaStandIn
        {
            /// <summary>
            /// May be null, in which case "first" answers null. An array that is passed needs at
            /// least one element for that call.
            /// </summary>
            readonly object[] ctorArgs;
            public EchoStandIn(object[] args) { ctorArgs = args; }
            public override object Call(string method, object[] args) => method switch
            {
                "first" => ctorArgs?[0],
                "count" => args.Length,
                "later" => Answer(args),
                _ => null,
            };
            /// <summary>
            /// Plays a Java side that replies later: args[0] names the target object, args[1] its
            /// method, and the reply travels through SendMessage while the call itself returns
            /// null.
            /// </summary>
            static object Answer(object[] args)
            {
                Runtime.SendMessage((string)args[0], (string)args[1], "done");
                return null;
            }
            public override object CallStatic(string method, object[] args) => method == "twice" ? (int)args[0] * 2 : null;
            public override object GetStatic(string field) => field == "VERSION" ? "7" : field == "self" ? new EchoStandIn(new object[] { "inner" }) : null;
        }

        [Fact]
        public void Java_stand_ins_answer_by_class_name()
        {
            JavaBridge.Register("com.example.Echo", args => new EchoStandIn(args));
            var o = new JavaObject("com.example.Echo", "hello", 2);
            Assert.Equal("hello", o.Call<string>("first"));
            Assert.Equal(3, o.Call<int>("count", 1, 2, 3));
            Assert.Equal(3L, o.Call<long>("count", 1, 2, 3));
            var c = new JavaClass("com.example.Echo");
            Assert.Equal(10, c.CallStatic<int>("twice", 5));
            // VERSION is answered as the text 7, so the int has to come from parsing rather than
            // from a cast.
            Assert.Equal(7, c.GetStatic<int>("VERSION"));
            Assert.Equal("inner", c.GetStatic<JavaObject>("self").Call<string>("first"));

            // The message finds its target by object name, so an object called Bridge must exist
            // before the call. The frame that follows gives the message time to arrive.
            var target = new SceneObject("Bridge").AddComponent<Receiver>();
            o.Call("later", "Bridge", "OnAnswer");
            Frames(1);
            Assert.Equal(new[] { "answer:done" }, target.got);
        }

        [Fact]
        public void An_unknown_class_logs_an_error_and_does_nothing()
        {
            // Nothing is registered under this name, yet neither construction nor calls may throw.
            // Each call gives the default of the type asked for, null or 0, and the error names
            // the class so that the missing registration can be found.
            var o = new JavaObject("com.example.Missing", 1);
            o.Call("anything");
            Assert.Null(o.Call<string>("anything"));
            Assert.Equal(0, o.Call<int>("anything"));
            Assert.Equal(0, new JavaClass("com.example.Missing").CallStatic<int>("x"));
            Assert.Contains(Errors, e => e.Contains("com.example.Missing"));
        }

        [Fact]
        public void The_shipped_folder_defaults_to_the_repository_assets()
        {
            DataFolders.Configure(null, null, null);
            // Existence is checked along with the name, since a wrongly resolved path could still
            // end in assets.
            Assert.True(Directory.Exists(DataFolders.Shipped));
            Assert.Equal("assets", Path.GetFileName(DataFolders.Shipped));
        }
    }
}
