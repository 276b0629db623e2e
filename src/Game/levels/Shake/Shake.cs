using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// The bottle-shaking level: the girl and the player pass a fizzy drink back and forth. She shakes
    /// it by animation (her clips' events score her turn), the player by swiping up and down, and gives
    /// it back with the window's button. Every shake raises the pressure; the bottle swells, reddens and
    /// trembles, and past the top level it bursts over whoever holds it. Either way the level is won.
    /// </summary>
    public class Shake : MapBase
    {
        public const string PlayerArmPath = "Player/TVX120_Plumtop2_Hand_Danshou";
        public const string BottleFolder = "Entities/Shake/";
        public const int LevelCount = 5;

        public const float waitForAIShakeBottleAni = 2f;
        public const float timeOfGiveAndGet = 0.4f;
        public const float waitForPlayerGetBottleToIdle = 0.5f;
        public const float aiShakeBottleAdditionScore = 10f;
        public const float changePunishOfBottleScore = 1f;
        public const float waitForPlayerReturnHoldIdle = 1f;
        public const float waitForPlayerEffict2 = 1f;
        public const float waitForAIEffict1 = 1f;
        public const float waitForAIEffict4 = 1f;
        public const float waitForTopToDownEffict = 1f;
        public const float waitForAI_All_EffictS_Done = 2.5f;
        public const float waitForPlayer_All_EffictS_Done = 4f;
        public const float bottleJoggleSoftByStrength = 4f;
        public const float bottleJoggleHardByStrength = 6f;
        /// <summary>Seconds from giving the bottle back until it is in her hand.</summary>
        public const float TimeOfGiveBack = 0.47f;
        public const float GiveBackTalkSeconds = 0.8f;
        public const float UiEffectSeconds = 5f;

        public float waitForAIEffict3 = 1f;
        public RoleAni aiAni;
        public RoleAni playerAni;
        /// <summary>The score levels L0..L4; a level k is reached at L[k] + 10.</summary>
        public float[] eachBottleLevels = new float[LevelCount];
        public Transform aiHand;
        public Transform playerHand;
        public Transform facePointForEffict;
        public Transform headFirePointForEffict;
        /// <summary>The four drinks' end effects, six each: spray, screen soak, screen drips, face, face after, head.</summary>
        public SceneObject[] pijiuEfficts = Array.Empty<SceneObject>();
        public SceneObject[] xiangbinEfficts = Array.Empty<SceneObject>();
        public SceneObject[] keleEfficts = Array.Empty<SceneObject>();
        public SceneObject[] xuebiEfficts = Array.Empty<SceneObject>();

        public float bottleLevelByScore;
        public bool isFirstChange = true;
        public bool isPlayerFirstTouch = true;
        public bool isPlayerWin;
        public bool isPlayerCanAction;
        public bool isAIShaking = true;
        public BottleControl currentLevelsBottle;
        public PlayerControl playerControl;
        public LevelTemplate currLevelTemplete;
        public bool isAIStartAdditionScoreHasPlay;
        public bool isAIPutTheBottleOnTheGroundHasPlay;

        /// <summary>True once the bottle has burst (the end sequence runs).</summary>
        public bool IsBurst { get; private set; }

        bool Teaching => currLevelTemplete != null && currLevelTemplete.teaching;

        protected override void CreateHook()
        {
            base.CreateHook();
            var arm = Transform.Find(PlayerArmPath);
            playerControl = arm != null ? arm.GetComponent<PlayerControl>() : null;
            if (playerControl == null) Log.Error($"Shake: no PlayerControl at [{PlayerArmPath}]");
            if (eachBottleLevels == null || eachBottleLevels.Length < LevelCount)
                Log.Error($"Shake: {LevelCount} bottle levels are needed, '{Name}' has {eachBottleLevels?.Length ?? 0}");
            MsgHandle.Add(Define.Msg.AIShakeAndAddScore, AIStartAdditionScoreFunc, this);
            MsgHandle.Add(Define.Msg.AIPutBottleDown, AIPutTheBottleOnTheGroundFunc, this);
        }

        protected override void OnDisabled()
        {
            MsgHandle.Remove(Define.Msg.AIShakeAndAddScore, (object)this);
            MsgHandle.Remove(Define.Msg.AIPutBottleDown, (object)this);
        }

        public override void OnStart()
        {
            base.OnStart();
            currLevelTemplete = LevelTemplate.Tem(cfgLevel, 1);
            if (currLevelTemplete == null)
                Log.Error($"Shake: no level row '{cfgLevel.ToString(CultureInfo.InvariantCulture)}:1'");
            else
            {
                var proto = Resources.Load<SceneObject>(BottleFolder + currLevelTemplete.param);
                var bottle = proto != null ? SceneObject.Instantiate(proto) : null;
                currentLevelsBottle = bottle != null ? bottle.GetComponent<BottleControl>() : null;
                if (currentLevelsBottle == null) Log.Error($"Shake: no bottle at [{BottleFolder}{currLevelTemplete.param}]");
                else currentLevelsBottle.HoldTheBottle(aiHand);
            }
            UiHandle.OpenWindow<ShakeMainView>(-1);
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete, "20401", ShakeMainView.AISpeakPos_V3);
        }

        public override void Clear() => base.Clear();

        /// <summary>The score at which level k (0..4) is reached; level 4 bursts the bottle.</summary>
        public float Threshold(int k) =>
            eachBottleLevels != null && k < eachBottleLevels.Length ? eachBottleLevels[k] + aiShakeBottleAdditionScore : float.PositiveInfinity;

        // ---- the girl's turn ----

        /// <summary>Her shake landed (an event of her clip): scored once per turn.</summary>
        public void AIStartAdditionScoreFunc()
        {
            if (isAIStartAdditionScoreHasPlay) return;
            isAIStartAdditionScoreHasPlay = true;
            bottleLevelByScore += aiShakeBottleAdditionScore * Define.BottleChangeSpeed;
            Log.Info("AIStartAdditionScore 方法后瓶子此时的分数  " + bottleLevelByScore.ToString(CultureInfo.InvariantCulture));
            StartRoutine(AIAniPlayGiveBottleToPlayer());
        }

        /// <summary>She set the bottle down (an event of her clip): the tremble stops, the first time only.</summary>
        public void AIPutTheBottleOnTheGroundFunc()
        {
            if (isAIPutTheBottleOnTheGroundHasPlay) return;
            isAIPutTheBottleOnTheGroundHasPlay = true;
            if (currentLevelsBottle != null) currentLevelsBottle.StopJoggle();
        }

        /// <summary>After her shake: the bottle's new state, then the hand-over to the player.</summary>
        public IEnumerator AIAniPlayGiveBottleToPlayer()
        {
            yield return new WaitSeconds(waitForAIShakeBottleAni);
            BottleChangeStateByBottleLevelScore();
            if (IsBurst) yield break;
            Log.Info("要切递瓶子了");
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete_WithTime, "20402", ShakeMainView.AISpeakPos_V3, 3f);
            if (aiAni != null) aiAni.SetTrigger("isAIGiveBottle");
            if (playerAni != null) playerAni.SetTrigger("isPlayerGetBottle");

            yield return new WaitSeconds(timeOfGiveAndGet);
            if (currentLevelsBottle != null) currentLevelsBottle.HoldTheBottle(playerHand);
            isAIShaking = false;
            PunishOfChangeBottleFunc();
            isAIStartAdditionScoreHasPlay = false;

            yield return new WaitSeconds(waitForPlayerGetBottleToIdle);
            if (Teaching && isFirstChange)
            {
                isFirstChange = false;
                MsgHandle.Dispatcher(Define.Msg.ShowOrHideMovedHand, true);
            }
            isPlayerCanAction = true;
        }

        /// <summary>Every hand-over costs a point.</summary>
        public void PunishOfChangeBottleFunc() => bottleLevelByScore -= changePunishOfBottleScore * Define.BottleChangeSpeed;

        // ---- the player's turn ----

        /// <summary>The player pressed: the guide goes (the first time), the Give button shows.</summary>
        public void PlayerAction()
        {
            if (Teaching && isPlayerFirstTouch)
            {
                isPlayerFirstTouch = false;
                MsgHandle.Dispatcher(Define.Msg.ShowOrHideMovedHand, false);
            }
            MsgHandle.Dispatcher(Define.Msg.ShowOrHideShakeBtn, true);
        }

        /// <summary>The player gives the bottle back (the window's Give button).</summary>
        public void GetBottleToAi() => StartRoutine(GiveBack());

        IEnumerator GiveBack()
        {
            if (playerControl != null) playerControl.PlayerStateInit();
            isPlayerCanAction = false;
            if (playerAni != null) playerAni.SetTrigger("isPlayerGiveBottle");
            bool danger = bottleLevelByScore >= Threshold(2);
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete_WithTime, danger ? "20407" : "20406", ShakeMainView.AISpeakPos_V3, GiveBackTalkSeconds);
            if (aiAni != null) aiAni.SetTrigger(danger ? "isAIGetDangerBottle" : "isAIGetNormalBottle");

            yield return new WaitSeconds(TimeOfGiveBack);
            if (currentLevelsBottle != null) currentLevelsBottle.HoldTheBottle(aiHand);
            isAIShaking = true;
            PunishOfChangeBottleFunc();
        }

        // ---- the bottle ----

        /// <summary>Swell, colour and tremble for the score, tested from the top; past the top level it bursts.</summary>
        public void BottleChangeStateByBottleLevelScore()
        {
            if (IsBurst) return;
            float s = bottleLevelByScore;
            var b = currentLevelsBottle;
            if (s >= Threshold(4)) Burst();
            else if (s >= Threshold(3))
            {
                if (b == null) return;
                b.FunctionOfGetFat(100f);
                b.BottleChangeColor(0f);
                b.BottleJoggleByStrength(bottleJoggleHardByStrength);
            }
            else if (s >= Threshold(2))
            {
                if (b == null) return;
                b.FunctionOfGetFat(65f);
                b.BottleChangeColor(0.3f);
                b.BottleJoggleByStrength(bottleJoggleSoftByStrength);
            }
            else if (s >= Threshold(1)) b?.FunctionOfGetFat(40f);
            else if (s >= Threshold(0)) b?.FunctionOfGetFat(20f);
        }

        void Burst()
        {
            IsBurst = true;
            if (isAIShaking)
            {
                isPlayerWin = true;
                if (aiAni != null) aiAni.SetTrigger("isAILose");
            }
            else
            {
                isPlayerWin = false;
                isPlayerCanAction = false;
                MsgHandle.Dispatcher(Define.Msg.ShowOrHideShakeBtn, false);
            }
            GameEndEffict();
        }

        // ---- the end ----

        /// <summary>The drink's six end effects (none for a drink the level does not know).</summary>
        public SceneObject[] EffectGroup() => (currLevelTemplete != null ? currLevelTemplete.param : null) switch
        {
            "1001" => pijiuEfficts,
            "1002" => xiangbinEfficts,
            "1003" => keleEfficts,
            "1004" => xuebiEfficts,
            _ => Array.Empty<SceneObject>(),
        };

        public void GameEndEffict()
        {
            var group = EffectGroup() ?? Array.Empty<SceneObject>();
            StartRoutine(isPlayerWin ? AIEndGameEffict(group) : PlayerEndGameEffict(group));
        }

        /// <summary>The bottle burst in her hands: spray, a shower on her head, foam on her face, then the level-won window.</summary>
        IEnumerator AIEndGameEffict(SceneObject[] group)
        {
            if (currentLevelsBottle != null) currentLevelsBottle.Bush(Of(group, 0));
            yield return new WaitSeconds(waitForAIEffict1);
            Place(Of(group, 5), headFirePointForEffict);
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete_WithTime, "20409", ShakeMainView.AISpeakPos_V3, 1f);
            yield return new WaitSeconds(waitForTopToDownEffict);
            Play(Of(group, 3), waitForAIEffict3, facePointForEffict);
            yield return new WaitSeconds(waitForAIEffict3);
            Place(Of(group, 4), facePointForEffict);
            yield return new WaitSeconds(waitForAIEffict4);
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete_WithTime, "20410", ShakeMainView.AISpeakPos_V3, 2f);
            yield return new WaitSeconds(waitForAI_All_EffictS_Done);
            UiHandle.OpenWindow<EndView>(-1, 1);
        }

        /// <summary>The bottle burst in the player's hands: spray, the screen soaked and dripping, her laugh, then the level-won window.</summary>
        IEnumerator PlayerEndGameEffict(SceneObject[] group)
        {
            if (playerAni != null) playerAni.SetTrigger("isInit");
            if (currentLevelsBottle != null) currentLevelsBottle.Bush(Of(group, 0));
            Play(Of(group, 1), UiEffectSeconds, UiHandle.UiRoot);
            yield return new WaitSeconds(waitForPlayerReturnHoldIdle);
            if (currentLevelsBottle != null) currentLevelsBottle.StopJoggle();
            if (aiAni != null) aiAni.SetTrigger("isAIWin");
            yield return new WaitSeconds(waitForPlayerEffict2);
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete, "20408", ShakeMainView.AISpeakPos_V3);
            Play(Of(group, 2), UiEffectSeconds, UiHandle.UiRoot);
            yield return new WaitSeconds(waitForPlayer_All_EffictS_Done);
            UiHandle.OpenWindow<EndView>(-1, 2);
        }

        static SceneObject Of(SceneObject[] group, int i) => i < group.Length ? group[i] : null;

        /// <summary>A new copy of the effect at the anchor's origin.</summary>
        static void Place(SceneObject effect, Transform anchor)
        {
            if (effect == null || anchor == null) return;
            var obj = SceneObject.Instantiate(effect, anchor, false);
            if (obj != null) obj.Transform.LocalPosition = Vector3.Zero;
        }

        /// <summary>A copy of the effect at the anchor's origin that lives the given seconds.</summary>
        static void Play(SceneObject effect, float seconds, Transform anchor)
        {
            if (effect == null || anchor == null) return;
            var obj = ResourceManager.PlayEffect(effect, seconds, anchor);
            if (obj != null) obj.Transform.LocalPosition = Vector3.Zero;
        }
    }
}
