/*
 * Plays short, hand-built sequences on a headless host and checks what their clips did to the
 * scene, the messages or the sequencer itself. Director puts a SequencePlayer on an object, Track
 * and With fill its tracks, and a test then sets the bindings it needs, calls Play and steps the
 * host to a moment inside or after a clip before it looks. Talk messages and error logs land in
 * lists that the constructor hooks up and Dispose unhooks, because the message bus, the log and
 * the play flag are reached statically and outlive a single test.
 */
using System.Numerics;
using Engine;
using MiniFramework;
using TheGame;

namespace Tests.Meta
{
    /// <summary>
    /// The game's cut-scene kinds played by a real sequencer over the repository's assets: talk, trigger
    /// and tool-preview clips, the camera track's blend, the pause and its tap, and the trigger track.
    /// </summary>
    public sealed class CutsceneTrackTests : IDisposable
    {
        const float Dt = 1f / 60f;

        readonly HeadlessHost host = new HeadlessHost();
        readonly List<(string key, Vector3 pos, float seconds)> talks = new List<(string, Vector3, float)>();
        readonly List<string> errors = new List<string>();
        readonly Action<LogLevel, string> sink;
        /// <summary>
        /// Identifies this test's registration on the message bus, so that Dispose can remove it by
        /// the same object.
        /// </summary>
        readonly object owner = new object();

        public CutsceneTrackTests()
        {
            // The lock keeps the list whole if log calls arrive on more than one thread. The
            // delegate is kept in a field because RemoveSink must be given the one that was added.
            sink = (l, t) => { if (l == LogLevel.Error) lock (errors) errors.Add(t); };
            Log.AddSink(sink);
            MsgHandle.Add<string, Vector3, float>(Define.Msg.TALK_By_TalkTemplete_WithTime, (k, p, s) => talks.Add((k, p, s)), owner);
        }

        public void Dispose()
        {
            // The preview tests turn this flag off, so it is put back here even when one of them
            // fails half way; otherwise the next test would run in preview mode.
            Application.IsPlaying = true;
            MsgHandle.Remove(Define.Msg.TALK_By_TalkTemplete_WithTime, owner);
            Log.RemoveSink(sink);
            host.Dispose();
        }

        static SequencePlayer Director(SceneObject on, params TrackAsset[] tracks)
        {
            var asset = new SequenceAsset("test");
            foreach (var t in tracks) asset.AddTrack(t);
            var p = on.AddComponent<SequencePlayer>();
            // With PlayOnAwake off, the sequence waits for the test's own Play call, which leaves
            // time to set references and bindings first.
            p.PlayOnAwake = false;
            p.Asset = asset;
            return p;
        }

        static TrackAsset Track(string name, params (ClipAsset clip, double start, double duration)[] clips) => With(new TrackAsset { Name = name }, clips);

        /// <summary>
        /// Returns the track in its own type, so a subclass with settings of its own can be built,
        /// filled and passed on in one expression.
        /// </summary>
        static T With<T>(T track, params (ClipAsset clip, double start, double duration)[] clips) where T : TrackAsset
        {
            foreach (var (clip, start, duration) in clips) track.AddClip(clip, start, duration);
            return track;
        }

        /// <summary>The boy from the character templates, old mode: "Role" carries his animator and front end.</summary>
        static SceneObject Boy() => SceneObject.Instantiate(Resources.Load<SceneObject>("Entities/Role/Boy"));

        /// <summary>
        /// Reads layer 0 only, and needs a child called "Role" that carries the animator.
        /// </summary>
        static string State(SceneObject boy) => boy.Transform.Find("Role").GetComponent<Animator>().CurrentState(0).Name;

        // ---------------------------------------------------------------- multi-purpose clip

        [Theory]
        [InlineData("28", "28", 0f)]
        [InlineData("28:3", "28", 3f)]
        [InlineData("44:-1", "44", -1f)]
        public void A_talk_clip_sends_its_talk_key_at_the_default_place_with_its_whole_seconds(string param, string key, float seconds)
        {
            // The clip covers 0.1 s to 0.3 s, so the half second below runs through its start and
            // its end. Assert.Single then also proves that the message went out once and not on
            // each frame.
            var p = Director(new SceneObject("director"),
                Track("Talk", (new TrackAssets { type = TrackAssets.Type.Talk, param = param }, 0.1, 0.2)));
            p.Play();
            host.RunSeconds(0.5f);
            var talk = Assert.Single(talks);
            Assert.Equal((key, Vector3.Zero, seconds), talk);
        }

