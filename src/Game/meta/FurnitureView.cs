using MiniFramework;

namespace TheGame
{
    /// <summary>The furniture window (reduced to its class; "" opens its level-result mode).</summary>
    public class FurnitureView : BaseView
    {
    }
}
