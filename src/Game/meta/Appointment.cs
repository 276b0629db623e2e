using Engine;

namespace TheGame
{
    /// <summary>The date scene (reduced to the clean-up the level-won window calls).</summary>
    public class Appointment : Behaviour
    {
        /// <summary>Removes a finished date scene.</summary>
        public static void Clear() { }
    }
}
