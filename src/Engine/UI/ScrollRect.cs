/*
 * Scrolls a content rectangle inside a viewport in response to dragging, the wheel or a normalised
 * position set from code. The pointer handlers move the content's anchored position directly,
 * while the late update handles what happens between events: gliding, the elastic return, tracking
 * speed during a drag and raising the change event. Both paths rest on one measurement, which
 * brings content and view into the viewport's local space and gives the move needed to bring the
 * content back within its limits. Moves found in that space are converted to the content's parent
 * space before they are applied. Axis 0 is x and axis 1 is y throughout.
 */
using System.Numerics;

namespace Engine.UI
{
    /// <summary>
    /// Decides what happens past the ends: Unrestricted leaves the content there, Elastic lets it
    /// go past with resistance and eases it back, Clamped puts it back in the same call that moved
    /// it.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// Moves its content inside a viewport by dragging, glides on after release (inertia), pulls back
    /// past the ends (elastic) and reports a normalised position (0 = left/bottom end, 1 = right/top).
    /// Children stay clickable: a drag past the threshold takes the press away from them.
    /// </summary>
    public sealed class ScrollRect : Behaviour, IDragPrepare, IBeginDrag, IDrag, IEndDrag, IScroll
    {
        public RectTransform Content;
        /// <summary>The visible area; the scroll view itself when null.</summary>
        public RectTransform Viewport;
        public bool Horizontal = true;
        public bool Vertical = true;
        public MovementType MovementType = MovementType.Elastic;
        /// <summary>Roughly the seconds the elastic return takes.</summary>
        public float Elasticity = 0.1f;
        public bool Inertia = true;
        /// <summary>Fraction of the speed left after one second of gliding.</summary>
        public float DecelerationRate = 0.135f;
        public float ScrollSensitivity = 40f;
        [CloneCopy] public UiEvent<Vector2> OnValueChanged = new UiEvent<Vector2>();

        /// <summary>Speed of the content in its parent's units per second.</summary>
        public Vector2 Velocity;
        bool dragging;
        /// <summary>
        /// The pointer start is in the view's local space, but the two positions are anchored
        /// positions in the content's parent space, so they can't be mixed without conversion.
        /// </summary>
        Vector2 pointerStartLocal, contentStartPos, prevPosition;
        /// <summary>
        /// False until the first late update has stored a previous position, so no speed is worked
        /// out from the default zero.
        /// </summary>
        bool hasPrev;
        /// <summary>
        /// NaN compares unequal to everything, so the first late update records its position and
        /// uses the NaN to skip the event.
        /// </summary>
        Vector2 lastNormalized = new Vector2(float.NaN);

        public bool IsDragging => dragging;

        RectTransform View => Viewport ?? GetComponent<RectTransform>();

        /// <summary>Content and view bounds in the viewport's local space.</summary>
        void Bounds(out Vector2 cMin, out Vector2 cMax, out Vector2 vMin, out Vector2 vMax)
        {
            var view = View;
            var vr = view.Rect;
            vMin = vr.Min; vMax = vr.Max;
            cMin = cMax = Vector2.Zero;
            if (Content == null) return;
            Span<Vector3> corners = stackalloc Vector3[4];
            Content.GetWorldCorners(corners);
            var inv = view.Transform.WorldToLocal;
            // Extreme starting values let the first corner replace both. All four corners are
            // needed because rotation or negative scale can change which one is lowest.
            cMin = new Vector2(float.MaxValue); cMax = new Vector2(float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                var l = Vector3.Transform(corners[i], inv);
                cMin = Vector2.Min(cMin, new Vector2(l.X, l.Y));
                cMax = Vector2.Max(cMax, new Vector2(l.X, l.Y));
            }
            // Content smaller than the view counts as filling it, placed by its pivot.
            var size = cMax - cMin;
            var vs = vMax - vMin;
            var pv = Content.Pivot;
            for (int a = 0; a < 2; a++)
            {
                // The spare room is shared out by the pivot. A view 100 wide with content 60 wide
                // leaves 40: pivot 0.5 widens the bounds by 20 on each side, pivot 1 by 40 on the
                // low side only, so the content rests against the high edge.
                float excess = vs[a] - size[a];
                if (excess > 0)
                {
                    cMin[a] -= excess * pv[a];
                    cMax[a] += excess * (1 - pv[a]);
                }
            }
        }

