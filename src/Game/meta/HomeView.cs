using MiniFramework;

namespace TheGame
{
    /// <summary>The house's home window, reduced to its class until the window itself is built.</summary>
    public class HomeView : BaseView
    {
    }
}
