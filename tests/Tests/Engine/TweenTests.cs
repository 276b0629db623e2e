/*
 * Checks the timing, end values and lifetime of the engine's tweens by stepping a simulated clock
 * and comparing frame numbers. A test builds one or more tweens, moves time on with Frames(n),
 * then reads the animated value, the callback counters or Tweens.ActiveCount. The numbers rest on
 * 60 frames per second, so a 0.5 s tween is due on frame 30. Many tests animate one shared field
 * through the Value helper, while others use locals or the transform of a new scene object. The
 * last two tests yield tweens from a routine and check in which frame it resumes, or that it ends.
 */
using System.Numerics;
using Engine;

namespace EngineTests
{
    public class TweenTests : EngineTestBase
    {
        /// <summary>
        /// xUnit makes a new instance for each test case, so this starts at 0 without a reset. Two
        /// Value tweens alive at once in a test write the same field.
        /// </summary>
        float value;

        /// <summary>
        /// Linear easing keeps the expected numbers simple: half the time gives half the distance.
        /// The start is not passed in, it comes from the getter, so a test that needs another start
        /// sets the field first.
        /// </summary>
        Tween Value(float end, float duration) => Tweens.To(() => value, v => value = v, end, duration).SetEase(Ease.Linear);

        static Transform NewTransform(string name = "t") => new SceneObject(name).Transform;

        /// <summary>
        /// The expected frame is (duration + delay) * 60: 0.5 s after a 0.25 s delay gives frame
        /// 45. The test stops one frame short, sees no completion, then steps once more.
        /// </summary>
        [Theory]
        [InlineData(1f, 0f, 60)]
        [InlineData(0.5f, 0.25f, 45)]
        [InlineData(0f, 0f, 1)]
        [InlineData(2f, 1f, 180)]
        public void CompletesOnTheRightFrame(float duration, float delay, int expectedFrame)
        {
            // -1 means not completed yet; it can't be mistaken for a real frame number, as 0
            // could.
            int completedAt = -1, completions = 0;
            Value(1f, duration).SetDelay(delay).OnComplete(() => { completedAt = Time.FrameCount; completions++; });
            // For the zero-length case this is Frames(0), so the next assert shows that such a
            // tween does not complete inside the call that creates it but on frame 1.
            Frames(expectedFrame - 1);
            Assert.Equal(-1, completedAt);
            // A zero-length tween is left out here, because its value may reach the end before its
            // completion is reported.
            Assert.True(value < 1f || duration == 0f);
            Frames(1);
            Assert.Equal(expectedFrame, completedAt);
            Assert.Equal(1f, value);
            // Half a second more would expose a completion that is raised again on later frames.
            Frames(30);
            Assert.Equal(1, completions);
        }

        [Fact]
        public void LinearValueHalfWayAndDelayHoldsStart()
        {
            value = 0;
            var t = Value(10f, 1f).SetDelay(0.5f);
            // 29 frames are 0.483 s, just inside the 0.5 s delay, so the value must still be the
            // start while the tween already counts as playing.
            Frames(29);
            Assert.Equal(0f, value);
            Assert.True(t.IsPlaying);
            Frames(1);
            // Frame 60 is 1 s after creation, of which 0.5 s was delay. The tween is half-way to
            // 10, and Elapsed reads 0.5 because it leaves the delay out.
            Frames(30);
            Assert.Equal(5f, value, 3);
            Assert.Equal(0.5f, t.Elapsed, 3);
        }

        /// <summary>
        /// One pass is 30 frames. Yoyo ends at 0 after an even number of passes and at 1 after an
        /// odd one; Incremental starts each pass where the previous one ended, so three passes from
        /// 0 to 1 end at 3.
        /// </summary>
        [Theory]
        [InlineData(3, LoopKind.Restart, 1f)]
        [InlineData(2, LoopKind.Yoyo, 0f)]
        [InlineData(3, LoopKind.Yoyo, 1f)]
        [InlineData(3, LoopKind.Incremental, 3f)]
        public void FiniteLoopsEndWhereTheyShould(int loops, LoopKind kind, float expectedEnd)
        {
            int steps = 0, completeFrame = -1;
            Value(1f, 0.5f).SetLoops(loops, kind).OnStepComplete(() => steps++).OnComplete(() => completeFrame = Time.FrameCount);
            // The ten spare frames show that no further step is counted after the last pass.
            Frames(30 * loops + 10);
            Assert.Equal(loops, steps);
            Assert.Equal(30 * loops, completeFrame);
            Assert.Equal(expectedEnd, value, 4);
        }

