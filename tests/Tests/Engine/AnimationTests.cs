/*
 * Exercises the engine's animation through two players: the Animator, driven by a controller of
 * states, parameters and transitions, and the simpler ClipPlayer, which plays clips by name. Most
 * tests build clips and controllers in code with the helpers below, move time on, and then read
 * the state, the object's transform or the calls an EventProbe recorded. Time moves either by
 * whole frames, where 60 frames make one second, or by an explicit delta passed to Update or
 * Advance. The last tests cover copying from prototypes and loading clips and controllers from
 * JSON assets. Many expected values are frame counts or heights worked out from the clip lengths,
 * so changing a helper's lengths or heights shifts them.
 */
using System.Numerics;
using Engine;

namespace EngineTests
{
    /// <summary>Receives clip events by method name, as game components do.</summary>
    public class EventProbe : Behaviour
    {
        /// <summary>
        /// Entries stay in call order, and each test adds its own probe, so the count and the text
        /// show exactly which events fired on that object.
        /// </summary>
        public readonly List<string> Calls = new List<string>();
        public void AniEvent(string arg) => Calls.Add("AniEvent:" + arg);
        /// <summary>
        /// Takes no argument, unlike AniEvent, so it covers events declared without a string. The
        /// frame number makes each entry show when it was called.
        /// </summary>
        public void Step() => Calls.Add("Step@" + Time.FrameCount);
        void Hidden(int n) => Calls.Add("Hidden:" + n);
    }

    public class AnimationTests : EngineTestBase
    {
        /// <summary>
        /// The empty path targets the animated object itself. Its height runs in a straight line
        /// from 0 to y over the clip, so the pose gives the playing time away: a clip with y = 2
        /// stands at 0.5 a quarter of the way through.
        /// </summary>
        static AnimationClip Clip(string name, float length, bool loop = false, float y = 1f) =>
            new AnimationClip(name, length, loop).Curve("", "position.y", k => k.Key(0, 0).Key(length, y));

        /// <summary>Idle (loop) ⇄ Jump (once) on a trigger, a bool to Walk, an int to Pose, any-state Hit.</summary>
        static AnimatorController Controller(float exitTime = 1f)
        {
            var c = new AnimatorController()
                .AddParameter("Jump", ParameterKind.Trigger)
                .AddParameter("Walk", ParameterKind.Bool)
                .AddParameter("Pose", ParameterKind.Int)
                .AddParameter("Hit", ParameterKind.Trigger);
            var l = c.Base;
            // Idle is added first and is where an animator starts when no test calls Play, so the
            // order of these AddState calls matters.
            var idle = l.AddState(Clip("Idle", 1f, loop: true));
            // The clips rise to different heights, Jump to 3, Walk to 2 and Idle to 1, so a pose
            // also tells which state produced it.
            var jump = l.AddState(Clip("Jump", 0.5f, y: 3f));
            var walk = l.AddState(Clip("Walk", 1f, loop: true, y: 2f));
            l.AddState(Clip("Pose2", 1f));
            // Hit lasts 0.25 s, which is 15 frames, and leaves at the end of its clip without any
            // condition.
            l.AddState(Clip("Hit", 0.25f)).AddTransition("Idle").ExitAt(1f);
            idle.AddTransition("Jump").When("Jump", ConditionMode.If);
            idle.AddTransition("Walk").When("Walk", ConditionMode.If);
            // An int parameter that no test sets must not equal 2, or Idle would be left on its
            // own.
            idle.AddTransition("Pose2").When("Pose", ConditionMode.Equals, 2);
            // Walk is left as soon as the bool is false, so a test that plays Walk directly must
            // also set the bool to stay there.
            walk.AddTransition("Idle").When("Walk", ConditionMode.IfNot);
            // Exit time is in clip lengths, not seconds. With Jump at 0.5 s, an exit time of 2
            // means one full second in the state.
            jump.AddTransition("Idle").ExitAt(exitTime);
            l.AddAnyStateTransition("Hit").When("Hit", ConditionMode.If);
            return c;
        }

        /// <summary>
        /// Returns the object along with the animator, because the clips move the object and tests
        /// read their effect from its transform.
        /// </summary>
        static (Animator anim, SceneObject so) Make(AnimatorController c)
        {
            var so = new SceneObject("Body");
            var a = so.AddComponent<Animator>();
            a.Controller = c;
            return (a, so);
        }

