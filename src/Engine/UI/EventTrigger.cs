namespace Engine.UI
{
    /// <summary>The UI events an <see cref="EventTrigger"/> can answer.</summary>
    public enum EventTriggerType
    {
        PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll,
        UpdateSelected, Select, Deselect, Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
    }

    /// <summary>
    /// Receives every UI event of its object and runs the listeners set up for that event (in a
    /// template or in code). Being a handler of every event, it also keeps them from reaching the
    /// object's parents. Subclasses override the event methods and call the base.
    /// </summary>
    public class EventTrigger : Behaviour, IPointerEnter, IPointerExit, IPointerDown, IPointerUp, IPointerClick,
        IDrag, IDrop, IScroll, IUpdateSelected, ISelect, IDeselect, IMove, IDragPrepare, IBeginDrag, IEndDrag,
        ISubmit, ICancel
    {
        /// <summary>One event and what runs on it.</summary>
        public sealed class Entry
        {
            public EventTriggerType eventID;
            [CloneCopy] public UiEvent<BaseEventData> callback = new UiEvent<BaseEventData>();
        }

        public List<Entry> triggers = new List<Entry>();

        /// <summary>The listeners of an event, made on first use.</summary>
        public UiEvent<BaseEventData> On(EventTriggerType id)
        {
            foreach (var e in triggers)
                if (e != null && e.eventID == id) return e.callback;
            var entry = new Entry { eventID = id };
            triggers.Add(entry);
            return entry.callback;
        }

        void Run(EventTriggerType id, BaseEventData data)
        {
            for (int i = 0; i < triggers.Count; i++)
            {
                var e = triggers[i];
                if (e != null && e.eventID == id && e.callback != null) e.callback.Invoke(data);
            }
        }

        public virtual void OnPointerEnter(PointerEvent e) => Run(EventTriggerType.PointerEnter, e);
        public virtual void OnPointerExit(PointerEvent e) => Run(EventTriggerType.PointerExit, e);
        public virtual void OnPointerDown(PointerEvent e) => Run(EventTriggerType.PointerDown, e);
        public virtual void OnPointerUp(PointerEvent e) => Run(EventTriggerType.PointerUp, e);
        public virtual void OnPointerClick(PointerEvent e) => Run(EventTriggerType.PointerClick, e);
        public virtual void OnDrag(PointerEvent e) => Run(EventTriggerType.Drag, e);
        public virtual void OnDrop(PointerEvent e) => Run(EventTriggerType.Drop, e);
        public virtual void OnScroll(PointerEvent e) => Run(EventTriggerType.Scroll, e);
        public virtual void OnUpdateSelected(BaseEventData e) => Run(EventTriggerType.UpdateSelected, e);
        public virtual void OnSelect(PointerEvent e) => Run(EventTriggerType.Select, e);
        public virtual void OnDeselect(PointerEvent e) => Run(EventTriggerType.Deselect, e);
        public virtual void OnMove(AxisEventData e) => Run(EventTriggerType.Move, e);
        public virtual void OnDragPrepare(PointerEvent e) => Run(EventTriggerType.InitializePotentialDrag, e);
        public virtual void OnBeginDrag(PointerEvent e) => Run(EventTriggerType.BeginDrag, e);
        public virtual void OnEndDrag(PointerEvent e) => Run(EventTriggerType.EndDrag, e);
        public virtual void OnSubmit(BaseEventData e) => Run(EventTriggerType.Submit, e);
        public virtual void OnCancel(BaseEventData e) => Run(EventTriggerType.Cancel, e);
    }
}