        [Fact]
        public void EndlessYoyoIsStillRunningAfterManyCycles()
        {
            int steps = 0;
            // A loop count of -1 runs without end, so only the step callback can count the passes.
            var t = Value(1f, 0.5f).SetLoops(-1, LoopKind.Yoyo).OnStepComplete(() => steps++);
            Frames(615); // 10.25 s: 20 passes done, the 21st (forward) half-way
            Assert.True(t.IsPlaying);
            Assert.Equal(20, steps);
            Assert.Equal(0.5f, value, 3);
            Frames(30); // backward pass half-way
            Assert.Equal(0.5f, value, 3);
            // Frame 660 is the end of the backward pass that began at frame 630, so the value is
            // back at 0.
            Frames(15);
            Assert.Equal(0f, value, 3);
        }

        /// <summary>
        /// Each row holds an ease and its value at half time. InCubic gives 0.5^3 = 0.125 and
        /// OutCubic mirrors it as 1 - 0.125 = 0.875, while the in-out curves cross 0.5 by symmetry.
        /// The back and elastic rows leave the 0 to 1 range, so a result clamped to that range
        /// would fail.
        /// </summary>
        public static IEnumerable<object[]> EasePoints => new[]
        {
            new object[] { Ease.Linear, 0.5f },
            new object[] { Ease.InQuad, 0.25f },
            new object[] { Ease.OutQuad, 0.75f },
            new object[] { Ease.InOutQuad, 0.5f },
            new object[] { Ease.InCubic, 0.125f },
            new object[] { Ease.OutCubic, 0.875f },
            new object[] { Ease.InOutCubic, 0.5f },
            new object[] { Ease.InQuart, 0.0625f },
            new object[] { Ease.OutQuart, 0.9375f },
            new object[] { Ease.InOutQuart, 0.5f },
            new object[] { Ease.InQuint, 0.03125f },
            new object[] { Ease.OutQuint, 0.96875f },
            new object[] { Ease.InOutQuint, 0.5f },
            new object[] { Ease.InSine, 0.2928932f },
            new object[] { Ease.OutSine, 0.7071068f },
            new object[] { Ease.InOutSine, 0.5f },
            new object[] { Ease.InBack, -0.0876975f },
            new object[] { Ease.OutBack, 1.0876975f },
            new object[] { Ease.InOutBack, 0.5f },
            new object[] { Ease.OutBounce, 0.765625f },
            new object[] { Ease.OutElastic, 1.015625f },
            new object[] { Ease.Unset, 0.75f }, // library default: out-quad
        };

        [Theory]
        [MemberData(nameof(EasePoints))]
        public void EasesAtKnownPoints(Ease ease, float atHalf)
        {
            // Whatever the curve does between, it has to start at 0 and end at 1, or a tween would
            // jump at its first or last frame.
            Assert.Equal(0f, Eases.Evaluate(ease, 0f), 4);
            Assert.Equal(atHalf, Eases.Evaluate(ease, 0.5f), 4);
            Assert.Equal(1f, Eases.Evaluate(ease, 1f), 4);
        }

        [Fact]
        public void CompletionHandlerKillingAnotherAndItselfIsSafe()
        {
            float other = 0;
            int otherKilled = 0, selfKilled = 0, otherCompleted = 0;
            var b = Tweens.To(() => other, v => other = v, 1f, 2f).OnKill(() => otherKilled++).OnComplete(() => otherCompleted++);
            // Declared before it is assigned because the handler below refers to the tween it is
            // attached to. The handler first runs at frame 30, when the variable is set.
            Tween a = null;
            // The handler kills itself twice while it is completing, yet OnKill must be raised
            // once only.
            a = Value(1f, 0.5f).OnComplete(() => { b.Kill(); a.Kill(); a.Kill(); }).OnKill(() => selfKilled++);
            Frames(30);
            float frozen = other;
            // This runs to frame 150, past the 2 s (frame 120) at which the other tween would have
            // ended. An unchanged value and no completion therefore show that it really stopped.
            Frames(120);
            Assert.Empty(Errors);
            Assert.False(a.IsActive);
            Assert.False(b.IsActive);
            Assert.Equal(1, selfKilled);
            Assert.Equal(1, otherKilled);
            Assert.Equal(0, otherCompleted);
            Assert.Equal(frozen, other);
            Assert.Equal(0, Tweens.ActiveCount);
        }

