/*
 * Runs one level from cut-scene to result window. OnStart plays the plot, whose end leads through
 * OnPlotStop to IntoPlay, and clearing isGameover there lets FrameHook and the input handlers act.
 * OnDown, OnDrag and OnUp set flags and the kiss state; FrameHook turns them into progress and
 * also runs the father's clock, which leads by way of DadayObserve and Look to a ConeSweep that
 * resizes the Circle. Hits from that cone arrive in OnObserve and are judged in Seen. Winning and
 * losing both pass through GameoverView, which sets isGameover again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the secret-kiss level, relative to its root.</summary>
    public class SecretlyKissNode : Node
    {
        [NodePath(SecretlyKiss.GirlPath)] public Transform girl;
        [NodePath(SecretlyKiss.BoyPath)] public Transform boyRoot;
        /// <summary>
        /// Poses move this parent object, while the girl's animation sits deeper, under the girl
        /// path.
        /// </summary>
        [NodePath(SecretlyKiss.GirlParentPath)] public Transform girlParent;
        [NodePath(SecretlyKiss.GamePath)] public SceneObject game;
        [NodePath(SecretlyKiss.PlotPath)] public SequencePlayer plot;
        [NodePath(SecretlyKiss.DaddyPath)] public Animator daddy;
        [NodePath(SecretlyKiss.HeadPath)] public Transform head;
        [NodePath(SecretlyKiss.HeadPath + "/" + SecretlyKiss.FindEffPath)] public SceneObject findEff;
        [NodePath(SecretlyKiss.HeadPath + "/" + SecretlyKiss.AngryEffPath)] public SceneObject angryEff;

        public SecretlyKissNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The secret-kiss level: the boy kisses the girl while her father sits beside them and now and
    /// then turns to look. Holding a finger kisses (progress rises), moving it kisses harder (twice as
    /// fast), lifting it stops (progress sinks). A kiss still going on half a second after the father's
    /// view cone touched the couple loses the level; a full bar wins it.
    /// </summary>
    public class SecretlyKiss : MapBase
    {
        public enum State { None = 0, kiss = 1, SevereKiss = 2 }

        /// <summary>Pose requests.</summary>
        public enum AnitionFuse { Idle = 0, Kiss = 1, BigKiss = 2, ScardIdle = 3, Success = 4, Failed = 5 }

        /// <summary>Hand guides of the teaching run.</summary>
        public enum Guid { click = 0, move = 1, up = 2 }

        /// <summary>One pose: local placement of the boy and of the girl's parent object, and the seconds of the move.</summary>
        public sealed class AnimationFuseData
        {
            /// <summary>
            /// Positions are local to each object's parent, and rotations are local Euler angles in
            /// degrees.
            /// </summary>
            public Vector3 boyPos, boyRot, girlPos, girlRot;
            public float time;

            public AnimationFuseData(Vector3 boyPos, Vector3 boyRot, Vector3 girlPos, Vector3 girlRot, float time)
            {
                this.boyPos = boyPos;
                this.boyRot = boyRot;
                this.girlPos = girlPos;
                this.girlRot = girlRot;
                this.time = time;
            }
        }

        public const string GirlPath = "Game/Girl/Girl";
        public const string GirlParentPath = "Game/Girl";
        public const string BoyPath = "Game/Boy";
        public const string GamePath = "Game";
        public const string PlotPath = "Plot";
        public const string DaddyPath = "Game/Daddy";
        public const string HeadPath = "Game/Daddy/Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Neck/Bip001 Head";
        public const string FindEffPath = "TVX120_Kiss6_Find";
        public const string AngryEffPath = "TVX120_Unhappy2";
        public const string FindEffectAsset = "Particles/Prefabs/TVX120_Kiss6_Find";
        public const string CaughtTalk = "38";

        /// <summary>Seconds after a look begins until the father turns and the cone opens.</summary>
        public const float LookDelay = 2f;
        /// <summary>Seconds a cone hit is forgiven when the kiss stops in time.</summary>
        public const float Grace = 0.5f;
        /// <summary>Seconds from the end of play to the level-won or level-lost window.</summary>
        public const float EndDelay = 3f;
        /// <summary>
        /// A kiss must last this long before isAddPro lets it earn progress, so quick taps gain
        /// nothing.
        /// </summary>
        public const float KissDelay = 0.2f;
        /// <summary>
        /// Progress per second on a bar from 0 to 1: steady plain kissing fills it in 10 s,
        /// constant dragging in 5 s, and a full bar would take 50 s to drain.
        /// </summary>
        public const float PlainRate = 0.1f, HardRate = 0.2f, SinkRate = 0.02f;

        /// <summary>The poses: Idle, Kiss and BigKiss, ScardIdle, Failed, Success.</summary>
        public static readonly List<AnimationFuseData> data = new List<AnimationFuseData>
        {
            new AnimationFuseData(new Vector3(2.716f, -2.399f, 3.467f), new Vector3(0f, 26.75f, 0f), new Vector3(2.867f, -2.4f, 3.257f), new Vector3(0f, 85f, 0f), 0.3f),
            new AnimationFuseData(new Vector3(2.889f, -2.399f, 3.449f), new Vector3(0f, 85f, 0f), new Vector3(2.897f, -2.4f, 3.457f), new Vector3(0f, 85f, 0f), 0.3f),
            new AnimationFuseData(new Vector3(2.887f, -2.399f, 3.556f), new Vector3(0f, 85f, 0f), new Vector3(2.935f, -2.4f, 3.406f), new Vector3(0f, 53.4f, 0f), 0.3f),
            new AnimationFuseData(new Vector3(2.884f, -2.399f, 3.512f), new Vector3(0f, 85f, 0f), new Vector3(2.927f, -2.4f, 3.288f), new Vector3(0f, 78.3f, 0f), 0.3f),
            new AnimationFuseData(new Vector3(2.933f, -2.287f, 3.311f), new Vector3(0f, 71.75f, 0f), new Vector3(2.69f, -2.4f, 3.66f), new Vector3(0f, 85f, 0f), 0.3f),
        };

        /// <summary>
        /// Starts true so that input and frame steps are ignored during the cut-scene; IntoPlay
        /// clears it.
        /// </summary>
        public bool isGameover = true;
        public State state = State.None;
        public RoleAni girl, boy;
        public Animator daddy;
        public Circle circle;
        public SceneObject findEff;
        public SceneObject angryEff;
        public SceneObject game;
        public SequencePlayer plot;
        public Tween tween;
        public LevelTemplate currLevelTemplate;
        public bool isDown;
        /// <summary>
        /// Raised by OnDrag and consumed by the next FrameHook, so it means "moved since the last
        /// frame", not "is in a drag".
        /// </summary>
        public bool isDraging;
        public bool isCanGuid;
        /// <summary>
        /// Becomes true at the first drag of a teaching run and silences the click and move guides
        /// from then on.
        /// </summary>
        public bool isGuideing;
        public bool isAddPro;
        public float pro;
        public float[] timeArr = Array.Empty<float>();
        public int timeIndex;
        public Routine kissDelay;
        public AnitionFuse currState = AnitionFuse.Idle;
        /// <summary>
        /// Seconds since the last release or, while the guides are active, since the last press;
        /// past 1 s a guide appears.
        /// </summary>
        public float handHandleTime;
        public float spaceTime;
        /// <summary>
        /// Seconds the finger has been held without moving.
        /// </summary>
        public float dragSpaceTime;
        /// <summary>
        /// True while a cone hit is being judged, so further hits do not start a second judgement.
        /// </summary>
        public bool isHandleing;
        /// <summary>Set by the tutorial switch; nothing reads it.</summary>
        public bool isPause;

        Transform girlParent, boyRoot;

        protected override void CreateHook()
        {
            base.CreateHook();
            var node = new SecretlyKissNode(Transform);
            // The characters' animation fronts sit one level down in their templates ("Role").
            girl = node.girl?.SceneObject.GetComponentInChildren<RoleAni>(true);
            boyRoot = node.boyRoot;
            boy = boyRoot?.SceneObject.GetComponentInChildren<RoleAni>(true);
            girlParent = node.girlParent;
            game = node.game;
            plot = node.plot;
            daddy = node.daddy;
            if (girl == null) Log.Error($"SecretlyKiss: [{GirlPath}] has no RoleAni");
            if (boy == null) Log.Error($"SecretlyKiss: [{BoyPath}] has no RoleAni");
            findEff = node.findEff;
            angryEff = node.angryEff;
            // Without the head bone there is no cone: circle stays null and BeginEyes returns at
            // once, so the father can turn but sees nothing.
            if (node.head != null) circle = Circle.Create(node.head, OnObserve);
            if (plot != null) plot.Stopped += OnPlotStop;
        }

        protected override void OnDestroyed()
        {
            if (plot != null) plot.Stopped -= OnPlotStop;
            // A pose move still running must not go on writing to the characters after the level
            // is gone.
            tween?.Kill();
            tween = null;
        }

        public override void OnStart()
        {
            base.OnStart();
            // The plot starts before the level row is checked, so a missing row still leads into
            // play, just without guides or looks.
            if (plot != null) plot.Play();
            currLevelTemplate = LevelTemplate.Tem(cfgLevel, 1);
            if (currLevelTemplate == null)
            {
                Log.Error($"SecretlyKiss: no level row '{cfgLevel}:1'");
                isCanGuid = false;
                timeArr = Array.Empty<float>();
                return;
            }
            // Guides need a teaching row and a level that is the player's current one; any other
            // level runs without them.
            isCanGuid = currLevelTemplate.teaching && cfgLevel == UserData.Single.currLevel;
            timeArr = ParseWaits(currLevelTemplate.param);
            if (timeArr.Length == 0) Log.Error($"SecretlyKiss: '{currLevelTemplate.key}' gives the father no waits ('{currLevelTemplate.param}'); he never looks");
        }

        /// <summary>The father's waits: decimal numbers separated by ";" (unreadable pieces are logged and skipped).</summary>
        public static float[] ParseWaits(string param)
        {
            // "3;4.5" gives {3, 4.5} and "3;x;5" gives {3, 5}. The invariant culture keeps "4.5"
            // readable on systems that write a decimal comma, and the finite test rejects NaN and
            // infinity, which would upset the father's clock.
            var list = new List<float>();
            foreach (var piece in (param ?? "").Split(';'))
            {
                if (float.TryParse(piece.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
                    list.Add(v);
                else Log.Warning($"SecretlyKiss: '{piece}' in '{param}' is not a number of seconds");
            }
            return list.ToArray();
        }

        void OnPlotStop(SequencePlayer _)
        {
            // The player's event can arrive when this level is no longer alive, and then no
            // routine may be started on it.
            if (!EngineObject.IsAlive(this)) return;
            StartRoutine(IntoPlay());
        }

        /// <summary>Behind a white fade the cut-scene gives way to the game; once the fade has cleared, play begins.</summary>
        IEnumerator IntoPlay()
        {
            var cleared = new Signal();
            // The swap from plot to game happens between the two waits, while the white hides it.
            yield return MaskView.FullWhite(cleared);
            if (plot != null) plot.SceneObject.SetActive(false);
            if (game != null) game.SetActive(true);
            yield return cleared;
            UiHandle.OpenWindow<SecretlyKissView>(-1);
            // Comes last, so that neither time nor touches count before the game view is open.
            isGameover = false;
        }

        protected override void OnUpdate() => FrameHook();

        // Sent every frame: the ids boxed once.
        static readonly Enum StarProgressMsg = Define.Msg.UPDATE_STAR_PRO, HandGuideMsg = Define.Msg.SHOW_HAND_GUID;

        /// <summary>The frame step while playing: the father's clock, progress and hand guides.</summary>
        public void FrameHook()
        {
            if (isGameover) return;
            float dt = Time.Delta;
            spaceTime += dt;
            // The added LookDelay covers the turn that follows the previous mark, so a wait runs
            // from turn to next mark. With waits {3, 5} the first mark comes just after 5 s and
            // the turn at 7 s; the second mark comes at about 12 s, 5 s after that turn. An empty
            // list means no looks.
            if (timeArr.Length > 0 && spaceTime > timeArr[Math.Clamp(timeIndex, 0, timeArr.Length - 1)] + LookDelay)
            {
                spaceTime = 0f;
                DadayObserve();
            }
            if (isDown)
            {
                if (isDraging)
                {
                    // The rate follows this frame's movement, not the kiss state: a still frame
                    // earns the plain rate even while the hard pose is showing.
                    if (isAddPro) pro += dt * HardRate;
                    Kiss(State.SevereKiss);
                    dragSpaceTime = 0f;
                    // Consumed here; another OnDrag has to arrive for the next frame to count as
                    // movement.
                    isDraging = false;
                }
                else
                {
                    if (isAddPro) pro += dt * PlainRate;
                    dragSpaceTime += dt;
                    // The hard kiss survives pauses of up to half a second, so uneven finger
                    // movement does not make the pose flicker.
                    if (dragSpaceTime > 0.5f) Kiss(State.kiss);
                    handHandleTime += dt;
                    if (isCanGuid && handHandleTime > 1f && !isGuideing)
                        MsgHandle.Dispatcher(HandGuideMsg, Guid.move, true);
                }
                if (pro >= 1f)
                {
                    // Play is closed first, so the next frame cannot win again. The progress
                    // message below still goes out this frame and shows the full bar.
                    GameoverView();
                    AnimationFuse(AnitionFuse.Success);
                    After(EndDelay, OpenWon);
                }
            }
            else
            {
                handHandleTime += dt;
                // Lifting the finger drains progress slowly, with 0 as the floor: 0.5 would last
                // 25 s.
                pro = MathF.Max(0f, pro - dt * SinkRate);
                if (isCanGuid && !isGuideing && handHandleTime > 1f)
                    MsgHandle.Dispatcher(HandGuideMsg, Guid.click, true);
            }
            MsgHandle.Dispatcher(StarProgressMsg, pro);
        }

        // ---- input ----

        public void OnDown()
        {
            if (isGameover) return;
            // CancelKiss leaves this flag true, so it is cleared on each press to make the new
            // kiss wait out KissDelay again.
            isAddPro = false;
            Kiss(State.kiss);
            isDown = true;
            if (isCanGuid && !isGuideing)
            {
                handHandleTime = 0f;
                MsgHandle.Dispatcher(Define.Msg.SHOW_HAND_GUID, Guid.click, false);
            }
        }

        public void OnUp()
        {
            if (isGameover) return;
            isDown = false;
            isDraging = false;
            // Puts state back to None, which is what Seen checks at the end of the grace time.
            CancelKiss();
            handHandleTime = 0f;
            if (isCanGuid && !isGuideing) MsgHandle.Dispatcher(Define.Msg.SHOW_HAND_GUID, Guid.move, false);
            // OnObserve sets exactly 0, so the equality test is reliable here.
            if (Time.Scale == 0f)
            {
                // The tutorial pause on a hit ends with the release.
                Time.Scale = 1f;
                isPause = false;
                MsgHandle.Dispatcher(Define.Msg.SHOW_HAND_GUID, Guid.up, false);
            }
        }

        public void OnDrag()
        {
            if (isGameover) return;
            // Just a flag; the change to the hard kiss is made by FrameHook.
            isDraging = true;
            if (isCanGuid && !isGuideing)
            {
                MsgHandle.Dispatcher(Define.Msg.SHOW_HAND_GUID, Guid.move, false);
                isGuideing = true;
            }
        }

        // ---- kiss changes ----

        void Kiss(State next)
        {
            // FrameHook calls this on frame after frame. Without this return the pose move and the
            // delay would restart each time, and KissHolds would never get to run.
            if (state == next) return;
            state = next;
            Log.Info(next == State.kiss ? "---------- kiss -----------" : "---------- SevereKiss -----------");
            AnimationFuse(next == State.kiss ? AnitionFuse.Kiss : AnitionFuse.BigKiss);
            // Changing between plain and hard restarts the delay but leaves isAddPro alone, so a
            // kiss that already counts keeps counting.
            StopKissDelay();
            kissDelay = After(KissDelay, KissHolds);
        }

        /// <summary>A kiss held for its first moment starts to count.</summary>
        void KissHolds()
        {
            // The delay has run out, so its handle is dropped and StopKissDelay has nothing left
            // to stop.
            kissDelay = null;
            isAddPro = true;
            MsgHandle.Dispatcher(Define.Msg.SHOW_OR_HIDE_STAREFF, true);
        }

        static void OpenWon() => UiHandle.OpenWindow<EndView>(-1);

        static void OpenLost() => UiHandle.OpenWindow<GameoverView>(-1);

        public void CancelKiss()
        {
            if (state == State.None) return;
            StopKissDelay();
            isAddPro = true;
            MsgHandle.Dispatcher(Define.Msg.SHOW_OR_HIDE_STAREFF, false);
            state = State.None;
            Log.Info("---------- None -----------");
            // Above 0.1 the scared pose comes at once. Otherwise Idle waits 0.2 s and SettleIdle
            // decides with a lower limit: released at 0.05, progress has sunk to about 0.046,
            // still above 0.03, so they end up scared; released at 0.02, they end up calm.
            AnimationFuse(pro > 0.1f ? AnitionFuse.ScardIdle : AnitionFuse.Idle);
        }

        void StopKissDelay()
        {
            if (kissDelay != null) StopRoutine(kissDelay);
            kissDelay = null;
        }

        // ---- poses ----

        public void AnimationFuse(AnitionFuse pose, bool isBegin = false)
        {
            // Stored before the early return below, because SettleIdle uses it to see whether a
            // newer pose has replaced the idle request.
            currState = pose;
            if (pose == AnitionFuse.Idle && !isBegin)
            {
                After(0.2f, SettleIdle);
                return;
            }
            string trigger;
            int row;
            // Rows of data do not follow the enum's order: both kisses share row 1, Failed is row
            // 3 and Success row 4. The pose value therefore cannot serve as the index.
            switch (pose)
            {
                case AnitionFuse.Idle: trigger = "Idle"; row = 0; break;
                case AnitionFuse.Kiss: trigger = "kiss"; row = 1; break;
                case AnitionFuse.BigKiss: trigger = "SevereKiss"; row = 1; break;
                case AnitionFuse.ScardIdle: trigger = "scardIdle"; row = 2; break;
                case AnitionFuse.Success:
                    trigger = "success"; row = 4;
                    if (girl != null) girl.SetFace(RoleAni.Face.shy);
                    break;
                case AnitionFuse.Failed: trigger = "failed"; row = 3; break;
                default: return;
            }
            if (boy != null) boy.SetTrigger(trigger);
            if (girl != null) girl.SetTrigger(trigger);
            Log.Info("======================" + trigger);

            var d = data[row];
            var boyT = boyRoot;
            var girlT = girlParent;
            // Starting values are read from where the characters stand now, so a move that
            // interrupts another carries on without a jump.
            var boyFromPos = boyT != null ? boyT.LocalPosition : Vector3.Zero;
            var boyFromRot = boyT != null ? boyT.LocalEulerAngles : Vector3.Zero;
            var girlFromPos = girlT != null ? girlT.LocalPosition : Vector3.Zero;

            // One pose move at a time: an older one left running would fight over the same
            // transforms.
            tween?.Kill();
            float t = 0f;
            // v runs from 0 to 1 over the pose's time. Going from Idle to Kiss, at 0.5 the boy's x
            // is 2.8025 and his turn 55.875 degrees. The girl's position blends the same way, but
            // her rotation takes its final value from the first step.
            tween = Tweens.To(() => t, v =>
            {
                t = v;
                if (EngineObject.IsAlive(boyT))
                {
                    boyT.LocalPosition = Vector3.Lerp(boyFromPos, d.boyPos, v);
                    boyT.LocalEulerAngles = Vector3.Lerp(boyFromRot, d.boyRot, v);
                }
                if (EngineObject.IsAlive(girlT))
                {
                    girlT.LocalPosition = Vector3.Lerp(girlFromPos, d.girlPos, v);
                    girlT.LocalEulerAngles = d.girlRot;
                }
            }, 1f, d.time).SetTarget(this).OnComplete(() => tween = null);
        }

        /// <summary>Still idle 0.2 s after a kiss ended: scared when there was progress, else calm.</summary>
        void SettleIdle()
        {
            // A press or the end of the game within the 0.2 s has set another pose, and a late
            // idle must not override it.
            if (currState != AnitionFuse.Idle) return;
            // Passing true makes a calm Idle play now instead of scheduling this method again.
            AnimationFuse(pro > 0.03f ? AnitionFuse.ScardIdle : AnitionFuse.Idle, true);
        }

        // ---- the father ----

        /// <summary>A look begins: the search mark now, the turn and the cone 2 s later.</summary>
        public void DadayObserve()
        {
            // Moves on to the wait before the next look and wraps round, so {3, 5} is used as 3,
            // 5, 3, 5.
            timeIndex++;
            if (timeIndex >= timeArr.Length) timeIndex = 0;
            // The mark appears at the found child's position, or at the level's root when that
            // child is missing.
            var at = findEff != null ? findEff.Transform.Position : Transform.Position;
            ResourceManager.PlayEffect(FindEffectAsset, at, Vector3.One, 5f, false, Transform);
            After(LookDelay, Look);
        }

        void Look()
        {
            if (daddy != null) daddy.SetTrigger("look");
            BeginEyes();
        }

        /// <summary>Opens the cone over ten ticks, holds it 2 s, closes it over ten ticks and hides it.</summary>
        public void BeginEyes()
        {
            if (circle == null) return;
            // Turns drawing and ray casting back on together; from here hits can reach OnObserve.
            circle.isHide = false;
            new ConeSweep(this, circle.innerRadius).Open();
        }

        /// <summary>One look's cone on the framework timers: ten widening ticks, 2 s held, ten narrowing ticks, hidden.</summary>
        sealed class ConeSweep
        {
            readonly SecretlyKiss level;
            readonly float inner;
            /// <summary>
            /// Current size of the sweep, starting at zero; Widen and Narrow share it, so closing
            /// resumes from where opening ended.
            /// </summary>
            float radius, angle;

            public ConeSweep(SecretlyKiss level, float inner)
            {
                this.level = level;
                this.inner = inner;
            }

            public void Open() => TimerHandle.Ins.Add(0.03f, 10, HoldThenClose, Widen, level);

            void Widen(float _)
            {
                if (level.circle == null) return;
                // Draws first and grows afterwards: the first tick draws size 0 and the tenth
                // radius 10.8 and 63 degrees, which is what the hold shows. The fields then stand
                // at 12 and 70.
                level.circle.Refresh(radius, inner, angle);
                radius += 1.2f;
                angle += 7f;
            }

            void HoldThenClose() => TimerHandle.Ins.Add(0.01f, 10, Hide, Narrow, level).SetDelay(2f);

            void Narrow(float _)
            {
                if (level.circle == null) return;
                // Closing begins by drawing 12 and 70 degrees and its tenth tick draws 1.2 and 7,
                // leaving Hide to bring the cone to zero.
                level.circle.Refresh(radius, inner, angle);
                radius -= 1.2f;
                angle -= 7f;
            }

            void Hide()
            {
                if (level.circle == null) return;
                // The cone is reset to zero size before it is hidden, so no old wide sector is
                // left for the next look to start from.
                level.circle.Refresh(0f, inner, 0f);
                level.circle.isHide = true;
            }
        }

        /// <summary>The cone saw something: a kiss still going on half a second later is caught.</summary>
        public void OnObserve(Collider collider)
        {
            // The cone reports once per ray that hits, so one rebuild may call this many times;
            // the first hit during a kiss counts and the rest are dropped. The collider itself is
            // not examined, as the cone's layer mask has already filtered it.
            if (isGameover || isHandleing || state == State.None) return;
            isHandleing = true;
            if (isCanGuid && Define.cutSugerNewGuid)
            {
                MsgHandle.Dispatcher(Define.Msg.SHOW_HAND_GUID, Guid.up, true);
                isPause = true;
                // Freezes scaled time until the player lifts the finger; OnUp sets the scale back
                // to 1.
                Time.Scale = 0f;
            }
            StartRoutine(Seen());
        }

        /// <summary>Half a second on, a kiss still going on is caught: he is angry, she says so, and 3 s later the level is lost.</summary>
        IEnumerator Seen()
        {
            yield return new WaitSeconds(Grace);
            // The bar may have filled during the grace time, and a level already won must not be
            // lost afterwards.
            if (isGameover) yield break;
            // What matters is the state at this moment, not what happened in between: letting go
            // and pressing again within the half second still counts as kissing. If forgiven,
            // isHandleing is cleared so that the next hit is judged.
            if (state == State.None)
            {
                isHandleing = false;
                yield break;
            }
            if (daddy != null) daddy.SetTrigger("angry");
            if (angryEff != null) angryEff.SetActive(true);
            // Closes play before the failed pose is set, so a release during the 3 s wait cannot
            // replace that pose with an idle one.
            GameoverView();
            MsgHandle.Dispatcher(Define.Msg.TALK_By_TalkTemplete, CaughtTalk, Vector3.Zero);
            AnimationFuse(AnitionFuse.Failed);
            yield return new WaitSeconds(EndDelay);
            OpenLost();
        }

        /// <summary>Stops play: no more input, steps, looks or cone animation.</summary>
        public void GameoverView()
        {
            // A delay still pending would otherwise run KissHolds and turn the star effect on
            // after the end.
            StopKissDelay();
            if (circle != null) circle.isHide = true;
            isGameover = true;
            MsgHandle.Dispatcher(Define.Msg.Kiss_Gameover);
            // Drops the sweep timers, which were registered with this level as their owner, so no
            // tick resizes the hidden cone.
            TimerHandle.Ins.Remove(this);
        }
    }
}
