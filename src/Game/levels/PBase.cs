using Engine;
using VORLA;

namespace TheGame
{
    /// <summary>A base for stand-alone scene behaviours: a start step, and all sound effects stopped when it goes.</summary>
    public class PBase : Behaviour
    {
        public static bool IsShowBanner = true;

        protected override void OnFirstFrame() => SuperStart();

        protected override void OnDestroyed() => SuperDestroy();

        protected virtual void SuperStart() { }

        protected virtual void SuperDestroy() => RZSound2D.StopAllEffect(true);
    }
}