        /// <summary>
        /// The columns after the mode are: in view, whether state time advances, and whether the
        /// transform is written. The two are checked apart because CullUpdateTransforms stops only
        /// the second.
        /// </summary>
        [Theory]
        [InlineData(AnimatorCullingMode.AlwaysAnimate, true, true, true)]
        [InlineData(AnimatorCullingMode.AlwaysAnimate, false, true, true)]
        [InlineData(AnimatorCullingMode.CullUpdateTransforms, true, true, true)]
        [InlineData(AnimatorCullingMode.CullUpdateTransforms, false, true, false)]   // time goes on, the pose stays
        [InlineData(AnimatorCullingMode.CullCompletely, true, true, true)]
        [InlineData(AnimatorCullingMode.CullCompletely, false, false, false)]
        public void Culling_decides_what_an_unseen_animator_does(AnimatorCullingMode mode, bool inView, bool timeMoves, bool poseMoves)
        {
            var cam = new SceneObject("Camera");
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            var rise = new AnimatorController();
            rise.Base.AddState(Clip("Rise", 1f, loop: true, y: 1f));
            var (a, body) = Make(rise);
            // Moves the body 500 units sideways to take it out of the camera's view. The clip
            // writes only position.y, so the animation does not bring it back.
            body.Transform.Position = new Vector3(inView ? 0 : 500, 0, 0);
            // The cube gives the body something that can be in or out of view. Parenting with
            // false keeps its local pose, so it sits on the body wherever that was placed.
            var part = PrimitiveMesh.CreateObject(PrimitiveType.Cube, "Part");
            part.Transform.SetParent(body.Transform, false);
            a.CullingMode = mode;
            // A newly added animator must start as AlwaysAnimate, whatever mode was set on another
            // one.
            Assert.Equal(AnimatorCullingMode.AlwaysAnimate, new SceneObject("Other").AddComponent<Animator>().CullingMode);

            // 15 frames are 0.25 s, so a running clip stands near 0.25 in both time and height.
            // The 0.1 limit separates that clearly from a clip that never moved.
            Frames(15);
            Assert.Equal(timeMoves, a.CurrentState().NormalizedTime > 0.1f);
            Assert.Equal(poseMoves, body.Transform.Position.Y > 0.1f);
        }

        [Fact]
        public void TriggerTransitionIsConsumedOnce()
        {
            var (a, _) = Make(Controller());
            Frames(2);
            Assert.True(a.CurrentState().IsName("Idle"));
            a.SetTrigger("Jump");
            Frames(1);
            Assert.True(a.CurrentState().IsName("Jump"));
            Assert.True(a.CurrentState().IsName("Base Layer.Jump"));
            // GetBool also reads a trigger and shows whether it is still pending. False here
            // proves that taking the transition used it up.
            Assert.False(a.GetBool("Jump"));
            Frames(31); // Jump ends at its exit time and goes back; the trigger is not set again
            Assert.True(a.CurrentState().IsName("Idle"));
            // A further second in Idle gives a trigger that was left pending plenty of frames to
            // fire again.
            Frames(60);
            Assert.True(a.CurrentState().IsName("Idle"));
        }

        [Fact]
        public void UnusedTriggerWaitsAndResetTriggerClearsIt()
        {
            var (a, _) = Make(Controller());
            // The bool must be true before Walk is played, or the Walk to Idle transition would
            // end the wait early. Walk has no transition on Jump, so the trigger finds no taker.
            a.SetBool("Walk", true);
            a.Play("Walk");
            a.SetTrigger("Jump");
            Frames(5);
            Assert.True(a.CurrentState().IsName("Walk"));
            // The trigger is cleared before the way back to Idle opens, since Idle would use a
            // pending Jump at once. The second of the two frames below gives such a leftover the
            // chance to show.
            a.ResetTrigger("Jump");
            a.SetBool("Walk", false);
            Frames(2);
            Assert.True(a.CurrentState().IsName("Idle"));
        }

        /// <summary>
        /// The frame counts are exit time × 0.5 s × 60, so 1 gives 30, 0.5 gives 15 and 2 gives 60.
        /// Checking one frame before and again on the exact frame pins the switch to a single
        /// frame.
        /// </summary>
        [Theory]
        [InlineData(1f, 30)]    // Jump lasts 0.5 s
        [InlineData(0.5f, 15)]
        [InlineData(2f, 60)]    // a non-looping state past its end still counts time
        public void ExitTimeTransitions(float exitTime, int framesInJump)
        {
            var (a, _) = Make(Controller(exitTime));
            a.Play("Jump", 0, 0f);
            Frames(framesInJump - 1);
            Assert.True(a.CurrentState().IsName("Jump"));
            Frames(1);
            Assert.True(a.CurrentState().IsName("Idle"));
        }

