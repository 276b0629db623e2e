/*
 * Checks where localized texts come from and when they are written into UI and 3D text components.
 * Components that take their key on waking are tested through prototypes: the key is set on the
 * prototype, and the instantiated copy reads it as it wakes. Resolve is called directly with a
 * nation name, so its fallback order is tested without changing the game's language. The last test
 * writes a small template asset and lets InstantiateDump fill the texts of children whose names
 * start with "@".
 */
using Engine;
using Engine.UI;
using EngineTests;
using TheGame;

namespace Tests.Game
{
    /// <summary>The localized-text components and the template copy that fills its "@" texts.</summary>
    public class LocalizationTests : EngineTestBase
    {
        const string Key = "10083";

        static SceneObject TextObject(string name, string value = "template")
        {
            var o = new SceneObject(name);
            o.AddComponent<Text>().Value = value;
            return o;
        }

        [Fact]
        public void A_UI_text_takes_its_key_when_it_wakes_and_a_key_the_table_lacks_reads_empty()
        {
            var o = TextObject("Caption");
            // The object is live, so the component wakes while its key is still empty; setting a
            // key afterwards would be too late for this check.
            var loc = o.AddComponent<LocalizatioTex>();
            Assert.Equal("template", o.GetComponent<Text>().Value);   // no key: the template text stays

            var proto = SceneObject.CreatePrototype("Proto");
            proto.AddComponent<Text>().Value = "template";
            proto.AddComponent<LocalizatioTex>().stringID = Key;
            Assert.Equal(Common.GetString(Key), SceneObject.Instantiate(proto).GetComponent<Text>().Value);

            // The same prototype gets a key without a table row. The next copy must read as empty,
            // not show the template text, so a missing key differs from having no key.
            proto.GetComponent<LocalizatioTex>().stringID = "no-such-key";
            Assert.Equal("", SceneObject.Instantiate(proto).GetComponent<Text>().Value);
            Assert.Equal("", loc.stringID);
        }

        /// <summary>
        /// The table key wins when there is one. Without it, English takes the consent row and
        /// other languages take their own text, then the English own text. German with Chinese and
        /// English texts therefore gives "English"; with none it gives null, which leaves the text
        /// alone.
        /// </summary>
        [Theory]
        [InlineData("english", "10083", "", null, "@10083:english")]
        [InlineData("japanese", "10083", "", null, "@10083:japanese")]
        [InlineData("english", "", "@1004", null, "consent")]             // English reads the consent table
        [InlineData("chinese", "", "@1004", "zh", "zh")]                    // others read their own text
        [InlineData("german", "", "", "zh", "en")]                           // nothing for German: English
        [InlineData("german", "", "", null, null)]                           // nothing at all: the template text stays
        public void Resolve_takes_the_table_then_the_consent_row_then_the_own_texts(string nation, string key, string consent, string own, string expected)
        {
            var loc = new SceneObject("L").AddComponent<LocalizatioTex>();
            loc.stringID = key;
            loc.consentKey = consent;
            // Any non-null value fills both languages, so the German row has an English text to
            // fall back on but none of its own.
            if (own != null)
            {
                loc.texts["chinese"] = "中文";
                loc.texts["english"] = "English";
            }
            string want = expected switch
            {
                null => null,
                "consent" => GDPRTemplate.Tem("@1004").text,
                "zh" => "中文",
                "en" => "English",
                _ => Common.GetStringFor(expected.Split(':')[1], key, false),
            };
            Assert.Equal(want, loc.Resolve(nation));
        }

        [Fact]
        public void A_3D_text_takes_its_key_and_both_setters_set_the_text()
        {
            var proto = SceneObject.CreatePrototype("Sign");
            proto.AddComponent<TextMesh3D>().Text = "template";
            proto.AddComponent<LocalizatioTex3D>().stringID = Key;
            var sign = SceneObject.Instantiate(proto).GetComponent<TextMesh3D>();
            // The expected string is fetched with the second argument true, unlike the UI text
            // above, which uses the default.
            Assert.Equal(Common.GetString(Key, true), sign.Text);

            LocalizatioTex3D.SetTex(sign, "set");
            Assert.Equal("set", sign.Text);
            var ui = TextObject("T").GetComponent<Text>();
            LocalizatioTex.SetTex(ui, "set too");
            Assert.Equal("set too", ui.Value);
            // A null target must be ignored; there is nothing to assert, as an exception would
            // fail the test.
            LocalizatioTex.SetTex(null, "nothing to set");
        }

        [Fact]
        public void InstantiateDump_fills_every_at_text_inactive_ones_too_under_the_parent()
        {
            // The part of a name after "@" is the text key. Box is inactive and holds a nested "@"
            // text, so a search limited to active or direct children would miss it; Plain has no
            // "@" and must keep its value.
            WriteAsset("UI/Test/Dump.template.json", @"{
              ""name"": ""Dump"",
              ""children"": [
                { ""name"": ""@10083"", ""components"": [ { ""$type"": ""Text"", ""value"": ""x"" } ] },
                { ""name"": ""Box"", ""active"": false, ""children"": [
                  { ""name"": ""@10084"", ""components"": [ { ""$type"": ""Text"", ""value"": ""x"" } ] } ] },
                { ""name"": ""Plain"", ""components"": [ { ""$type"": ""Text"", ""value"": ""keep"" } ] }
              ]
            }");
            var parent = new SceneObject("Parent");
            var copy = Common.InstantiateDump("UI/Test/Dump", parent.Transform);

            Assert.Same(parent.Transform, copy.Transform.Parent);
            Assert.Equal(Common.GetString("10083"), copy.Transform.Find("@10083").GetComponent<Text>().Value);
            Assert.Equal(Common.GetString("10084"), copy.Transform.Find("Box/@10084").GetComponent<Text>().Value);
            Assert.Equal("keep", copy.Transform.Find("Plain").GetComponent<Text>().Value);

            // A missing template gives null and adds nothing, so the parent still has the one
            // child from the first copy.
            Assert.Null(Common.InstantiateDump("UI/Test/Missing", parent.Transform));
            Assert.Single(parent.Transform.Children);
        }
    }
}
