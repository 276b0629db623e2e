using Engine;

namespace TheGame
{
    /// <summary>Plays one animation state every time its object is enabled.</summary>
    public class BeginAni : Behaviour
    {
        /// <summary>The state to play.</summary>
        public string name = "";
        public Animator ani;

        protected override void OnWake() => ani = GetComponent<Animator>();

        protected override void OnEnabled()
        {
            if (ani == null) ani = GetComponent<Animator>();
            if (ani != null && !string.IsNullOrEmpty(name)) ani.Play(name);
        }
    }
}
