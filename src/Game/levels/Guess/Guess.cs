using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the guessing level, relative to its root.</summary>
    public class GuessNode : Node
    {
        [NodePath(Guess.RolePath)] public Role role;
        [NodePath(Guess.NeedlePath)] public Transform zhenTrs;
        [NodePath(Guess.TableTopPath)] public Animator danbanAni;
        [NodePath(Guess.TargetPointPath)] public Transform targetPoint;
        [NodePath(Guess.BafflePath)] public Transform baffle;
        [NodePath(Guess.ItemConPath)] public Transform itemCon;
        [NodePath(Guess.ArrowPath)] public Transform jiantou;

        public GuessNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The guessing level: the blindfolded girl decides her answer, a needle hints at it, two foods
    /// slide in and the player drags one onto her plate; she answers, looks, then eats or refuses it.
    /// <see cref="MainView"/> forwards the presses, counts the turns and ends the level.
    /// </summary>
    public class Guess : MapBase
    {
        /// <summary>Outcome of a turn: her answer (Y/N) after "Npc", whether the food was edible after "_".</summary>
        public enum STA
        {
            NONE = 0,
            NpcY_Y = 1,
            NpcY_N = 2,
            NpcN_Y = 3,
            NpcN_N = 4,
        }

        public const string RolePath = "Role";
        public const string NeedlePath = "table/Ting01_bg01/Ting01_bg02/Dummy001/dipan/zhen";
        public const string TableTopPath = "table/Ting01_bg01/Ting01_bg02";
        public const string TargetPointPath = "targetPoint";
        public const string BafflePath = "Baffle";
        public const string ItemConPath = "itemCon";
        public const string ArrowPath = "table/candian";
        public const string FoodFolder = "Entities/Eat/";
        public const string EmojiPath = "Particles/Prefabs/TVX120_3_Emoji";
        /// <summary>Layer 8: the foods the player can pick up.</summary>
        public const int FoodMask = 1 << 8;
        /// <summary>Layer 9: the plate.</summary>
        public const int PlateMask = 1 << 9;

        /// <summary>Answer offsets "a_b" picked from when no streak decides.</summary>
        public static readonly string[] AnswerOffsets = { "10_1.5", "0_0.5", "-10_1", "0_-1.5" };

        public Role role;
        public Transform zhenTrs;
        public Animator danbanAni;
        public Transform targetPoint;
        public Transform baffle;
        public Transform itemCon;
        public Transform jiantou;

        bool _mouseDown;
        Transform _curTrs;
        Vector3 _currPos = Vector3.Zero;
        Vector3 _oldHitPos = Vector3.Zero;

        public LevelTemplate currLevelTemplete;
        public ItemTemplate currItemTemplete;
        public bool isOver;
        public bool isHandleing;
        public int proIndex;
        public bool npcSelectYes;

        /// <summary>0 before her first answer in this level; then -1 after a yes, +1 after a no.</summary>
        public int param_a;
        public STA recordState = STA.NONE;
        /// <summary>How often the last outcome repeated (0 the first time it occurred).</summary>
        public int staCnt = 1;
        /// <summary>The two halves of the last outcome talk.</summary>
        public string[] talkGroup = new string[2];

        /// <summary>The food being dragged or lying on the plate.</summary>
        public Transform HeldFood => _curTrs;
        public bool IsMouseDown => _mouseDown;

        protected override void CreateHook()
        {
            base.CreateHook();
            var node = new GuessNode(Transform);
            role = node.role;
            zhenTrs = node.zhenTrs;
            danbanAni = node.danbanAni;
            targetPoint = node.targetPoint;
            baffle = node.baffle;
            itemCon = node.itemCon;
            jiantou = node.jiantou;
        }

        public override void OnStart()
        {
            base.OnStart();
            UiHandle.OpenWindow<MainView>(-1);
        }

        public override void Clear()
        {
            param_a = 0;
            if (role) role.state = Role.STATE.IDLE;
            DestroyFoods();
        }

        void DestroyFoods()
        {
            if (itemCon == null) return;
            for (int i = itemCon.ChildCount - 1; i >= 0; i--)
                SceneObject.Destroy(itemCon.GetChild(i).SceneObject);
        }

        // ---- turn start ----

        /// <summary>Starts turn index (the screen point is not used).</summary>
        public void ShowItems(int index, Vector3 targetScreenPos)
        {
            isOver = false;
            isHandleing = false;
            currLevelTemplete = LevelTemplate.Tem(cfgLevel, index);
            proIndex = index;
            if (currLevelTemplete == null)
            {
                Log.Error($"Guess: no level row '{cfgLevel.ToString(CultureInfo.InvariantCulture)}:{index.ToString(CultureInfo.InvariantCulture)}'");
                return;
            }
            if (role) role.state = Role.STATE.CLOSE_EYES;
            StartRoutine(TurnStart());
        }

        /// <summary>Her eyes close; at 0.5 s the table top rises and she decides; the foods slide in 0.5 s later, the needle turns at 1 s, then swings.</summary>
        IEnumerator TurnStart()
        {
            yield return new WaitSeconds(0.5f);
            if (danbanAni) danbanAni.Play("shang", 0, 0f);
            Common.PlaySoundEffect("SFX:platet");
            npcSelectYes = GetNpcSelect();
            if (zhenTrs != null)
            {
                zhenTrs.KillTweens();
                zhenTrs.LocalRotation = Quaternion.Identity;
            }
            float t = Time.Elapsed;
            yield return WaitSeconds.Until(t + 0.5f);
            SlideFoodsIn();
            yield return WaitSeconds.Until(t + 1f);
            if (zhenTrs == null) yield break;
            float angle = Rand.Range(10f, 50f);
            if (npcSelectYes) angle = -angle;
            yield return zhenTrs.RotateLocalTo(MathUtil.Euler(0f, 0f, angle), 2f);
            Swing();
        }

        /// <summary>The needle rocks 5 degrees past its angle and back, without end.</summary>
        public void Swing()
        {
            if (zhenTrs == null) return;
            var end = zhenTrs.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 5f * MathUtil.Deg2Rad);
            zhenTrs.RotateLocalTo(end, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Yoyo);
        }

        void SlideFoodsIn()
        {
            var row = currLevelTemplete;
            if (row == null || itemCon == null) return;
            string[] keys = (row.items ?? "").Split(',', StringSplitOptions.TrimEntries);
            for (int i = 0; i < keys.Length; i++)
            {
                string key = keys[i];
                if (key.Length == 0) continue;
                var template = Resources.Load<SceneObject>(FoodFolder + key);
                if (template == null)
                {
                    Log.Error("can't find the asset [" + FoodFolder + key + "]");
                    continue;
                }
                var food = SceneObject.Instantiate(template, itemCon, false);
                if (food == null) continue;
                food.Name = key;
                var t = food.Transform;
                var p = t.LocalPosition;
                t.LocalPosition = new Vector3(i == 0 ? -5f : 5f, p.Y, p.Z);
                bool isLeft = i == 0;
                var item = ItemTemplate.Tem(key);
                var slide = t.MoveLocalX(isLeft ? -0.5f : 0.5f, 1f);
                if (row.teaching && item != null && item.state != npcSelectYes)
                    slide.OnComplete(() =>
                    {
                        ShowArrow(true);
                        MsgHandle.Dispatcher(Define.Msg.Show_Guid, isLeft);
                    });
            }
        }

        /// <summary>Shows or hides the tutorial arrow.</summary>
        public void ShowArrow(bool isActive)
        {
            if (jiantou != null) jiantou.SceneObject.SetActive(isActive);
        }

        // ---- dragging ----

        /// <summary>Press on the window's click area: picks up the food under the pointer.</summary>
        public void OnPress()
        {
            if (isOver || isHandleing || _curTrs != null) return;
            _mouseDown = true;
            var cam = Camera.Main;
            if (cam == null) return;
            var ray = cam.ScreenPointToRay(Input.PointerPosition);
            if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, FoodMask)) return;
            var food = FoodOf(hit.Collider);
            if (food == null) return;
            _currPos = food.LocalPosition;
            _oldHitPos = PlanePoint(ray, food.Position);
            _curTrs = food;
            Common.PlayUIImpactFeedback(2);
        }

        /// <summary>The food root under itemCon that owns a collider (the collider may sit on a part of it).</summary>
        Transform FoodOf(Collider c)
        {
            if (c == null) return null;
            for (var t = c.Transform; t != null; t = t.Parent)
                if (t.Parent == itemCon) return t;
            return c.Transform;
        }

        static Vector3 PlanePoint(Ray ray, Vector3 through) =>
            Physics.IntersectPlane(ray, Vector3.UnitZ, through, out var p) ? p : through;

        protected override void OnUpdate()
        {
            if (!_mouseDown || _curTrs == null || isHandleing) return;
            var cam = Camera.Main;
            if (cam == null) return;
            var ray = cam.ScreenPointToRay(Input.PointerPosition);
            var p = PlanePoint(ray, _curTrs.Position);
            var d = p - _oldHitPos;
            _curTrs.Position += new Vector3(d.X, d.Y, 0f);
            _oldHitPos = p;
        }

        /// <summary>Release on the window's click area: the food stays on the plate or goes back.</summary>
        public void OnRelease()
        {
            if (isOver) return;
            _mouseDown = false;
            if (_curTrs == null || isHandleing) return;
            isHandleing = true;
            var food = _curTrs;
            bool isLeft = itemCon != null && itemCon.ChildCount > 0 && food.SceneObject.Name == itemCon.GetChild(0).SceneObject.Name;

            var box = food.SceneObject.GetComponent<BoxCollider>() ?? food.SceneObject.GetComponentInChildren<BoxCollider>();
            float lift = box != null ? box.Bounds.Size.Y * 0.5f : 0f;
            var cam = Camera.Main;
            bool onPlate = false;
            if (cam != null)
            {
                var from = cam.Transform.Position;
                var dir = food.Position + new Vector3(0f, lift, 0f) - from;
                onPlate = dir.LengthSquared() > 0 && Physics.Raycast(from, dir, out _, float.PositiveInfinity, PlateMask);
            }
            if (onPlate) Place(food, isLeft);
            else
                food.MoveLocalTo(_currPos, 0.3f).OnComplete(() =>
                {
                    _curTrs = null;
                    isHandleing = false;
                });
        }

        void Place(Transform food, bool isLeft)
        {
            isOver = true;
            currItemTemplete = ItemTemplate.Tem(food.SceneObject.Name);
            if (currItemTemplete == null) Log.Error("Guess: no food row '" + food.SceneObject.Name + "'");
            for (int i = 0; itemCon != null && i < itemCon.ChildCount; i++)
            {
                var other = itemCon.GetChild(i);
                if (other != food) other.MoveLocalX(isLeft ? 5f : -5f, 0.5f);
            }
            if (currLevelTemplete != null && currLevelTemplete.teaching)
            {
                ShowArrow(false);
                MsgHandle.Dispatcher(Define.Msg.Hide_Guid);
            }
            StartRoutine(OnPlate(food, isLeft));
        }

        /// <summary>The food goes to the plate; 2 s of the tip, her answer, 2 s later the table lowers and the baffle opens on the food.</summary>
        IEnumerator OnPlate(Transform food, bool isLeft)
        {
            var target = targetPoint != null ? targetPoint.Position : food.Position;
            yield return food.MoveTo(target, 0.5f);
            Common.PlayUIImpactFeedback(2);
            MsgHandle.Dispatcher(Define.Msg.SHOW_TIP, true);
            yield return new WaitSeconds(2f);
            MsgHandle.Dispatcher(Define.Msg.SHOW_TIP, false);
            if (role) role.GiveAnswer(npcSelectYes);
            MsgHandle.Dispatcher(Define.Msg.SELECT_FINISH, npcSelectYes);
            yield return new WaitSeconds(2f);
            if (danbanAni) danbanAni.Play("xia", 0, 0f);
            if (baffle != null) yield return baffle.MoveLocalX(isLeft ? 10f : -10f, 0.5f);
            RoleLookTarget();
        }

        // ---- outcome ----

        /// <summary>She looks at the food on the plate; the outcome follows.</summary>
        public void RoleLookTarget()
        {
            if (role) role.state = Role.STATE.lookTarget;
            RoleLookTargetOver(npcSelectYes, currItemTemplete != null && currItemTemplete.state);
        }

        /// <summary>The outcome index (the <see cref="STA"/> value) of an answer and a food.</summary>
        public static int OutcomeOf(bool selectYes, bool isCanEat) => (selectYes ? 1 : 3) + (isCanEat ? 0 : 1);

        public void RoleLookTargetOver(bool selectYes, bool isCanEat) => StartRoutine(Outcome(selectYes, isCanEat));

        /// <summary>She shouts; at 0.6 s she shows whether she was right, at 0.9 s she comments, 1.8 s (right) or 2.1 s (wrong) after showing it she reacts.</summary>
        IEnumerator Outcome(bool selectYes, bool isCanEat)
        {
            int index = OutcomeOf(selectYes, isCanEat);
            bool right = isCanEat == selectYes;
            SetState(selectYes, isCanEat);
            param_a = selectYes ? -1 : 1;
            Common.PlaySoundEffect(right ? "SFX:001_girl_yeah" : "SFX:001_girl_scream");

            float t = Time.Elapsed;
            yield return WaitSeconds.Until(t + 0.6f);
            if (role) role.isSelectRight = right;
            float shown = Time.Elapsed;
            yield return WaitSeconds.Until(t + 0.9f);
            Talk(GetTalkId(index));
            yield return WaitSeconds.Until(shown + (right ? 1.8f : 2.1f));
            yield return React(index, selectYes, isCanEat);
        }

        /// <summary>Records an outcome in the streak: one more repeat, or a new outcome counted from 0.</summary>
        public void SetState(bool npc, bool self)
        {
            var outcome = (STA)OutcomeOf(npc, self);
            if (outcome == recordState) staCnt++;
            else
            {
                recordState = outcome;
                staCnt = 0;
            }
        }

        /// <summary>
        /// She eats the food she said yes to (or the boy's food goes), the meter moves and the emoji shows;
        /// at 1 s her second comment, at 2 s the meter's effect, and the turn ends: 3.5 s (eaten, edible)
        /// or 2.5 s (eaten, not edible) after the comment, or 2.3 s (refused, edible) or 2.5 s (refused).
        /// </summary>
        IEnumerator React(int index, bool selectYes, bool isCanEat)
        {
            var food = _curTrs;
            var item = currItemTemplete;
            if (selectYes)
            {
                if (role && food != null) role.Eat(food, isCanEat);
                MsgHandle.Dispatcher(Define.Msg.ADD_EVIL, !isCanEat);
            }
            else
            {
                MsgHandle.Dispatcher(Define.Msg.ADD_EVIL, isCanEat);
                if (food != null) food.MoveLocalX(3f, 3f);
                if (role) role.state = isCanEat ? Role.STATE.miss : Role.STATE.happy;
            }
            ShowEmoji(index);

            float t = Time.Elapsed;
            yield return WaitSeconds.Until(t + 1f);
            Talk(GetTalkId(0));
            float end = selectYes ? Time.Elapsed + (isCanEat ? 3.5f : 2.5f) : t + (isCanEat ? 2.3f : 2.5f);
            if (selectYes && isCanEat && role) role.state = Role.STATE.happy;
            if (selectYes && !isCanEat && role && item != null && !string.IsNullOrEmpty(item.ani)) role.PlayConfigAni(item.ani, item.eff, item.effPoint);
            yield return WaitSeconds.Until(t + 2f);
            MsgHandle.Dispatcher(Define.Msg.Show_Evil_Eff);
            yield return WaitSeconds.Until(end);
            ResetAndFinish();
        }

        static void ShowEmoji(int index)
        {
            var eff = ResourceManager.PlayEffect(EmojiPath + index.ToString(CultureInfo.InvariantCulture), Vector3.Zero, Vector3.One, 6f, true);
            if (eff == null) return;
            eff.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
            var effAni = eff.GetComponent<Animator>();
            if (effAni != null) effAni.Enabled = false;
        }

        void ResetAndFinish()
        {
            Reset();
            MsgHandle.Dispatcher(Define.Msg.FINISH_ITEM);
        }

        /// <summary>Clears the turn's foods (the eaten one is taken back first) and closes the baffle.</summary>
        public void Reset()
        {
            if (_curTrs != null && itemCon != null) _curTrs.SetParent(itemCon, true);
            DestroyFoods();
            _curTrs = null;
            if (baffle != null) baffle.MoveLocalX(0f, 0.5f);
        }

        static void Talk(string textKey)
        {
            if (string.IsNullOrEmpty(textKey)) return;
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete, textKey, MainView.talkPos);
        }

        // ---- her answer ----

        /// <summary>Her answer for the coming turn (true = yes), from her last outcomes and the random generator.</summary>
        public bool GetNpcSelect()
        {
            if (param_a == 0) return Rand.Range(0, 2) == 1;
            if (staCnt > 1)
            {
                string name = recordState.ToString();
                if (Define.gai.TryGetValue(name, out var chances) && chances.Length > 0)
                {
                    int p = chances[Math.Min(staCnt - 2, chances.Length - 1)];
                    int r = Rand.Range(1, 101);
                    return name.Contains("NpcY", StringComparison.Ordinal) ? r < p : r > p;
                }
            }
            string pick = AnswerOffsets[Rand.Range(0, AnswerOffsets.Length)];
            int threshold = ThresholdOf(pick, param_a);
            int c = Rand.Range(0, 100);
            return c >= threshold;
        }

        /// <summary>The draw (0..99) from which an offset "a_b" says yes, after the last answer (param_a ±1).</summary>
        public static int ThresholdOf(string offset, int lastAnswer)
        {
            var parts = (offset ?? "").Split('_');
            float a = parts.Length > 0 ? ParseFloat(parts[0]) : 0f;
            float b = parts.Length > 1 ? ParseFloat(parts[1]) : 0f;
            int t = (int)(a + b * 25f * lastAnswer);
            return t >= 50 ? 99 : Math.Max(t, -49) + 50;
        }

        static float ParseFloat(string s) =>
            float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;

        /// <summary>
        /// talkId above 0: picks one alternative of that talk row, stores its "#" halves and returns the
        /// first; otherwise returns the stored second half.
        /// </summary>
        public string GetTalkId(int talkId)
        {
            if (talkId <= 0) return talkGroup[1];
            var row = TalkTemplate.Tem(talkId);
            if (row == null || string.IsNullOrEmpty(row.talk))
            {
                Log.Warning("Guess: no talk row '" + talkId.ToString(CultureInfo.InvariantCulture) + "'");
                return "";
            }
            var alternatives = row.talk.Split(';');
            var halves = alternatives[Rand.Range(0, alternatives.Length)].Split('#');
            for (int i = 0; i < halves.Length && i < talkGroup.Length; i++) talkGroup[i] = halves[i];
            return talkGroup[0];
        }
    }
}