        /// <summary>How far (view units) the content must move to sit inside its limits.</summary>
        Vector2 Offset()
        {
            Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
            var off = Vector2.Zero;
            for (int a = 0; a < 2; a++)
            {
                if (!(a == 0 ? Horizontal : Vertical)) continue;
                // Bounds are at least as large as the view by now, so a gap can open at only one
                // end of an axis. With the content's low edge at 30 and the view's at 0, the
                // result is -30. The 0.001 margin ignores rounding noise.
                if (cMin[a] > vMin[a] + 0.001f) off[a] = vMin[a] - cMin[a];
                else if (cMax[a] < vMax[a] - 0.001f) off[a] = vMax[a] - cMax[a];
            }
            return off;
        }

        /// <summary>A vector in view units as the content's parent units (the anchored position's space).</summary>
        Vector2 ViewToContentParent(Vector2 d)
        {
            var parent = Content?.Transform.Parent;
            if (parent == null) return d;
            // TransformNormal leaves out translation, which is right for a distance: only rotation
            // and scale are carried from view to world to parent.
            var w = Vector3.TransformNormal(new Vector3(d, 0), View.Transform.LocalToWorld);
            var l = Vector3.TransformNormal(w, parent.WorldToLocal);
            return new Vector2(l.X, l.Y);
        }

        /// <summary>
        /// Keeps a disabled axis where it is and skips the setter, with its recompute, when nothing
        /// moved. Callers check Content for null first.
        /// </summary>
        void SetContentPosition(Vector2 pos)
        {
            var cur = Content.AnchoredPosition;
            if (!Horizontal) pos.X = cur.X;
            if (!Vertical) pos.Y = cur.Y;
            if (pos != cur) Content.AnchoredPosition = pos;
        }

        /// <summary>
        /// Stops a glide, but since dragging is not set yet, an elastic return can still continue.
        /// </summary>
        public void OnDragPrepare(PointerEvent e) => Velocity = Vector2.Zero;

        public void OnBeginDrag(PointerEvent e)
        {
            if (!IsActiveAndEnabled || Content == null) return;
            // When the pointer can't be converted, as with a zero-scale view, dragging stays false
            // and later drag events are ignored.
            if (!View.ScreenToLocal(e.Position, out pointerStartLocal)) return;
            contentStartPos = Content.AnchoredPosition;
            dragging = true;
        }

        public void OnDrag(PointerEvent e)
        {
            if (!dragging || Content == null) return;
            if (!View.ScreenToLocal(e.Position, out var local)) return;
            // Measured from the start of the drag rather than the last event, so rounding and the
            // elastic correction below don't build up.
            var pos = contentStartPos + ViewToContentParent(local - pointerStartLocal);
            // The content must be moved before the offset is read, because the offset is measured
            // from its current corners.
            SetContentPosition(pos);
            // Past the ends the content follows with growing resistance (elastic) or stops (clamped).
            var off = Offset();
            if (off == Vector2.Zero || MovementType == MovementType.Unrestricted) return;
            var correction = off;
            if (MovementType == MovementType.Elastic)
            {
                var vs = View.Rect.Size;
                for (int a = 0; a < 2; a++)
                    if (off[a] != 0) correction[a] = off[a] - RubberDelta(off[a], vs[a]);
            }
            SetContentPosition(pos + ViewToContentParent(correction));
        }

        public void OnEndDrag(PointerEvent e) => dragging = false;

