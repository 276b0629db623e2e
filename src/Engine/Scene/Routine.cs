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
    /// <see cref="IWaitable"/>, a nested <see cref="IEnumerator"/> or another <see cref="Routine"/>.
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
            if (lastStepFrame == Time.FrameCount && waiting != null) return true;
            if (waiting is IWaitable w && w.KeepWaiting) return true;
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
                if (y is IWaitable wait)
                {
                    if (!wait.KeepWaiting && !(wait is Routine)) { waiting = new NextFrame(); return true; }
                    waiting = wait;
                    return true;
                }
                waiting = new NextFrame();
                return true;
            }
            IsRunning = false;
            owner?.routines.Remove(this);
            return false;
        }

        sealed class NextFrame : IWaitable
        {
            readonly int frame = Time.FrameCount;
            public bool KeepWaiting => Time.FrameCount <= frame;
        }
    }
}
