/*
 * Presents one furniture row as a reward and carries out the player's choice. OnWake binds the
 * children and attaches the click handlers, Init then stores the row and picks the buttons that
 * suit its type, and the handlers work from what Init stored. Taking the piece records it for the
 * user and opens another window, while declining goes back to the home scene. Both handlers share
 * isClick, so one choice is acted on per Init.
 */
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the delivered-piece reward window.</summary>
    public class ExpressViewNode : Node
    {
        [NodePath("Sure")] public SceneObject sure;
        [NodePath("FreeGet")] public SceneObject freeGet;
        [NodePath("noThanks")] public SceneObject noThanks;
        [NodePath(ExpressView.IconPath)] public Image icon;

        public ExpressViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// A reward window for a delivered piece: take it free ("FreeGet") or, for shop pieces, accept or
    /// decline. Kept with its handlers; the delivery scene opens <see cref="ExpresView"/> instead.
    /// </summary>
    public class ExpressView : BaseView
    {
        public const string IconPath = "che_new/Furniture/Furniture/icon";
        public const float DeclineDelay = 3f;

        public FurnitureTemplate lat;
        public bool isClick;
        SceneObject sure, freeGet, noThanks;
        Image icon;

        protected override void OnWake()
        {
            var node = new ExpressViewNode(Transform);
            sure = node.sure;
            freeGet = node.freeGet;
            noThanks = node.noThanks;
            icon = node.icon;
            if (sure != null) EventHandle.Add<EventHandle.Click>(sure.Transform, _ => { });
            if (freeGet != null) EventHandle.Add<EventHandle.Click>(freeGet.Transform, _ => OnFreeGet());
            if (noThanks != null) EventHandle.Add<EventHandle.Click>(noThanks.Transform, _ => OnNoThanks());
        }

        public override void Init(object[] args)
        {
            args ??= Array.Empty<object>();
            // Reopens the latch that OnFreeGet and OnNoThanks close, so a window initialised again
            // accepts a new choice.
            isClick = false;
            // A missing argument or one of another type gives null, and Init then leaves the
            // buttons and icon as they were.
            lat = args.Length > 0 ? args[0] as FurnitureTemplate : null;
            if (lat == null) return;
            if (lat.type > 1)
            {
                Show(freeGet, false);
                Show(sure, true);
                Show(noThanks, false);
                // The decline button joins the accept button only after DeclineDelay; types of 1
                // or less never schedule it.
                StaticUtils.DelayToDo(this, DeclineDelay, () => Show(noThanks, true));
            }
            else
            {
                Show(freeGet, true);
                Show(sure, false);
                Show(noThanks, false);
            }
            if (icon != null) icon.Sprite = Uti.GetSprite(Express.IconFolder + lat.icon);
        }

        void OnFreeGet()
        {
            // Without a row there is no key to grant, so the click is ignored and the latch stays
            // open.
            if (isClick || lat == null) return;
            isClick = true;
            var user = UserData.Single;
            user.furniture.Get(lat.key);
            user.intimacy += ExpresView.AcceptIntimacy;
            // Commit comes after both changes, so the new piece and the added intimacy are saved
            // together.
            UserData.Commit();
            UiHandle.OpenWindow<FurnitureNulockView>(-1, lat.key);
            Close();
        }

        void OnNoThanks()
        {
            if (isClick) return;
            isClick = true;
            // Closing and opening the furniture window wait in the callback of the scene load;
            // isClick is already set, so further clicks meanwhile do nothing.
            API.LoadSceneAnysc(API.Scene.HomeScene, () =>
            {
                Close();
                UiHandle.OpenWindow<FurnitureView>(-1, "");
            });
        }

        static void Show(SceneObject o, bool active)
        {
            if (EngineObject.IsAlive(o)) o.SetActive(active);
        }
    }
}