        public void OnScroll(PointerEvent e)
        {
            if (!IsActiveAndEnabled || Content == null) return;
            var d = e.ScrollDelta;
            // With one axis enabled, the stronger wheel direction drives it: a delta of (3, 1) on
            // a vertical-only view scrolls by 3.
            if (Vertical && !Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X;
            if (Horizontal && !Vertical && MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y;
            // Wheel up shows what is above: the content moves down.
            var pos = Content.AnchoredPosition + ViewToContentParent(new Vector2(d.X, -d.Y) * ScrollSensitivity);
            SetContentPosition(pos);
            if (MovementType == MovementType.Clamped) SetContentPosition(pos + ViewToContentParent(Offset()));
        }

        /// <summary>
        /// Turns a raw overshoot into the visible one, which grows ever more slowly and stays below
        /// the view size. An overshoot of 100 in a view of 200 shows as about 43, so the drag
        /// corrects by the other 57.
        /// </summary>
        static float RubberDelta(float over, float viewSize) =>
            viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

        protected override void OnLateUpdate()
        {
            if (Content == null) return;
            float dt = Time.UnscaledDelta;
            // Items added this frame count before the bounds are read.
            UiSystem.LayoutNode(Content, Content.ParentRect());
            var off = Offset();
            var pos = Content.AnchoredPosition;
            if (!dragging && (off != Vector2.Zero || Velocity != Vector2.Zero))
            {
                var offParent = ViewToContentParent(off);
                for (int a = 0; a < 2; a++)
                {
                    // The glide's speed feeds into the spring, so content arriving fast runs past
                    // the end before it returns.
                    if (MovementType == MovementType.Elastic && off[a] != 0)
                    {
                        float v = Velocity[a];
                        float target = pos[a] + offParent[a];
                        pos[a] = SmoothDamp(pos[a], target, ref v, MathF.Max(0.0001f, Elasticity), dt);
                        // The approach only creeps towards its target, so the last half unit is
                        // snapped to let the motion end.
                        if (MathF.Abs(pos[a] - target) < 0.5f) { pos[a] = target; v = 0; }
                        Velocity[a] = v;
                    }
                    else if (Inertia)
                    {
                        // Raising the rate to the frame time makes the decay independent of frame
                        // rate: at 0.135, a speed of 1000 is about 135 after one second. Speeds
                        // under 1 are cut to zero, since decay alone would keep the content
                        // drifting.
                        Velocity[a] *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(Velocity[a]) < 1) Velocity[a] = 0;
                        pos[a] += Velocity[a] * dt;
                    }
                    else Velocity[a] = 0;
                }
                SetContentPosition(pos);
                if (MovementType == MovementType.Clamped)
                {
                    // Measured again after the move, because this frame's glide may have crossed
                    // an end. Only the axis that hit loses its speed.
                    var o2 = Offset();
                    if (o2 != Vector2.Zero)
                    {
                        SetContentPosition(Content.AnchoredPosition + ViewToContentParent(o2));
                        if (o2.X != 0) Velocity.X = 0;
                        if (o2.Y != 0) Velocity.Y = 0;
                    }
                }
            }
            if (dragging && Inertia && dt > 0 && hasPrev)
            {
                // Blends in the drag's speed, about a sixth per frame at 60 frames a second, so
                // one jerky frame doesn't decide the glide after release.
                var newV = (Content.AnchoredPosition - prevPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, newV, MathF.Min(1, dt * 10));
            }
            if (!Horizontal) Velocity.X = 0;
            if (!Vertical) Velocity.Y = 0;
            prevPosition = Content.AnchoredPosition;
            hasPrev = true;
            var n = NormalizedPosition;
            if (n != lastNormalized)
            {
                bool first = float.IsNaN(lastNormalized.X);
                lastNormalized = n;
                if (!first) OnValueChanged.Invoke(n);
            }
        }

        /// <summary>Critically damped approach of current to target in roughly smoothTime seconds.</summary>
        static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
        {
            if (dt <= 0) return current;
            float omega = 2f / smoothTime;
            float x = omega * dt;
            // Approximates e^-x with a polynomial; at x = 1 it gives about 0.368.
            float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
            float change = current - target;
            float temp = (velocity + omega * change) * dt;
            velocity = (velocity - omega * temp) * exp;
            float result = target + (change + temp) * exp;
            // Never overshoot.
            if ((target - current > 0) == (result > target)) { result = target; velocity = 0; }
            return result;
        }

        /// <summary>Stops gliding.</summary>
        public void StopMovement() => Velocity = Vector2.Zero;

        /// <summary>0..1 per axis: 0 shows the left/bottom end, 1 the right/top end.</summary>
        public Vector2 NormalizedPosition
        {
            get => new Vector2(GetNormalized(0), GetNormalized(1));
            set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
        }

        public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
        public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

        float GetNormalized(int a)
        {
            if (Content == null) return 0;
            Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
            float scrollable = (cMax[a] - cMin[a]) - (vMax[a] - vMin[a]);
            // Avoids dividing by a range near zero. Otherwise the result is not clamped, so an
            // elastic overshoot reads below 0 or above 1.
            if (scrollable <= 0.001f) return cMin[a] > vMin[a] + 0.001f ? 1 : 0;
            return (vMin[a] - cMin[a]) / scrollable;
        }

        void SetNormalized(int a, float value)
        {
            if (Content == null) return;
            UiSystem.LayoutNode(Content, Content.ParentRect());
            Bounds(out var cMin, out var cMax, out var vMin, out var vMax);
            float scrollable = (cMax[a] - cMin[a]) - (vMax[a] - vMin[a]);
            if (scrollable <= 0) return;
            var d = Vector2.Zero;
            // With content 300 and view 100, the range is 200, so a value of 0.25 puts the
            // content's low edge 50 below the view's.
            d[a] = vMin[a] - value * scrollable - cMin[a];
            var moved = Content.AnchoredPosition + ViewToContentParent(d);
            var keep = Content.AnchoredPosition;
            // Writes one axis only, and bypasses the Horizontal and Vertical switches. The change
            // event follows from the next late update.
            if (a == 0) keep.X = moved.X; else keep.Y = moved.Y;
            Content.AnchoredPosition = keep;
            Velocity[a] = 0;
        }
    }
}
