using System.Collections;

namespace Engine
{
    /// <summary>Something a routine can wait on; polled once per frame.</summary>
    public interface IWaitable
    {
        bool KeepWaiting { get; }
    }

    public sealed class WaitSeconds : IWaitable
    {
        readonly float until;
        public WaitSeconds(float seconds) { until = Time.Elapsed + seconds; }
        WaitSeconds(float until, bool _) { this.until = until; }

        /// <summary>
        /// Waits until the game time reaches time: the steps of one timeline measured from one mark
        /// (<c>float t = Time.Elapsed; ... Until(t + 0.5f) ... Until(t + 1f)</c>) land where separate
        /// delays of 0.5 s and 1 s started at the mark would.
        /// </summary>
        public static WaitSeconds Until(float time) => new WaitSeconds(time, true);

        public bool KeepWaiting => Time.Elapsed < until - 1e-6f;
    }

    /// <summary>A wait of game seconds that its owner sets again for each use.</summary>
    internal sealed class TimeWait : IWaitable
    {
        float until;
        public TimeWait For(float seconds) { until = Time.Elapsed + seconds; return this; }
        public bool KeepWaiting => Time.Elapsed < until - 1e-6f;
    }

    public sealed class WaitRealSeconds : IWaitable
    {
        readonly float until;
        public WaitRealSeconds(float seconds) { until = Time.UnscaledElapsed + seconds; }
        public bool KeepWaiting => Time.UnscaledElapsed < until - 1e-6f;
    }

    public sealed class WaitUntil : IWaitable
    {
        readonly Func<bool> condition;
        public WaitUntil(Func<bool> condition) { this.condition = condition; }
        public bool KeepWaiting => !condition();
    }

    public sealed class WaitWhile : IWaitable
    {
        readonly Func<bool> condition;
        public WaitWhile(Func<bool> condition) { this.condition = condition; }
        public bool KeepWaiting => condition();
    }

    /// <summary>
    /// A one-shot flag that a callback sets (a camera move's arrival, a fade's full cover): a routine
    /// that yields it goes on at once when it is set, inside the callback, as the callback's own code
    /// would; yielded when already set, the routine goes straight on.
    /// </summary>
    public sealed class Signal : IWaitable
    {
        internal Routine waiter;

        public bool IsSet { get; private set; }
        public bool KeepWaiting => !IsSet;

        public void Set()
        {
            if (IsSet) return;
            IsSet = true;
            var w = waiter;
            waiter = null;
            w?.Resume(this);
        }
    }

    /// <summary>An operation that completes on a later frame (scene loads, resource requests).</summary>
    public class AsyncOperation : IWaitable
    {
        public bool IsDone { get; private set; }
        public float Progress { get; protected set; }
        public event Action<AsyncOperation> Completed;
        public bool KeepWaiting => !IsDone;

        public void Finish()
        {
            if (IsDone) return;
            IsDone = true;
            Progress = 1f;
            var c = Completed;
            Completed = null;
            c?.Invoke(this);
        }
    }

    /// <summary>
    /// An iterator run a step per frame on behalf of a behaviour. Yield null for the next frame, an
    /// <see cref="IWaitable"/>, a nested <see cref="IEnumerator"/>, another <see cref="Routine"/>, a
    /// <see cref="Signal"/> (goes on the moment it is set), or a <see cref="Tween"/>: the routine goes on
    /// the moment the tween completes (where its completion handler would run), and ends there when the
    /// tween is killed before it completes.
    /// </summary>
    public sealed class Routine : IWaitable
    {
        readonly Behaviour owner;
        readonly Stack<IEnumerator> stack = new Stack<IEnumerator>();
        object waiting;
        int lastStepFrame = -1;

        public bool IsRunning { get; private set; } = true;
        public bool KeepWaiting => IsRunning;
        public Behaviour Owner => owner;

        internal Routine(Behaviour owner, IEnumerator body)
        {
            this.owner = owner;
            stack.Push(body);
        }

        internal void Stop()
        {
            IsRunning = false;
            stack.Clear();
            waiting = null;
        }

        /// <summary>Runs the routine until it yields something to wait for; false when finished.</summary>
        internal bool Step()
        {
            if (!IsRunning) return false;
            if (!EngineObject.IsAlive(owner) || owner.SceneObject == null || !owner.SceneObject.ActiveInHierarchy)
            {
                Stop();
                return false;
            }
            if (waiting is Tween tween)
            {
                if (!tween.IsComplete)
                {
                    if (tween.IsActive) return true;
                    End();
                    return false;
                }
            }
            else if (waiting is Signal signal)
            {
                if (!signal.IsSet) return true;
            }
            else
            {
                if (lastStepFrame == Time.FrameCount && waiting != null) return true;
                if (waiting is IWaitable w && w.KeepWaiting) return true;
            }
            waiting = null;
            lastStepFrame = Time.FrameCount;
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    Runtime.ReportException(e, owner);
                    Stop();
                    return false;
                }
                if (!IsRunning) return false;
                if (!more) { stack.Pop(); continue; }
                object y = top.Current;
                if (y is IEnumerator nested) { stack.Push(nested); continue; }
                if (y is Tween t)
                {
                    if (t.IsComplete) continue;
                    // Killed before it completed: as with a completion handler, the rest never runs.
                    if (!t.IsActive) { End(); return false; }
                    waiting = t;
                    t.waiter = this;
                    return true;
                }
                if (y is Signal sig)
                {
                    if (sig.IsSet) continue;
                    waiting = sig;
                    sig.waiter = this;
                    return true;
                }
                if (y is IWaitable wait)
                {
                    if (!wait.KeepWaiting && !(wait is Routine)) { waiting = NextFrame.Mark; return true; }
                    waiting = wait;
                    return true;
                }
                waiting = NextFrame.Mark;
                return true;
            }
            End();
            return false;
        }

        void End()
        {
            Stop();
            owner?.routines.Remove(this);
        }

        /// <summary>What this routine waits on (a tween, a signal) has just completed: go on at once.</summary>
        internal void Resume(object awaited)
        {
            if (IsRunning && waiting == awaited) Step();
        }

        /// <summary>
        /// Waits for the next frame: the frame of the wait is the routine's last step, which holds it
        /// for the rest of that frame, so one shared mark serves every routine.
        /// </summary>
        sealed class NextFrame : IWaitable
        {
            public static readonly NextFrame Mark = new NextFrame();
            public bool KeepWaiting => false;
        }
    }
}
