using Engine;

namespace TheGame
{
    /// <summary>
    /// The house-scene controller, reduced to what the level flow reads until the house is built:
    /// the live controller and the two statics that pick what a return to the house shows.
    /// </summary>
    public class Home : Behaviour
    {
        public static Home Ins;
        /// <summary>Configuration id of the level whose date is pending; 0 for none.</summary>
        public static int isAppointmentOpen;
        /// <summary>Play the opening cut-scene at the next home entry.</summary>
        public static bool isOpeningPlot;

        static Home()
        {
            Runtime.Resetting += () => { Ins = null; isAppointmentOpen = 0; isOpeningPlot = false; };
        }

        protected override void OnWake() => Ins = this;

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(Ins, this)) Ins = null;
        }

        public virtual void AppiontmentBegin() { }

        public virtual void OpeningPlot() { }
    }
}