        [Fact]
        public void ExitTimeBelowOneOnALoopWaitsForTheNextPassWhenTheConditionComesLate()
        {
            var c = new AnimatorController().AddParameter("Go", ParameterKind.Bool);
            // "End" is named before that state is added on the next line, so a transition's target
            // has to be found by name later than this call. Both the exit time and the condition
            // must hold for it to be taken.
            c.Base.AddState(Clip("Loop", 1f, loop: true)).AddTransition("End").ExitAt(0.5f).When("Go", ConditionMode.If);
            c.Base.AddState(Clip("End", 1f));
            var (a, _) = Make(c);
            // 40 frames reach 0.667, so the 0.5 mark is passed while the condition is still false.
            // After 49 more the time is 89 / 60 = 1.483, just short of the next crossing at 1.5.
            Frames(40); // past 0.5 of the first pass
            a.SetBool("Go", true);
            Frames(49);
            Assert.True(a.CurrentState().IsName("Loop"));
            Frames(1); // 1.5: crossed in the second pass
            Assert.True(a.CurrentState().IsName("End"));
        }

        [Fact]
        public void AnyStateTransitionDoesNotRestartItself()
        {
            var (a, _) = Make(Controller());
            // The Walk bool is false here, so Walk's own way to Idle is open as well, yet one
            // frame later the state must be Hit.
            a.Play("Walk");
            a.SetTrigger("Hit");
            Frames(1);
            Assert.True(a.CurrentState().IsName("Hit"));
            Frames(5);
            a.SetTrigger("Hit"); // already in Hit: stays set, no restart
            Frames(1);
            // About 6 of Hit's 15 frames have passed, which is a normalised time near 0.4. A
            // restart by the second trigger would have put it back close to 0.
            Assert.True(a.CurrentState().NormalizedTime > 0.3f);
            Frames(15); // Hit ends, goes to Idle, and the waiting trigger fires again
            Assert.True(a.CurrentState().IsName("Hit"));
        }

        /// <summary>
        /// Greater and Less are strict: a value of 2 against a threshold of 2 must not switch. The
        /// threshold is a float even though the parameter is an int.
        /// </summary>
        [Theory]
        [InlineData(ConditionMode.Equals, 2f, 2, true)]
        [InlineData(ConditionMode.Equals, 2f, 3, false)]
        [InlineData(ConditionMode.NotEqual, 2f, 3, true)]
        [InlineData(ConditionMode.Greater, 2f, 3, true)]
        [InlineData(ConditionMode.Greater, 2f, 2, false)]
        [InlineData(ConditionMode.Less, 2f, 1, true)]
        [InlineData(ConditionMode.Less, 2f, 2, false)]
        public void IntConditions(ConditionMode mode, float threshold, int value, bool switches)
        {
            var c = new AnimatorController().AddParameter("N", ParameterKind.Int);
            c.Base.AddState(Clip("A", 1f, loop: true)).AddTransition("B").When("N", mode, threshold);
            // B has no transition out, so running two frames cannot carry the animator past it and
            // blur the result.
            c.Base.AddState(Clip("B", 1f, loop: true));
            var (a, _) = Make(c);
            a.SetInteger("N", value);
            Frames(2);
            Assert.Equal(value, a.GetInteger("N"));
            Assert.Equal(switches ? "B" : "A", a.CurrentState().Name);
        }

        /// <summary>
        /// The false row checks that an unmet condition leaves the animator in its starting state.
        /// </summary>
        [Theory]
        [InlineData(true, "Walk")]
        [InlineData(false, "Idle")]
        public void BoolConditions(bool walk, string expected)
        {
            var (a, _) = Make(Controller());
            a.SetBool("Walk", walk);
            Frames(2);
            Assert.Equal(expected, a.CurrentState().Name);
        }

