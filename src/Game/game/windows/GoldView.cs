using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the gold counter, relative to its root.</summary>
    public class GoldViewNode : Node
    {
        [NodePath(GoldView.ValuePath)] public Text goldTex;

        public GoldViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The gold counter. Shows the player's gold when opened; on a change while shown it counts from
    /// the shown value in ten steps of 0.01 s (each a fifth of the difference, so it runs past the new
    /// value) and then shows the exact amount.
    /// </summary>
    public class GoldView : BaseView
    {
        public const string ValuePath = "bg/value";
        public const int Steps = 10;
        public const float StepFraction = 0.2f;
        public const float StepSeconds = 0.01f;

        public Text goldTex;

        protected override void OnWake()
        {
            goldTex = new GoldViewNode(Transform).goldTex;
            MsgHandle.Add(Define.Msg.REFRESH_GOLD, OnFreshGoldByEff, this);
        }

        protected override void DestroyHook()
        {
            MsgHandle.Remove(Define.Msg.REFRESH_GOLD, (object)this);
            base.DestroyHook();
        }

        public override void Init(object[] args) => OnRefreshGold();

        /// <summary>Shows the current gold at once.</summary>
        public void OnRefreshGold()
        {
            if (goldTex != null) goldTex.Value = UserData.Single.gold.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>Gold changed: counts toward it while shown; a hidden meter shows it at its next opening.</summary>
        public void OnFreshGoldByEff()
        {
            if (!SceneObject.ActiveInHierarchy || goldTex == null) return;
            StartRoutine(Count());
        }

        IEnumerator Count()
        {
            // A count already running leaves a number with decimals; it ends with the exact value itself.
            if (!int.TryParse(goldTex.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int begin)) yield break;
            float space = (UserData.Single.gold - begin) * StepFraction;
            for (int i = 0; i < Steps; i++)
            {
                goldTex.Value = (space * i + begin).ToString(CultureInfo.InvariantCulture);
                yield return new WaitSeconds(StepSeconds);
            }
            OnRefreshGold();
        }
    }
}
