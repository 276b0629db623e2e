using MiniFramework;

namespace TheGame
{
    /// <summary>The outfit offer window (reduced to its class; opened with the outfit key).</summary>
    public class SkinShowView : BaseView
    {
    }
}