        [Fact]
        public void A_trigger_clip_drives_the_role_child_by_default_and_its_object_when_named()
        {
            var boy = Boy();
            var other = Boy();
            other.Name = "other";
            var p = Director(boy,
                Track("Own", (new TrackAssets { type = TrackAssets.Type.Ani, param = "happy" }, 0.1, 0.2)),
                Track("Other", (new TrackAssets { type = TrackAssets.Type.Ani, param = "angry", obj = new SceneRef("otherRole") }, 0.1, 0.2)));
            // The clip holds just the name "otherRole"; the player turns it into an object through
            // this table, so it is filled before Play. The own clip has no reference and falls
            // back to the "Role" child of the director's object, which is why the director sits on
            // the boy.
            p.SetReference("otherRole", other.Transform.Find("Role").SceneObject);
            p.Play();
            host.RunSeconds(0.5f);
            Assert.Equal("happy", State(boy));
            Assert.Equal("angry", State(other));
            Assert.Empty(errors);
        }

        /// <summary>
        /// "0.8" parses to 0.8, while "dim" and an empty parameter are no numbers and give 0.5.
        /// </summary>
        [Theory]
        [InlineData("0.8", 0.8f)]
        [InlineData("dim", 0.5f)]
        [InlineData("", 0.5f)]
        public void A_mask_clip_reads_its_number_or_a_half(string param, float expected) =>
            Assert.Equal(expected, TrackBehaver.ParseMask(param));

        [Fact]
        public void Outside_play_a_voice_clip_plays_its_sound_on_an_object_of_its_own_and_removes_it_when_it_ends()
        {
            // The flag is cleared before Play so that the clips start in preview mode.
            Application.IsPlaying = false;
            var p = Director(new SceneObject("director"),
                Track("Voice", (new TrackAssets { type = TrackAssets.Type.Voice, param = "SFX:win" }, 0.1, 0.5)),
                Track("Talk", (new TrackAssets { type = TrackAssets.Type.Talk, param = "28:3" }, 0.1, 0.5)));
            p.Play();
            // 0.3 s lies inside both clips, which run from 0.1 s to 0.6 s. The talk clip has
            // therefore started as well, and the empty talk list below means it was held back, not
            // that it was still to come.
            host.RunSeconds(0.3f);
            var voice = SceneObject.FindByName(TrackBehaver.VoiceObjectName);
            Assert.NotNull(voice);
            Assert.NotNull(voice.GetComponent<AudioListener>());
            var source = voice.GetComponent<AudioSource>();
            Assert.Equal("win", source.Clip?.Name);
            Assert.True(source.IsPlaying);
            // Nothing of the game runs in a preview: no talk.
            Assert.Empty(talks);
            // This brings the time to 0.8 s, past the clip's end at 0.6 s, when the voice object
            // has to be gone.
            host.RunSeconds(0.5f);
            Assert.False(EngineObject.IsAlive(voice));
        }

        [Theory]
        [InlineData(TrackAssets.Type.Mask)]
        [InlineData(TrackAssets.Type.Dialog)]
        public void Outside_play_mask_and_dialog_clips_hold_the_ui_root_and_drop_it_when_they_end(TrackAssets.Type type)
        {
            Application.IsPlaying = false;
            var p = Director(new SceneObject("director"), Track("Ui", (new TrackAssets { type = type }, 0.1, 0.3)));
            p.Play();
            host.RunSeconds(0.2f);
            // The root is kept in a local because the same object is examined again after the clip
            // has ended at 0.4 s; the second check comes at 0.6 s.
            var root = UiHandle.UiRoot;
            Assert.NotNull(root);
            host.RunSeconds(0.4f);
            Assert.False(EngineObject.IsAlive(root));
        }

        // ---------------------------------------------------------------- camera track

        static (SequencePlayer player, Camera cam) CameraScene(bool blankValid, params (float weight, float size, Vector3 pos, Vector3 rota, double start, double duration)[] clips)
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            var track = new CameraTrackTrack { Name = "Camera", blankValid = blankValid };
            foreach (var c in clips)
                track.AddClip(new CameraClipAsset { size = c.size, pos = c.pos, rota = c.rota, Weight = c.weight }, c.start, c.duration);
            var p = Director(new SceneObject("director"), track);
            // The track finds its camera by the track's name, so this key must stay equal to the
            // Name given above.
            p.SetBinding("Camera", cam.SceneObject);
            return (p, cam);
        }

        static void Near(Vector3 expected, Vector3 actual) =>
            Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

