using Engine;
using Engine.UI;
using MiniFramework;

namespace Tests.Framework.Fixtures
{
    /// <summary>What the fixture windows did, in order ("KeptView.Init(a)", "KeptView.Start").</summary>
    public static class WindowJournal
    {
        public static readonly List<string> Lines = new List<string>();
        public static void Add(string line) => Lines.Add(line);
    }

    /// <summary>Every kind of "@" binding, at the top and nested.</summary>
    public sealed class KeptViewNode : Node
    {
        [NodePath("@con")] public Transform con;
        [NodePath("@con/@title_Text")] public Text title_Text;
        [NodePath("@con/@icon")] public Image icon;
        [NodePath("@con/@panel")] public RectTransform panel;
        [NodePath("@con/@panel/@bar")] public Slider bar;
        public Animator anim;
        // Not a component: left alone.
        public string note = "kept";

        public KeptViewNode(Transform root) : base(root) { }
    }

    /// <summary>A window with the default flags: hidden on close, reused, bulk-closed.</summary>
    public class KeptView : BaseView
    {
        public KeptViewNode node;
        public int inits;
        public bool registeredAtInit;
        public object[] lastArgs;

        protected override void OnWake() => node = new KeptViewNode(Transform);

        protected override void StartHook()
        {
            base.StartHook();
            WindowJournal.Add(GetType().Name + ".Start");
        }

        public override void Init(object[] args)
        {
            inits++;
            lastArgs = args;
            registeredAtInit = UiHandle.Views.Contains(this);
            WindowJournal.Add(GetType().Name + ".Init(" + string.Join(",", args) + ")");
        }
    }

    /// <summary>Derives from KeptView; has its own template and must not be found as a KeptView.</summary>
    public sealed class DerivedKeptView : KeptView { }

    /// <summary>Destroyed on close; every opening makes a new object.</summary>
    public sealed class DoomedView : BaseView
    {
        protected override void OnWake() => closeIsDestroy = true;
    }

    /// <summary>Stays open through bulk closing, like the speech bubble.</summary>
    public sealed class StickyView : BaseView
    {
        protected override void OnWake() => isEscrowOn = false;
    }

    /// <summary>Closes a companion window with itself, as level windows close the gold counter.</summary>
    public sealed class HostView : BaseView
    {
        public override void Close()
        {
            UiHandle.CloseWindow<DoomedView>();
            base.Close();
        }
    }

    /// <summary>A kept window whose Init throws when its first argument is "fail".</summary>
    public sealed class FaultyView : BaseView
    {
        public int closes;

        public override void Init(object[] args)
        {
            if (args.Length > 0 && "fail".Equals(args[0])) throw new InvalidOperationException("broken row");
        }

        public override void Close()
        {
            closes++;
            base.Close();
        }
    }

    /// <summary>A window class whose template does not exist.</summary>
    public sealed class MissingView : BaseView { }
}