        [Fact]
        public void PlayAtANormalisedTimeAppliesThePoseOnUpdateZero()
        {
            var (a, so) = Make(Controller());
            a.SetBool("Walk", true);
            a.Play("Walk", 0, 0.25f);
            // A zero delta applies the pose without moving time, so the values below are exact:
            // 0.25 of Walk's rise to 2 is 0.5. Without this call the transform would not yet show
            // the new state.
            a.Update(0);
            var info = a.CurrentState();
            Assert.Equal("Walk", info.Name);
            Assert.Equal(0.25f, info.NormalizedTime, 4);
            Assert.Equal(1f, info.Length);
            Assert.Equal(0.5f, so.Transform.LocalPosition.Y, 4);
            // Without a time, a state already playing carries on.
            Frames(6);
            a.Play("Walk");
            Assert.Equal(0.35f, a.CurrentState().NormalizedTime, 3);
            // An unknown state name leaves a warning and must not throw.
            a.Play("Nope");
            Assert.Contains(Warnings, w => w.Contains("no state 'Nope'"));
        }

        [Fact]
        public void NormalisedTimeGrowsOverLoops()
        {
            var (a, so) = Make(Controller());
            // 138 / 60 = 2.3 passes of a one-second clip. The whole part counts finished loops and
            // stays in NormalizedTime, while the pose uses just the 0.3 that is left over.
            Frames(138); // 2.3 s
            Assert.Equal(2.3f, a.CurrentState().NormalizedTime, 3);
            Assert.Equal(0.3f, so.Transform.LocalPosition.Y, 3);
        }

        /// <summary>
        /// The event sits at 0.5 in a one-second clip. Three looping seconds cross it at 0.5, 1.5
        /// and 2.5, and a single step of 2 s crosses it twice, so passes skipped within one step
        /// still count. Two steps of 0.25 land exactly on 0.5 and fire once, so the end of a step
        /// is included.
        /// </summary>
        [Theory]
        [InlineData(true, 1f / 60f, 180, 3)]   // 3 s of a looping 1 s clip at 60 fps
        [InlineData(true, 2f, 1, 2)]           // one delta spanning two passes
        [InlineData(true, 0.25f, 2, 1)]
        [InlineData(false, 1f / 60f, 180, 1)]  // a clip that does not loop fires once
        [InlineData(false, 3f, 1, 1)]
        public void EventsFireOncePerCrossing(bool loop, float delta, int steps, int expected)
        {
            var clip = new AnimationClip("Tick", 1f, loop).Event(0.5f, "AniEvent", "half");
            var c = new AnimatorController();
            c.Base.AddState(clip);
            var (a, so) = Make(c);
            var probe = so.AddComponent<EventProbe>();
            // Update is called directly so that the given delta alone moves time. Running frames
            // as well would add steps of their own.
            for (int i = 0; i < steps; i++) a.Update(delta);
            Assert.Equal(expected, probe.Calls.Count);
            Assert.All(probe.Calls, s => Assert.Equal("AniEvent:half", s));
        }

        [Fact]
        public void EventAtTheStartFiresOnEntryAndMissingReceiverWarnsOnce()
        {
            // An event at time 0 has no earlier moment to be crossed from, so entering the state
            // has to fire it. The second event names a method the probe lacks and is reached three
            // times, at 0.2, 1.2 and 2.2, yet may warn only once.
            var clip = new AnimationClip("Go", 1f, loop: true).Event(0f, "Step").Event(0.2f, "NobodyHasThis");
            var c = new AnimatorController();
            c.Base.AddState(clip);
            var (a, so) = Make(c);
            var probe = so.AddComponent<EventProbe>();
            Frames(150); // 2.5 s: entry, 1.0, 2.0
            Assert.Equal(3, probe.Calls.Count);
            Assert.Single(Warnings, w => w.Contains("NobodyHasThis"));
            Assert.Empty(Errors);
        }

        [Fact]
        public void CrossFadeBlendsAndReportsTheNextState()
        {
            var (a, so) = Make(Controller());
            a.Play("Idle", 0, 0f);
            a.Update(0);
            // The bool keeps Walk from turning straight back to Idle once the fade has ended.
            a.SetBool("Walk", true);
            a.CrossFade("Walk", 0.5f);
            // 15 frames are half of the 0.5 fade. Until it is over, the state being left is still
            // the current one and the target is reported as the next.
            Frames(15);
            Assert.True(a.IsInTransition());
            Assert.Equal("Idle", a.CurrentState().Name);
            Assert.Equal("Walk", a.NextState().Name);
            float y = so.Transform.LocalPosition.Y; // Idle at 0.25 → 0.25; Walk at 0.25 → 0.5; half-way blend
            Assert.Equal(0.375f, y, 2);
            // 15 more frames complete the fade and one is spare, after which Walk takes over as
            // the current state.
            Frames(16);
            Assert.False(a.IsInTransition());
            Assert.Equal("Walk", a.CurrentState().Name);
        }

