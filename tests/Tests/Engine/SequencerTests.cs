/*
 * Steps SequencePlayer through fixed quarter-second ticks of Runtime and checks what tracks, clips
 * and behaviours have done at known times. Most cut-scenes are inline JSON, which goes through
 * Parse, is attached to a new object by Player, and is advanced by PlayTo or Step. The recording
 * types are named in that JSON and append one line per hook to a single static list, so a test can
 * compare the order of calls across behaviours. That list outlives a test, so the constructor
 * empties it first, and tests clear it again before a stretch they want to see alone.
 */
using System.Numerics;
using Engine;

namespace EngineTests
{
    /// <summary>Writes every hook it gets into a shared log ("play A 0.50").</summary>
    public sealed class RecordingBehaviour : SequenceBehaviour
    {
        /// <summary>
        /// Static so that the mixer and the clip behaviours write into one list and their order
        /// relative to each other can be compared.
        /// </summary>
        public static readonly List<string> Lines = new List<string>();
        /// <summary>
        /// Filled from the clip's "tag" field in the JSON or by the track or clip that makes the
        /// behaviour. It has to be set before OnCreate, since "create A" already carries it; a "?"
        /// in the log means nobody set it.
        /// </summary>
        public string Tag = "?";
        public SceneObject Target;

        /// <summary>
        /// Fixed culture and two decimals, so that weights can be compared as plain text such as
        /// "0.75" on a machine with any regional settings.
        /// </summary>
        static string W(float w) => w.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        public override void OnCreate() => Lines.Add($"create {Tag}");
        public override void OnDestroy() => Lines.Add($"destroy {Tag}");
        public override void OnGraphStart(SequenceFrame f) => Lines.Add($"start {Tag}");
        public override void OnGraphStop(SequenceFrame f) => Lines.Add($"stop {Tag}");
        public override void OnPlay(SequenceFrame f) => Lines.Add($"play {Tag}");
        public override void OnPause(SequenceFrame f) => Lines.Add($"pause {Tag}");
        public override void PrepareFrame(SequenceFrame f) => Lines.Add($"prepare {Tag}");
        public override void ProcessFrame(SequenceFrame f, EngineObject binding)
        {
            if (Clip == null) Lines.Add($"mix {Tag} {string.Join(" ", Enumerable.Range(0, InputCount).Select(i => W(GetInputWeight(i))))}");
            else Lines.Add($"process {Tag} {W(f.Weight)} @{f.Time:0.00}");
        }
    }

    /// <summary>A custom track whose mixer records its inputs' weights.</summary>
    public sealed class RecordingTrack : TrackAsset
    {
        /// <summary>
        /// The default is what puts the second "mix" into lines such as "mix mix 1.00 0.00"; the
        /// first is the name of the hook.
        /// </summary>
        public string Tag = "mix";
        public override SequenceBehaviour CreateMixer(SequenceGraph graph, EngineObject binding) => new RecordingBehaviour { Tag = Tag };
    }

    /// <summary>A custom clip that resolves an object by name when its behaviour is made.</summary>
    public sealed class RecordingClip : ClipAsset
    {
        public string Tag = "";
        /// <summary>
        /// Holds only the reference as written in the asset. CreateBehaviour turns it into an
        /// object through the graph, so one asset can resolve differently in different players.
        /// </summary>
        public SceneRef Target;
        public override SequenceBehaviour CreateBehaviour(SequenceGraph graph, SceneObject owner) =>
            new RecordingBehaviour { Tag = Tag, Target = graph.Resolve<SceneObject>(Target) };
    }

    public sealed class SequencerTests : EngineTestBase
    {
        /// <summary>
        /// A quarter is exact in binary, so summed steps land exactly on times such as 0.75 or 2.0.
        /// The tests at clip borders depend on that; with 0.1 the sum could fall just beside the
        /// border.
        /// </summary>
        const float Dt = 0.25f;

        /// <summary>
        /// xUnit makes a new instance for each test case, so this runs before every one. The two
        /// names registered here are the ones the JSON uses in "$behaviour" and "$type";
        /// RecordingClip is not registered here and is named by its class name.
        /// </summary>
        public SequencerTests()
        {
            RecordingBehaviour.Lines.Clear();
            Sequencer.RegisterBehaviour("Recorder", () => new RecordingBehaviour());
            Sequencer.RegisterTrack("RecordTrack", () => new RecordingTrack());
        }

        static SequenceAsset Parse(string json)
        {
            var a = SequenceJson.Parse(json, "test");
            Assert.NotNull(a);
            return a;
        }

