using MiniFramework;
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace VORLA.MODULE
{
    /// <summary>
    /// Makes a UI element draggable and snaps it to the nearest edge of its parent when a drag ends and
    /// on its first frame, as floating help buttons do.
    /// </summary>
    public class FloatingGraphic : Behaviour, IDrag, IBeginDrag, IEndDrag, IDragPrepare
    {
        /// <summary>Edge offsets: x left, y top, z right, w bottom.</summary>
        public Vector4 offset;
        public Action<RectTransform> OnAdhereLeft, OnAdhereRight, OnAdhereUp, OnAdhereDown;
        public Action<PointerEvent> OnPotentialDrag;

        Canvas _canvas;
        RectTransform _rect;

        RectTransform Rect => _rect ??= GetComponent<RectTransform>();

        protected override void OnFirstFrame()
        {
            var c = SceneObject.GetComponentInParent<Canvas>();
            _canvas = c?.RootCanvas ?? c;
            AdhereEdge();
        }

        public void OnDrag(PointerEvent e)
        {
            if (e == null || e.Delta == Vector2.Zero || Rect == null) return;
            float scale = _canvas != null && _canvas.ScaleFactor > 0 ? _canvas.ScaleFactor : 1f;
            Rect.AnchoredPosition += e.Delta / scale;
        }

        public void OnBeginDrag(PointerEvent e) { }

        public void OnEndDrag(PointerEvent e) => AdhereEdge();

        public void OnDragPrepare(PointerEvent e) => OnPotentialDrag?.Invoke(e);

        /// <summary>Moves (one frame later) to the nearest edge of the parent.</summary>
        public void AdhereEdge()
        {
            var parent = Transform.Parent != null ? Transform.Parent.SceneObject.GetComponent<RectTransform>() : null;
            if (parent == null || Rect == null) return;
            float hw = parent.Size.X / 2f, hh = parent.Size.Y / 2f;
            var p = Rect.AnchoredPosition;
            var left = new Vector2(offset.X - hw, p.Y);
            var right = new Vector2(hw + offset.Z, p.Y);
            var up = new Vector2(p.X, hh + offset.Y);
            var down = new Vector2(p.X, offset.W - hh);
            bool isLeft = p.X <= 0, isDown = p.Y <= 0;
            var h = isLeft ? left : right;
            var v = isDown ? down : up;
            if (Vector2.Distance(h, p) <= Vector2.Distance(v, p))
                StartRoutine(Move(h, isLeft ? OnAdhereLeft : OnAdhereRight));
            else
                StartRoutine(Move(v, isDown ? OnAdhereDown : OnAdhereUp));
        }

        public IEnumerator Move(Vector2 target, Action<RectTransform> callback)
        {
            yield return null;
            if (Rect == null) yield break;
            Rect.AnchoredPosition = target;
            callback?.Invoke(Rect);
        }
    }

    /// <summary>Turns the pointer events of a UI element into callbacks with the element's object and the event.</summary>
    public class EventTriggerListener : Behaviour, IPointerClick, IPointerDown, IPointerEnter, IDrag, IEndDrag, IBeginDrag,
        IDragPrepare, IPointerExit, IPointerUp
    {
        public delegate void VoidDelegate(SceneObject go, PointerEvent eventData);
        /// <summary>Same shape as <see cref="VoidDelegate"/>; kept for callers that name it.</summary>
        public delegate void VoidDelegate1(SceneObject go, PointerEvent eventData);

        // Field-like events add and remove handlers with compare-and-swap.
        public event VoidDelegate OnClick;
        public event VoidDelegate OnDown;
        public event VoidDelegate OnEnter;
        public event VoidDelegate OnExit;
        public event VoidDelegate OnUp;
        public event VoidDelegate OnDragging;
        public event VoidDelegate OnBeginDragging;
        public event VoidDelegate OnEndDragging;
        public event VoidDelegate OnInitializePotentialDragging;
        /// <summary>Argument-less handlers told after <see cref="OnClick"/>.</summary>
        public UiEvent OnEngineClick;

        /// <summary>The object's listener, added when missing.</summary>
        public static EventTriggerListener Get(SceneObject go)
        {
            if (go == null) return null;
            var l = go.GetComponent<EventTriggerListener>();
            if (l == null)
            {
                l = go.AddComponent<EventTriggerListener>();
                l.OnEngineClick = new UiEvent();
            }
            return l;
        }

        /// <summary>Replaces the press and release handlers.</summary>
        public void SetCommonClick(VoidDelegate onPointDown, VoidDelegate onPointUp)
        {
            OnDown = onPointDown;
            OnUp = onPointUp;
        }

        public static void Remove(SceneObject go)
        {
            var l = go?.GetComponent<EventTriggerListener>();
            if (l != null) SceneObject.Destroy(l);
        }

        public static void Remove(Graphic graphic)
        {
            if (graphic is not null && graphic) Remove(graphic.SceneObject);
        }

        public void OnPointerClick(PointerEvent e)
        {
            OnClick?.Invoke(SceneObject, e);
            OnEngineClick?.Invoke();
        }

        public void OnPointerDown(PointerEvent e) => OnDown?.Invoke(SceneObject, e);
        public void OnPointerEnter(PointerEvent e) => OnEnter?.Invoke(SceneObject, e);
        public void OnDrag(PointerEvent e) => OnDragging?.Invoke(SceneObject, e);
        public void OnEndDrag(PointerEvent e) => OnEndDragging?.Invoke(SceneObject, e);
        public void OnBeginDrag(PointerEvent e) => OnBeginDragging?.Invoke(SceneObject, e);
        public void OnDragPrepare(PointerEvent e) => OnInitializePotentialDragging?.Invoke(SceneObject, e);
        public void OnPointerExit(PointerEvent e) => OnExit?.Invoke(SceneObject, e);
        public void OnPointerUp(PointerEvent e) => OnUp?.Invoke(SceneObject, e);
    }
}
