using System.Numerics;

namespace Engine.UI
{
    /// <summary>
    /// Turns the polled pointer into events on UI objects and 3D colliders, at the input phase of every
    /// frame. UI is hit first (top canvas first, last sibling first), then 3D through the registered
    /// raycasters. Each event goes to the nearest object, from the hit upwards, with an enabled handler
    /// for it. The object that got the down always gets the up, wherever the pointer is released; a drag
    /// past the threshold cancels the click.
    /// </summary>
    public static class EventSystem
    {
        static readonly List<IPointerRaycaster3D> raycasters = new List<IPointerRaycaster3D>();
        static readonly StepBuffer<IPointerRaycaster3D> raycasterBuffer = new StepBuffer<IPointerRaycaster3D>();
        static readonly List<SceneObject> hoverChain = new List<SceneObject>();
        static SceneObject hoverObject;
        static PointerEvent ev = new PointerEvent();
        static bool pressing, upSent;
        static SceneObject clickTarget;
        static Vector2 pendingScroll;
        static float lastClickTime = -10f;
        static SceneObject lastClickObject;

        static EventSystem() => UiSystem.EnsureRegistered();

        /// <summary>When false no pointer events are sent (polled input still works).</summary>
        public static bool Enabled { get; set; } = true;

        /// <summary>Pixels the pointer must move from the press before a drag starts: 10 at 540 wide, scaled with the width.</summary>
        public static float DragThreshold => DragThresholdOverride ?? 10f * Math.Max(1, Screen.Width) / 540f;
        public static float? DragThresholdOverride { get; set; }

        /// <summary>Whether the pointer is over a UI raycast target this frame.</summary>
        public static bool IsPointerOverUI { get; private set; }

        /// <summary>The hit under the pointer this frame (UI or 3D).</summary>
        public static PointerHit CurrentHit { get; private set; }

        /// <summary>The object selected by the last press on a selectable (or set in code).</summary>
        public static SceneObject Selected { get; private set; }

        public static bool IsPressing => pressing;
        public static bool IsDragging => pressing && ev.Dragging;
        public static SceneObject PressedObject => pressing ? ev.PressedObject : null;

        /// <summary>Raised after a click reached a handler (the framework plays its click sound here).</summary>
        public static event Action<SceneObject, PointerEvent> AnyClick;
        /// <summary>Raised on every press, whatever it hits (the hit may be empty).</summary>
        public static event Action<PointerHit> AnyPointerDown;

        /// <summary>Adds a 3D picker; kept across world resets.</summary>
        public static void AddRaycaster(IPointerRaycaster3D r) { if (r != null && !raycasters.Contains(r)) raycasters.Add(r); }
        public static void RemoveRaycaster(IPointerRaycaster3D r) => raycasters.Remove(r);

        /// <summary>Host side: wheel movement since the last frame.</summary>
        public static void FeedScroll(Vector2 delta) => pendingScroll += delta;

        public static void SetSelected(SceneObject o)
        {
            if (o == Selected) return;
            var old = Selected;
            Selected = o;
            if (old) Deliver<IDeselect>(old, h => h.OnDeselect(ev));
            if (o) Deliver<ISelect>(o, h => h.OnSelect(ev));
        }

        internal static void ResetState()
        {
            hoverChain.Clear();
            hoverObject = null;
            ev = new PointerEvent();
            pressing = upSent = false;
            clickTarget = null;
            pendingScroll = Vector2.Zero;
            Selected = null;
            IsPointerOverUI = false;
            CurrentHit = default;
            lastClickObject = null;
            lastClickTime = -10f;
            Enabled = true;
            DragThresholdOverride = null;
        }

        // ---- hit testing ----

        /// <summary>The topmost hit under a screen point: UI first, then the nearest 3D hit.</summary>
        public static PointerHit Raycast(Vector2 screen)
        {
            if (RaycastUI(screen, out var hit)) return hit;
            Raycast3D(screen, out hit);
            return hit;
        }

        public static bool Raycast3D(Vector2 screen, out PointerHit best)
        {
            best = default;
            bool any = false;
            var list = raycasterBuffer.Take(raycasters, out int count);
            for (int i = 0; i < count; i++)
            {
                try
                {
                    if (list[i].Raycast(screen, out var h) && h.Object != null && (!any || h.Distance < best.Distance))
                    {
                        best = h;
                        any = true;
                    }
                }
                catch (Exception e) { Log.Error("pointer raycaster: " + e); }
            }
            raycasterBuffer.Release(list, count);
            return any;
        }

