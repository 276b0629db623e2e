/*
 * Plays effects through ResourceManager.PlayEffect and checks where each object ends up once its
 * lifetime is over. The constructor writes one small template and loads the first of two empty
 * scenes, so the objects seen come from the tests. Tests then run frames with Seconds and read the
 * pool's queue with Idle. Pooled effects go back to a queue under ResourcesPool, while unpooled
 * ones, and those whose parent or scene goes away, are destroyed.
 */
using System.Numerics;
using Engine;
using MiniFramework;

namespace Tests.Framework
{
    public class EffectPoolTests : FrameworkAssetTest
    {
        const string Spark = "Particles/Prefabs/Spark";

        public EffectPoolTests()
        {
            WriteAsset(Spark + ".template.json", "{ \"name\": \"Spark\" }");
            SceneManager.Register(0, "A", () => Array.Empty<SceneObject>());
            SceneManager.Register(1, "B", () => Array.Empty<SceneObject>());
            SceneManager.LoadNow(0);
        }

        /// <summary>
        /// Counts 60 frames to a second and adds one spare, so a lifetime of exactly s is surely
        /// over: 0.5 gives 30 + 1 = 31 frames.
        /// </summary>
        static void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f) + 1);

        /// <summary>
        /// A path that has no queue yet counts as 0, the same as a drained queue.
        /// </summary>
        static int Idle(string path) =>
            ResourcesPool.Ins.res.TryGetValue(path, out var q) ? q.Count : 0;

        [Fact]
        public void Overlapping_pooled_effects_share_one_queue_and_the_first_back_is_reused_first()
        {
            var a = ResourceManager.PlayEffect(Spark, new Vector3(1, 2, 3), new Vector3(2), 0.1f, true);
            // The first effect is still playing, so the queue has nothing to lend and a second
            // object must be made.
            var b = ResourceManager.PlayEffect(Spark, Vector3.Zero, Vector3.One, 0.3f, true);
            Assert.NotSame(a, b);
            Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
            Assert.Equal(new Vector3(2), a.Transform.LocalScale);
            // The object is named after its load path, not after the "Spark" written inside the
            // template.
            Assert.Equal(Spark, a.Name);

            // 31 frames outlast both lifetimes, 0.1 and 0.3, and the first effect is back well
            // before the second.
            Seconds(0.5f);
            Assert.Equal(2, Idle(Spark));
            Assert.False(a.ActiveSelf);
            Assert.Same(ResourcesPool.Ins.Transform, a.Transform.Parent);

            // The queue is first in, first out: the 0.1 second effect returned first and is taken,
            // which leaves one idle.
            var c = ResourceManager.PlayEffect(Spark, Vector3.Zero, Vector3.One, 1f, true);
            Assert.Same(a, c);
            Assert.True(c.ActiveSelf);
            Assert.Equal(1, Idle(Spark));
        }

        [Fact]
        public void An_unpooled_effect_is_destroyed_when_its_lifetime_ends()
        {
            var a = ResourceManager.PlayEffect(Spark, Vector3.Zero, Vector3.One, 0.2f, false);
            Seconds(0.1f);
            Assert.False(a.IsDestroyed);
            Seconds(0.2f);
            Assert.True(a.IsDestroyed);
            Assert.Equal(0, Idle(Spark));
        }

        [Fact]
        public void An_effect_whose_parent_dies_first_goes_with_it_and_never_returns()
        {
            var holder = new SceneObject("Girl");
            var a = ResourceManager.PlayEffect(Spark, Vector3.Zero, Vector3.One, 0.5f, true, holder.Transform);
            Assert.Same(holder.Transform, a.Transform.Parent);
            // Three frames are far short of the 30 that 0.5 seconds take, so the effect is still
            // playing when its parent dies.
            Frames(3);
            SceneObject.Destroy(holder);
            Seconds(1f);
            Assert.True(a.IsDestroyed);
            Assert.Equal(0, Idle(Spark));
        }

        [Fact]
        public void After_a_scene_change_the_next_effect_makes_a_new_empty_pool()
        {
            var a = ResourceManager.PlayEffect(Spark, Vector3.Zero, Vector3.One, 0.1f, true);
            Seconds(0.3f);
            // Keep the old pool in a local, because ResourcesPool.Ins gives another one after the
            // scene change.
            var oldPool = ResourcesPool.Ins;
            Assert.Equal(1, Idle(Spark));

            SceneManager.LoadNow(1);
            Frames();
            Assert.True(oldPool.IsDestroyed);
            // The effect was idle by then, and idle objects sit under the pool, so it goes when
            // the pool is destroyed.
            Assert.True(a.IsDestroyed);

            var b = ResourceManager.PlayEffect(Spark, Vector3.Zero, Vector3.One, 0.1f, true);
            Assert.NotSame(oldPool, ResourcesPool.Ins);
            Assert.Equal(ResourcesPool.ObjectName, ResourcesPool.Ins.SceneObject.Name);
            Assert.NotSame(a, b);
        }

        [Fact]
        public void A_lifetime_of_zero_hands_an_idle_object_back_inactive_and_attaches_nothing()
        {
            var a = ResourceManager.PlayEffect(Spark, Vector3.Zero, Vector3.One, 0.1f, true);
            Seconds(0.3f);
            var b = ResourceManager.PlayEffect(Spark, new Vector3(0, 5, 0), Vector3.One, 0f, true);
            Assert.Same(a, b);
            Assert.False(b.ActiveSelf);
            Assert.Equal(new Vector3(0, 5, 0), b.Transform.Position);

            // The only idle object was taken by the call before and never came back, so this one
            // is newly made and starts active.
            var fresh = ResourceManager.PlayEffect(Spark, Vector3.Zero, Vector3.One, 0f, true);
            Assert.True(fresh.ActiveSelf);
            Assert.Null(fresh.GetComponent<Widget.Effect>());
        }

        [Fact]
        public void A_template_effect_lives_its_lifetime_under_its_parent()
        {
            var template = Resources.Load<SceneObject>(Spark);
            var holder = new SceneObject("Holder");
            var fx = ResourceManager.PlayEffect(template, 0.2f, holder.Transform);
            Assert.Same(holder.Transform, fx.Transform.Parent);
            // isRecovery is false for an effect made from a template object, and it is destroyed
            // at the end instead of queued.
            Assert.False(fx.GetComponent<Widget.Effect>().isRecovery);
            Seconds(0.4f);
            Assert.True(fx.IsDestroyed);
        }

        [Fact]
        public void The_countdown_pauses_while_hidden_and_goes_on_from_where_it_was()
        {
            // Of about 30 frames of life, 16 pass before hiding. The 61 hidden frames do not
            // count, 7 more make 23 and the effect still lives, and the last 19 make 42 and end
            // it.
            var a = ResourceManager.PlayEffect(Spark, Vector3.Zero, Vector3.One, 0.5f, false);
            Seconds(0.25f);
            a.SetActive(false);
            Seconds(1f);
            Assert.False(a.IsDestroyed);
            a.SetActive(true);
            Seconds(0.1f);
            Assert.False(a.IsDestroyed);
            Seconds(0.3f);
            Assert.True(a.IsDestroyed);
        }

        [Fact]
        public void A_missing_effect_answers_null()
        {
            Assert.Null(ResourceManager.PlayEffect("Particles/Prefabs/Nope", Vector3.Zero, Vector3.One, 1f, true));
        }
    }
}