        /// <summary>
        /// Each row holds the property, the interpolation, the keys as flat time and value pairs,
        /// the time to sample and the expected value. Step holds the earlier key, so 0.75 still
        /// gives 0. Smooth follows t²(3 - 2t): at 0.25 that is 0.0625 × 2.5 = 0.15625, or 1.5625
        /// over a range of 10.
        /// </summary>
        public static IEnumerable<object[]> CurveCases => new[]
        {
            new object[] { "position.x", CurveInterpolation.Linear, new[] { 0f, 0f, 1f, 10f }, 0.25f, 2.5f },
            new object[] { "position.x", CurveInterpolation.Step, new[] { 0f, 0f, 1f, 10f }, 0.75f, 0f },
            new object[] { "position.x", CurveInterpolation.Smooth, new[] { 0f, 0f, 1f, 10f }, 0.5f, 5f },
            new object[] { "position.x", CurveInterpolation.Smooth, new[] { 0f, 0f, 1f, 10f }, 0.25f, 1.5625f },
            new object[] { "scale.x", CurveInterpolation.Linear, new[] { 0f, 1f, 1f, 3f }, 0.5f, 2f },
        };

        [Theory]
        [MemberData(nameof(CurveCases))]
        public void CurveInterpolationOnAChild(string property, CurveInterpolation interp, float[] keys, float time, float expected)
        {
            var root = new SceneObject("Root");
            var child = new SceneObject("Arm");
            child.Transform.SetParent(root.Transform, false);
            // The loop steps by two because times and values alternate in the array, so its length
            // must be even. The path "Arm" reaches the child by its name below the object that
            // holds the player.
            var clip = new AnimationClip("C", 1f).Curve("Arm", property, k => { for (int i = 0; i < keys.Length; i += 2) k.Key(keys[i], keys[i + 1]); }, interp);
            var player = root.AddComponent<ClipPlayer>();
            player.AddClip(clip);
            player.Play("C");
            player.Advance(time);
            float got = property.StartsWith("scale") ? child.Transform.LocalScale.X : child.Transform.LocalPosition.X;
            Assert.Equal(expected, got, 3);
        }

