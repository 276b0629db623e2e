namespace Engine
{
    /// <summary>How a looping tween starts each new pass.</summary>
    public enum LoopKind
    {
        /// <summary>Every pass runs from the start value to the end value.</summary>
        Restart,
        /// <summary>Passes alternate forward and backward.</summary>
        Yoyo,
        /// <summary>Every pass continues from where the last one ended (by the same change).</summary>
        Incremental,
    }

    /// <summary>
    /// A running interpolation: delay, duration, ease, loops and handlers. Made by the factories in
    /// <see cref="Tweens"/> and the transform extensions, configured with the fluent setters in
    /// <see cref="TweenSettings"/>, advanced once per frame in the tween phase.
    /// </summary>
    public abstract class Tween
    {
        // Tolerance for reaching an end: a fixed step of 1/60 summed in floats lands a hair short.
        internal const double EndTolerance = 1e-5;

        internal object target;
        internal object id;
        internal float delay;
        internal float duration;
        internal Ease ease = Ease.Unset;
        internal Func<float, float> customEase;
        internal int loops = 1;
        internal LoopKind loopKind = LoopKind.Restart;
        internal bool relative;
        internal bool unscaled;
        internal bool autoKill = true;
        internal Action onStart, onUpdate, onStepComplete, onComplete, onKill;

        internal bool alive = true;
        internal bool paused;
        internal bool started;
        internal bool completed;
        internal double time;          // seconds since play, delay included
        internal int stepsFired;       // loop completions already reported
        internal Sequence parent;
        internal bool inManager;
        /// <summary>A routine that yielded this tween and goes on when it completes.</summary>
        internal Routine waiter;

        public object Target => target;
        public object Id => id;
        /// <summary>Seconds of one pass.</summary>
        public float Duration => duration;
        public float Delay => delay;
        /// <summary>Passes to play; -1 plays forever.</summary>
        public int Loops => loops;
        public LoopKind LoopKind => loopKind;
        /// <summary>Seconds of all passes (infinity for endless loops), delay excluded.</summary>
        public float TotalDuration => loops < 0 ? float.PositiveInfinity : duration * Math.Max(1, loops);
        /// <summary>Seconds played after the delay, all passes together.</summary>
        public float Elapsed => (float)Math.Clamp(time - delay, 0, Math.Max(0, (double)TotalDuration));
        /// <summary>Passes finished so far.</summary>
        public int CompletedLoops => stepsFired;
        /// <summary>Not killed (a finished tween without auto-kill stays active).</summary>
        public bool IsActive => alive;
        public bool IsPlaying => alive && !paused && !completed;
        public bool IsComplete => completed;
        public bool IsPaused => paused;
        public bool IsNested => parent != null;

        internal int PassCount => loops < 0 ? int.MaxValue : Math.Max(1, loops);

        // ---- control ----

        public void Pause() { if (alive) paused = true; }
        public void Play() { if (alive) paused = false; }
        public void TogglePause() { if (alive) paused = !paused; }

        /// <summary>Back to the start values and playing again (the delay too unless told otherwise).</summary>
        public void Restart(bool includeDelay = true)
        {
            if (!alive) return;
            if (started) Rewind();
            time = includeDelay ? 0 : delay;
            completed = false;
            stepsFired = 0;
            paused = false;
        }

        /// <summary>Jumps to the end: end values applied, completion handlers called, then killed if auto-kill.</summary>
        public void Complete()
        {
            if (!alive || completed) return;
            if (loops < 0)
            {
                // An endless tween completes at the end of a forward pass.
                EnsureStarted();
                if (!alive) return;
                SafeRender(0, EaseAt(1f));
                FinishAndComplete();
                return;
            }
            GotoTime(delay + TotalDuration);
        }

        /// <summary>Stops the tween for good; with complete, it first jumps to the end.</summary>
        public void Kill(bool complete = false)
        {
            if (!alive) return;
            if (complete) Complete();
            if (!alive) return;
            alive = false;
            Invoke(onKill);
        }

        /// <summary>A waitable for routines: keeps waiting while the tween is active and unfinished.</summary>
        public IWaitable WaitForCompletion() => new CompletionWait(this);

        sealed class CompletionWait : IWaitable
        {
            readonly Tween tween;
            public CompletionWait(Tween t) { tween = t; }
            public bool KeepWaiting => tween.alive && !tween.completed;
        }

        // ---- stepping ----

        /// <summary>Captures start values the first time the tween plays.</summary>
        internal abstract void Begin();
        /// <summary>Applies the state of a pass at an eased fraction (0 start value, 1 end value).</summary>
        internal abstract void Render(int pass, float fraction);
        /// <summary>Puts the start values back (restart, sequence rewind).</summary>
        internal virtual void Rewind() => SafeRender(0, EaseAt(0f));

        internal bool TargetDead => target is EngineObject eo && !EngineObject.IsAlive(eo);

        internal float EaseAt(float t) => customEase != null ? customEase(t) : Eases.Evaluate(ease, t);

        /// <summary>Advances a top-level tween by one frame.</summary>
        internal void Advance(float delta)
        {
            if (!alive || paused || completed) return;
            if (TargetDead) { alive = false; return; }
            GotoTime(time + delta);
        }

        internal void EnsureStarted()
        {
            if (started) return;
            started = true;
            try { Begin(); }
            catch (Exception e) { Log.Error("tween start: " + e); alive = false; return; }
            Invoke(onStart);
        }

        /// <summary>Moves to a time since play (delay included), applying the value and calling the handlers crossed.</summary>
        internal void GotoTime(double newTime)
        {
            if (!alive) return;
            double previous = time;
            time = newTime;
            if (TargetDead)
            {
                // Inside a sequence a dead target is skipped; the sequence goes on.
                if (parent == null) alive = false;
                return;
            }
            if (completed && newTime >= previous) return;
            if (newTime < delay)
            {
                if (started && previous >= delay)
                {
                    Rewind();
                    completed = false;
                    stepsFired = 0;
                }
                return;
            }
            EnsureStarted();
            if (!alive) return;

            int passes = PassCount;
            double pos = newTime - delay;
            double total = loops < 0 ? double.PositiveInfinity : (double)duration * passes;
            bool finished = pos >= total - EndTolerance;
            int pass;
            float t;
            int done;
            if (finished)
            {
                pass = passes - 1;
                t = 1f;
                done = passes;
            }
            else if (duration <= 0f)
            {
                pass = 0; t = 1f; done = 0;
            }
            else
            {
                double p = Math.Floor((pos + EndTolerance) / duration);
                pass = (int)Math.Min(p, passes - 1);
                t = (float)Math.Clamp((pos - pass * (double)duration) / duration, 0, 1);
                done = pass;
            }
            if (completed && !finished) completed = false;

            float f = loopKind == LoopKind.Yoyo && (pass & 1) == 1 ? EaseAt(1f - t) : EaseAt(t);
            SafeRender(pass, f);
            if (!alive) return;
            Invoke(onUpdate);

            if (done < stepsFired) stepsFired = done; // moved backward inside a sequence
            for (int guard = 0; stepsFired < done && guard < 100000; guard++)
            {
                stepsFired++;
                Invoke(onStepComplete);
                if (!alive) return;
            }
            if (stepsFired < done) stepsFired = done;
            if (finished && !completed) FinishAndComplete();
        }

        void FinishAndComplete()
        {
            completed = true;
            Invoke(onComplete);
            var w = waiter;
            waiter = null;
            w?.Resume(this);
            if (alive && autoKill && parent == null)
            {
                alive = false;
                Invoke(onKill);
            }
        }

        internal void SafeRender(int pass, float fraction)
        {
            try { Render(pass, fraction); }
            catch (Exception e)
            {
                Log.Error("tween update: " + e);
                alive = false;
            }
        }

        internal static void Invoke(Action a)
        {
            if (a == null) return;
            try { a(); }
            catch (Exception e) { Log.Error("tween handler: " + e); }
        }
    }
}
