using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the placing level, relative to its root.</summary>
    public class PlaceNode : Node
    {
        [NodePath(Place.RolePath)] public Role role;
        [NodePath(Place.SelfRolePath)] public Role selfRole;
        [NodePath(Place.HandPath)] public Animator handAni;
        [NodePath(Place.TablePath)] public Animator danbanAni;
        [NodePath(Place.TargetPointPath)] public Transform targetPoint;
        [NodePath(Place.BafflePath)] public Transform baffle;
        [NodePath(Place.ItemConPath)] public Transform itemCon;

        public PlaceNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The placing level: with the player's eyes covered the girl picks one of two foods and sets it
    /// down, then bluffs; the player says whether the boy eats it. The camera dives into the boy's view,
    /// pulls back over the table, both react and the window's meter moves. The level cannot be lost.
    /// </summary>
    public class Place : MapBase
    {
        /// <summary>Outcome of a turn: the letter after "Npc" is her choice (Y edible), after "_" the player's answer (Y yes).</summary>
        public enum STA
        {
            NONE = 0,
            NpcY_Y = 1,
            NpcY_N = 2,
            NpcN_Y = 3,
            NpcN_N = 4,
        }

        public const string RolePath = "Role";
        public const string SelfRolePath = "SelfRole";
        public const string HandPath = "TVX120_Plumtop2_Hand";
        public const string TablePath = "table/Ting01_bg01/Ting01_bg02";
        public const string TargetPointPath = "targetPoint";
        public const string BafflePath = "Baffle";
        public const string ItemConPath = "itemCon";
        public const string FoodFolder = "Entities/Eat/";
        public const string EmojiPath = "Particles/Prefabs/TVX120_3_Emoji";

        /// <summary>Local x where the two foods come to rest (first, others) and where they slide in from.</summary>
        public const float FoodRestX = 0.5f, FoodStartX = 5f, FoodScale = 1.5f, RefusedFoodX = 3f;

        public static readonly Vector3 EmojiPosition = new Vector3(0f, 2.61f, -5.97f);
        public static readonly Vector3 EmojiEuler = new Vector3(-90f, 0f, 0f);

        /// <summary>The dive into the boy's view, then the pull-back over the table (world poses).</summary>
        public static readonly CameraPoint[] DivePoints =
        {
            new CameraPoint(new Vector3(0f, -0.15f, -5.6f), new Vector3(22.79f, 0f, 0f), 60f, 1.5f),
            new CameraPoint(new Vector3(0f, -0.69f, -4.32f), new Vector3(22.79f, 0f, 0f), 60f, 1f),
        };
        public static readonly CameraPoint PullBackPoint =
            new CameraPoint(new Vector3(0f, 6.84f, -8.77f), new Vector3(45f, 0f, 0f), 60f, 1f);

        /// <summary>The four ways her next choice may lean when no streak decides it: "a_b".</summary>
        static readonly string[] LeanRules = { "10_1.5", "0_0.5", "-10_1", "0_-1.5" };

        // ---- bound children ----
        public Role role;
        public Role selfRole;
        public Animator handAni;
        public Animator danbanAni;
        public Transform targetPoint;
        public Transform baffle;
        public Transform itemCon;

        // ---- turn ----
        public Transform _curTrs;
        public LevelTemplate currLevelTemplete;
        public ItemTemplate currItemTemplete;
        public bool npcSelectYes;
        public bool isSelectYes;
        public CameraPoint oldCp;
        public SceneObject eff;

        // ---- answer rule ----
        public int param_a;
        public STA recordState = STA.NONE;
        public int staCnt = 1;
        public string[] talkGroup = new string[2];

        protected override void CreateHook()
        {
            base.CreateHook();
            var node = new PlaceNode(Transform);
            role = node.role;
            selfRole = node.selfRole;
            handAni = node.handAni;
            danbanAni = node.danbanAni;
            targetPoint = node.targetPoint;
            baffle = node.baffle;
            itemCon = node.itemCon;
        }

        public override void OnStart()
        {
            base.OnStart();
            UiHandle.OpenWindow<PlaceMainView>(-1);
        }

        public override void Clear()
        {
            param_a = 0;
            if (role != null) role.state = Role.STATE.IDLE;
            if (selfRole != null) selfRole.state = Role.STATE.IDLE;
            // The chosen food may sit in the boy's hand instead of under itemCon.
            if (EngineObject.IsAlive(_curTrs)) SceneObject.Destroy(_curTrs.SceneObject);
            _curTrs = null;
            DestroyFoods();
        }

        // ---- turn start ----

        /// <summary>Starts turn index (1-based); targetScreenPos is not used.</summary>
        public void ShowItems(int index, Vector3 targetScreenPos)
        {
            isSelectYes = false;
            currLevelTemplete = LevelTemplate.Tem(cfgLevel, index);
            if (currLevelTemplete == null)
            {
                Log.Error($"Place: no level row '{cfgLevel}:{index}'");
                return;
            }
            StartRoutine(Turn());
        }

        /// <summary>
        /// A frame on she asks him to wait; the table rises, she puts the foods out and picks one, covers his
        /// eyes, bluffs, sets the food down and after her comment the window asks for his answer.
        /// </summary>
        IEnumerator Turn()
        {
            yield return null;
            SetRole(role, Role.STATE.please);
            TalkByRow("22");
            float t = Time.Elapsed;
            yield return WaitSeconds.Until(t + Define.Danban2Up);
            Common.PlaySoundEffect("SFX:platet");
            PlayState(danbanAni, "shang");
            yield return WaitSeconds.Until(t + Define.Please2Idle);
            if (!PutFoods()) yield break;

            yield return new WaitSeconds(Define.Idle2Bind);
            Log.Info("播放遮眼动作！");
            PlayState(handAni, "Blind");
            t = Time.Elapsed;
            yield return WaitSeconds.Until(t + 0.3f);
            SetRole(role, Role.STATE.lookTarget);
            yield return WaitSeconds.Until(t + Define.Bind2Talk);
            TalkByString(currLevelTemplete?.finishTalk);
            yield return WaitSeconds.Until(t + Define.Bind2UnBind);

            SetFoodDown();
            t = Time.Elapsed;
            yield return WaitSeconds.Until(t + 0.8f);
            TalkByRow(npcSelectYes ? "9" : "10");
            yield return WaitSeconds.Until(t + 3f);
            MsgHandle.Dispatcher(Define.Msg.Finish_Place);
            if (currLevelTemplete != null && currLevelTemplete.teaching)
                MsgHandle.Dispatcher(Define.Msg.Show_Guid, npcSelectYes);
        }

        /// <summary>She picks the food of her choice and hides the other; false when the row has none to place.</summary>
        bool PutFoods()
        {
            SetRole(role, Role.STATE.IDLE);
            npcSelectYes = GetNpcSelect();
            _curTrs = null;
            currItemTemplete = null;
            var keys = (currLevelTemplete.items ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var foods = new List<(Transform food, ItemTemplate row)>();
            for (int i = 0; i < keys.Length; i++)
            {
                var food = LoadFood(keys[i], i == 0);
                if (food == null) continue;
                foods.Add((food, ItemTemplate.Tem(keys[i])));
            }
            foreach (var (food, row) in foods)
            {
                if (_curTrs == null && row != null && row.state == npcSelectYes)
                {
                    _curTrs = food;
                    currItemTemplete = row;
                }
                else food.SceneObject.SetActive(false);
            }
            if (_curTrs == null)
            {
                // A row without a food of the wanted kind: she takes what there is and her choice follows it.
                var first = foods.FirstOrDefault(f => f.row != null);
                if (first.food == null)
                {
                    Log.Error($"Place: no food to place in '{currLevelTemplete.key}' ({currLevelTemplete.items})");
                    return false;
                }
                Log.Warning($"Place: '{currLevelTemplete.key}' has no food with state {npcSelectYes}; taking '{first.row.key}'");
                _curTrs = first.food;
                currItemTemplete = first.row;
                npcSelectYes = first.row.state;
                _curTrs.SceneObject.SetActive(true);
            }
            return true;
        }

        Transform LoadFood(string key, bool first)
        {
            if (itemCon == null) return null;
            var template = Resources.Load<SceneObject>(FoodFolder + key);
            if (template == null)
            {
                Log.Error("can't find the asset [" + FoodFolder + key + "]");
                return null;
            }
            var obj = SceneObject.Instantiate(template, itemCon, false);
            if (obj == null) return null;
            obj.Name = key;
            var t = obj.Transform;
            t.LocalScale = new Vector3(FoodScale);
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(first ? -FoodStartX : FoodStartX, p.Y, p.Z);
            t.MoveLocalX(first ? -FoodRestX : FoodRestX, 1f);
            return t;
        }

        void SetFoodDown()
        {
            Log.Info("开始放东西");
            PlayState(handAni, "Blind_end");
            if (EngineObject.IsAlive(_curTrs) && targetPoint != null)
            {
                _curTrs.KillTweens();
                _curTrs.Position = targetPoint.Position;
            }
            SetRole(role, npcSelectYes ? Role.STATE.good : Role.STATE.bad);
        }

        // ---- the player's answer ----

        /// <summary>The player's answer: true = the boy eats the food.</summary>
        public void MakeChoice(bool isYes) => StartRoutine(Answer(isYes));

        /// <summary>His hand signs the answer; at 0.8 s he says it, the table lowers, she comments and the camera dives into his view.</summary>
        IEnumerator Answer(bool isYes)
        {
            isSelectYes = isYes;
            Common.PlaySoundEffect(isYes ? "SFX:002_boy_yes" : "SFX:002_boy_no");
            PlayState(handAni, isYes ? "Yes" : "No");
            float t = Time.Elapsed;
            yield return WaitSeconds.Until(t + 0.8f);
            var row = TalkTemplate.Tem(isYes ? "16" : "17");
            MsgHandle.Dispatcher(Define.Msg.Show_Talk_Self, row?.talk ?? "");
            yield return WaitSeconds.Until(t + Define.ChoiseHandAni);
            PlayState(danbanAni, "xia");
            yield return new WaitSeconds(Define.danbanDown2success1);
            yield return CommentAndDive();
        }

        /// <summary>The player's answer was wrong: she fooled him.</summary>
        bool AnswerWrong => isSelectYes != npcSelectYes;

        IEnumerator CommentAndDive()
        {
            bool wrong = AnswerWrong;
            TalkByString(GetTalkId(wrong ? 6 : 5));
            if (role != null)
            {
                role.isSelectRight_2 = wrong;
                SetRole(role, Role.STATE.jisuan1);
            }

            var controller = CameraController.Instanse;
            if (!EngineObject.IsAlive(controller))
            {
                Log.Warning("Place: no camera controller; the result plays without camera moves");
                ShowSelf(true);
                OnCameraMoveOver();
                yield break;
            }
            var cam = controller.Transform;
            float fov = controller.mycamera != null ? controller.mycamera.FieldOfView : 60f;
            oldCp = new CameraPoint(cam.Position, cam.EulerAngles, fov, 1f);
            if (handAni != null) handAni.SceneObject.SetActive(false);
            yield return CameraController.Move(new List<CameraPoint>(DivePoints));
            ShowSelf(true);
            yield return new WaitSeconds(0.5f);
            yield return CameraController.Move(PullBackPoint);
            OnCameraMoveOver();
        }

        void ShowSelf(bool show)
        {
            if (selfRole != null) selfRole.SceneObject.SetActive(show);
        }

        // ---- result ----

        /// <summary>Both react to the result once the camera is over the table.</summary>
        public void OnCameraMoveOver()
        {
            Log.Info("----------- 玩家吃下食物 NPC嘲笑玩家或垂头丧气-----------");
            if (!EngineObject.IsAlive(this)) return;
            bool wrong = AnswerWrong;
            TalkByString(GetTalkId(wrong ? 8 : 7));
            SetRole(role, Role.STATE.jisuan2);

            bool selectYes = isSelectYes;
            bool isCanEat = currItemTemplete != null && currItemTemplete.state;
            param_a = selectYes ? -1 : 1;
            var outcome = (STA)((isCanEat ? 1 : 3) + (selectYes ? 0 : 1));
            RecordOutcome(outcome);
            StartRoutine(Result(selectYes, isCanEat));
        }

        /// <summary>Two frames on the boy reacts; at 4 s she calms down and at 4.2 s the camera goes back.</summary>
        IEnumerator Result(bool selectYes, bool isCanEat)
        {
            float t = Time.Elapsed;
            yield return null;
            yield return null;
            StartRoutine(React(selectYes, isCanEat));
            yield return WaitSeconds.Until(t + 4f);
            SetRole(role, Role.STATE.IDLE);
            yield return WaitSeconds.Until(t + 4.2f);
            yield return ReturnCamera(selectYes);
        }

        /// <summary>
        /// He eats (or refuses) the food, the meter moves and the emoji shows; at 2 s the meter's effect.
        /// Eaten: 1.2 s on his reaction, and 4.5 s (edible) or 3.5 s after it the turn ends; refused, it
        /// ends at 4.3 s (edible) or 4.5 s.
        /// </summary>
        IEnumerator React(bool selectYes, bool isCanEat)
        {
            var food = _curTrs;
            if (selectYes)
            {
                if (selfRole != null && EngineObject.IsAlive(food)) selfRole.Eat(food, isCanEat);
                MsgHandle.Dispatcher(Define.Msg.ADD_EVIL, isCanEat);
            }
            else
            {
                MsgHandle.Dispatcher(Define.Msg.ADD_EVIL, !isCanEat);
                SetRole(selfRole, isCanEat ? Role.STATE.miss : Role.STATE.happy);
            }
            bool wrong = selectYes != npcSelectYes;
            Common.PlaySoundEffect(wrong ? "SFX:001_boy_scream" : "SFX:001_boy_yeah");
            int emoji = (selectYes ? 1 : 3) + (isCanEat ? 0 : 1);
            ShowEmoji(emoji);

            float t = Time.Elapsed;
            if (!selectYes)
            {
                yield return WaitSeconds.Until(t + 2f);
                MsgHandle.Dispatcher(Define.Msg.Show_Evil_Eff);
                yield return WaitSeconds.Until(t + (isCanEat ? 4.3f : 4.5f));
                MsgHandle.Dispatcher(Define.Msg.FINISH_ITEM);
                yield break;
            }
            yield return WaitSeconds.Until(t + 1.2f);
            float reacted = Time.Elapsed;
            if (isCanEat) SetRole(selfRole, Role.STATE.happy);
            else
            {
                var row = currItemTemplete;
                if (selfRole != null && row != null && !string.IsNullOrEmpty(row.ani))
                    selfRole.PlayConfigAni(row.ani, row.eff, row.effPoint);
            }
            yield return WaitSeconds.Until(t + 2f);
            MsgHandle.Dispatcher(Define.Msg.Show_Evil_Eff);
            yield return WaitSeconds.Until(reacted + (isCanEat ? 4.5f : 3.5f));
            ResetAndFinish();
        }

        void ShowEmoji(int emoji)
        {
            string path = EmojiPath + emoji.ToString(CultureInfo.InvariantCulture);
            var obj = ResourceManager.PlayEffect(path, EmojiPosition, Vector3.One, 6f, true);
            if (obj == null) return;
            obj.Transform.LocalEulerAngles = EmojiEuler;
            var animator = obj.GetComponent<Animator>();
            if (animator != null) animator.Enabled = false;
            eff = obj;
        }

        /// <summary>The camera goes back to where it was (the boy leaves at 0.5 s); a refused food slides away and the table clears.</summary>
        IEnumerator ReturnCamera(bool selectYes)
        {
            After(0.5f, HideSelf);
            if (oldCp != null && EngineObject.IsAlive(CameraController.Instanse)) yield return CameraController.Move(oldCp);
            if (handAni != null) handAni.SceneObject.SetActive(true);
            if (selectYes) yield break;
            if (EngineObject.IsAlive(_curTrs)) yield return _curTrs.MoveLocalX(RefusedFoodX, 1f);
            Reset();
        }

        void HideSelf()
        {
            if (selfRole != null) selfRole.Hide();
        }

        void ResetAndFinish()
        {
            Reset();
            MsgHandle.Dispatcher(Define.Msg.FINISH_ITEM);
        }

        /// <summary>Clears the table for the next turn.</summary>
        public void Reset()
        {
            if (!EngineObject.IsAlive(this)) return;
            SetRole(selfRole, Role.STATE.IDLE);
            if (EngineObject.IsAlive(_curTrs) && itemCon != null) _curTrs.SetParent(itemCon, true);
            _curTrs = null;
            DestroyFoods();
            if (baffle != null) baffle.MoveLocalX(0f, 0.5f);
        }

        void DestroyFoods()
        {
            if (itemCon == null) return;
            for (int i = itemCon.ChildCount - 1; i >= 0; i--)
            {
                var child = itemCon.GetChild(i);
                child.KillTweens();
                SceneObject.Destroy(child.SceneObject);
            }
        }

        // ---- her choice ----

        /// <summary>Her choice for the next turn: true = she takes the edible food.</summary>
        public bool GetNpcSelect()
        {
            if (param_a == 0) return Rand.Range(0, 2) == 1;
            if (staCnt > 1 && Define.gai.TryGetValue(recordState.ToString(), out var table) && table.Length > 0)
            {
                int p = table[Math.Min(staCnt - 2, table.Length - 1)];
                int r = Rand.Range(1, 101);
                return recordState.ToString().Contains("NpcY") ? r < p : r > p;
            }
            return LeanDraw(LeanRules[Rand.Range(0, LeanRules.Length)], param_a, Rand.Range(0, 100));
        }

        /// <summary>The no-streak rule for one lean "a_b" and one draw c from 0..99.</summary>
        public static bool LeanDraw(string rule, int paramA, int c) => c >= LeanThreshold(rule, paramA);

        /// <summary>t = a + b * 25 * paramA (truncated); 99 when t reaches 50, else max(t, -49) + 50.</summary>
        public static int LeanThreshold(string rule, int paramA)
        {
            var parts = (rule ?? "").Split('_');
            float a = 0f, b = 0f;
            if (parts.Length < 2
                || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out a)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out b))
                Log.Warning($"Place: bad lean rule '{rule}'");
            int t = (int)(a + b * 25f * paramA);
            return t >= 50 ? 99 : Math.Max(t, -49) + 50;
        }

        /// <summary>Adds an outcome to the streak: the same one again counts up, another starts over.</summary>
        public void RecordOutcome(STA outcome)
        {
            if (outcome == recordState) staCnt++;
            else
            {
                recordState = outcome;
                staCnt = 0;
            }
        }

        /// <summary>Records an outcome (her choice npc, the player's answer self) into the streak.</summary>
        public void SetState(bool npc, bool self) => RecordOutcome((STA)((npc ? 1 : 3) + (self ? 0 : 1)));

        /// <summary>
        /// A talk row's text key picked at random; a line and its follow-up ("a#b") are kept in
        /// <see cref="talkGroup"/>. talkId 0 or less answers the kept follow-up.
        /// </summary>
        public string GetTalkId(int talkId)
        {
            if (talkId <= 0) return talkGroup[1];
            var row = TalkTemplate.Tem(talkId.ToString(CultureInfo.InvariantCulture));
            if (row == null || string.IsNullOrEmpty(row.talk))
            {
                Log.Warning($"Place: no talk row '{talkId}'");
                return "";
            }
            var options = row.talk.Split(';');
            var parts = options[Rand.Range(0, options.Length)].Split('#');
            for (int i = 0; i < parts.Length && i < talkGroup.Length; i++) talkGroup[i] = parts[i];
            return talkGroup[0];
        }

        // ---- helpers ----

        static void SetRole(Role r, Role.STATE s)
        {
            if (r != null) r.state = s;
        }

        static void PlayState(Animator a, string state)
        {
            if (a != null && a.SceneObject.ActiveInHierarchy) a.Play(state, 0, 0f);
        }

        static void TalkByRow(string row) =>
            MsgHandle.Dispatcher(Define.Msg.TALK_By_TalkTemplete, row, PlaceMainView.talkPos);

        static void TalkByString(string key)
        {
            if (string.IsNullOrEmpty(key)) return;
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete, key, PlaceMainView.talkPos);
        }
    }
}
