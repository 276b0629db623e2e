/*
 * Plays child tweens and callbacks from one clock. The building methods put items on a list sorted
 * by start time and stretch duration to cover them. Render turns the sequence's fraction into a
 * local time, and MoveChildren carries the children from the last rendered time to the new one,
 * firing the callbacks crossed on the way forward. lastLocal and lastPass remember where the
 * previous Render stopped, so Rewind has to reset both along with the children.
 */
namespace Engine
{
    /// <summary>
    /// Tweens and callbacks laid out on one time line. Its own delay, ease, loops and handlers work as
    /// for any tween; the tweens inside are driven by it and leave the global list.
    /// </summary>
    public sealed class Sequence : Tween
    {
        sealed class Item
        {
            public Tween Tween;
            public Action Callback;
            public double At;
            public int Order;
        }

        readonly List<Item> items = new List<Item>();
        /// <summary>
        /// Start time that Join uses. Append and AppendInterval move it, while Insert and the
        /// callback methods leave it alone. After appending A (1 s) and joining B (2 s), both start
        /// at 0 and the next Append starts at 2.
        /// </summary>
        double lastAppendAt;
        double lastLocal = -1;     // local time last rendered; -1 is before the first moment
        int lastPass = -1;
        int nextOrder;

        /// <summary>
        /// Linear keeps the shared clock even; another ease would bend the timing of all the
        /// children on top of their own curves.
        /// </summary>
        internal Sequence() { ease = Ease.Linear; }

        /// <summary>Adds a tween after everything so far.</summary>
        public Sequence Append(Tween t) => Place(t, duration, true);

        /// <summary>Adds a tween starting with the last appended one.</summary>
        public Sequence Join(Tween t) => Place(t, lastAppendAt, false);

        /// <summary>Adds a tween at a time of the sequence.</summary>
        public Sequence Insert(float at, Tween t) => Place(t, Math.Max(0f, at), false);

        public Sequence AppendInterval(float seconds)
        {
            lastAppendAt = duration;
            duration += Math.Max(0f, seconds);
            return this;
        }

        public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

        public Sequence InsertCallback(float at, Action callback)
        {
            // A null callback adds no item, but the time still extends duration below.
            if (callback != null)
                items.Add(new Item { Callback = callback, At = Math.Max(0f, at), Order = nextOrder++ });
            duration = Math.Max(duration, Math.Max(0f, at));
            Sort();
            return this;
        }

        Sequence Place(Tween t, double at, bool isAppend)
        {
            if (t == null) return this;
            if (t == this || t.parent != null || !t.alive)
            {
                Log.Warning("sequence: a tween can be placed once, in one sequence, while active");
                return this;
            }
            // An endless child would have no finite end from which to work out duration.
            if (t.loops < 0)
            {
                Log.Warning("sequence: endless loops inside a sequence play once");
                t.loops = 1;
            }
            // Once off the global list, the child gets its time from MoveChildren alone. Its own
            // pause is cleared for the same reason: the sequence decides when it moves.
            Tweens.Detach(t);
            t.parent = this;
            t.paused = false;
            if (isAppend) lastAppendAt = at;
            items.Add(new Item { Tween = t, At = at, Order = nextOrder++ });
            Sort();
            duration = Math.Max(duration, (float)(at + t.delay + t.TotalDuration));
            return this;
        }

        /// <summary>
        /// List.Sort is not stable, so Order decides ties and items at the same time run in the
        /// order they were added.
        /// </summary>
        void Sort() => items.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order));

        /// <summary>
        /// Measures the children again with their present delay and loops. It can only lengthen
        /// duration, and start times stay as placed.
        /// </summary>
        internal void Recalculate()
        {
            foreach (var it in items)
                if (it.Tween != null) duration = Math.Max(duration, (float)(it.At + it.Tween.delay + it.Tween.TotalDuration));
        }

        internal override void Begin() { }

        internal override void Render(int pass, float fraction)
        {
            double local = Math.Clamp(fraction, 0f, 1f) * (double)duration;
            // Yoyo is left out because its passes continue from where the children stand, without
            // a jump back to the start. The lastPass >= 0 test keeps the first Render after
            // creation or Rewind from counting as a pass change.
            if (pass != lastPass && loopKind != LoopKind.Yoyo && pass > lastPass && lastPass >= 0)
            {
                // A new pass: finish the previous one, then put everything back to the start.
                MoveChildren(lastLocal, duration);
                RewindChildren();
                // Back to -1, so that callbacks at time 0 fire again in the new pass.
                lastLocal = -1;
            }
            lastPass = pass;
            MoveChildren(lastLocal, local);
            lastLocal = local;
        }

        internal override void Rewind()
        {
            RewindChildren();
            lastLocal = -1;
            lastPass = -1;
        }

        void RewindChildren()
        {
            // Runs backwards so that, where two children drive the same value, the earlier one is
            // put back last and its start value remains.
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var t = items[i].Tween;
                if (t == null || !t.alive || !t.started) continue;
                t.GotoTime(-1);
            }
        }

        void MoveChildren(double from, double to)
        {
            if (to >= from)
            {
                // Testing alive on each step stops the loop when a callback or child kills the
                // sequence.
                for (int i = 0; i < items.Count && alive; i++)
                {
                    var it = items[i];
                    if (it.Callback != null)
                    {
                        // The range excludes from and includes to, so a callback fires once per
                        // crossing: one at 1.0 fires on the step 0.9 to 1.1 but not on 1.1 to 1.3.
                        // Starting from -1 lets one at 0 fire.
                        if (from < it.At && it.At <= to) Invoke(it.Callback);
                        continue;
                    }
                    var t = it.Tween;
                    if (!t.alive) continue;
                    double childTime = to - it.At;
                    // A child whose time has not come is left unstarted, so that it begins from
                    // the values earlier children have produced.
                    if (childTime < 0 && !t.started) continue;
                    t.GotoTime(childTime);
                }
            }
            else
            {
                // Going back, later children are undone first. Callbacks have no Tween and are
                // skipped, so they fire only on the way forward.
                for (int i = items.Count - 1; i >= 0 && alive; i--)
                {
                    var t = items[i].Tween;
                    if (t == null || !t.alive || !t.started) continue;
                    t.GotoTime(to - items[i].At);
                }
            }
        }
    }
}
