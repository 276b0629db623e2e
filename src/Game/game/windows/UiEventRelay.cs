/*
 * Exposes the UI callbacks of an event trigger as C# events, so code can subscribe without adding
 * trigger entries. Each override has the same two steps: the base call, then the matching event
 * with the same data object. The order matters to subscribers, which see whatever the trigger's
 * listeners have already done, and an exception in the base call keeps them from being reached.
 */
using Engine.UI;

namespace TheGame
{
    /// <summary>
    /// A general UI event relay: every event first runs the event trigger's own listeners, then the
    /// subscribers of that event, when there are any. Subscribing and unsubscribing replace a list
    /// in one step, so a list being called is never changed under it. No template places it.
    /// </summary>
    public class UiEventRelay : EventTrigger
    {
        /// <summary>A subscriber: takes the event's pointer, axis or base data.</summary>
        public delegate void EventParam<T>(T eventData);

        /// <summary>
        /// Subscribers run in the order they were added, and a handler added twice runs twice. To
        /// unsubscribe a lambda, keep the delegate in a variable, because writing the same lambda
        /// again makes a different one.
        /// </summary>
        public event EventParam<PointerEvent> onBeginDrag;
        /// <summary>
        /// Cancel, submit and update-selected hand over base event data, not pointer data, so a
        /// handler written for PointerEvent does not fit them.
        /// </summary>
        public event EventParam<BaseEventData> onCancel;
        public event EventParam<PointerEvent> onDeselect;
        public event EventParam<PointerEvent> onDrag;
        public event EventParam<PointerEvent> onDrop;
        public event EventParam<PointerEvent> onEndDrag;
        public event EventParam<PointerEvent> onInitializePotentialDrag;
        public event EventParam<AxisEventData> onMove;
        public event EventParam<PointerEvent> onPointerClick;
        public event EventParam<PointerEvent> onPointerDown;
        public event EventParam<PointerEvent> onPointerEnter;
        public event EventParam<PointerEvent> onPointerExit;
        public event EventParam<PointerEvent> onPointerUp;
        public event EventParam<PointerEvent> onScroll;
        public event EventParam<PointerEvent> onSelect;
        public event EventParam<BaseEventData> onSubmit;
        public event EventParam<BaseEventData> onUpdateSelected;

        public override void OnBeginDrag(PointerEvent e)
        {
            base.OnBeginDrag(e);
            // The event is null while nobody subscribes, so the conditional call does nothing
            // then. An exception in one subscriber stops those after it.
            onBeginDrag?.Invoke(e);
        }

        public override void OnCancel(BaseEventData e)
        {
            base.OnCancel(e);
            onCancel?.Invoke(e);
        }

        /// <summary>
        /// Carries a PointerEvent, as onSelect does, although the other events without a pointer
        /// gesture use base or axis data.
        /// </summary>
        public override void OnDeselect(PointerEvent e)
        {
            base.OnDeselect(e);
            onDeselect?.Invoke(e);
        }

        public override void OnDrag(PointerEvent e)
        {
            base.OnDrag(e);
            onDrag?.Invoke(e);
        }

        public override void OnDrop(PointerEvent e)
        {
            base.OnDrop(e);
            onDrop?.Invoke(e);
        }

        public override void OnEndDrag(PointerEvent e)
        {
            base.OnEndDrag(e);
            onEndDrag?.Invoke(e);
        }

        /// <summary>
        /// The one override whose name differs from its event: OnDragPrepare raises
        /// onInitializePotentialDrag.
        /// </summary>
        public override void OnDragPrepare(PointerEvent e)
        {
            base.OnDragPrepare(e);
            onInitializePotentialDrag?.Invoke(e);
        }

        /// <summary>
        /// The only event with axis data; its handlers take AxisEventData.
        /// </summary>
        public override void OnMove(AxisEventData e)
        {
            base.OnMove(e);
            onMove?.Invoke(e);
        }

        public override void OnPointerClick(PointerEvent e)
        {
            base.OnPointerClick(e);
            onPointerClick?.Invoke(e);
        }

        public override void OnPointerDown(PointerEvent e)
        {
            base.OnPointerDown(e);
            onPointerDown?.Invoke(e);
        }

        public override void OnPointerEnter(PointerEvent e)
        {
            base.OnPointerEnter(e);
            onPointerEnter?.Invoke(e);
        }

        public override void OnPointerExit(PointerEvent e)
        {
            base.OnPointerExit(e);
            onPointerExit?.Invoke(e);
        }

        public override void OnPointerUp(PointerEvent e)
        {
            base.OnPointerUp(e);
            // Subscribers get the very object the base call received, so a change one of them
            // makes to it is seen by the next.
            onPointerUp?.Invoke(e);
        }

        public override void OnScroll(PointerEvent e)
        {
            base.OnScroll(e);
            onScroll?.Invoke(e);
        }

        public override void OnSelect(PointerEvent e)
        {
            base.OnSelect(e);
            onSelect?.Invoke(e);
        }

        public override void OnSubmit(BaseEventData e)
        {
            base.OnSubmit(e);
            onSubmit?.Invoke(e);
        }

        public override void OnUpdateSelected(BaseEventData e)
        {
            base.OnUpdateSelected(e);
            // A handler that unsubscribes itself here still finishes the current call, and the
            // change counts from the next one.
            onUpdateSelected?.Invoke(e);
        }
    }
}