        [Fact]
        public void KillByTargetFromInsideAnUpdateHandlerOfTheSameTarget()
        {
            var t = NewTransform();
            int updates = 0;
            t.MoveLocalX(5f, 1f);
            // The kill comes from inside the handler of a tween that is itself among those killed,
            // while the engine is updating. The count must stop at 10, with no further call for
            // the dead tween.
            t.MoveLocalY(5f, 1f).OnUpdate(() => { updates++; if (updates == 10) Tweens.Kill(t); });
            Frames(60);
            Assert.Empty(Errors);
            Assert.Equal(10, updates);
            Assert.False(Tweens.IsTweening(t));
            // The object must have moved but not arrived. The bounds are wide, so the check does
            // not depend on the ease in use.
            Assert.InRange(t.LocalPosition.X, 0.1f, 4.9f);
        }

        /// <summary>
        /// A tween created by a completion handler gets no time in the frame that creates it. The
        /// second one lasts ten frames, so it still reads 0 at frame 30 and 0.1 at frame 31.
        /// </summary>
        [Fact]
        public void TweenMadeInsideAHandlerStartsNextFrame()
        {
            Tween made = null;
            Value(1f, 0.5f).OnComplete(() => made = Tweens.To(() => 0f, _ => { }, 1f, 1f));
            float second = 0;
            Value(1f, 0.5f).OnComplete(() => Tweens.To(() => second, v => second = v, 1f, 10f / 60f).SetEase(Ease.Linear));
            Frames(30);
            Assert.NotNull(made);
            Assert.Equal(0f, second);
            Frames(1);
            Assert.Equal(0.1f, second, 4);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void DestroyedTargetKillsTheTweenQuietly(bool inSequence)
        {
            var t = NewTransform();
            int completed = 0;
            var move = t.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
            Sequence seq = null;
            // The move adds 1 and the callback adds 10, so the total tells which of them ran.
            // Exactly 10 means the sequence went on past the dead move without reporting that move
            // as completed.
            if (inSequence) seq = Tweens.Sequence().Append(move).AppendCallback(() => completed += 10);
            Frames(20);
            SceneObject.Destroy(t.SceneObject);
            // This reaches frame 80, beyond the 60 frames the move needed, so a late completion or
            // an access to the destroyed object would show.
            Frames(60);
            Assert.Empty(Errors);
            Assert.Equal(inSequence ? 10 : 0, completed);
            // This checks only the standalone tween; for a move inside a sequence the expression
            // is false whatever IsPlaying returns.
            Assert.False(move.IsPlaying && !inSequence);
            Assert.False(Tweens.IsTweening(t));
            if (seq != null) Assert.False(seq.IsActive);
        }

        [Theory]
        [InlineData(true, false)]
        [InlineData(true, true)]
        [InlineData(false, false)]
        [InlineData(false, true)]
        public void KillByIdOrTargetWithAndWithoutComplete(bool byId, bool complete)
        {
            var t = NewTransform();
            int completed = 0, killed = 0;
            var tween = t.MoveLocalX(10f, 1f).SetEase(Ease.Linear).SetId("slide").OnComplete(() => completed++).OnKill(() => killed++);
            var other = Value(1f, 1f).SetId("other");
            Frames(30);
            Assert.True(Tweens.IsTweening(byId ? "slide" : t));
            // Both forms return how many tweens they ended. With complete set, the tween first
            // jumps to its end and raises OnComplete; without it, the object stays where frame 30
            // left it, at 5.
            int n = byId ? Tweens.Kill("slide", complete) : Tweens.Kill(t, complete);
            Assert.Equal(1, n);
            // A tween that was still alive would carry X on to about 5.83 in these five frames, so
            // reading exactly 5 proves the stop.
            Frames(5);
            Assert.False(tween.IsActive);
            Assert.False(Tweens.IsTweening(byId ? "slide" : t));
            Assert.True(Tweens.IsTweening("other"));
            Assert.Equal(complete ? 10f : 5f, t.LocalPosition.X, 3);
            Assert.Equal(complete ? 1 : 0, completed);
            Assert.Equal(1, killed);
            Assert.True(other.IsPlaying);
        }

        /// <summary>
        /// Join starts b together with a, at 0 s. Insert puts c at 0.25 s, so it ends at 0.75 s,
        /// frame 45. The interval follows the end of a, at 1 s, and moves the end to 1.5 s, where
        /// the callback and the sequence's own completion both fall on frame 90.
        /// </summary>
        [Fact]
        public void SequenceAppendJoinInsertTimings()
        {
            var frames = new Dictionary<string, int>();
            void Mark(string k) => frames[k] = Time.FrameCount;
            float a = 0, b = 0, c = 0;
            var seq = Tweens.Sequence()
                .Append(Tweens.To(() => a, v => a = v, 1f, 1f).OnComplete(() => Mark("a")))
                .Join(Tweens.To(() => b, v => b = v, 1f, 0.5f).OnComplete(() => Mark("b")))
                .Insert(0.25f, Tweens.To(() => c, v => c = v, 1f, 0.5f).OnComplete(() => Mark("c")))
                .AppendInterval(0.5f)
                .AppendCallback(() => Mark("callback"));
            seq.OnComplete(() => Mark("seq"));
            Assert.Equal(1.5f, seq.Duration, 4);
            Frames(100);
            Assert.Equal(60, frames["a"]);
            Assert.Equal(30, frames["b"]);
            Assert.Equal(45, frames["c"]);
            Assert.Equal(90, frames["callback"]);
            Assert.Equal(90, frames["seq"]);
            Assert.False(seq.IsActive);
            Assert.Equal(0, Tweens.ActiveCount);
        }

        /// <summary>
        /// One pass is two fades of 30 frames, so the passes end at frames 60, 120 and 180. The
        /// checks fall on frames 30, 60, 75, 105 and 180.
        /// </summary>
        [Fact]
        public void LoopingSequenceOfFades()
        {
            float alpha = 0;
            int passes = 0;
            var seq = Tweens.Sequence()
                .Append(Tweens.To(() => alpha, x => alpha = x, 1f, 0.5f).SetEase(Ease.Linear))
                .Append(Tweens.To(() => alpha, x => alpha = x, 0f, 0.5f).SetEase(Ease.Linear))
                .SetLoops(3)
                .OnStepComplete(() => passes++);
            Frames(30);
            Assert.Equal(1f, alpha, 3);
            Frames(30);
            Assert.Equal(0f, alpha, 3);
            Frames(15);
            Assert.Equal(0.5f, alpha, 3); // second pass, first fade half-way
            Frames(30);
            Assert.Equal(0.5f, alpha, 3); // second pass, second fade half-way
            Frames(75);
            Assert.Equal(3, passes);
            Assert.False(seq.IsActive);
            Assert.Equal(0f, alpha, 3);
        }

        /// <summary>
        /// Beyond360 turns through the whole angle, so 15 of 60 frames towards 720 is 180 degrees.
        /// Fast takes the shortest way to the end pose. The relative 450 adds to a start of 0 and
        /// ends facing 90.
        /// </summary>
        [Theory]
        [InlineData(RotateMode.Beyond360, 720f, false, 15, 180f)]   // a quarter of the way: half a turn
        [InlineData(RotateMode.Beyond360, 720f, false, 60, 0f)]     // two full turns end where it began
        [InlineData(RotateMode.Beyond360, 450f, true, 60, 90f)]
        [InlineData(RotateMode.Fast, 720f, false, 15, 0f)]          // the shortest way to 720 is no turn
        [InlineData(RotateMode.Fast, 90f, false, 30, 45f)]
        public void RotationModes(RotateMode mode, float endY, bool relative, int frames, float expectedY)
        {
            var t = NewTransform();
            t.RotateLocalTo(new Vector3(0, endY, 0), 1f, mode).SetEase(Ease.Linear).SetRelative(relative);
            Frames(frames);
            // Comparing where the forward axis points avoids false mismatches: a quaternion and
            // its negative are the same rotation, and 720 degrees is the same pose as 0.
            var expected = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, expectedY, 0));
            var forward = Vector3.Transform(Vector3.UnitZ, t.LocalRotation);
            Assert.True(Vector3.Distance(expected, forward) < 1e-3f, $"forward {forward}, expected {expected}");
        }

