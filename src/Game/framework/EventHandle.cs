using Engine;
using Engine.UI;

namespace MiniFramework
{
    /// <summary>
    /// Pointer relays: small components that forward one kind of pointer or UI event of their object to
    /// the one handler the code gave them. <see cref="Add{T}(Transform, Action{SceneObject})"/> attaches
    /// or re-targets a relay; an object holds at most one relay of each kind.
    /// </summary>
    public static class EventHandle
    {
        /// <summary>Relays that forward their own scene object.</summary>
        public abstract class EventBase : Behaviour
        {
            public delegate void CallEff();

            /// <summary>Run by every click relay before its handler (the game's haptic hook subscribes here).</summary>
            public static CallEff globalCall;

            public Action<SceneObject> callBack;

            static EventBase() => Runtime.Resetting += () => globalCall = null;

            protected void Fire()
            {
                callBack?.Invoke(SceneObject);
            }
        }

        /// <summary>Relays that forward their scene object and the engine's pointer-event record.</summary>
        public abstract class Event2Base : Behaviour
        {
            public Action<SceneObject, PointerEvent> callBack;

            protected void Fire(PointerEvent e)
            {
                callBack?.Invoke(SceneObject, e);
            }
        }

        public sealed class Click : EventBase, IPointerClick
        {
            public void OnPointerClick(PointerEvent e)
            {
                globalCall?.Invoke();
                Fire();
            }
        }

        public sealed class Up : EventBase, IPointerUp
        {
            public void OnPointerUp(PointerEvent e) => Fire();
        }

        public sealed class Down : EventBase, IPointerDown
        {
            public void OnPointerDown(PointerEvent e) => Fire();
        }

        /// <summary>UI submit: Enter on the selected object.</summary>
        public sealed class Submit : EventBase, ISubmit
        {
            public void OnSubmit(BaseEventData e) => Fire();
        }

        public sealed class Select : EventBase, ISelect
        {
            public void OnSelect(PointerEvent e) => Fire();
        }

        public sealed class Deselect : EventBase, IDeselect
        {
            public void OnDeselect(PointerEvent e) => Fire();
        }

        public sealed class PointerDown : Event2Base, IPointerDown
        {
            public void OnPointerDown(PointerEvent e) => Fire(e);
        }

        public sealed class PointerUp : Event2Base, IPointerUp
        {
            public void OnPointerUp(PointerEvent e) => Fire(e);
        }

        public sealed class Drag : Event2Base, IDrag
        {
            public void OnDrag(PointerEvent e) => Fire(e);
        }

        public sealed class BeginDrag : Event2Base, IBeginDrag
        {
            public void OnBeginDrag(PointerEvent e) => Fire(e);
        }

        public sealed class EndDrag : Event2Base, IEndDrag
        {
            public void OnEndDrag(PointerEvent e) => Fire(e);
        }

        public sealed class Hover : Event2Base, IPointerEnter
        {
            public void OnPointerEnter(PointerEvent e) => Fire(e);
        }

        public sealed class ExitHover : Event2Base, IPointerExit
        {
            public void OnPointerExit(PointerEvent e) => Fire(e);
        }

        /// <summary>Takes or adds the relay of kind T on the object of trs and sets its handler (replacing any earlier one).</summary>
        public static T Add<T>(Transform trs, Action<SceneObject> callback) where T : EventBase, new()
        {
            var relay = Relay<T>(trs);
            if (relay != null) relay.callBack = callback;
            return relay;
        }

        /// <summary>Takes or adds the relay of kind T on the object of trs and sets its handler (replacing any earlier one).</summary>
        public static T Add<T>(Transform trs, Action<SceneObject, PointerEvent> callback) where T : Event2Base, new()
        {
            var relay = Relay<T>(trs);
            if (relay != null) relay.callBack = callback;
            return relay;
        }

        static T Relay<T>(Transform trs) where T : Component, new()
        {
            if (!EngineObject.IsAlive(trs))
            {
                Log.Warning("EventHandle.Add<" + typeof(T).Name + ">: no object");
                return null;
            }
            var so = trs.SceneObject;
            foreach (var c in so.Components)
                if (c is not null && c.GetType() == typeof(T) && !c.IsDestroyed) return (T)c;
            return so.AddComponent<T>();
        }
    }

    /// <summary>Forwards the solid contacts of its object's colliders to up to three handlers.</summary>
    public sealed class CollisionCheck : Behaviour, ICollisionHandler
    {
        public Action<Collision> enterCall, stayCall, exitCall;

        /// <summary>Takes or adds the relay on child's object and overwrites all three handlers (absent ones too); null without child.</summary>
        public static CollisionCheck RegistCollision(Transform child, Action<Collision> enterCall, Action<Collision> stayCall, Action<Collision> exitCall)
        {
            if (!EngineObject.IsAlive(child)) return null;
            var relay = child.SceneObject.GetComponent<CollisionCheck>() ?? child.SceneObject.AddComponent<CollisionCheck>();
            relay.enterCall = enterCall;
            relay.stayCall = stayCall;
            relay.exitCall = exitCall;
            return relay;
        }

        public void CollisionEnter(Collision collision) => enterCall?.Invoke(collision);
        public void CollisionStay(Collision collision) => stayCall?.Invoke(collision);
        public void CollisionExit(Collision collision) => exitCall?.Invoke(collision);
    }

    /// <summary>Forwards the trigger overlaps of its object's colliders to up to three handlers.</summary>
    public sealed class TriggerCheck : Behaviour, ITriggerHandler
    {
        public Action<Collider> enterCall, stayCall, exitCall;

        /// <summary>Takes or adds the relay on child's object and overwrites all three handlers (absent ones too); null without child.</summary>
        public static TriggerCheck RegistTrigger(Transform child, Action<Collider> enterCall, Action<Collider> stayCall, Action<Collider> exitCall)
        {
            if (!EngineObject.IsAlive(child)) return null;
            var relay = child.SceneObject.GetComponent<TriggerCheck>() ?? child.SceneObject.AddComponent<TriggerCheck>();
            relay.enterCall = enterCall;
            relay.stayCall = stayCall;
            relay.exitCall = exitCall;
            return relay;
        }

        public void TriggerEnter(Collider other) => enterCall?.Invoke(other);
        public void TriggerStay(Collider other) => stayCall?.Invoke(other);
        public void TriggerExit(Collider other) => exitCall?.Invoke(other);
    }
}