        /// <summary>The topmost UI raycast target under a screen point.</summary>
        public static bool RaycastUI(Vector2 screen, out PointerHit hit)
        {
            // A reused list, taken while in use (a handler may ray-cast again).
            var roots = rootsScratch ?? new List<Canvas>();
            rootsScratch = null;
            Canvas.SortingRoots(roots);
            bool found = RaycastUI(roots, screen, out hit);
            roots.Clear();
            rootsScratch = roots;
            return found;
        }

        static List<Canvas> rootsScratch;

        static bool RaycastUI(List<Canvas> roots, Vector2 screen, out PointerHit hit)
        {
            hit = default;
            for (int i = roots.Count - 1; i >= 0; i--)
            {
                var c = roots[i];
                if (!c.IsRootCanvas && !AncestorsAllow(c.Transform.Parent, screen)) continue;
                var g = Visit(c.Transform, screen, c);
                if (g != null)
                {
                    hit = new PointerHit
                    {
                        Object = g.SceneObject,
                        Source = g,
                        IsUI = true,
                        ScreenPosition = screen,
                        WorldPosition = new Vector3(screen, 0),
                        WorldNormal = -Vector3.UnitZ,
                    };
                    return true;
                }
            }
            return false;
        }

        /// <summary>Whether an object stops hits in its subtree: zero scale, a group that lets rays through, or a clip the point is outside.</summary>
        static bool Blocks(SceneObject so, Vector2 screen)
        {
            var t = so.Transform;
            if (t.LocalScale.X == 0 || t.LocalScale.Y == 0) return true;
            var group = so.GetComponent<CanvasGroup>();
            if (group != null && group.Enabled && !group.BlocksRaycasts) return true;
            var clip = so.GetComponent<IClipper>();
            if (clip != null && clip.ClipsNow)
            {
                var rt = so.GetComponent<RectTransform>();
                if (rt != null && !rt.ContainsScreenPoint(screen)) return true;
            }
            return false;
        }

        static bool AncestorsAllow(Transform t, Vector2 screen)
        {
            for (; t != null; t = t.Parent)
                if (!t.SceneObject.ActiveSelf || Blocks(t.SceneObject, screen)) return false;
            return true;
        }

        static Graphic Visit(Transform t, Vector2 screen, Canvas layer)
        {
            var so = t.SceneObject;
            if (!so.ActiveInHierarchy || Blocks(so, screen)) return null;
            var kids = t.Children;
            for (int i = kids.Count - 1; i >= 0; i--)
            {
                var k = kids[i];
                if (!k.SceneObject.ActiveSelf) continue;
                var kc = k.SceneObject.GetComponent<Canvas>();
                if (kc != null && kc != layer && kc.Enabled && kc.OverrideSorting) continue;
                var g = Visit(k, screen, layer);
                if (g != null) return g;
            }
            var own = so.GetComponent<Graphic>();
            if (own != null && own.Enabled && own.RaycastTarget && own.Rect != null && own.Rect.ContainsScreenPoint(screen)) return own;
            return null;
        }

        // ---- handlers ----