        /// <summary>Angles compared as turns: 359.9999 and 0 are the same pose.</summary>
        static void SameAngles(Vector3 expected, Vector3 actual)
        {
            // Reducing the difference, not the two angles, makes the wrap harmless: 359.9999
            // against 0 differs by a ten-thousandth of a degree instead of nearly a full turn.
            var d = CameraTrackBehaviour.ShortWay(expected - actual);
            Assert.True(d.Length() < 1e-2f, $"expected angles {expected}, got {actual}");
        }

        [Fact]
        public void Two_clips_at_a_quarter_and_three_quarters_give_the_weighted_size_position_and_angles()
        {
            // Both clips span the same two seconds, so at 0.5 s both weigh in: x is 0.25 * 0 +
            // 0.75 * 4 = 3, and the first angle is 0.25 * 10 + 0.75 * 30 = 25.
            var (p, cam) = CameraScene(false,
                (0.25f, 2f, new Vector3(0, 1, 0), new Vector3(10, 20, 0), 0, 2),
                (0.75f, 6f, new Vector3(4, 1, 8), new Vector3(30, 60, 4), 0, 2));
            p.Play();
            host.RunSeconds(0.5f);
            Assert.Equal(0.25f * 2f + 0.75f * 6f, cam.OrthographicSize, 3);
            Near(new Vector3(3, 1, 6), cam.Transform.Position);
            SameAngles(new Vector3(25, 50, 3), cam.Transform.EulerAngles);
        }

        // Corrected blend: the weighted mean (a lone clip easing in is already at its pose) and each angle the short way.
        public static TheoryData<string, float, float, Vector3, Vector3> Mends => new()
        {
            // case, weight of clip A (B gets the rest; 1 means A alone), size, position and angles expected
            { "a lone clip at weight 0.4 shows its own pose", 0.4f, 2f, new Vector3(2, 2, 2), new Vector3(350, 10, 0) },
            { "350 and 10 at one half each blend to 0", 0.5f, 4f, new Vector3(3, 2, 3), new Vector3(0, 0, 0) },
        };