        [Fact]
        public void ActiveFlagAndEulerBeyondAHalfTurn()
        {
            var root = new SceneObject("Wall");
            var paper = new SceneObject("Paper");
            paper.Transform.SetParent(root.Transform, false);
            // Turns by 270 degrees, more than half a turn, to show that the angles themselves are
            // interpolated. Blending the end rotations by the shortest way would turn backwards
            // through 90 degrees instead.
            var clip = new AnimationClip("slap", 1f)
                .Curve("Paper", "active", k => k.Key(0, 1).Key(0.5f, 0))
                .Curve("", "euler", k => k.Key(0, 0, 0, 0).Key(1, 0, 270, 0));
            var p = root.AddComponent<ClipPlayer>();
            p.AddClip(clip);
            p.Play("slap");
            p.Advance(0.25f);
            // Halfway to the second key the object must still be active: the flag holds its
            // earlier key and changes only when the next is reached.
            Assert.True(paper.ActiveSelf);
            p.Advance(0.5f);
            Assert.False(paper.ActiveSelf);
            // The total time is 0.75, so the angle should be 0.75 × 270 = 202.5. Comparing where
            // the forward vector ends up avoids a false mismatch, since a quaternion and its
            // negative are the same rotation.
            var fwd = Vector3.Transform(Vector3.UnitZ, root.Transform.LocalRotation);
            Assert.True(Vector3.Distance(fwd, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 202.5f, 0))) < 1e-3f);
        }

        [Fact]
        public void LegacyPlayerPlaysByName()
        {
            var table = new SceneObject("Table");
            var top = new SceneObject("Top");
            top.Transform.SetParent(table.Transform, false);
            var player = table.AddComponent<ClipPlayer>();
            var probe = table.AddComponent<EventProbe>();
            // The event lies exactly on the clip's end, where a player that stops first could miss
            // it.
            player.AddClip(new AnimationClip("shang", 0.5f).Curve("Top", "position.y", k => k.Key(0, 0).Key(0.5f, 1)).Event(0.5f, "AniEvent", "up"));
            player.AddClip(new AnimationClip("xia", 0.5f).Curve("Top", "position.y", k => k.Key(0, 1).Key(0.5f, 0)));
            Assert.True(player.Play("shang"));
            Frames(15);
            Assert.True(player.IsPlaying("shang"));
            Assert.Equal(0.5f, top.Transform.LocalPosition.Y, 3);
            // 35 frames in total run past the 0.5 s clip. It must then no longer count as playing,
            // but its last pose stays on the object and the end event has fired once.
            Frames(20);
            Assert.False(player.IsPlaying("shang"));
            Assert.Equal(1f, top.Transform.LocalPosition.Y, 3);
            Assert.Equal(new[] { "AniEvent:up" }, probe.Calls);
            player.Play("xia");
            Frames(1);
            Assert.True(player.IsPlaying("xia"));
            Assert.False(player.IsPlaying("shang"));
            player.Stop();
            Assert.False(player.IsPlayingAny);
            // A missing clip is reported by the return value and a warning, not by an exception.
            Assert.False(player.Play("missing"));
            Assert.Contains(Warnings, w => w.Contains("no clip 'missing'"));
        }

        /// <summary>
        /// At 1.25 s of a one-second clip, Loop wraps to 0.25, PingPong is on its way back at 1 -
        /// 0.25 = 0.75, and the other two hold the end value 1. ClampForever differs from Once only
        /// in that it still counts as playing.
        /// </summary>
        [Theory]
        [InlineData(WrapKind.Loop, 1.25f, true, 0.25f)]
        [InlineData(WrapKind.PingPong, 1.25f, true, 0.75f)]
        [InlineData(WrapKind.ClampForever, 1.25f, true, 1f)]
        [InlineData(WrapKind.Once, 1.25f, false, 1f)]
        public void LegacyWrapModes(WrapKind wrap, float seconds, bool stillPlaying, float expectedY)
        {
            var so = new SceneObject("S");
            var p = so.AddComponent<ClipPlayer>();
            // The clip itself is made without looping, so the player's wrap setting decides what
            // happens past its end.
            p.Wrap = wrap;
            p.AddClip(Clip("c", 1f));
            p.Play("c");
            for (int i = 0; i < 5; i++) p.Advance(seconds / 5);
            Assert.Equal(stillPlaying, p.IsPlaying("c"));
            Assert.Equal(expectedY, so.Transform.LocalPosition.Y, 3);
        }

        [Fact]
        public void ClonedAnimatorHasItsOwnStateAndBindings()
        {
            var proto = SceneObject.CreatePrototype("Proto");
            var a = proto.AddComponent<Animator>();
            a.Controller = Controller();
            var one = SceneObject.Instantiate(proto);
            var two = SceneObject.Instantiate(proto);
            // Only the first copy is changed. If the two shared parameters, state or bound
            // transforms, the second would leave Idle or rise along with it.
            one.GetComponent<Animator>().SetBool("Walk", true);
            one.GetComponent<Animator>().Play("Walk", 0, 0.5f);
            Frames(1);
            Assert.Equal("Walk", one.GetComponent<Animator>().CurrentState().Name);
            Assert.Equal("Idle", two.GetComponent<Animator>().CurrentState().Name);
            // Halfway through Walk the height is 0.5 × 2 = 1, while the other copy has had just a
            // frame or so of Idle and stays near 0.
            Assert.True(one.Transform.LocalPosition.Y > 0.9f);
            Assert.True(two.Transform.LocalPosition.Y < 0.1f);
        }

        /// <summary>A game-side holder of animation assets in public fields, as a character's front end is.</summary>
        public class RigHolder : Behaviour
        {
            /// <summary>
            /// Instantiate has to carry such public fields over to a copy: an asset reference stays
            /// the same object, while the list below becomes a new list with the same elements.
            /// </summary>
            public AnimatorController controller;
            public List<AnimationClip> clips = new List<AnimationClip>();
        }

        [Fact]
        public void Copies_reference_the_templates_clips_and_controller_but_hold_their_own_lists()
        {
            var proto = SceneObject.CreatePrototype("Proto");
            var holder = (RigHolder)proto.AddComponentDeferred(typeof(RigHolder));
            holder.controller = Controller();
            holder.clips.Add(Clip("Wave", 1f));
            var player = (ClipPlayer)proto.AddComponentDeferred(typeof(ClipPlayer));
            player.Clip = Clip("Spin", 1f);
            // The same clip is held both by the Clip field and in the list, so the test can check
            // a single reference and a list element separately.
            player.Clips.Add(player.Clip);

            var copy = SceneObject.Instantiate(proto);
            var h = copy.GetComponent<RigHolder>();
            var p = copy.GetComponent<ClipPlayer>();
            Assert.Same(holder.controller, h.controller);
            Assert.Same(holder.clips[0], h.clips[0]);
            Assert.Same(player.Clip, p.Clip);
            Assert.Same(player.Clip, p.Clips[0]);

            // Adding to the copies comes after the identity checks and shows that the lists are
            // separate, because the template's lists must still hold one clip each.
            h.clips.Add(Clip("Bow", 1f));
            p.AddClip(Clip("Hop", 1f));
            Assert.Single(holder.clips);
            Assert.Single(player.Clips);
        }

        [Fact]
        public void ControllerAndClipsLoadFromAssets()
        {
            // Each key is a time followed by the x, y and z values. The event at 0.5 should reach
            // the probe with "mid" as its argument.
            WriteAsset("Anim/Girl/Idle.anim.json", """
                { "loop": true, "length": 1,
                  "curves": [ { "path": "", "property": "position", "keys": [[0, 0,0,0], [1, 0,1,0]] } ],
                  "events": [ { "time": 0.5, "method": "AniEvent", "string": "mid" } ] }
                """);
            WriteAsset("Anim/Girl/Wave.anim.json", """{ "length": 0.5, "curves": [] }""");
            // The Idle state names no clip and must get the one of its own name from the same
            // folder. Wave names its clip and doubles the speed, and Mood has a default that must
            // be there without being set.
            WriteAsset("Anim/Girl/Girl.controller.json", """
                {
                  "parameters": [ { "name": "Wave", "type": "trigger" }, { "name": "Mood", "type": "int", "default": 2 } ],
                  "layers": [ { "name": "Base Layer", "default": "Idle",
                    "states": [
                      { "name": "Idle", "transitions": [ { "to": "Wave", "conditions": [ { "param": "Wave", "mode": "if" } ] } ] },
                      { "name": "Wave", "clip": "Wave", "speed": 2, "transitions": [ { "to": "Idle", "exitTime": 1 } ] }
                    ] } ]
                }
                """);
            // The path is in lower case and without a suffix, so the lookup has to ignore case and
            // choose the file by the requested type. The asset's name still keeps the case of its
            // file name.
            var ctl = Resources.Load<AnimatorController>("anim/girl/girl");
            Assert.NotNull(ctl);
            Assert.Equal("Girl", ctl.Name);
            Assert.Equal(2, ctl.Base.States.Count);
            Assert.Equal("Idle", ctl.Base.States[0].Clip?.Name);
            Assert.True(ctl.Base.States[0].IsLooping);
            var (a, so) = Make(ctl);
            var probe = so.AddComponent<EventProbe>();
            Assert.Equal(2, a.GetInteger("Mood"));
            // 30 frames bring Idle to 0.5 s, where its event fires for the first and only time in
            // this stretch.
            Frames(30);
            Assert.Equal(new[] { "AniEvent:mid" }, probe.Calls);
            a.SetTrigger("Wave");
            Frames(1);
            Assert.Equal("Wave", a.CurrentState().Name);
            // Length is reported with the speed applied: 0.5 s at speed 2 is 0.25 s. That is also
            // why 15 frames are enough to reach the exit time below.
            Assert.Equal(0.25f, a.CurrentState().Length, 4);
            Frames(15);
            Assert.Equal("Idle", a.CurrentState().Name);
            Assert.Empty(Errors);
        }

        /// <summary>
        /// One text cannot be parsed at all, and the other is valid JSON with an array where an
        /// object is needed. Both must end as null and a logged error, for clips and controllers
        /// alike.
        /// </summary>
        [Theory]
        [InlineData("{ not json")]
        [InlineData("[1, 2]")]
        public void BrokenAssetsAreLoggedNotThrown(string text)
        {
            WriteAsset("Anim/Bad.anim.json", text);
            WriteAsset("Anim/Bad.controller.json", text);
            Assert.Null(Resources.Load<AnimationClip>("Anim/Bad"));
            Assert.Null(Resources.Load<AnimatorController>("Anim/Bad"));
            Assert.NotEmpty(Errors);
        }
    }
}
