using System.Globalization;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the home window, relative to its root.</summary>
    public class HomeViewNode : Node
    {
        [NodePath("con/@setting")] public Transform setting;
        [NodePath("con/@begin")] public Transform begin;
        [NodePath("con/@begin/@dayText")] public Text dayText;
        [NodePath("con/@levelBtn")] public Transform levelBtn;
        [NodePath("con/@skinBtn")] public Transform skinBtn;
        [NodePath("con/@furnitureBtn")] public Transform furnitureBtn;
        [NodePath("con/@oppo")] public SceneObject oppo;

        public HomeViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The window over the house's start view: start (with the day counter), settings, wardrobe and
    /// furniture. Each hand-over closes the window first, so its meters close with it, and leaves the
    /// rest to the house controller.
    /// </summary>
    public class HomeView : BaseView
    {
        /// <summary>Camera point and walk destination of the wardrobe.</summary>
        public const int WardrobeTarget = 10;
        public const string DayKey = "10106";

        public HomeViewNode node;
        /// <summary>One-shot guard of <see cref="OnStart"/>, reset at every opening.</summary>
        public bool isClick;

        protected override void OnWake()
        {
            node = new HomeViewNode(Transform);
            if (node.setting != null) EventHandle.Add<EventHandle.Click>(node.setting, _ => OnSetting());
            if (node.begin != null) EventHandle.Add<EventHandle.Click>(node.begin, _ => OnBegin());
            if (node.skinBtn != null) EventHandle.Add<EventHandle.Click>(node.skinBtn, _ => OnSkin());
            if (node.furnitureBtn != null) EventHandle.Add<EventHandle.Click>(node.furnitureBtn, _ => OnFurniture());
            if (node.oppo != null) node.oppo.SetActive(false);
        }

        public override void Init(object[] args)
        {
            Persistence.viewType = 1;
            isClick = false;
            if (node.dayText != null) node.dayText.Value = DayText(UserData.Single.currLevel);
            UiHandle.OpenWindow<GoldView>(-1);
            UiHandle.OpenWindow<FavorView>(-1);
        }

        /// <summary>"DAY {0}" in the game's language with the day number (level minus 1000; it does not cycle).</summary>
        public static string DayText(int level)
        {
            string format = Common.GetString(DayKey);
            try { return string.Format(CultureInfo.InvariantCulture, format, level - 1000); }
            catch (FormatException)
            {
                Log.Warning($"HomeView: text '{DayKey}' is not a format: '{format}'");
                return format;
            }
        }

        public override void Close()
        {
            base.Close();
            UiHandle.CloseWindow<GoldView>();
            UiHandle.CloseWindow<FavorView>();
        }

        public void OnSetting() => UiHandle.OpenWindow<SettingView>(-1);

        /// <summary>The girl walks to the current level's spot and the level loads behind the white fade.</summary>
        public void OnBegin()
        {
            var home = House("start");
            if (home == null) return;
            Close();
            home.BeginGame(0);
        }

        /// <summary>The girl walks to the wardrobe; the outfit window opens at full white.</summary>
        public void OnSkin()
        {
            var home = House("wardrobe");
            if (home == null) return;
            Close();
            home.SetTargetPos(WardrobeTarget, () => UiHandle.OpenWindow<SkinView>(-1), null);
        }

        /// <summary>Pulls back to the top view; the furniture window (shop mode) opens when the camera arrives.</summary>
        public void OnFurniture()
        {
            var home = House("furniture");
            if (home == null) return;
            Close();
            home.Pull(() => UiHandle.OpenWindow<FurnitureView>(-1));
        }

        /// <summary>Starts the current level object once per opening and closes (no control calls it).</summary>
        public void OnStart()
        {
            if (isClick) return;
            isClick = true;
            var level = MapBase.ins;
            if (EngineObject.IsAlive(level)) level.OnStart();
            Close();
        }

        /// <summary>The developer level panel (no control calls it).</summary>
        public void OnLevel() => UiHandle.OpenWindow<LevelView>(-1);

        public void OnOppo() { }

        static Home House(string what)
        {
            var home = Home.Ins;
            if (EngineObject.IsAlive(home)) return home;
            Log.Warning($"HomeView: {what} tapped but the house is not loaded");
            return null;
        }
    }
}
