using System.Numerics;

namespace Engine.UI
{
    /// <summary>What the pointer hit: a UI graphic or a 3D collider.</summary>
    public struct PointerHit
    {
        public SceneObject Object;
        /// <summary>World position of the hit (screen pixels for UI hits).</summary>
        public Vector3 WorldPosition;
        public Vector3 WorldNormal;
        public float Distance;
        public Vector2 ScreenPosition;
        public bool IsUI;
        /// <summary>The collider or graphic that was hit.</summary>
        public Component Source;

        public bool IsValid => Object != null;
    }

    /// <summary>What every UI event carries: whether a handler used it up.</summary>
    public class BaseEventData
    {
        /// <summary>Set by a handler to tell others the event was consumed.</summary>
        public bool Used;

        public void Use() => Used = true;
    }

    public enum MoveDirection { None, Left, Up, Right, Down }

    /// <summary>A move of the selection by the arrow keys.</summary>
    public sealed class AxisEventData : BaseEventData
    {
        public MoveDirection MoveDir;
        /// <summary>The direction as a unit vector (x right, y up).</summary>
        public Vector2 MoveVector;
    }

    /// <summary>State of the pointer for one event.</summary>
    public sealed class PointerEvent : BaseEventData
    {
        public Vector2 Position;
        public Vector2 Delta;
        public Vector2 PressPosition;
        /// <summary>The object that handled the down (or the click handler when none did).</summary>
        public SceneObject PressedObject;
        /// <summary>The object the press landed on, whether or not it handles anything.</summary>
        public SceneObject RawPressedObject;
        public SceneObject DragObject;
        public SceneObject EnteredObject;
        public PointerHit CurrentHit;
        public PointerHit PressHit;
        public int Button;
        public int ClickCount;
        public float ClickTime;
        public bool Dragging;
        public bool EligibleForClick;
        public Vector2 ScrollDelta;
    }

    public interface IPointerDown { void OnPointerDown(PointerEvent e); }
    public interface IPointerUp { void OnPointerUp(PointerEvent e); }
    public interface IPointerClick { void OnPointerClick(PointerEvent e); }
    public interface IPointerEnter { void OnPointerEnter(PointerEvent e); }
    public interface IPointerExit { void OnPointerExit(PointerEvent e); }
    /// <summary>Sent to the drag target on press, before any drag starts (a scroll view stops gliding here).</summary>
    public interface IDragPrepare { void OnDragPrepare(PointerEvent e); }
    public interface IBeginDrag { void OnBeginDrag(PointerEvent e); }
    public interface IDrag { void OnDrag(PointerEvent e); }
    public interface IEndDrag { void OnEndDrag(PointerEvent e); }
    public interface IScroll { void OnScroll(PointerEvent e); }
    public interface ISelect { void OnSelect(PointerEvent e); }
    public interface IDeselect { void OnDeselect(PointerEvent e); }
    /// <summary>Enter (or keypad Enter) on the selected object.</summary>
    public interface ISubmit { void OnSubmit(BaseEventData e); }
    /// <summary>Escape on the selected object.</summary>
    public interface ICancel { void OnCancel(BaseEventData e); }
    /// <summary>An arrow key on the selected object.</summary>
    public interface IMove { void OnMove(AxisEventData e); }
    /// <summary>Every frame, to the selected object.</summary>
    public interface IUpdateSelected { void OnUpdateSelected(BaseEventData e); }
    /// <summary>A drag released over this object.</summary>
    public interface IDrop { void OnDrop(PointerEvent e); }

    /// <summary>Picks 3D objects under a screen point (physics registers one).</summary>
    public interface IPointerRaycaster3D
    {
        /// <summary>The nearest hit under a screen point (pixels, origin bottom-left), or false.</summary>
        bool Raycast(Vector2 screenPoint, out PointerHit hit);
    }
}
