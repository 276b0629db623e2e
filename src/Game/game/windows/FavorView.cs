using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the intimacy meter, relative to its root.</summary>
    public class FavorViewNode : Node
    {
        [NodePath(FavorView.TextPath)] public Text goldTex;
        [NodePath(FavorView.BarPath)] public Image value;

        public FavorViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The intimacy meter: the whole part as the level line ("Lv {0}"), the fraction as the bar's fill.
    /// Refreshed when opened and, while shown, one frame after the intimacy changes.
    /// </summary>
    public class FavorView : BaseView
    {
        public const string TextPath = "Favor/Text";
        public const string BarPath = "Favor/Value";
        public const string LevelKey = "10107";

        public Text goldTex;
        public Image value;
        public int level;
        public float pro;

        protected override void OnWake()
        {
            var node = new FavorViewNode(Transform);
            goldTex = node.goldTex;
            value = node.value;
            MsgHandle.Add(Define.Msg.Refresh_Intimacy, OnFreshGoldByEff, this);
        }

        protected override void DestroyHook()
        {
            MsgHandle.Remove(Define.Msg.Refresh_Intimacy, (object)this);
            base.DestroyHook();
        }

        public override void Init(object[] args) => OnRefreshGold();

        /// <summary>Shows the current intimacy at once.</summary>
        public void OnRefreshGold()
        {
            float intimacy = UserData.Single.intimacy;
            level = (int)MathF.Floor(intimacy);
            pro = intimacy - level;
            if (value != null) value.FillAmount = pro;
            if (goldTex != null) goldTex.Value = WindowText.Format(LevelKey, level);
        }

        /// <summary>Intimacy changed: refreshes on the next frame while shown.</summary>
        public void OnFreshGoldByEff()
        {
            if (!SceneObject.ActiveInHierarchy) return;
            StartRoutine(RefreshNextFrame());
        }

        IEnumerator RefreshNextFrame()
        {
            yield return null;
            OnRefreshGold();
        }
    }

    /// <summary>Captions with values put in, in the invariant culture.</summary>
    public static class WindowText
    {
        /// <summary>The text of a key with its "{0}" filled; a damaged pattern is logged and shown as it is.</summary>
        public static string Format(string key, params object[] args)
        {
            string pattern = Common.GetString(key);
            try { return string.Format(CultureInfo.InvariantCulture, pattern, args); }
            catch (FormatException)
            {
                Log.Error($"text {key}: '{pattern}' is not a valid pattern");
                return pattern;
            }
        }
    }
}
