/*
 * Runs a reward popup over one shared figure, the user's stored tip. OnWake binds the child
 * objects, starts the endless spins and hooks the clicks; Init then resets the visible state,
 * raises the tip and picks the buttons from the furniture row's type. Two paths lead out,
 * declining and EquipAndClose, and both end in ReturnHome, which hands CloseSelf to the API as a
 * callback instead of closing directly. OnWake has to run before Init, since Init works on the
 * objects bound there.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the tip reward window, relative to its root.</summary>
    public class TipRewardViewNode : Node
    {
        [NodePath("@Sure")] public SceneObject sureBtn;
        public SceneObject noThanks;
        [NodePath("goldBg/@Gold")] public Text goldTex;
        [NodePath("@ef_money")] public SceneObject moneyEff;
        public SceneObject box;
        public SceneObject shine;

        public TipRewardViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// Reward window for a furniture piece with a growing tip in gold: each opening adds 500 to the
    /// stored tip and shows it. Its accept button does nothing; its decline button returns to the house
    /// with the furniture window in its result mode.
    /// </summary>
    public class TipRewardView : BaseView
    {
        public const int TipStep = 500;
        public const float SpinSeconds = 3f;
        public const float DeclineDelay = 3f;
        public const float LeaveDelay = 2f;

        public TipRewardViewNode node;
        public SceneObject sureBtn, noThanks, moneyEff, box;
        public Text goldTex;
        public FurnitureTemplate lat;
        /// <summary>
        /// Set by the first decline click and cleared by Init, so further clicks during one opening
        /// cannot start a second return home.
        /// </summary>
        public bool isClick;

        protected override void OnWake()
        {
            node = new TipRewardViewNode(Transform);
            sureBtn = node.sureBtn;
            noThanks = node.noThanks;
            goldTex = node.goldTex;
            moneyEff = node.moneyEff;
            box = node.box;
            Spin(node.shine, new Vector3(0, 0, 360));
            Spin(box, new Vector3(0, 360, 0));
            if (sureBtn != null) EventHandle.Add<EventHandle.Click>(sureBtn.Transform, _ => OnSure());
            if (noThanks != null) EventHandle.Add<EventHandle.Click>(noThanks.Transform, _ => OnNoThanks());
        }

        /// <summary>
        /// Relative turning adds a full 360 degrees to the current angle, so each loop ends in the
        /// orientation it began with and Restart shows no jump. Linear easing keeps the speed even
        /// across that seam: 360 degrees in 3 s is 120 degrees per second.
        /// </summary>
        void Spin(SceneObject o, Vector3 turn)
        {
            if (o == null) return;
            o.Transform.RotateLocalTo(turn, SpinSeconds, RotateMode.Beyond360)
                .SetRelative()
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopKind.Restart)
                .SetTarget(o.Transform);
        }

        public override void Init(object[] args)
        {
            args ??= Array.Empty<object>();
            isClick = false;
            Show(moneyEff, false);
            Show(sureBtn, true);
            Show(noThanks, true);
            // EquipAndClose shrinks the box to zero, so a window opened again after it would show
            // no box without this reset.
            if (box != null) box.Transform.LocalScale = Vector3.One;

            UiHandle.OpenWindow<GoldView>(-1);
            UiHandle.OpenWindow<FavorView>(-1);

            var user = UserData.Single;
            // Raised before the label is written, so the text includes this opening's step: a
            // stored 1000 becomes 1500 and shows as "$ 1500". It is raised even when no furniture
            // row was passed.
            user.tipReward += TipStep;

            // Empty arguments or a first argument of another type both give null, which is logged
            // and then handled like a type below 2: both buttons stay hidden.
            lat = args.Length > 0 ? args[0] as FurnitureTemplate : null;
            if (lat == null) Log.Error("TipRewardView: opened without a furniture row");
            if (lat != null && lat.type >= 2)
            {
                Show(sureBtn, true);
                Show(noThanks, false);
                StartRoutine(ShowDeclineLater());
            }
            else
            {
                Show(sureBtn, false);
                Show(noThanks, false);
            }
            if (goldTex != null) goldTex.Value = string.Format(CultureInfo.InvariantCulture, "$ {0}", user.tipReward);
        }

        /// <summary>The decline button comes 3 s after the opening.</summary>
        IEnumerator ShowDeclineLater()
        {
            yield return new WaitSeconds(DeclineDelay);
            Show(noThanks, true);
        }

        /// <summary>The accept button: does nothing.</summary>
        public void OnSure() { }

        public void OnNoThanks()
        {
            if (isClick) return;
            isClick = true;
            ReturnHome();
        }

        /// <summary>
        /// The empty string is passed where a caller could name something; CloseSelf goes along as
        /// the follow-up step.
        /// </summary>
        void ReturnHome() => API.FurnitureRewardLeft("", CloseSelf);

        public void CloseSelf() => Close();

        /// <summary>The reward path: intimacy and the tip credited, the box shrinks, then the same return home.</summary>
        public void EquipAndClose()
        {
            var user = UserData.Single;
            user.intimacy += 0.25f;
            // Credits the whole accumulated tip, not just this opening's step, and Commit follows
            // once both values have changed.
            user.AddGold(user.tipReward);
            UserData.Commit();
            Show(moneyEff, true);
            Show(sureBtn, false);
            Show(noThanks, false);
            // The 1.5 s shrink fits inside the 2 s LeaveDelay, so it ends before ReturnHome
            // starts; keep that order when changing either time.
            if (box != null) box.Transform.ScaleTo(0f, 1.5f).SetTarget(this);
            StartRoutine(ReturnHomeLater());
        }

        IEnumerator ReturnHomeLater()
        {
            yield return new WaitSeconds(LeaveDelay);
            ReturnHome();
        }

        /// <summary>
        /// Skips objects that are missing or already destroyed, so callers need no check of their
        /// own, even after a delay.
        /// </summary>
        static void Show(SceneObject o, bool active)
        {
            if (EngineObject.IsAlive(o)) o.SetActive(active);
        }
    }
}
