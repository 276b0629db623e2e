using Engine;

namespace MiniFramework
{
    /// <summary>
    /// One repeating timer of <see cref="TimerHandle"/>. Firings lie on the grid duration,
    /// 2 x duration, ... of accumulated time (after the one-time delay); a timer fires at most once
    /// per frame and catches up missed periods one per frame.
    /// </summary>
    public sealed class Timer
    {
        readonly object _owner;
        readonly float _duration;
        readonly uint _loopCnt;
        uint _totalCnt;
        float _totalTime;
        float _nextTime;
        float _delay;
        readonly Action _onFinish;
        readonly Action<float> _onUpdate;

        /// <summary>Set while the timer is in a registry; cleared when it finishes or is removed.</summary>
        internal TimerHandle registry;

        internal Timer(float duration, uint loopCnt, Action onFinish, Action<float> onUpdate, object owner)
        {
            _duration = duration;
            _loopCnt = loopCnt;
            _onFinish = onFinish;
            _onUpdate = onUpdate;
            _owner = owner;
            _nextTime = duration;
        }

        /// <summary>The owner object (null without owner); removal by owner matches this object.</summary>
        public object Owner => _owner;

        /// <summary>Owner key: a scene object's or component's unique instance id, 0 without an engine owner.</summary>
        public int hashCode => _owner is EngineObject eo ? eo.InstanceId : 0;

        public float Duration => _duration;
        public uint LoopCount => _loopCnt;
        public uint TotalCount => _totalCnt;
        public float TotalTime => _totalTime;
        public float Delay => _delay;
        public bool IsRegistered => registry != null;

        /// <summary>One-time start delay in seconds; 0 or less means none. Returns this timer for chaining.</summary>
        public Timer SetDelay(float delay)
        {
            _delay = delay > 0 ? delay : 0f;
            return this;
        }

        /// <summary>Advances the timer by one frame's delta; fires at most once.</summary>
        internal void Update(float deTime)
        {
            _totalTime += deTime;
            if (_totalTime < _nextTime + _delay) return;
            if (_delay > 0)
            {
                _totalTime -= _delay;
                _delay = 0;
            }
            _onUpdate?.Invoke(_totalTime);
            _totalCnt++;
            _nextTime = _duration * (_totalCnt + 1);
            if (_loopCnt == 0 || _totalCnt < _loopCnt) return;
            _onFinish?.Invoke();
            registry?.Remove(this);
        }
    }

    /// <summary>
    /// The registry of frame-driven timers on scaled game time. Not a scene component: the game's
    /// persistent object creates it with <see cref="Init"/> and advances it once per frame with
    /// <see cref="UpdateTimes"/>, so timers stop at time scale 0 and survive scene changes.
    /// </summary>
    public sealed class TimerHandle
    {
        static TimerHandle _ins;
        static bool resetHooked;

        readonly List<Timer> _timers = new List<Timer>();
        Timer[] walkBuffer = new Timer[8];
        bool walking;

        TimerHandle() { }

        /// <summary>The current registry, created on first use.</summary>
        public static TimerHandle Ins
        {
            get
            {
                if (_ins == null) Init();
                return _ins;
            }
        }

        /// <summary>Makes a new, empty registry current; the previous one and its timers are dropped without callbacks.</summary>
        public static void Init()
        {
            if (!resetHooked)
            {
                resetHooked = true;
                Runtime.Resetting += () => { _ins?.DropAll(); _ins = null; };
            }
            _ins?.DropAll();
            _ins = new TimerHandle();
        }

        /// <summary>Live timers in the order they were added.</summary>
        public IReadOnlyList<Timer> Timers => _timers;

        /// <summary>
        /// Adds a timer that fires every <paramref name="duration"/> seconds, <paramref name="loopTimes"/>
        /// times (0: forever), calling onUpdate with the accumulated time at every firing and onFinish
        /// once after the last. The owner defaults to the object of onFinish, else of onUpdate; a
        /// lambda should pass its owner explicitly. Returns null (with a warning) without any callback.
        /// </summary>
        public Timer Add(float duration, uint loopTimes, Action onFinish = null, Action<float> onUpdate = null, object c = null)
        {
            if (onFinish == null && onUpdate == null)
            {
                Log.Warning("计时器不允许没有任何回调！");
                return null;
            }
            var owner = c ?? onFinish?.Target ?? onUpdate?.Target;
            var t = new Timer(duration, loopTimes, onFinish, onUpdate, owner) { registry = this };
            _timers.Add(t);
            return t;
        }

        /// <summary>Removes the timer if it is registered; no callback runs.</summary>
        public void Remove(Timer timer)
        {
            if (timer == null || timer.registry != this) return;
            timer.registry = null;
            _timers.Remove(timer);
        }

        /// <summary>Removes every timer owned by this very object (reference identity); no callback runs.</summary>
        public void Remove(object owner)
        {
            if (owner == null) return;
            if (owner is Timer t) { Remove(t); return; }
            for (int i = _timers.Count - 1; i >= 0; i--)
            {
                var timer = _timers[i];
                if (!ReferenceEquals(timer.Owner, owner)) continue;
                timer.registry = null;
                _timers.RemoveAt(i);
            }
        }

        /// <summary>
        /// Removes every timer whose owner is the scene object or component with this instance id
        /// (unique per engine object; plain owners are removed with <see cref="Remove(object)"/>).
        /// </summary>
        public void Remove(int hashCode)
        {
            if (hashCode == 0) return;
            for (int i = _timers.Count - 1; i >= 0; i--)
            {
                var timer = _timers[i];
                if (!(timer.Owner is EngineObject eo) || eo.InstanceId != hashCode) continue;
                timer.registry = null;
                _timers.RemoveAt(i);
            }
        }

        /// <summary>
        /// Advances every registered timer by the delta, from the last added to the first. The walk
        /// goes over a snapshot: a timer that a callback removes is skipped, one that a callback adds
        /// is first advanced next frame, and no timer is visited twice.
        /// </summary>
        public void UpdateTimes(float deltaTime)
        {
            int n = _timers.Count;
            if (n == 0) return;
            Timer[] snapshot;
            bool pooled = !walking;
            if (pooled)
            {
                if (walkBuffer.Length < n) walkBuffer = new Timer[Math.Max(n, walkBuffer.Length * 2)];
                snapshot = walkBuffer;
            }
            else snapshot = new Timer[n]; // a callback advancing the registry again gets its own copy
            _timers.CopyTo(0, snapshot, 0, n);
            walking = true;
            try
            {
                for (int i = n - 1; i >= 0; i--)
                {
                    var t = snapshot[i];
                    if (t.registry == this) t.Update(deltaTime);
                }
            }
            finally
            {
                if (pooled)
                {
                    walking = false;
                    Array.Clear(snapshot, 0, n);
                }
            }
        }

        void DropAll()
        {
            foreach (var t in _timers) t.registry = null;
            _timers.Clear();
        }
    }
}