        [Fact]
        public void EndlessRotationYoyoSwings()
        {
            var t = NewTransform();
            t.RotateLocalTo(new Vector3(0, 0, 30f), 0.5f, RotateMode.Beyond360).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Yoyo);
            // A pass is 30 frames, so stopping 15 frames into one gives half of the 30 degree
            // swing.
            Frames(30 * 9 + 15); // ninth pass (backward) half-way
            Assert.Equal(15f, t.LocalEulerAngles.Z, 2);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void ShakesAreSeededAndReturnToTheStart(bool rotation)
        {
            // Runs one whole shake and returns the pose at frame 10 of its 30, so that two runs
            // can be compared. On the way it checks that the object ends at its starting pose.
            Vector3 Mid(int seed)
            {
                // The seed has to be set before the shake is created, so that both runs draw the
                // same random numbers.
                Rand.Seed(seed);
                var t = NewTransform();
                t.LocalPosition = new Vector3(1, 2, 3);
                if (rotation) t.ShakeRotation(0.5f, 20f); else t.ShakePosition(0.5f, 0.3f);
                Frames(10);
                var mid = rotation ? t.LocalEulerAngles : t.LocalPosition;
                Frames(30);
                // The dot product is the cosine of half the angle between the two, so this limit
                // allows about half a degree.
                if (rotation) Assert.True(Quaternion.Dot(t.LocalRotation, Quaternion.Identity) > 0.99999f);
                else Assert.True(Vector3.Distance(t.LocalPosition, new Vector3(1, 2, 3)) < 1e-5f);
                return mid;
            }
            var first = Mid(7);
            var again = Mid(7);
            Assert.Equal(first, again);
            // Without this, a shake that never moved the object would also pass the equality check
            // above.
            Assert.NotEqual(rotation ? Vector3.Zero : new Vector3(1, 2, 3), first);
        }

