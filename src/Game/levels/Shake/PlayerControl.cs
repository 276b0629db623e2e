using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// The player's arm in the shaking level. While the player holds the bottle it reads the pointer
    /// every frame: only a swipe of more than 20 pixels that changes direction shakes the bottle, and
    /// every second the finger stays down makes each shake worth one point more.
    /// </summary>
    public class PlayerControl : Behaviour
    {
        /// <summary>Pixels the pointer must travel before a move counts.</summary>
        public const float MoveDeadZone = 20f;
        public const string HurryTalk = "39";
        public const float HurryTalkSeconds = 1f;
        /// <summary>The shake worth from which she tells the player to slow down.</summary>
        public const float HurrySpeed = 3f;

        public float lastMousePos_Y;
        public float currentMousePos_Y;
        public bool isMouseClick;
        public bool isUp;
        public bool isDown;
        public bool isTimerStart;
        public Shake map;
        public RoleAni playerRoleAni;
        public float moveCriticalValue = 0.2f;
        public float bottleLevelUpSpeed = 1f;
        public float timer;
        public bool aiHadSpoken;

        protected override void OnFirstFrame()
        {
            map = GetComponentInParent<Shake>();
            if (map == null) Log.Error($"PlayerControl: '{Name}' is not part of a shaking level");
            if (playerRoleAni == null) playerRoleAni = GetComponent<RoleAni>();
        }

        protected override void OnUpdate()
        {
            if (map == null || !map.isPlayerCanAction) return;
            FrameStep(Time.Delta, Input.PointerPressed, Input.PointerReleased, Input.PointerPosition.Y);
        }

        /// <summary>One frame of the player's turn: the pointer's edges this frame and its height in pixels.</summary>
        public void FrameStep(float dt, bool pressed, bool released, float pointerY)
        {
            currentMousePos_Y = pointerY;
            if (pressed)
            {
                map.PlayerAction();
                lastMousePos_Y = pointerY;
                isMouseClick = true;
                isTimerStart = true;
            }
            if (released)
            {
                Log.Warning(bottleLevelUpSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "    bottleLevelUpSpeed");
                Log.Warning(map.bottleLevelByScore.ToString(System.Globalization.CultureInfo.InvariantCulture) + "    bottleLevel");
                PlayerStateInit();
            }
            if (isTimerStart)
            {
                if (timer < 1f) timer += dt;
                else
                {
                    timer = 0f;
                    bottleLevelUpSpeed += 1f;
                    if (bottleLevelUpSpeed >= HurrySpeed && !aiHadSpoken)
                    {
                        aiHadSpoken = true;
                        MsgHandle.Dispatcher(Define.Msg.TALK_By_TalkTemplete_WithTime, HurryTalk, ShakeMainView.AISpeakPos_V3, HurryTalkSeconds);
                    }
                }
            }
            if (isMouseClick) Swipe();
        }

        void Swipe()
        {
            float d = currentMousePos_Y - lastMousePos_Y;
            if (MathF.Abs(d) <= MoveDeadZone) return;
            if (d > moveCriticalValue)
            {
                if (!isUp) Shook("isUp");
                isUp = true;
                isDown = false;
            }
            else if (d < -moveCriticalValue)
            {
                if (!isDown) Shook("isDown");
                isDown = true;
                isUp = false;
            }
            lastMousePos_Y = currentMousePos_Y;
            map.BottleChangeStateByBottleLevelScore();
        }

        void Shook(string trigger)
        {
            if (playerRoleAni != null) playerRoleAni.SetTrigger(trigger);
            map.bottleLevelByScore += bottleLevelUpSpeed * Define.BottleChangeSpeed;
        }

        /// <summary>Back to the plain hold: the swipe and its worth start over.</summary>
        public void PlayerStateInit()
        {
            if (playerRoleAni != null) playerRoleAni.SetTrigger("isInit");
            isMouseClick = false;
            isUp = false;
            isDown = false;
            isTimerStart = false;
            bottleLevelUpSpeed = 1f;
            timer = 0f;
        }
    }
}
