using MiniFramework;

namespace TheGame
{
    /// <summary>The settings window, reduced to its class until the window itself is built.</summary>
    public class SettingView : BaseView
    {
    }
}
