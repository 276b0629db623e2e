using MiniFramework;

namespace TheGame
{
    /// <summary>The outfit window, reduced to its class until the window itself is built.</summary>
    public class SkinView : BaseView
    {
    }
}
