using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the loading bar, relative to its root.</summary>
    public class GameLoadingViewNode : Node
    {
        [NodePath(GameLoadingView.BarPath)] public Image bar;

        public GameLoadingViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The start-up loading bar: "pro/value" fills over 3 s. Destroyed on close, left alone by bulk
    /// closing. <see cref="Remove"/> runs the stored callback at most once per <see cref="Create"/>.
    /// </summary>
    public class GameLoadingView : BaseView
    {
        public const float FillSeconds = 3f;
        public const string BarPath = "pro/value";

        public static GameLoadingView ins;
        public static Action callback;
        // A Create whose callback has not run yet (also when its window could not be opened).
        static bool pending;

        Image bar;

        static GameLoadingView()
        {
            Runtime.Resetting += () => { ins = null; callback = null; pending = false; };
        }

        static bool IsOpen => EngineObject.IsAlive(ins);

        protected override void OnWake()
        {
            closeIsDestroy = true;
            isEscrowOn = false;
            bar = new GameLoadingViewNode(Transform).bar;
            if (bar == null) return;
            bar.FillAmount = 0f;
            var image = bar;
            Tweens.To(() => image.FillAmount, v => { if (EngineObject.IsAlive(image)) image.FillAmount = v; }, 1f, FillSeconds)
                .SetTarget(image);
        }

        protected override void DestroyHook()
        {
            if (bar is not null) Tweens.Kill(bar);
            base.DestroyHook();
        }

        /// <summary>Opens the loading bar on top and keeps callback for <see cref="Remove"/>.</summary>
        public static void Create(Action onRemoved)
        {
            // A second bar replaces the first instead of leaving it over the game for good.
            if (IsOpen)
            {
                var earlier = ins;
                ins = null;
                earlier.Close();
            }
            callback = onRemoved;
            pending = true;
            ins = UiHandle.OpenWindow<GameLoadingView>(-1);
        }

        /// <summary>Closes the open bar and runs the callback; does nothing when no Create is outstanding.</summary>
        public static void Remove()
        {
            if (!pending && !IsOpen) return;
            var view = ins;
            var call = callback;
            // Cleared first, so a callback that opens a new bar keeps it.
            ins = null;
            callback = null;
            pending = false;
            if (call != null)
            {
                try { call(); }
                catch (Exception e) { Log.Error("GameLoadingView: callback failed: " + e); }
            }
            if (EngineObject.IsAlive(view)) view.Close();
        }
    }
}
