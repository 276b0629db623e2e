/*
 * Checks the characters against the shipped assets by spawning their templates, driving state,
 * outfit, face and event calls, and reading back what the scene shows. The constructor resets the
 * engine, points the data folders at the repository assets and collects log lines; Dispose undoes
 * that after each test. A test about missing content calls UseAssetsWithout before Spawn, which
 * loads a template, instantiates it and runs one frame. Engine time advances through Frames, so
 * waits are counted in steps of 1/60 s. The last tests compare controllers, clips and part
 * templates with the names the code looks up.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    /// <summary>
    /// The characters over the real assets (or a copy with some files removed): the seated reactions,
    /// the outfit rebuild, faces, the event relay, and that every path the code names exists.
    /// </summary>
    public class CharacterTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance for each test, so the GUID gives each test its own folder
        /// and copied assets cannot mix.
        /// </summary>
        readonly string temp = Path.Combine(Path.GetTempPath(), "characters-" + Guid.NewGuid().ToString("N"));
        readonly List<(LogLevel level, string text)> logged = new List<(LogLevel, string)>();
        /// <summary>
        /// Kept in a field because RemoveSink has to be given the same delegate that AddSink
        /// received.
        /// </summary>
        readonly Action<LogLevel, string> sink;

        public CharacterTests()
        {
            Runtime.Reset();
            DataFolders.Configure(Path.Combine(temp, "data"), Repo.Assets, Path.Combine(temp, "tmp"));
            sink = (l, t) => { lock (logged) logged.Add((l, t)); };
            Log.AddSink(sink);
        }

        public void Dispose()
        {
            Log.RemoveSink(sink);
            Runtime.Reset();
            DataFolders.Configure(null, null, null);
            // A test that wrote nothing has no folder to delete, and a leftover file must not turn
            // a passed test into a failed one.
            try { Directory.Delete(temp, true); } catch (Exception) { }
        }

        /// <summary>
        /// A lazy query: it filters the log at the moment an assertion enumerates it, so it covers
        /// what was logged up to that line.
        /// </summary>
        IEnumerable<string> Errors => logged.Where(l => l.level == LogLevel.Error).Select(l => l.text);

        /// <summary>Assets copied to a temp folder without the given files, for missing-content cases.</summary>
        void UseAssetsWithout(params string[] removed)
        {
            // Call this before Spawn, and once per test: File.Copy throws when the target already
            // exists.
            string copy = Path.Combine(temp, "assets");
            foreach (var dir in new[] { "Entities/Role", "Anim/Girl", "Anim/GirlSeated", "Anim/Boy", "Anim/BoySeated", "Skin" })
                foreach (var f in Directory.EnumerateFiles(Path.Combine(Repo.Assets, dir), "*", SearchOption.AllDirectories))
                {
                    // Keeping the path relative to the asset root lets the same resource names
                    // resolve inside the copy.
                    string rel = Path.GetRelativePath(Repo.Assets, f);
                    string to = Path.Combine(copy, rel);
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    File.Copy(f, to);
                }
            // File.Delete is silent about a file that does not exist, so a misspelt name here
            // would leave the content complete.
            foreach (var r in removed) File.Delete(Path.Combine(copy, r));
            DataFolders.Configure(Path.Combine(temp, "data"), copy, Path.Combine(temp, "tmp"));
            // Must follow Configure, so that the index is built from the copy and not from the
            // repository assets.
            Resources.Reindex();
        }

        /// <summary>
        /// Thirty frames are half a second of engine time.
        /// </summary>
        static void Frames(int n)
        {
            for (int i = 0; i < n; i++) Runtime.Step(1f / 60f);
        }

        /// <summary>
        /// The single frame run here comes on top of the frame counts written in the tests.
        /// </summary>
        static SceneObject Spawn(string template)
        {
            var proto = Resources.Load<SceneObject>(template);
            Assert.NotNull(proto);
            var o = SceneObject.Instantiate(proto);
            Frames(1);
            return o;
        }

        static RoleAni GirlAni(SceneObject girl) => girl.Transform.Find("Role").GetComponent<RoleAni>();

        /// <summary>
        /// Child 0 is the body, which is not an outfit part, so names are taken from index 1: five
        /// children give four names.
        /// </summary>
        static string[] PartNames(RoleAni ra) =>
            Enumerable.Range(1, ra.Transform.ChildCount - 1).Select(i => ra.Transform.GetChild(i).Name).ToArray();

        static Texture2D FaceTexture(RoleAni ra) => ra.faceMateria?.GetTexture<Texture2D>(Material.MainTexture);

        /// <summary>
        /// The face tests compare with Assert.Same, so they rely on Resources.Load returning one
        /// shared texture per path.
        /// </summary>
        static Texture2D FaceAsset(string name) => Resources.Load<Texture2D>("Skin/face/" + name);

        // ---- seated reactions ----

        public static TheoryData<Role.STATE[], bool, bool, string> Reactions => new()
        {
            { new[] { Role.STATE.miss }, true, false, "Role01_01" },
            { new[] { Role.STATE.miss, Role.STATE.happy }, false, false, "Role01_01" },
            { new[] { Role.STATE.good }, false, true, "Role01_01" },
            { new[] { Role.STATE.good, Role.STATE.good }, false, true, "Role01_01" },
            { new[] { Role.STATE.good, Role.STATE.bad }, false, false, "Role01_01" },
            { new[] { Role.STATE.vomit }, false, false, "Role01_01_03" },
            { new[] { Role.STATE.pepper }, false, false, "Role01_01_01" },
            { new[] { Role.STATE.pepper, Role.STATE.IDLE }, false, false, "Role01_01" },
        };

        /// <summary>
        /// The states are assigned one after another with no frame between them, so the setter
        /// itself must show and hide things. For miss then happy, the tears shown by the first
        /// state have to be gone after the second. For good then good, the repeat must leave the
        /// sweat on.
        /// </summary>
        [Theory]
        [MemberData(nameof(Reactions))]
        public void Girl_reactions_show_tears_sweat_and_faces(Role.STATE[] states, bool tears, bool sweat, string face)
        {
            var girl = Spawn("Entities/Role/GirlSeated").GetComponent<Role>();
            // The tears start hidden, so finding them active below can only come from the assigned
            // states.
            Assert.False(girl._yanlei.SceneObject.ActiveSelf);
            foreach (var s in states) girl.state = s;
            Assert.Equal(states[^1], girl.state);
            Assert.Equal(tears, girl._yanlei.SceneObject.ActiveSelf);
            Assert.Equal(sweat, girl._han.SceneObject.ActiveSelf);
            Assert.Same(FaceAsset(face), FaceTexture(girl._ani));
        }

        /// <summary>
        /// The flag is set before the state because the tears are checked straight after the
        /// assignment, with no frame in which a later flag could be picked up.
        /// </summary>
        [Theory]
        [InlineData(false, true)]
        [InlineData(true, false)]
        public void Second_score_reaction_weeps_only_when_she_lost(bool selectOk, bool tears)
        {
            var girl = Spawn("Entities/Role/GirlSeated").GetComponent<Role>();
            girl.isSelectRight_2 = selectOk;
            girl.state = Role.STATE.jisuan2;
            Assert.Equal(tears, girl._yanlei.SceneObject.ActiveSelf);
        }

        [Fact]
        public void Setting_the_current_state_again_fires_no_trigger()
        {
            var girl = Spawn("Entities/Role/GirlSeated").GetComponent<Role>();
            girl.state = Role.STATE.happy;
            // Forty frames, about 0.67 s, let the animator arrive in happy before its time is
            // sampled.
            Frames(40);
            var body = girl._ani.aniArr[0];
            var before = body.CurrentState(0);
            Assert.True(before.IsName("happy"));
            girl.state = Role.STATE.happy;
            Frames(2);
            // A second trigger would have restarted the state from its beginning.
            Assert.True(body.CurrentState(0).NormalizedTime > before.NormalizedTime);
        }

        /// <summary>
        /// The food starts three units away, so a zero local position shows that it was snapped to
        /// the hand bone. It is held at 30 frames (0.5 s) and inactive by 62 frames (about 1.03 s).
        /// </summary>
        [Fact]
        public void Eaten_food_is_in_the_hand_and_then_gone()
        {
            var boy = Spawn("Entities/Role/BoySeated").GetComponent<Role>();
            var food = new SceneObject("food").Transform;
            food.Position = new Vector3(3, 0, 0);
            boy.Eat(food, true);
            Assert.Equal(Role.STATE.eatDelicious, boy.state);
            Frames(30);
            Assert.Same(boy._handBone, food.Parent);
            Assert.Equal(Vector3.Zero, food.LocalPosition);
            Frames(32);
            Assert.False(food.SceneObject.ActiveSelf);
        }

        /// <summary>
        /// The checks fall at 25, 35 and 220 frames, or about 0.42, 0.58 and 3.67 s. The effect
        /// must therefore start between the first two, and three seconds later it is over before
        /// the last one.
        /// </summary>
        [Fact]
        public void Vomit_after_taste_shows_its_effect_for_three_seconds()
        {
            var girl = Spawn("Entities/Role/GirlSeated").GetComponent<Role>();
            girl.PlayConfigAni("vomit", "TVX120_Vomit", "");
            Assert.Equal(Role.STATE.vomit, girl.state);
            Frames(25);
            Assert.False(girl._vomitEff.SceneObject.ActiveSelf);
            Frames(10);
            Assert.True(girl._vomitEff.SceneObject.ActiveSelf);
            Frames(185);
            Assert.False(girl._vomitEff.SceneObject.ActiveSelf);
            // A name that matches no reaction leaves the current state as it was.
            girl.PlayConfigAni("sneeze", "x", "");
            Assert.Equal(Role.STATE.vomit, girl.state);
        }

        // ---- outfits ----

        [Fact]
        public void Outfit_change_replaces_the_parts_and_resumes_the_body_pose()
        {
            var girl = Spawn("Entities/Role/Girl");
            var ra = GirlAni(girl);
            Assert.Equal(new[] { "Role01_hair", "Role01_shoes", "Role01_short", "Role01_Tshirt" }, PartNames(ra).Select(n => n.Replace("(Clone)", "")));
            Frames(150);   // 2.5 s into the 4 s idle
            // Sampled before the change, because the resume time of the new parts is worked out
            // from where the body stood at that moment.
            var body = ra.aniArr[0].CurrentState(0);
            Assert.True(body.IsName("idle"));

            // The dispatch is synchronous: the new parts are checked below without running a
            // frame.
            MsgHandle.Dispatcher(Define.Msg.CHANGE_SKIN, 1004);

            Assert.Equal(new[] { "Role01_skirt_06", "Role01_shoes_22", "Role01_hair_07", "Role01_skirt_08" }, PartNames(ra).Select(n => n.Replace("(Clone)", "")));
            // The body and each part have one animator apiece, so a list that was not rebuilt with
            // the parts would show up here as a wrong count.
            Assert.Equal(ra.Transform.ChildCount, ra.aniArr.Count);
            // About 2.5 s into a 4 s clip the normalised time is near 0.63. The remainder of 0.63
            // by 4 is still 0.63, so that is where the parts should start.
            float expected = RoleAni.ResumeTime(body.NormalizedTime, body.Length);
            // Guards the loop below: with an expected time near zero, parts that simply started
            // from the beginning would pass too.
            Assert.True(expected > 0.1f);
            foreach (var part in ra.aniArr.Skip(1))
            {
                var st = part.CurrentState(0);
                Assert.True(st.IsName("idle"));
                Assert.Equal(expected, st.NormalizedTime, 3);
            }
            Assert.Empty(Errors);
        }

        /// <summary>
        /// The default outfit has four parts. With the template of the third one gone, the other
        /// three keep their order, and the animator count is four: the body plus three parts.
        /// </summary>
        [Fact]
        public void Missing_part_templates_are_skipped_and_the_rest_built()
        {
            UseAssetsWithout("Skin/short/Role01_short.template.json");
            var ra = GirlAni(Spawn("Entities/Role/Girl"));
            Assert.Equal(new[] { "Role01_hair", "Role01_shoes", "Role01_Tshirt" }, PartNames(ra).Select(n => n.Replace("(Clone)", "")));
            Assert.Equal(4, ra.aniArr.Count);
        }

        /// <summary>
        /// The girl is hidden but still subscribed. The counter is registered after her own
        /// listener, so it reaches 1 only if her rebuild does not stop the dispatch.
        /// </summary>
        [Fact]
        public void Outfit_change_while_hidden_rebuilds_without_playing_and_reaches_every_listener()
        {
            var girl = Spawn("Entities/Role/Girl");
            var ra = GirlAni(girl);
            girl.SetActive(false);
            int later = 0;
            MsgHandle.Add<int>(Define.Msg.CHANGE_SKIN, _ => later++, this);

            MsgHandle.Dispatcher(Define.Msg.CHANGE_SKIN, 1012);

            Assert.Equal(1, later);
            Assert.Equal(new[] { "Role01_shoes_06", "Role01_lianti_03" }, PartNames(ra).Select(n => n.Replace("(Clone)", "")));
            Assert.Empty(Errors);
            girl.SetActive(true);
            // Nothing was playing while she was hidden, so the animators get two frames to enter
            // idle after she is shown.
            Frames(2);
            Assert.All(ra.aniArr, a => Assert.True(a.CurrentState(0).IsName("idle")));
        }

        /// <summary>
        /// The result is the normalised time modulo the clip length: 5.5 and 4 give 1.5. A length
        /// of zero or a NaN time would make that remainder NaN, and 1 modulo infinity would be 1,
        /// yet these cases must all give 0.
        /// </summary>
        [Theory]
        [InlineData(0.25f, 4f, 0.25f)]
        [InlineData(5.5f, 4f, 1.5f)]
        [InlineData(2.3f, 0f, 0f)]
        [InlineData(float.NaN, 4f, 0f)]
        [InlineData(1f, float.PositiveInfinity, 0f)]
        public void Resume_time_is_the_remainder_and_never_nan(float normalized, float length, float expected)
        {
            float t = RoleAni.ResumeTime(normalized, length);
            Assert.False(float.IsNaN(t));
            Assert.Equal(expected, t, 4);
        }

        [Fact]
        public void Unknown_outfit_key_changes_nothing()
        {
            var ra = GirlAni(Spawn("Entities/Role/Girl"));
            // The transforms themselves are compared, not their names, so a rebuild with identical
            // parts would also be noticed.
            var before = Enumerable.Range(0, ra.Transform.ChildCount).Select(i => ra.Transform.GetChild(i)).ToArray();
            MsgHandle.Dispatcher(Define.Msg.CHANGE_SKIN, 999);
            Assert.Equal(before, Enumerable.Range(0, ra.Transform.ChildCount).Select(i => ra.Transform.GetChild(i)).ToArray());
        }

        [Fact]
        public void Faces_change_in_new_mode_only()
        {
            var girl = GirlAni(Spawn("Entities/Role/Girl"));
            var other = GirlAni(Spawn("Entities/Role/Girl"));
            girl.SetFace(RoleAni.Face.shy);
            Assert.Same(FaceAsset("Role01_01_hongzhong"), FaceTexture(girl));
            Assert.Same(FaceAsset("Role01_01"), FaceTexture(other));   // each girl has her own face
            // A value outside the defined faces is ignored and the last face stays.
            girl.SetFace((RoleAni.Face)7);
            Assert.Same(FaceAsset("Role01_01_hongzhong"), FaceTexture(girl));

            // The boy runs in the old mode, with one animator in ani and neither a part list nor a
            // face material, so face and outfit calls must pass through without an error.
            var boy = Spawn("Entities/Role/Boy").Transform.Find("Role").GetComponent<RoleAni>();
            boy.SetFace(RoleAni.Face.hot);
            Assert.Null(boy.faceMateria);
            Assert.NotNull(boy.ani);
            Assert.Null(boy.aniArr);
            boy.OnChangeSki(1002);   // old mode: nothing to dress
            Assert.Empty(Errors);
        }

        /// <summary>
        /// The body and its four parts each carry an AniEvent, and the same clip event fires on all
        /// five. No frame runs between the calls, and they must count as one message. An AniEvent
        /// outside a character has no siblings to be merged with, so its call raises the count from
        /// 1 to 2.
        /// </summary>
        [Fact]
        public void A_clip_event_on_every_part_is_relayed_once_per_girl()
        {
            var ra = GirlAni(Spawn("Entities/Role/Girl"));
            int heard = 0;
            MsgHandle.Add(Define.Msg.Show_Evil_Eff, () => heard++, this);
            foreach (var a in ra.aniArr) a.GetComponent<AniEvent>().FlyOver();
            Assert.Equal(1, heard);

            var loose = new SceneObject("prop").AddComponent<AniEvent>();
            loose.FlyOver();
            Assert.Equal(2, heard);
        }

        // ---- content ----

        public static TheoryData<string> Controllers => new() { "Anim/Girl/Girl", "Anim/GirlSeated/GirlSeated", "Anim/Boy/Boy", "Anim/BoySeated/BoySeated" };

        static readonly string[] NamedTriggers = Role.Triggers.Concat(new[] { "selectOver", "walk", "equip" }).ToArray();
        static readonly string[] NamedStates = { "idle", "walk", "Lose1", "Lose2", "Success1", "Success2" };

        [Theory]
        [MemberData(nameof(Controllers))]
        public void Controllers_have_every_named_trigger_bool_and_state(string path)
        {
            var c = Resources.Load<AnimatorController>(path);
            Assert.NotNull(c);
            // A missing parameter makes Kind null, which is not equal to Trigger, so the assertion
            // fails with the trigger's name instead of throwing.
            foreach (var t in NamedTriggers)
                Assert.True(c.FindParameter(t)?.Kind == ParameterKind.Trigger, $"{path}: trigger {t}");
            Assert.Equal(ParameterKind.Bool, c.FindParameter("selectOk")?.Kind);
            var states = c.Layers[0];
            // Taking angry out and appending it makes it required exactly once, whether or not
            // Role.Triggers lists it.
            foreach (var s in NamedStates.Concat(Role.Triggers.Where(t => t != "angry")).Append("angry"))
                Assert.True(states.Find(s) != null, $"{path}: state {s}");
            foreach (var s in c.Layers[0].States) Assert.True(s.Clip != null && s.Clip.Name == s.Name, $"{path}: clip of {s.Name}");
            Assert.Empty(Errors);
        }

        [Theory]
        [InlineData("Entities/Role/GirlSeated", false)]
        [InlineData("Entities/Role/BoySeated", true)]
        public void Seated_characters_have_every_path_the_code_names(string template, bool boy)
        {
            var role = Spawn(template).GetComponent<Role>();
            Assert.Equal(boy, role.isBoy);
            Assert.NotNull(role._ani);
            Assert.NotNull(role._head);
            Assert.NotNull(role._handBone);
            Assert.NotNull(role._vomitEff);
            Assert.NotNull(role._pepperEff);
            // Tears and sweat belong to the girl only, so for the boy both must be null.
            Assert.Equal(boy, role._yanlei == null);
            Assert.Equal(boy, role._han == null);
            Assert.Equal(!boy, role._ani.isNewMode);
            if (!boy)
            {
                Assert.Same(role._head, role._ani.head);
                Assert.NotNull(role._ani.faceMateria);
            }
            // The clips move every bone they name.
            var c = boy ? role._ani.ani.Controller : role._ani.controller;
            // Curve paths are relative to the object that carries the animator: the Role object
            // itself for the boy, the Role01 body below it for the girl.
            var animated = boy ? role._ani.Transform : role._ani.Transform.Find("Role01");
            foreach (var s in c.Layers[0].States)
                foreach (var curve in s.Clip.Curves)
                    Assert.True(animated.Find(curve.Path) != null, $"{s.Name}: {curve.Path}");
            Assert.Empty(Errors);
        }

        /// <summary>
        /// xUnit calls this without a test instance, so the outfit table has to be readable before
        /// the constructor has configured the data folders. Distinct keeps a part shared by several
        /// outfits from being listed twice.
        /// </summary>
        public static TheoryData<string> OutfitParts()
        {
            var data = new TheoryData<string>();
            foreach (var part in SkinTemplate.Dic().SelectMany(r => r.Value.res.Split(',')).Distinct()) data.Add(part);
            return data;
        }

        [Theory]
        [MemberData(nameof(OutfitParts))]
        public void Every_outfit_part_exists_and_follows_the_body_clips(string part)
        {
            // The second piece of the name is the folder: Role01_skirt_06 loads
            // Skin/skirt/Role01_skirt_06. A part name without an underscore would throw here.
            var proto = Resources.Load<SceneObject>("Skin/" + part.Split('_')[1] + "/" + part);
            Assert.NotNull(proto);
            Assert.NotNull(proto.GetComponent<Animator>());
            Assert.NotNull(proto.GetComponentInChildren<MeshRenderer>(true));
            // Every object of the part lies on a bone path of the body, so the same curves reach it.
            var body = Resources.Load<SceneObject>("Entities/Role/Girl").Transform.Find("Role/Role01");
            // Descends through the part and builds each path from its root, such as a/b, with no
            // leading slash. A child with a MeshRenderer is geometry and not a bone, so it is
            // skipped together with what lies below it.
            void Walk(Transform t, string path)
            {
                for (int i = 0; i < t.ChildCount; i++)
                {
                    var c = t.GetChild(i);
                    string p = path.Length == 0 ? c.Name : path + "/" + c.Name;
                    if (c.GetComponent<MeshRenderer>() != null) continue;
                    Assert.True(body.Find(p) != null, $"{part}: {p} is not a bone of the body");
                    Walk(c, p);
                }
            }
            Walk(proto.Transform, "");
        }

        /// <summary>
        /// Parts used by several outfits count once. Adding or removing a part in the outfit table
        /// means changing this number.
        /// </summary>
        [Fact]
        public void Sixty_two_outfit_parts_and_four_faces_ship()
        {
            Assert.Equal(62, SkinTemplate.Dic().SelectMany(r => r.Value.res.Split(',')).Distinct().Count());
            foreach (var name in RoleAni.FaceTextures) Assert.NotNull(FaceAsset(name));
        }
    }
}