        /// <summary>The nearest object from o upwards with an enabled handler of type T.</summary>
        public static SceneObject FindHandler<T>(SceneObject o) where T : class
        {
            for (var t = o?.Transform; t != null; t = t.Parent)
            {
                var comps = t.SceneObject.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled)) return t.SceneObject;
                }
            }
            return null;
        }

        /// <summary>Calls every handler of type T on the object (the up also reaches disabled or hidden ones).</summary>
        static bool Deliver<T>(SceneObject o, Action<T> call, bool evenIfInactive = false) where T : class
        {
            if (!EngineObject.IsAlive(o)) return false;
            bool any = false;
            foreach (var c in o.Components.ToArray())
            {
                if (c is not T h || c.IsDestroyed) continue;
                if (!evenIfInactive && c is Behaviour b && !b.IsActiveAndEnabled) continue;
                any = true;
                try { call(h); }
                catch (Exception e) { Log.Error($"{typeof(T).Name} on '{o.Name}': {e}"); }
            }
            return any;
        }

        /// <summary>Sends an event to the nearest handler of type T from o upwards; returns the object that got it.</summary>
        public static SceneObject Send<T>(SceneObject o, Action<T> call) where T : class
        {
            var target = FindHandler<T>(o);
            if (target != null) Deliver(target, call);
            return target;
        }

        // ---- the frame ----

        internal static void Process()
        {
            if (!Enabled)
            {
                if (pressing) Release(default);
                ExitHover();
                IsPointerOverUI = false;
                return;
            }
            var pos = Input.PointerPosition;
            ev.Position = pos;
            ev.Delta = Input.PointerDelta;
            bool present = Input.PointerPresent || pressing || Input.PointerPressed;
            var hit = present ? Raycast(pos) : default;
            CurrentHit = hit;
            ev.CurrentHit = hit;
            IsPointerOverUI = hit.IsValid && hit.IsUI;

            if (present) UpdateHover(hit.Object); else ExitHover();

            if (Input.PointerPressed)
            {
                if (pressing) Release(hit);
                Press(hit);
            }
            // A release ends the press where the pointer is now; a jump made while releasing is no drag.
            bool releasing = Input.PointerReleased || !Input.PointerHeld;
            if (pressing && !releasing) UpdateDrag();
            // A release edge, or a pointer no longer held however that came about: the up must arrive.
            if (pressing && (Input.PointerReleased || !Input.PointerHeld)) Release(hit);

            if (pendingScroll != Vector2.Zero)
            {
                ev.ScrollDelta = pendingScroll;
                pendingScroll = Vector2.Zero;
                if (hit.IsValid) Send<IScroll>(hit.Object, h => h.OnScroll(ev));
                ev.ScrollDelta = Vector2.Zero;
            }
            ProcessKeys();
        }

        // ---- keys ----

        static readonly BaseEventData keyEvent = new BaseEventData();
        static readonly AxisEventData axisEvent = new AxisEventData();

        /// <summary>
        /// Typed text, Backspace and Enter go to the focused input field; Enter (or keypad Enter) then
        /// submits the selected object, Escape cancels it, the arrow keys move from it (unless a field
        /// is being edited), and the selected object hears of every frame.
        /// </summary>
        static void ProcessKeys()
        {
            string typed = Input.TypedText;
            if (typed.Length > 0) InputField.FeedText(typed);
            if (Input.GetKeyDown(Key.Backspace)) InputField.FeedBackspace();
            bool editing = InputField.Focused != null;
            if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
            {
                if (editing) InputField.FeedEnter();
                if (EngineObject.IsAlive(Selected))
                {
                    keyEvent.Used = false;
                    Deliver<ISubmit>(Selected, h => h.OnSubmit(keyEvent));
                }
            }
            if (!EngineObject.IsAlive(Selected)) return;
            if (Input.GetKeyDown(Key.Escape))
            {
                keyEvent.Used = false;
                Deliver<ICancel>(Selected, h => h.OnCancel(keyEvent));
            }
            if (!editing)
            {
                var dir = Input.GetKeyDown(Key.Left) ? MoveDirection.Left : Input.GetKeyDown(Key.Right) ? MoveDirection.Right
                        : Input.GetKeyDown(Key.Up) ? MoveDirection.Up : Input.GetKeyDown(Key.Down) ? MoveDirection.Down : MoveDirection.None;
                if (dir != MoveDirection.None && EngineObject.IsAlive(Selected))
                {
                    axisEvent.Used = false;
                    axisEvent.MoveDir = dir;
                    axisEvent.MoveVector = dir switch
                    {
                        MoveDirection.Left => -Vector2.UnitX,
                        MoveDirection.Right => Vector2.UnitX,
                        MoveDirection.Up => Vector2.UnitY,
                        _ => -Vector2.UnitY,
                    };
                    Deliver<IMove>(Selected, h => h.OnMove(axisEvent));
                }
            }
            UpdateSelected();
        }

        /// <summary>The per-frame call to the selected object, without allocating.</summary>
        static void UpdateSelected()
        {
            var o = Selected;
            if (!EngineObject.IsAlive(o)) return;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IUpdateSelected h || comps[i].IsDestroyed) continue;
                if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
                keyEvent.Used = false;
                try { h.OnUpdateSelected(keyEvent); }
                catch (Exception e) { Log.Error($"IUpdateSelected on '{o.Name}': {e}"); }
                if (!EngineObject.IsAlive(o)) return;
            }
        }

        static void UpdateHover(SceneObject o)
        {
            if (o == hoverObject && (o != null || hoverChain.Count == 0)) return;
            var newChain = new List<SceneObject>();
            for (var t = o?.Transform; t != null; t = t.Parent) newChain.Add(t.SceneObject);
            foreach (var old in hoverChain)
                if (!newChain.Contains(old)) Deliver<IPointerExit>(old, h => h.OnPointerExit(ev));
            for (int i = newChain.Count - 1; i >= 0; i--)
                if (!hoverChain.Contains(newChain[i])) Deliver<IPointerEnter>(newChain[i], h => h.OnPointerEnter(ev));
            hoverChain.Clear();
            hoverChain.AddRange(newChain);
            hoverObject = o;
            ev.EnteredObject = o;
        }

        static void ExitHover()
        {
            if (hoverChain.Count == 0) { hoverObject = null; return; }
            foreach (var old in hoverChain.ToArray()) Deliver<IPointerExit>(old, h => h.OnPointerExit(ev));
            hoverChain.Clear();
            hoverObject = null;
            ev.EnteredObject = null;
        }

        static void Press(PointerHit hit)
        {
            pressing = true;
            upSent = false;
            ev.PressPosition = ev.Position;
            ev.PressHit = hit;
            ev.Dragging = false;
            ev.EligibleForClick = true;
            ev.Delta = Vector2.Zero;
            ev.Used = false;
            ev.RawPressedObject = hit.Object;
            try { AnyPointerDown?.Invoke(hit); } catch (Exception e) { Log.Error("pointer down hook: " + e); }

            var raw = hit.Object;
            SetSelected(FindHandler<ISelect>(raw));
            var down = Send<IPointerDown>(raw, h => h.OnPointerDown(ev));
            clickTarget = FindHandler<IPointerClick>(raw);
            ev.PressedObject = down ?? clickTarget;
            ev.DragObject = FindHandler<IDrag>(raw);
            if (ev.DragObject != null) Deliver<IDragPrepare>(ev.DragObject, h => h.OnDragPrepare(ev));
        }

        static void UpdateDrag()
        {
            if (ev.DragObject == null) return;
            if (!EngineObject.IsAlive(ev.DragObject)) { ev.DragObject = null; ev.Dragging = false; return; }
            if (!ev.Dragging)
            {
                if ((ev.Position - ev.PressPosition).Length() < DragThreshold) return;
                ev.Dragging = true;
                ev.EligibleForClick = false;
                Deliver<IBeginDrag>(ev.DragObject, h => h.OnBeginDrag(ev));
                // Something else took the drag (a button inside a scroll view): the button is let go now.
                if (ev.PressedObject != null && ev.PressedObject != ev.DragObject && !upSent)
                {
                    upSent = true;
                    Deliver<IPointerUp>(ev.PressedObject, h => h.OnPointerUp(ev), evenIfInactive: true);
                }
                Deliver<IDrag>(ev.DragObject, h => h.OnDrag(ev));
                return;
            }
            if (ev.Delta != Vector2.Zero) Deliver<IDrag>(ev.DragObject, h => h.OnDrag(ev));
        }

        static void Release(PointerHit hit)
        {
            pressing = false;
            var pressed = ev.PressedObject;
            if (pressed != null && !upSent)
            {
                upSent = true;
                Deliver<IPointerUp>(pressed, h => h.OnPointerUp(ev), evenIfInactive: true);
            }
            if (ev.EligibleForClick && clickTarget != null && FindHandler<IPointerClick>(hit.Object) == clickTarget)
            {
                float now = Time.UnscaledElapsed;
                ev.ClickCount = clickTarget == lastClickObject && now - lastClickTime < 0.3f ? ev.ClickCount + 1 : 1;
                ev.ClickTime = now;
                lastClickTime = now;
                lastClickObject = clickTarget;
                var target = clickTarget;
                if (Deliver<IPointerClick>(target, h => h.OnPointerClick(ev)))
                {
                    try { AnyClick?.Invoke(target, ev); } catch (Exception e) { Log.Error("click hook: " + e); }
                }
            }
            if (ev.Dragging && ev.DragObject != null)
            {
                // What the drag was released over hears of it first.
                var drop = FindHandler<IDrop>(hit.Object);
                if (drop != null) Deliver<IDrop>(drop, h => h.OnDrop(ev));
                Deliver<IEndDrag>(ev.DragObject, h => h.OnEndDrag(ev));
            }
            ev.Dragging = false;
            ev.EligibleForClick = false;
            ev.DragObject = null;
            ev.PressedObject = null;
            ev.RawPressedObject = null;
            clickTarget = null;
        }
    }
}