        [Theory]
        [MemberData(nameof(Mends))]
        public void The_camera_blend_is_a_weighted_mean_taken_the_short_way(string name, float weightA, float size, Vector3 pos, Vector3 angles)
        {
            // Halves of A and B give size (2 + 6) / 2 = 4. From 350 to 10 the short way is 20
            // degrees, half of it is 10, and 360 is the same turn as 0. A plain mean would give
            // 180, the camera facing backwards.
            var a = (weightA, 2f, new Vector3(2, 2, 2), new Vector3(350, 10, 0), 0.0, 2.0);
            var b = (1f - weightA, 6f, new Vector3(4, 2, 4), new Vector3(10, 350, 0), 0.0, 2.0);
            // The case name decides whether B exists, so renaming the "a lone" row would change
            // the scene. Alone at weight 0.4, A still gives size 2, since 0.4 * 2 is divided by
            // the total weight of 0.4.
            var (p, cam) = name.StartsWith("a lone", StringComparison.Ordinal) ? CameraScene(false, a) : CameraScene(false, a, b);
            p.Play();
            host.RunSeconds(0.5f);
            Assert.Equal(size, cam.OrthographicSize, 3);
            Near(pos, cam.Transform.Position);
            SameAngles(angles, cam.Transform.EulerAngles);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void A_gap_between_camera_clips_leaves_the_camera_alone_or_holds_the_last_pose(bool blankValid)
        {
            // The clips cover 0 s to 1 s and 2 s to 3 s. The checks fall at 0.5 s, inside the
            // first, and at 1.4 s, inside the gap.
            var (p, cam) = CameraScene(blankValid,
                (1f, 3f, new Vector3(1, 2, 3), new Vector3(10, 0, 0), 0, 1),
                (1f, 3f, new Vector3(5, 5, 5), new Vector3(20, 0, 0), 2, 1));
            p.Play();
            host.RunSeconds(0.5f);
            Near(new Vector3(1, 2, 3), cam.Transform.Position);
            host.RunSeconds(0.7f);
            // In the gap something else moves the camera.
            cam.Transform.Position = new Vector3(9, 9, 9);
            cam.OrthographicSize = 7f;
            host.RunSeconds(0.2f);
            // With blankValid the track goes on writing the first clip's pose during the gap and
            // so overrides the move made above; without it the moved camera stays as it was left.
            if (blankValid)
            {
                Near(new Vector3(1, 2, 3), cam.Transform.Position);
                Assert.Equal(3f, cam.OrthographicSize);
                SameAngles(new Vector3(10, 0, 0), cam.Transform.EulerAngles);
            }
            else
            {
                Near(new Vector3(9, 9, 9), cam.Transform.Position);
                Assert.Equal(7f, cam.OrthographicSize);
            }
        }

        [Fact]
        public void A_camera_track_without_a_camera_bound_writes_nothing()
        {
            // blankValid is on here because that mode also writes between clips, which makes it
            // the stricter case for a track that must not write at all.
            var (p, cam) = CameraScene(true, (1f, 3f, new Vector3(1, 2, 3), new Vector3(10, 0, 0), 0, 1));
            p.ClearBinding("Camera");
            cam.Transform.Position = new Vector3(7, 7, 7);
            p.Play();
            host.RunSeconds(0.5f);
            Near(new Vector3(7, 7, 7), cam.Transform.Position);
            Assert.Empty(errors);
        }

        // ---------------------------------------------------------------- pause and resume

        SequencePlayer PausingDirector(string reference)
        {
            var on = new SceneObject("director");
            // The pause starts at 0.5 s. The empty clip on the second track stretches the sequence
            // to 3 s, so it cannot simply run out while a test watches the time. The reference is
            // not registered on the player: "director" equals the name of the object made above,
            // and "nobody" matches no object made here.
            var p = Director(on, Track("Pause", (new CutscenePauseClip { directorReference = new SceneRef(reference) }, 0.5, 0.1)),
                                 Track("End", (new ClipAsset(), 0, 3)));
            return p;
        }

        [Fact]
        public void A_pause_clip_freezes_its_sequencer_until_the_resume_area_is_tapped()
        {
            var p = PausingDirector("director");
            var area = new SceneObject("area").AddComponent<CutsceneClickResume>();
            area.targetDirector = p;
            p.Play();
            host.RunSeconds(1f);
            // A pause is a speed of zero, not a stop: the time stands still while IsPlaying
            // remains true, and resuming sets the speed back to 1.
            Assert.Equal(0f, p.Speed);
            double frozen = p.Time;
            host.RunSeconds(1f);
            Assert.Equal(frozen, p.Time);
            Assert.True(p.IsPlaying);
            // The handler is called directly with no event data, so it has to work without reading
            // any.
            area.OnPointerClick(null);
            Assert.Equal(1f, p.Speed);
            host.RunSeconds(0.5f);
            // Half a second was run; the margin of 0.1 s allows for the frame granularity of the
            // steps.
            Assert.True(p.Time > frozen + 0.4);
        }

        [Fact]
        public void A_pause_clip_whose_sequencer_is_not_found_pauses_nothing()
        {
            var p = PausingDirector("nobody");
            p.Play();
            host.RunSeconds(1f);
            // An unresolved reference must not fall back to the sequencer that plays the clip, so
            // speed and time go on as if the clip were not there.
            Assert.Equal(1f, p.Speed);
            Assert.True(p.Time > 0.9);
        }

        [Fact]
        public void Tapping_the_resume_area_while_nothing_is_paused_changes_nothing()
        {
            var p = Director(new SceneObject("director"), Track("End", (new ClipAsset(), 0, 3)));
            var area = new SceneObject("area").AddComponent<CutsceneClickResume>();
            area.targetDirector = p;
            p.Play();
            host.RunSeconds(0.5f);
            double before = p.Time;
            // Unlocking a running sequencer must neither change its speed nor jump its time, hence
            // the comparison with the time taken just before.
            area.Unlock();
            Assert.Equal(1f, p.Speed);
            host.RunSeconds(0.5f);
            Assert.Equal(before + 0.5, p.Time, 2);
            // An area with no sequencer ignores a tap.
            new SceneObject("loose").AddComponent<CutsceneClickResume>().Unlock();
            Assert.Empty(errors);
        }

        // ---------------------------------------------------------------- trigger track

        [Fact]
        public void A_trigger_track_fires_its_clips_on_the_bound_animator_and_nothing_without_one()
        {
            var boy = Boy();
            var bound = With(new RigAnimatorTrack { Name = "Rig" }, (new RigAnimatorClip { template = new RigAnimatorBehaviour { TriggerName = "good" } }, 0.1, 0.2));
            // Nothing is bound for "Loose", although its clip starts at the same moment as the
            // bound one. If its "angry" reached the boy, the state check below could fail, and an
            // error logged for the missing binding would fail the last assertion.
            var loose = With(new RigAnimatorTrack { Name = "Loose" }, (new RigAnimatorClip { template = new RigAnimatorBehaviour { TriggerName = "angry" } }, 0.1, 0.2));
            var p = Director(new SceneObject("director"), bound, loose);
            p.SetBinding("Rig", boy.Transform.Find("Role").SceneObject);
            p.Play();
            host.RunSeconds(0.5f);
            Assert.Equal("good", State(boy));
            Assert.Empty(errors);
        }
    }
}
