/*
 * Provides the pressable UI controls and the listener lists they report through. Selectable turns
 * pointer events and the interactable flag into one visual state and paints it on a target
 * graphic; Button, Toggle and Slider build on it. Toggle and Slider send their changes through a
 * private Set, which stores the new value, updates the visuals and only then calls listeners.
 * Toggles in a ToggleGroup register with it while enabled, and the group switches the others off
 * when one turns on.
 */
using System.Numerics;

namespace Engine.UI
{
    /// <summary>A list of listeners called in order; a failing listener is logged and the rest still run.</summary>
    public sealed class UiEvent : ICloneable
    {
        /// <summary>
        /// Duplicates are kept: a listener added twice runs twice, and Remove takes out one entry.
        /// </summary>
        readonly List<Action> listeners = new List<Action>();
        public void Add(Action a) { if (a != null) listeners.Add(a); }
        public void Remove(Action a) => listeners.Remove(a);
        public void RemoveAll() => listeners.Clear();
        public int Count => listeners.Count;
        public void Invoke()
        {
            // Runs over a snapshot, so listeners may add or remove entries meanwhile. One added
            // during the call waits for the next Invoke, and one removed during it still runs this
            // time.
            foreach (var a in listeners.ToArray())
                try { a(); } catch (Exception e) { Log.Error("UI listener: " + e); }
        }
        // Listeners belong to the live object that added them; a copy starts empty.
        public object Clone() => new UiEvent();
    }

    public sealed class UiEvent<T> : ICloneable
    {
        readonly List<Action<T>> listeners = new List<Action<T>>();
        public void Add(Action<T> a) { if (a != null) listeners.Add(a); }
        public void Remove(Action<T> a) => listeners.Remove(a);
        public void RemoveAll() => listeners.Clear();
        public int Count => listeners.Count;
        public void Invoke(T value)
        {
            // Same snapshot rule as in the version without a value: changes to the list take
            // effect from the next Invoke.
            foreach (var a in listeners.ToArray())
                try { a(value); } catch (Exception e) { Log.Error("UI listener: " + e); }
        }
        public object Clone() => new UiEvent<T>();
    }

    public enum Transition { None, ColorTint, SpriteSwap }

