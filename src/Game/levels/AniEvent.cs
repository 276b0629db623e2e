using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// Turns animation events into bus messages (no payload). On a girl built from outfit parts every
    /// part plays the same clips, so an event would arrive once per part: there only the first child of
    /// the character that carries a relay and is shown passes it on (the body's own relay when the
    /// template gives it one, else the first part), so a meter moves and a turn counts once.
    /// </summary>
    public class AniEvent : Behaviour
    {
        public void FlyOver() => Relay(Define.Msg.Show_Evil_Eff);
        public void GetEnti() => Relay(Define.Msg.GetEnti);
        public void AIStartAdditionScore() => Relay(Define.Msg.AIShakeAndAddScore);
        public void AIPutTheBottleOnTheGround() => Relay(Define.Msg.AIPutBottleDown);

        void Relay(Define.Msg id)
        {
            if (!IsLeadRelay()) return;
            MsgHandle.Dispatcher(id);
        }

        /// <summary>False on an outfit part whose event an earlier sibling already relays.</summary>
        public bool IsLeadRelay()
        {
            var parent = Transform.Parent;
            var role = parent?.GetComponent<RoleAni>();
            if (role == null || !role.isNewMode) return true;
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var child = parent.GetChild(i);
                if (child == null || !child.SceneObject.ActiveInHierarchy) continue;
                var relay = child.GetComponent<AniEvent>();
                if (relay != null && relay.Enabled) return relay == this;
            }
            return true;
        }
    }
}
