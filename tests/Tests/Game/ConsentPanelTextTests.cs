/*
 * Loads the real start-up panel from the repository's assets and, for one language per test case,
 * resolves its title and body through their localization component. A text must be non-empty,
 * differ from both English sources when the language is not English, and use characters the font's
 * list contains.
 */
using Engine;
using TheGame;

namespace Tests.GameFlow
{
    /// <summary>The start-up consent panel's own texts (greeting and explanation) in every language the game speaks.</summary>
    public sealed class ConsentPanelTextTests : IDisposable
    {
        readonly HeadlessHost host = new HeadlessHost(null, Repo.Assets);

        public void Dispose() => host.Dispose();

        [Theory]
        [MemberData(nameof(TextLayoutTests.Languages), MemberType = typeof(TextLayoutTests))]
        public void The_panel_greets_and_explains_in_the_players_language_with_letters_the_font_has(string language)
        {
            var panel = Resources.Load<SceneObject>("YSCanvas");
            Assert.NotNull(panel);
            string nation = Define.NationCode(language);
            string font = File.ReadAllText(Path.Combine(Repo.Assets, "Fonts", "chars.txt"));
            foreach (string part in new[] { "Title", "Body" })
            {
                // The null-conditional covers a child that is not found, so the assertion below
                // fails with the part's name instead of a null dereference.
                var loc = panel.Transform.FindDeep(part)?.SceneObject.GetComponent<LocalizatioTex>();
                Assert.True(loc != null, part);
                string text = loc.Resolve(nation);
                Assert.False(string.IsNullOrEmpty(text), $"{part} is empty in {language}");
                if (nation != "english")
                {
                    // Neither English text: the consent table's row nor the panel's own.
                    Assert.NotEqual(loc.Resolve("english"), text);
                    Assert.NotEqual(loc.texts["english"], text);
                }
                // Whitespace needs no glyph and is skipped; Distinct names a missing letter once,
                // however often the text uses it.
                string missing = new string(text.Where(c => !char.IsWhiteSpace(c) && !font.Contains(c)).Distinct().ToArray());
                Assert.True(missing.Length == 0, $"{part} in {language}: the font lacks '{missing}'");
            }
        }
    }
}