    /// <summary>
    /// A control the pointer can press: an interactable flag (also off under a non-interactable canvas
    /// group) and a visual state shown on its target graphic by colour tint or sprite swap.
    /// </summary>
    public abstract class Selectable : Behaviour, IPointerDown, IPointerUp, IPointerEnter, IPointerExit, ISelect, IDeselect
    {
        /// <summary>
        /// The control's own flag only; IsInteractable also asks the canvas groups above.
        /// </summary>
        bool interactable = true;
        public Transition Transition = Transition.ColorTint;
        public Graphic TargetGraphic;
        public Color NormalColor = Color.White;
        public Color HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1);
        public Color PressedColor = new Color(0.78f, 0.78f, 0.78f, 1);
        public Color DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f);
        public Sprite HighlightedSprite, PressedSprite, DisabledSprite;

        /// <summary>
        /// The look before any state was applied. Each is captured once, guarded by its flag,
        /// because after the first change the graphic holds a tinted colour or swapped sprite that
        /// must not be taken as the original.
        /// </summary>
        Sprite normalSprite;
        bool spriteCaptured;
        bool hasBase;
        Color baseColor;
        protected bool IsPointerInside { get; private set; }
        protected bool IsPointerDown { get; private set; }

        public bool Interactable
        {
            get => interactable;
            set { interactable = value; ApplyState(); }
        }

        /// <summary>Interactable and not blocked by a canvas group.</summary>
        public bool IsInteractable() => interactable && CanvasGroup.InteractableAt(SceneObject);

        public enum VisualState { Normal, Highlighted, Pressed, Disabled }

        /// <summary>
        /// The order of the tests sets the priority: disabled beats pressed, and pressed beats
        /// highlighted. A control held down therefore still reads as Pressed after the pointer
        /// slides off it.
        /// </summary>
        public VisualState State =>
            !IsInteractable() ? VisualState.Disabled : IsPointerDown ? VisualState.Pressed : IsPointerInside ? VisualState.Highlighted : VisualState.Normal;

        protected override void OnWake()
        {
            // A graphic assigned beforehand wins; otherwise the one on the same object is used,
            // and if there is none ApplyState does nothing.
            if (TargetGraphic == null) TargetGraphic = GetComponent<Graphic>();
        }

        protected override void OnEnabled() => ApplyState();

        protected override void OnDisabled()
        {
            // Both flags are cleared before the repaint. A control disabled in mid-press may get
            // no up or exit event and would otherwise come back looking pressed.
            IsPointerDown = false;
            IsPointerInside = false;
            ApplyState();
        }

        /// <summary>Shows the current state on the target graphic.</summary>
        protected void ApplyState()
        {
            var g = TargetGraphic;
            if (g == null) return;
            var st = State;
            if (Transition == Transition.ColorTint)
            {
                // The tint multiplies the graphic's own colour, taken at the first change.
                if (!hasBase) { baseColor = g.Color; hasBase = true; }
                // Once the base colour is captured, each call recomputes from it and not from the
                // current colour, so repeated tints do not pile up. A colour written straight to
                // the graphic is replaced at the next call; SetBaseColor is the way to change it
                // lastingly.
                var tint = st switch
                {
                    VisualState.Pressed => PressedColor,
                    VisualState.Highlighted => HighlightedColor,
                    VisualState.Disabled => DisabledColor,
                    _ => NormalColor,
                };
                g.Color = baseColor * tint;
            }
            else if (Transition == Transition.SpriteSwap && g is Image img)
            {
                if (!spriteCaptured) { normalSprite = img.Sprite; spriteCaptured = true; }
                // A state with no sprite of its own falls back to the normal one. Graphics other
                // than Image are left as they are.
                img.Sprite = st switch
                {
                    VisualState.Pressed => PressedSprite ?? normalSprite,
                    VisualState.Highlighted => HighlightedSprite ?? normalSprite,
                    VisualState.Disabled => DisabledSprite ?? normalSprite,
                    _ => normalSprite,
                };
            }
        }

        /// <summary>Sets the graphic's untinted colour (a tint transition keeps multiplying it).</summary>
        public void SetBaseColor(Color c)
        {
            baseColor = c;
            // Marks the base as known, so the ApplyState below does not capture the graphic's
            // present, possibly tinted colour over the new one.
            hasBase = true;
            ApplyState();
        }

        /// <summary>Sets the sprite shown in the normal state (sprite swap keeps its pressed and other sprites).</summary>
        public void SetNormalSprite(Sprite s)
        {
            normalSprite = s;
            spriteCaptured = true;
            ApplyState();
        }

        public virtual void OnPointerDown(PointerEvent e)
        {
            // A press on a non-interactable control leaves no trace, while OnPointerUp clears the
            // flag without this test so that a control switched off during a press is still
            // released.
            if (!IsInteractable()) return;
            IsPointerDown = true;
            ApplyState();
        }

        public virtual void OnPointerUp(PointerEvent e)
        {
            IsPointerDown = false;
            ApplyState();
        }

        public virtual void OnPointerEnter(PointerEvent e) { IsPointerInside = true; ApplyState(); }
        public virtual void OnPointerExit(PointerEvent e) { IsPointerInside = false; ApplyState(); }
        public virtual void OnSelect(PointerEvent e) { }
        public virtual void OnDeselect(PointerEvent e) { }
    }

    /// <summary>Calls its listeners on a click while interactable.</summary>
    public sealed class Button : Selectable, IPointerClick
    {
        [CloneCopy] public UiEvent OnClick = new UiEvent();

        public void OnPointerClick(PointerEvent e)
        {
            // Checked at click time, since the control or a canvas group above may have been
            // switched off between press and click.
            if (!IsActiveAndEnabled || !IsInteractable()) return;
            OnClick.Invoke();
        }
    }

    /// <summary>An on/off switch whose graphic shows when on. Value-changed runs only on a real change.</summary>
    public sealed class Toggle : Selectable, IPointerClick
    {
        bool isOn;
        ToggleGroup group;
        /// <summary>Shown while on (a check mark).</summary>
        public Graphic Graphic;
        [CloneCopy] public UiEvent<bool> OnValueChanged = new UiEvent<bool>();

        public ToggleGroup Group
        {
            get => group;
            set
            {
                // Setting the same group again must not unregister and register the toggle or run
                // the group's switching.
                if (group == value) return;
                group?.Unregister(this);
                group = value;
                // An inactive toggle only remembers its group; OnEnabled registers it later.
                if (group != null && IsActiveAndEnabled)
                {
                    group.Register(this);
                    if (isOn) group.NotifyOn(this);
                }
            }
        }

        public bool IsOn
        {
            get => isOn;
            set => Set(value, true);
        }

        public void SetWithoutNotify(bool value) => Set(value, false);

        void Set(bool value, bool notify)
        {
            // No change means no event, but the graphic is still brought into line in case its
            // object was switched elsewhere.
            if (isOn == value) { UpdateGraphic(); return; }
            // A group that may not be all off keeps its last toggle on.
            if (!value && group != null && !group.AllowSwitchOff && group.IsActiveAndEnabled && IsActiveAndEnabled && group.OnCount() <= 1) return;
            // The new state is stored before the group and the listeners hear of it. When B
            // replaces A, A's listeners get false first and B's get true afterwards, and both see
            // the final states.
            isOn = value;
            if (value && group != null && IsActiveAndEnabled) group.NotifyOn(this);
            UpdateGraphic();
            if (notify) OnValueChanged.Invoke(isOn);
        }

        /// <summary>
        /// Used by the group to switch a toggle off without the keep-one-on test in Set, which
        /// could refuse. It notifies listeners even when the other toggle was turned on by
        /// SetWithoutNotify.
        /// </summary>
        internal void ForceOff()
        {
            isOn = false;
            UpdateGraphic();
            OnValueChanged.Invoke(false);
        }

        void UpdateGraphic()
        {
            // Compares first, so SetActive is called only for a real change of visibility.
            if (Graphic != null && Graphic.SceneObject.ActiveSelf != isOn) Graphic.SceneObject.SetActive(isOn);
        }

        protected override void OnEnabled()
        {
            base.OnEnabled();
            // A toggle that is enabled while on counts as newly chosen and switches the others in
            // its group off.
            if (group != null) { group.Register(this); if (isOn) group.NotifyOn(this); }
            UpdateGraphic();
        }

        protected override void OnDisabled()
        {
            base.OnDisabled();
            // Leaves the group but keeps isOn, so a disabled toggle no longer counts there and
            // returns with its old state.
            group?.Unregister(this);
        }

        public void OnPointerClick(PointerEvent e)
        {
            if (!IsActiveAndEnabled || !IsInteractable()) return;
            IsOn = !isOn;
        }
    }

    /// <summary>At most one of its toggles is on (exactly one unless switching off is allowed).</summary>
    public sealed class ToggleGroup : Behaviour
    {
        public bool AllowSwitchOff;
        /// <summary>
        /// Only enabled toggles are listed. The group itself never turns one on, so none is on
        /// until a toggle is set or clicked.
        /// </summary>
        readonly List<Toggle> toggles = new List<Toggle>();

        internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
        internal void Unregister(Toggle t) => toggles.Remove(t);
        internal int OnCount() => toggles.Count(t => t.IsOn);

        internal void NotifyOn(Toggle on)
        {
            // Iterates over a copy, because ForceOff runs listeners that may enable, disable or
            // regroup toggles and so change the list.
            foreach (var t in toggles.ToArray())
                if (t != on && t.IsOn) t.ForceOff();
        }

        /// <summary>
        /// Evaluated lazily on each enumeration. Switching toggles meanwhile is fine, but
        /// registering or unregistering one changes the list and makes the enumeration throw.
        /// </summary>
        public IEnumerable<Toggle> ActiveToggles => toggles.Where(t => t.IsOn);
        public bool AnyOn => toggles.Any(t => t.IsOn);

        public void SetAllOff()
        {
            bool keep = AllowSwitchOff;
            // Lifted for the loop, since Toggle.Set would otherwise refuse to switch off the last
            // one. UiEvent catches listener exceptions, so they do not stop the old setting from
            // being restored.
            AllowSwitchOff = true;
            foreach (var t in toggles.ToArray()) t.IsOn = false;
            AllowSwitchOff = keep;
        }
    }

    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    /// <summary>A value between min and max, set by pressing or dragging along its area.</summary>
    public sealed class Slider : Selectable, IDrag, IDragPrepare, IBeginDrag
    {
        float min, max = 1, value;
        public bool WholeNumbers;
        public SliderDirection Direction = SliderDirection.LeftToRight;
        /// <summary>Stretched from the start to the value.</summary>
        public RectTransform FillRect;
        /// <summary>Placed at the value; its parent is the area dragged along.</summary>
        public RectTransform HandleRect;
        [CloneCopy] public UiEvent<float> OnValueChanged = new UiEvent<float>();

        /// <summary>
        /// Moving an end clamps the value again and may notify: raising the minimum to 5 while the
        /// value is 0 makes it 5. Here this.value is the field, while plain value is the setter's
        /// argument.
        /// </summary>
        public float MinValue { get => min; set { min = value; Set(this.value, true); } }
        public float MaxValue { get => max; set { max = value; Set(this.value, true); } }
        public float Value { get => value; set => Set(value, true); }

        public float NormalizedValue
        {
            // With equal ends there is no range to divide by, so the position is given as 0.
            get => MathUtil.Approximately(min, max) ? 0 : MathUtil.InverseLerp(min, max, value);
            set => Value = MathUtil.Lerp(min, max, value);
        }

        public void SetWithoutNotify(float v) => Set(v, false);

        int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

        void Set(float v, bool notify)
        {
            // Sorting the ends allows a minimum above the maximum; Math.Clamp throws if its bounds
            // are reversed.
            float lo = Math.Min(min, max), hi = Math.Max(min, max);
            v = Math.Clamp(v, lo, hi);
            if (WholeNumbers) v = MathF.Round(v);
            bool changed = v != value;
            // Stored before UpdateVisuals, which reads it back through NormalizedValue.
            value = v;
            UpdateVisuals();
            if (changed && notify) OnValueChanged.Invoke(v);
        }

        void UpdateVisuals()
        {
            float n = NormalizedValue;
            int a = Axis;
            if (FillRect != null)
            {
                var aMin = Vector2.Zero; var aMax = Vector2.One;
                // Only the end away from the start edge moves. At n = 0.25 the fill spans anchors
                // 0 to 0.25, or 0.75 to 1 when reversed.
                if (Reversed) aMin[a] = 1 - n; else aMax[a] = n;
                FillRect.AnchorMin = aMin;
                FillRect.AnchorMax = aMax;
            }
            if (HandleRect != null)
            {
                var aMin = Vector2.Zero; var aMax = Vector2.One;
                // Both anchors meet at the value along the slide axis, while the other axis stays
                // stretched from 0 to 1.
                aMin[a] = aMax[a] = Reversed ? 1 - n : n;
                HandleRect.AnchorMin = aMin;
                HandleRect.AnchorMax = aMax;
            }
        }

        protected override void OnEnabled()
        {
            base.OnEnabled();
            UpdateVisuals();
        }

        /// <summary>The rect the pointer moves along: the handle's parent, else the fill's, else the slider.</summary>
        RectTransform Area =>
            HandleRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>() ??
            FillRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>() ??
            GetComponent<RectTransform>();

        void FromPointer(Vector2 screen)
        {
            var area = Area;
            // If the pointer cannot be mapped into the area, or the area has no length, the value
            // stays as it was.
            if (area == null || !area.ScreenToLocal(screen, out var local)) return;
            var r = area.Rect;
            int a = Axis;
            float len = r.Size[a];
            if (len <= 0) return;
            // In an area 200 long, a pointer 50 from its minimum gives 0.25, or 0.75 when
            // reversed. Positions outside the area stick to the nearer end.
            float n = Math.Clamp((local[a] - r.Min[a]) / len, 0, 1);
            if (Reversed) n = 1 - n;
            // Goes through the public setter, so whole-number rounding and change events apply to
            // dragging too.
            NormalizedValue = n;
        }

        public override void OnPointerDown(PointerEvent e)
        {
            // The base runs first, so the pressed look is in place before value listeners are
            // called.
            base.OnPointerDown(e);
            if (IsInteractable()) FromPointer(e.Position);
        }

        /// <summary>
        /// Nothing to prepare: the press has already set the value, and OnDrag reads each later
        /// position from its own event.
        /// </summary>
        public void OnDragPrepare(PointerEvent e) { }
        public void OnBeginDrag(PointerEvent e) { }

        public void OnDrag(PointerEvent e)
        {
            if (IsInteractable()) FromPointer(e.Position);
        }
    }
}
