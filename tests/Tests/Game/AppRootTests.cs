/*
 * Checks that RZApplication sets up its root object as soon as the component is added: it renames
 * the object, adds RZSound2D and sets the frame rate. The root must outlive a scene load, and a
 * second root must give way to the first.
 */
using Engine;
using EngineTests;
using VORLA;

namespace Tests.GameState
{
    public class AppRootTests : EngineTestBase
    {
        static SceneObject MakeRoot()
        {
            var o = new SceneObject("Root");
            o.AddComponent<RZApplication>();
            return o;
        }

        [Fact]
        public void RootIsRenamedCarriesTheSoundManagerAndSurvivesALoad()
        {
            Assert.Null(RZApplication.AppInstance);
            SceneManager.Register(0, "Application", () => new[] { MakeRoot() });
            SceneManager.Register(1, "House", () => Array.Empty<SceneObject>());
            SceneManager.LoadNow(0);
            var root = SceneObject.FindByName(RZApplication.RootName);
            Assert.NotNull(root);
            Assert.NotNull(root.GetComponent<RZSound2D>());
            Assert.Equal(60, Time.TargetFrameRate);

            SceneManager.LoadNow(1);
            Frames(2);
            // An engine object converts to false once destroyed, so this tests survival and not
            // merely a non-null reference.
            Assert.True(root);
            Assert.Same(root.GetComponent<RZApplication>(), RZApplication.AppInstance);
        }

        [Fact]
        public void ASecondRootLogsAndRemovesItselfAtTheEndOfTheFrame()
        {
            var first = MakeRoot();
            var second = MakeRoot();
            // The duplicate is renamed before it goes, so for the rest of this frame two objects
            // bear RootName, while AppInstance must end up as the first.
            Assert.Equal(RZApplication.RootName, second.Name);
            Assert.Contains(Errors, e => e.Contains("only one instance"));
            Assert.True(second); // still there until the frame ends
            Frames(1);
            Assert.False(second);
            Assert.Single(SceneObject.FindComponents<RZApplication>());
            Assert.Single(SceneObject.FindComponents<RZSound2D>());
            Assert.Same(first.GetComponent<RZApplication>(), RZApplication.AppInstance);
        }
    }
}