        [Fact]
        public void PunchScaleSpringsAndSettles()
        {
            var t = NewTransform();
            t.PunchScale(new Vector3(0.5f), 0.5f, 4);
            Frames(4);
            Assert.True(t.LocalScale.X > 1.05f);
            Frames(40);
            // An exact comparison: the last frame has to write the starting scale itself, not a
            // value close to it.
            Assert.Equal(Vector3.One, t.LocalScale);
        }

        /// <summary>
        /// The Z move ends at frame 30 while X goes on to frame 60. Each tween may write only its
        /// own axis, or one would overwrite the other or bring Z back.
        /// </summary>
        [Fact]
        public void PerAxisLocalMovesRunTogether()
        {
            var t = NewTransform();
            t.MoveLocalX(4f, 1f).SetEase(Ease.Linear);
            t.MoveLocalZ(-2f, 0.5f).SetEase(Ease.Linear);
            Frames(30);
            Assert.Equal(new Vector3(2f, 0, -2f), Round(t.LocalPosition));
            Frames(30);
            Assert.Equal(new Vector3(4f, 0, -2f), Round(t.LocalPosition));
        }

        static Vector3 Round(Vector3 v) => new Vector3(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

        [Theory]
        [InlineData(false, 0f)]
        [InlineData(true, 0.5f)]
        public void TimeScaleZeroStopsScaledTweensOnly(bool unscaled, float expected)
        {
            // Frames still advance at scale 0, but scaled time does not. Only the tween set to
            // unscaled time covers its 30 frames and reaches 0.5.
            Time.Scale = 0f;
            Value(1f, 1f).SetUpdate(unscaled);
            Frames(30);
            Assert.Equal(expected, value, 3);
        }

        [Fact]
        public void PauseRestartAndKeptTweens()
        {
            // With auto-kill off, the tween outlives its completion, which is what allows Restart
            // later on.
            var t = Value(1f, 1f).SetAutoKill(false).SetId("kept");
            Frames(30);
            t.Pause();
            // Paused frames do not count: the value stays at 0.5, and after Play the tween still
            // needs its other 30 frames.
            Frames(30);
            Assert.Equal(0.5f, value, 3);
            Assert.False(t.IsPlaying);
            Assert.False(Tweens.IsTweening("kept", playingOnly: true));
            Assert.True(Tweens.IsTweening("kept"));
            t.Play();
            Frames(30);
            Assert.True(t.IsComplete);
            Assert.True(t.IsActive); // auto-kill off: kept
            t.Restart();
            // Restart writes the start value at once, before any frame is stepped.
            Assert.Equal(0f, value);
            Frames(15);
            Assert.Equal(0.25f, value, 3);
        }

        /// <summary>
        /// From swaps the ends: the given 1 becomes the start and is written at once, and the
        /// current 5 becomes the end. Half-way is therefore 3.
        /// </summary>
        [Fact]
        public void FromPlaysTowardTheCurrentValue()
        {
            value = 5f;
            Value(1f, 1f).From();
            Assert.Equal(1f, value);
            Frames(30);
            Assert.Equal(3f, value, 3);
            Frames(30);
            Assert.Equal(5f, value);
        }

        [Fact]
        public void ResetDropsEverything()
        {
            Value(1f, 1f);
            Tweens.Sequence().Append(Value(2f, 1f));
            Runtime.Reset();
            Assert.Equal(0, Tweens.ActiveCount);
            Frames(10);
            Assert.Equal(0f, value);
        }

        /// <summary>
        /// A routine that waits on two tweens in turn and logs the frame at which it passes each
        /// point.
        /// </summary>
        sealed class Chain : Behaviour
        {
            public readonly List<(string step, int frame)> Steps = new List<(string, int)>();

            /// <summary>
            /// The second tween comes as a function because a tween runs from the moment it is
            /// made. Building it early would let its time pass while the first one is still
            /// awaited.
            /// </summary>
            public System.Collections.IEnumerator Run(Tween first, Func<Tween> second)
            {
                Steps.Add(("start", Time.FrameCount));
                yield return first;
                Steps.Add(("first done", Time.FrameCount));
                yield return second();
                Steps.Add(("second done", Time.FrameCount));
            }
        }

        [Fact]
        public void A_routine_goes_on_in_the_frame_its_tween_completes_as_a_completion_handler_would()
        {
            var chain = new SceneObject("chain").AddComponent<Chain>();
            int handlerAt = -1;
            var first = Value(1f, 0.5f).OnComplete(() => handlerAt = Time.FrameCount);
            chain.StartRoutine(chain.Run(first, () => Value(2f, 0.25f)));
            Frames(30);
            // The routine runs up to its first yield inside StartRoutine, hence frame 0. It
            // resumes in the same frame as the completion handler, so the second tween ends at 30
            // + 15 = 45.
            Assert.Equal(new[] { ("start", 0), ("first done", 30) }, chain.Steps);
            Assert.Equal(30, handlerAt);
            Frames(15);
            Assert.Equal(("second done", 45), chain.Steps[^1]);
        }

        [Theory]
        [InlineData(true)]   // killed while the routine waits
        [InlineData(false)]  // already dead when yielded (its target is gone)
        public void A_tween_killed_before_it_completes_ends_the_routine_that_waits_on_it(bool killLater)
        {
            var chain = new SceneObject("chain").AddComponent<Chain>();
            var target = NewTransform();
            if (!killLater) SceneObject.DestroyImmediate(target.SceneObject);
            var first = target.MoveLocalX(3f, 0.5f);
            var routine = chain.StartRoutine(chain.Run(first, () => Value(2f, 0.25f)));
            if (killLater)
            {
                Frames(10);
                first.Kill();
            }
            Frames(60);
            // A killed tween never completes, so the code after the yield must not run. The
            // routine has to end rather than wait for ever.
            Assert.Equal(new[] { ("start", 0) }, chain.Steps);
            Assert.False(routine.IsRunning);
        }
    }
}
