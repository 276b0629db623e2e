using MiniFramework;

namespace TheGame
{
    /// <summary>The developer level panel, reduced to its class until the window itself is built.</summary>
    public class LevelView : BaseView
    {
    }
}
