using Engine;

namespace TheGame
{
    /// <summary>The furniture-delivery scene's controller (reduced to the piece it is handed).</summary>
    public class Express : Behaviour
    {
        /// <summary>The furniture row the level-won window hands to the delivery scene.</summary>
        public static FurnitureTemplate furniture;

        static Express()
        {
            Runtime.Resetting += () => furniture = null;
        }
    }
}
