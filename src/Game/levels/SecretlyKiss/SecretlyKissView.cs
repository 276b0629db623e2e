/*
 * Shows the state of the secret-kiss level and feeds pointer input back to it. OnWake binds the
 * child nodes, hooks the press area and subscribes to four messages; Init then looks up the
 * running level and resets the display, and DestroyHook ends the subscriptions. Input goes
 * straight to the level by method call, while progress, hands, sparkle and game over come back as
 * messages. The percentage text is served from static caches shared by every instance of the view.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the secret-kiss window, relative to its root.</summary>
    public class SecretlyKissViewNode : Node
    {
        public SceneObject clickArea;
        public Text levelText;
        [NodePath("star/@proImage")] public Image proImage;
        [NodePath("star/@proText")] public Text proText;
        public SceneObject clickHand;
        public SceneObject moveHand;
        public SceneObject upHand;
        public SceneObject kissEff;

        public SecretlyKissViewNode(Transform root) : base(root) { }

        /// <summary>The progress star (the parent of the fill image).</summary>
        public SceneObject Star => proImage != null ? proImage.Transform.Parent?.SceneObject : null;
    }

    /// <summary>
    /// HUD of the secret-kiss level: the day, the progress star with its percentage, the kiss sparkle
    /// and the teaching hands; the full-screen press area passes presses, releases and drags to the level.
    /// </summary>
    public class SecretlyKissView : BaseView
    {
        public SecretlyKissViewNode node;
        public SecretlyKiss map;

        protected override void OnWake()
        {
            node = new SecretlyKissViewNode(Transform);
            // The three handlers read map when an event arrives, not here, because Init assigns it
            // later. Until then, or when no such level is running, input is dropped.
            if (node.clickArea != null)
            {
                var area = node.clickArea.Transform;
                EventHandle.Add<EventHandle.Down>(area, _ => { if (map != null) map.OnDown(); });
                EventHandle.Add<EventHandle.Up>(area, _ => { if (map != null) map.OnUp(); });
                EventHandle.Add<EventHandle.Drag>(area, (_, _) => { if (map != null) map.OnDrag(); });
            }
            MsgHandle.Add(Define.Msg.Kiss_Gameover, OnGameover, this);
            MsgHandle.Add<float>(Define.Msg.UPDATE_STAR_PRO, OnPro, this);
            MsgHandle.Add<SecretlyKiss.Guid, bool>(Define.Msg.SHOW_HAND_GUID, OnHand, this);
            MsgHandle.Add<bool>(Define.Msg.SHOW_OR_HIDE_STAREFF, OnKissEff, this);
        }

        protected override void DestroyHook()
        {
            // Each removal names the same owner that OnWake passed to Add, so a message added
            // there needs its counterpart here.
            MsgHandle.Remove(Define.Msg.Kiss_Gameover, (object)this);
            MsgHandle.Remove(Define.Msg.UPDATE_STAR_PRO, (object)this);
            MsgHandle.Remove(Define.Msg.SHOW_HAND_GUID, (object)this);
            MsgHandle.Remove(Define.Msg.SHOW_OR_HIDE_STAREFF, (object)this);
            base.DestroyHook();
        }

        public override void Init(object[] args)
        {
            base.Init(args);
            map = MapBase.ins as SecretlyKiss;
            if (map == null) Log.Warning("SecretlyKissView: no secret-kiss level in play");
            OnPro(0f);
            SetActive(node.Star, true);
            SetActive(node.kissEff, false);
            // Level ids are offset by 1000, so currLevel 1003 shows day 3.
            if (node.levelText != null)
                node.levelText.Value = Format(Common.GetString("10106"), UserData.Single.currLevel - 1000);
        }

        static string Format(string pattern, int value)
        {
            // A null pattern yields empty text; a malformed one falls back to the bare number.
            try { return string.Format(CultureInfo.InvariantCulture, pattern ?? "", value); }
            catch (FormatException)
            {
                Log.Warning($"SecretlyKissView: bad day text '{pattern}'");
                return value.ToString(CultureInfo.InvariantCulture);
            }
        }

        /// <summary>Star fill and percentage text.</summary>
        public static string ProText(float pro)
        {
            // Shown every frame: each whole percentage is formatted once and kept, and the value
            // where the rounded text steps up from n to n + 1 is found once by bisection.
            float percent = pro * 100f;
            // The negated range test also catches NaN, which fails every comparison. Negative zero
            // passes >= 0, so its sign is tested separately. Everything caught here is formatted
            // afresh, including 200 and above, which keeps n within 0 to 199.
            if (!(percent >= 0f && percent < MaxKeptPercent) || float.IsNegative(percent)) return FormatPercent(percent);
            // For pro 0.426, percent is about 42.6 and n is 42; the step lies near 42.5, so the
            // text is "43%".
            int n = (int)percent;
            return WholePercent(percent >= StepUp(n) ? n + 1 : n);
        }

        const int MaxKeptPercent = 200;
        /// <summary>
        /// One slot more than stepUps, because n = 199 can step up to 200.
        /// </summary>
        static readonly string[] wholeTexts = new string[MaxKeptPercent + 1];
        static readonly float[] stepUps = CreateStepUps();

        static float[] CreateStepUps()
        {
            var a = new float[MaxKeptPercent];
            // NaN marks a step not searched yet. Left at zero, a slot would pass for a known step
            // and round every value up.
            Array.Fill(a, float.NaN);
            return a;
        }

        static string FormatPercent(float percent) => string.Format(CultureInfo.InvariantCulture, "{0:f0}%", percent);

        static string WholePercent(int n) => wholeTexts[n] ??= FormatPercent(n);

        /// <summary>The least value between n and n + 1 whose text is that of n + 1.</summary>
        static float StepUp(int n)
        {
            float known = stepUps[n];
            if (!float.IsNaN(known)) return known;
            string upper = WholePercent(n + 1);
            // Bit patterns of non-negative floats sort like their values, so halving the integers
            // searches every float between n and n + 1. From 100 to 101 that takes 17 rounds.
            int lo = BitConverter.SingleToInt32Bits(n), hi = BitConverter.SingleToInt32Bits(n + 1);
            while (hi - lo > 1)
            {
                // lo + hi would overflow an int from n = 2 on.
                int mid = lo + (hi - lo) / 2;
                // The text at hi is always that of n + 1 and at lo never, so hi ends as the first
                // float that rounds up.
                if (FormatPercent(BitConverter.Int32BitsToSingle(mid)) == upper) hi = mid; else lo = mid;
            }
            return stepUps[n] = BitConverter.Int32BitsToSingle(hi);
        }

        void OnPro(float pro)
        {
            if (node.proImage != null) node.proImage.FillAmount = pro;
            if (node.proText != null) node.proText.Value = ProText(pro);
        }

        void OnGameover()
        {
            SetActive(node.Star, false);
            SetActive(node.kissEff, false);
            SetActive(node.clickHand, false);
            SetActive(node.moveHand, false);
            SetActive(node.upHand, false);
        }

        void OnHand(SecretlyKiss.Guid guid, bool show)
        {
            switch (guid)
            {
                case SecretlyKiss.Guid.click: SetActive(node.clickHand, show); break;
                case SecretlyKiss.Guid.move: SetActive(node.moveHand, show); break;
                case SecretlyKiss.Guid.up:
                    // Showing the release hand clears the other two; hiding it leaves them as they
                    // are.
                    if (show)
                    {
                        SetActive(node.clickHand, false);
                        SetActive(node.moveHand, false);
                    }
                    SetActive(node.upHand, show);
                    break;
            }
        }

        void OnKissEff(bool show) => SetActive(node.kissEff, show);

        static void SetActive(SceneObject o, bool active)
        {
            if (o != null) o.SetActive(active);
        }
    }
}
