/*
 * Pairs each scene name with a delegate that returns the scene's root objects; Program.Main hands
 * the table to the desktop shell. Filling the table builds no scene, and the lambdas around Make
 * matter for that, because Make sets Define.LanguageSource as soon as it runs.
 */
using Desktop;
using static Samples.WindowSamples;

namespace Samples
{
    /// <summary>Every sample scene by its "--scene" name.</summary>
    public static class SampleList
    {
        /// <summary>
        /// The window entries come in pairs that differ only in the language given to Make: "EndZh"
        /// runs Make("Chinese", Sample.End).
        /// </summary>
        public static readonly IReadOnlyList<HostedScene> All = new[]
        {
            new HostedScene("sample", DrawingSample.Build),
            new HostedScene("sample-ui", WidgetSample.Build),
            new HostedScene("sample-framework", FrameworkSample.Build),
            new HostedScene("character", CharacterSample.Build),
            new HostedScene("girl-views", GirlViews.Build),
            new HostedScene("slap", SlapSample.Build),
            new HostedScene("sculpt", MeshToolScene.Build),
            new HostedScene("TalkEn", () => Make("English", Sample.Talk)),
            new HostedScene("TalkZh", () => Make("Chinese", Sample.Talk)),
            new HostedScene("FadeEn", () => Make("English", Sample.Fade)),
            new HostedScene("FadeZh", () => Make("Chinese", Sample.Fade)),
            new HostedScene("EndEn", () => Make("English", Sample.End)),
            new HostedScene("EndZh", () => Make("Chinese", Sample.End)),
            new HostedScene("GameoverEn", () => Make("English", Sample.Gameover)),
            new HostedScene("GameoverZh", () => Make("Chinese", Sample.Gameover)),
        };
    }
}