        /// <summary>
        /// The asset is set after the component is added, and the player comes back not yet
        /// playing. Stopping_by_hand relies on this when it calls Stop first and expects no event.
        /// </summary>
        static SequencePlayer Player(SequenceAsset asset, string name = "director")
        {
            var p = new SceneObject(name).AddComponent<SequencePlayer>();
            p.Asset = asset;
            return p;
        }

        /// <summary>Plays and steps so the player has evaluated time t (the first step evaluates 0).</summary>
        static void PlayTo(SequencePlayer p, double t)
        {
            p.Play();
            // The added step is the one that evaluates 0, so t = 1.25 takes 1 + 5 = 6 steps. Pass
            // a multiple of Dt: 0.6 would round to two steps and leave the player at 0.5.
            Step(1 + (int)Math.Round(t / Dt));
        }

        static void Step(int n) { for (int i = 0; i < n; i++) Runtime.Step(Dt); }

        /// <summary>
        /// Two clips, 1 to 2 and 3 to 4, the first closed by its duration and the second by its
        /// end, so both spellings are read. The cut-scene itself runs to 5, which leaves time after
        /// the last clip.
        /// </summary>
        const string DoorJson = @"{ ""name"": ""door"", ""duration"": 5, ""tracks"": [
            { ""name"": ""Door"", ""$type"": ""activation"", ""bind"": ""Door"",
              ""clips"": [ { ""start"": 1, ""duration"": 1 }, { ""start"": 3, ""end"": 4 } ] } ] }";

        /// <summary>
        /// The cases at 1.0 and 2.0 fix the borders: a clip's start belongs to it and its end does
        /// not. The case at 0.0 shows that the track hides the object from the first evaluated
        /// frame on.
        /// </summary>
        [Theory]
        [InlineData(0.0, false)]
        [InlineData(0.75, false)]
        [InlineData(1.0, true)]
        [InlineData(1.75, true)]
        [InlineData(2.0, false)]
        [InlineData(3.25, true)]
        [InlineData(4.5, false)]
        public void Activation_track_shows_its_object_only_inside_its_clips(double t, bool active)
        {
            var door = new SceneObject("Door");
            var p = Player(Parse(DoorJson));
            PlayTo(p, t);
            Assert.Equal(t, p.Time, 6);
            Assert.Equal(active, door.ActiveSelf);
            Assert.Empty(Errors);
        }

        /// <summary>
        /// Key times count from the clip's start at 1. At t = 2.5 the clip time is 1.5, halfway
        /// between the keys at 1 and 2, which gives z = 2 and a yaw of 45.
        /// </summary>
        [Theory]
        [InlineData(0.5, 0f, 0f, 0f, 0f)]     // before the clip: untouched
        [InlineData(1.0, 0f, 0f, 0f, 0f)]
        [InlineData(1.5, 1f, 0f, 0f, 0f)]
        [InlineData(2.0, 2f, 0f, 0f, 0f)]
        [InlineData(2.5, 2f, 0f, 2f, 45f)]
        [InlineData(3.5, 2f, 0f, 4f, 90f)]    // after its end: its last key stays
        public void Transform_track_follows_its_keys(double t, float x, float y, float z, float yaw)
        {
            var cube = new SceneObject("Cube");
            // The clip lasts 2.1 rather than 2 so that the step at t = 3, clip time 2, still falls
            // inside it and evaluates the last key exactly. The first key has no "euler", and the
            // yaw is expected to stay 0 up to the second key.
            var p = Player(Parse(@"{ ""duration"": 4, ""tracks"": [ { ""name"": ""Cube"", ""$type"": ""transform"", ""bind"": ""Cube"",
                ""clips"": [ { ""start"": 1, ""duration"": 2.1, ""fields"": { ""keys"": [
                    { ""time"": 0, ""position"": [0, 0, 0] },
                    { ""time"": 1, ""position"": [2, 0, 0], ""euler"": [0, 0, 0] },
                    { ""time"": 2, ""position"": [2, 0, 4], ""euler"": [0, 90, 0] } ] } } ] } ] }"));
            PlayTo(p, t);
            Assert.True(Vector3.Distance(new Vector3(x, y, z), cube.Transform.LocalPosition) < 1e-4f, $"{cube.Transform.LocalPosition}");
            Assert.Equal(yaw, cube.Transform.LocalEulerAngles.Y, 2);
            Assert.Empty(Errors);
        }

        [Fact]
        public void Custom_clips_get_their_hooks_in_order_with_blend_weights()
        {
            // A runs from 0 to 1.5 and fades out over its last second; B runs from 0.5 to 1.75 and
            // fades in over its first. Both fades cover 0.5 to 1.5, so at 0.75 A weighs (1.5 -
            // 0.75) / 1 = 0.75 and B (0.75 - 0.5) / 1 = 0.25.
            var p = Player(Parse(@"{ ""duration"": 2, ""tracks"": [ { ""name"": ""T"", ""$type"": ""RecordTrack"",
                ""clips"": [ { ""start"": 0, ""duration"": 1.5, ""blendOut"": 1, ""$behaviour"": ""Recorder"", ""fields"": { ""tag"": ""A"" } },
                             { ""start"": 0.5, ""duration"": 1.25, ""blendIn"": 1, ""$behaviour"": ""Recorder"", ""fields"": { ""tag"": ""B"" } } ] } ] }"));
            p.Play();
            // Play alone, before any step, creates and starts everything, the mixer ahead of its
            // clips. B is included although its start lies half a second ahead.
            Assert.Equal(new[] { "create mix", "create A", "create B", "start mix", "start A", "start B" }, RecordingBehaviour.Lines);
            RecordingBehaviour.Lines.Clear();
            Step(1);   // t = 0
            // Preparing goes from the mixer down to the clips and processing comes back up, so the
            // mixer runs last and can use what its inputs made. B is outside its range and gets
            // neither call, yet still has a weight of 0.00.
            Assert.Equal(new[] { "play A", "prepare mix", "prepare A", "process A 1.00 @0.00", "mix mix 1.00 0.00" }, RecordingBehaviour.Lines);
            RecordingBehaviour.Lines.Clear();
            Step(3);   // t = 0.75
            // The log now holds the steps at 0.25, 0.5 and 0.75, so only the last six lines belong
            // to the frame under test. "play B" came at 0.5 and is looked for in the whole list
            // below.
            Assert.Equal(new[] { "prepare mix", "prepare A", "prepare B", "process A 0.75 @0.75", "process B 0.25 @0.25", "mix mix 0.75 0.25" },
                RecordingBehaviour.Lines.Skip(RecordingBehaviour.Lines.Count - 6));
            Assert.Contains("play B", RecordingBehaviour.Lines);
            RecordingBehaviour.Lines.Clear();
            Step(3);   // t = 1.5: A ends
            // A's end at 1.5 is exclusive, so it is paused before the frame is prepared and is not
            // processed. B has reached clip time 1.00 and full weight.
            Assert.Equal(new[] { "pause A", "prepare mix", "prepare B", "process B 1.00 @1.00", "mix mix 0.00 1.00" },
                RecordingBehaviour.Lines.Skip(RecordingBehaviour.Lines.Count - 5));
            RecordingBehaviour.Lines.Clear();
            Step(1);   // t = 1.75: B ends
            // The mixer goes on being called with no active input, and all its weights are then
            // zero.
            Assert.Equal(new[] { "pause B", "prepare mix", "mix mix 0.00 0.00" }, RecordingBehaviour.Lines);
            RecordingBehaviour.Lines.Clear();
            Step(1);   // t = 2: the end
            // The step that reaches the duration still evaluates a frame; only then are all
            // behaviours stopped, and after that all destroyed, each time the mixer first.
            Assert.Equal(new[] { "prepare mix", "mix mix 0.00 0.00", "stop mix", "stop A", "stop B", "destroy mix", "destroy A", "destroy B" }, RecordingBehaviour.Lines);
            Assert.Equal(SequenceState.Stopped, p.State);
            Assert.Empty(Errors);
        }

        [Fact]
        public void A_clip_passed_over_within_one_frame_still_plays_and_pauses()
        {
            // The clip covers 1.05 to 1.15 and so falls wholly between the steps at 1.0 and 1.25.
            // No evaluated time lies inside it, which is why play and pause are expected but no
            // process line.
            var p = Player(Parse(@"{ ""duration"": 3, ""tracks"": [ { ""name"": ""T"",
                ""clips"": [ { ""start"": 1.05, ""duration"": 0.1, ""$behaviour"": ""Recorder"", ""fields"": { ""tag"": ""blink"" } } ] } ] }"));
            PlayTo(p, 1.25);
            Assert.Equal(new[] { "play blink", "pause blink" }, RecordingBehaviour.Lines.Where(l => l.StartsWith("play") || l.StartsWith("pause")));
            Assert.DoesNotContain(RecordingBehaviour.Lines, l => l.StartsWith("process"));
        }

        [Fact]
        public void Root_speed_zero_freezes_time_with_clips_still_playing_and_pause_tells_them()
        {
            var p = Player(Parse(@"{ ""duration"": 4, ""tracks"": [ { ""name"": ""T"",
                ""clips"": [ { ""start"": 0, ""duration"": 4, ""$behaviour"": ""Recorder"", ""fields"": { ""tag"": ""A"" } } ] } ] }"));
            PlayTo(p, 1);
            // Speed 0 is not a pause: the player still counts as playing and each of the eight
            // steps below processes the clip again at the same clip time of 1.00.
            p.Speed = 0f;
            RecordingBehaviour.Lines.Clear();
            Step(8);
            Assert.Equal(1.0, p.Time, 6);
            Assert.True(p.IsPlaying);
            Assert.Equal(8, RecordingBehaviour.Lines.Count(l => l == "process A 1.00 @1.00"));
            Assert.DoesNotContain("pause A", RecordingBehaviour.Lines);
            p.Speed = 1f;
            Step(2);
            Assert.Equal(1.5, p.Time, 6);

            RecordingBehaviour.Lines.Clear();
            // Unlike speed 0, a pause reaches the clip as a hook and ends its processing. The four
            // steps below leave no line, and the first step after Resume goes on from 1.5 to 1.75.
            p.Pause();
            Step(4);
            Assert.Equal(1.5, p.Time, 6);
            p.Resume();
            Step(1);
            Assert.Equal(new[] { "pause A", "play A", "prepare A", "process A 1.00 @1.75" }, RecordingBehaviour.Lines);
        }

        /// <summary>
        /// With None the event comes from the natural end, and the Stop calls add nothing. With
        /// Hold and Loop the play never ends by itself, so the count is 0 until the first Stop
        /// raises it. All three therefore finish at 1.
        /// </summary>
        [Theory]
        [InlineData(SequenceWrap.None, 1, SequenceState.Stopped)]
        [InlineData(SequenceWrap.Hold, 0, SequenceState.Playing)]
        [InlineData(SequenceWrap.Loop, 0, SequenceState.Playing)]
        public void Stopped_comes_once_when_a_play_ends(SequenceWrap wrap, int stops, SequenceState after)
        {
            var p = Player(Parse(DoorJson));
            p.Wrap = wrap;
            int count = 0;
            p.Stopped += s => { Assert.Same(p, s); count++; };
            p.Play();
            Step(40);   // 10 s over a 5 s cut-scene
            Assert.Equal(stops, count);
            Assert.Equal(after, p.State);
            if (wrap == SequenceWrap.Hold) Assert.Equal(5.0, p.Time, 6);
            if (wrap == SequenceWrap.Loop) Assert.InRange(p.Time, 0, 5);
            // Stopping afterwards: once more for a play still going, never twice.
            p.Stop();
            p.Stop();
            Assert.Equal(1, count);
        }

        [Fact]
        public void Stopping_by_hand_raises_it_once_and_destroying_the_player_not_at_all()
        {
            var p = Player(Parse(DoorJson));
            int count = 0;
            p.Stopped += _ => count++;
            // Nothing has been played yet, so there is no play to end and no event.
            p.Stop();
            Assert.Equal(0, count);
            PlayTo(p, 1);
            p.Stop();
            p.Stop();
            Assert.Equal(1, count);
            // A handler may start the next cut-scene.
            var next = Parse(@"{ ""name"": ""next"", ""duration"": 1, ""tracks"": [] }");
            // The name check keeps the handler from starting "next" again when "next" itself
            // stops. The counting handler from above stays attached as well.
            p.Stopped += s => { if (s.Asset.Name == "door") s.Play(next); };
            PlayTo(p, 0.5);
            // Stop raises the event and the handler starts another play inside that call. The new
            // play must survive the rest of Stop, so the player is expected to be playing "next"
            // afterwards.
            p.Stop();
            Assert.Equal(2, count);
            Assert.True(p.IsPlaying);
            Assert.Equal("next", p.Asset.Name);
            // "next" is still playing at this point, so the unchanged count shows that destroying
            // a playing player raises nothing.
            SceneObject.DestroyImmediate(p.SceneObject);
            Assert.Equal(2, count);
        }

        [Fact]
        public void Template_binds_tracks_by_name_plays_by_itself_and_bindings_change_in_play()
        {
            // Assets are written with their full file suffix but referred to without it, as
            // "Playable/Door" in the template below.
            WriteAsset("Playable/Door.sequence.json", DoorJson);
            WriteAsset("Scenes/Express.template.json", @"{ ""name"": ""Express"", ""children"": [
                { ""name"": ""Plot"", ""components"": [ { ""$type"": ""SequencePlayer"", ""asset"": { ""asset"": ""Playable/Door"" },
                    ""bindings"": [ { ""track"": ""Door"", ""target"": { ""ref"": ""Front"" } } ] } ] },
                { ""name"": ""Front"" }, { ""name"": ""Back"" } ] }");
            // No Play call follows: the player has its asset from the template and starts by
            // itself in the copy. The "Front" reference has to lead to the copy's child, since
            // that is the object checked below.
            var root = SceneObject.Instantiate(Resources.Load<SceneObject>("Scenes/Express"));
            Assert.Empty(Errors);
            var p = root.Find("Plot").GetComponent<SequencePlayer>();
            var front = root.Find("Front"); var back = root.Find("Back");
            Assert.True(p.IsPlaying);
            Assert.Equal("door", p.Asset.Name);
            Step(1 + 6);   // t = 1.5
            Assert.True(front.ActiveSelf);
            Assert.True(back.ActiveSelf);   // not bound: untouched
            // The binding is set by track object and read back by track name. The next step is at
            // 1.75, still inside the first clip, so Back stays visible; only at 2.25 does the
            // track hide it, while Front keeps the state it had.
            p.SetBinding(p.Tracks[^1], back);
            Step(1);
            Assert.Same(back, p.GetBinding("Door"));
            Assert.True(back.ActiveSelf);
            Step(2);       // t = 2.25: between the clips
            Assert.False(back.ActiveSelf);
            Assert.True(front.ActiveSelf);  // no longer driven
        }

        [Fact]
        public void Custom_clip_types_read_their_fields_and_resolve_references_by_name()
        {
            var girl = new SceneObject("Girl");
            // The JSON gives no duration, so the 1.0 expected below comes from the end of the
            // clips.
            var p = Player(Parse(@"{ ""tracks"": [ { ""name"": ""T"", ""clips"": [
                { ""$type"": ""RecordingClip"", ""start"": 0, ""duration"": 1, ""fields"": { ""tag"": ""R"", ""target"": ""Girl"" } },
                { ""$type"": ""RecordingClip"", ""start"": 0, ""duration"": 1, ""fields"": { ""tag"": ""S"", ""target"": ""Stage"" } } ] } ] }"));
            // The object's name deliberately differs from "Stage", so that reference can be found
            // only through SetReference, while "Girl" is found by the object's own name.
            var stage = new SceneObject("somewhere else");
            p.SetReference("Stage", stage);
            Assert.Equal(1.0, p.Duration);
            p.Play();
            var behaviours = RecordingBehaviour.Lines;
            Assert.Contains("create R", behaviours);
            var resolved = p.Graph;
            Assert.Same(girl, resolved.Resolve<SceneObject>("Girl"));
            // The type asked for decides what comes back: the same reference set with a
            // SceneObject also yields that object's Transform.
            Assert.Same(stage, resolved.Resolve<Transform>("Stage")!.SceneObject);
            Assert.Empty(Errors);
        }

        [Fact]
        public void Animation_track_samples_a_clip_on_its_object()
        {
            // The keys put x at 0 at time 0 and at 4 at time 2. The clip is placed at 1 for 2
            // seconds, so player time 2 is clip time 1, halfway, and x is 2.
            var clip = new AnimationClip("slide").Curve("", "position", c => c.Key(0, 0, 0, 0).Key(2, 4, 0, 0));
            var asset = new SequenceAsset("anim");
            var track = asset.AddTrack(new AnimationTrack { Name = "Girl", Bind = "Girl" });
            track.AddClip(new AnimationClipAsset { Clip = clip }, 1, 2);
            var girl = new SceneObject("Girl");
            var p = Player(asset);
            PlayTo(p, 2);
            Assert.Equal(2f, girl.Transform.LocalPosition.X, 4);
        }

        /// <summary>
        /// The faults are, in order: an unknown track type, an unknown behaviour, keys that are not
        /// a list, an unknown clip key, and a root that is not an object. Parse has to log each one
        /// and return without throwing.
        /// </summary>
        [Theory]
        [InlineData(@"{ ""tracks"": [ { ""$type"": ""nosuchtrack"" } ] }")]
        [InlineData(@"{ ""tracks"": [ { ""clips"": [ { ""$behaviour"": ""NoSuchBehaviour"" } ] } ] }")]
        [InlineData(@"{ ""tracks"": [ { ""$type"": ""transform"", ""clips"": [ { ""fields"": { ""keys"": 3 } } ] } ] }")]
        [InlineData(@"{ ""tracks"": [ { ""clips"": [ { ""color"": 1 } ] } ] }")]
        [InlineData(@"[]")]
        public void Bad_cut_scene_files_are_reported_and_the_rest_kept(string json)
        {
            SequenceJson.Parse(json, "bad");
            Assert.NotEmpty(Errors);
        }
    }
}
