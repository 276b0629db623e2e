using Engine;

namespace MiniFramework
{
    /// <summary>
    /// The process-wide synchronous message bus. A sender names a message id (an enumeration value)
    /// and passes zero to three arguments; every listener of that id is called at once, on the
    /// sender's stack, in registration order. Errors raised by a listener are not caught: they
    /// travel back to the sender and the later listeners are skipped for that dispatch.
    ///
    /// Listeners carry their owner object: by default the target of the callback (the window or
    /// level whose method it is), or the owner given explicitly, which a lambda needs. Removal
    /// takes out the newest listener of the id with the same owner object.
    /// </summary>
    public sealed class MsgHandle : IDisposable
    {
        static MsgHandle _Instance;
        static readonly object createGate = new object();

        /// <summary>Listeners by message id, in registration order. Emptied lists stay in the map.</summary>
        public readonly Dictionary<Enum, List<GllobalDelegateBase>> ListenerDictionary = new Dictionary<Enum, List<GllobalDelegateBase>>();

        MsgHandle() { }

        /// <summary>The bus, created on first use and never replaced.</summary>
        public static MsgHandle Instance
        {
            get
            {
                if (_Instance != null) return _Instance;
                lock (createGate)
                {
                    if (_Instance == null)
                    {
                        // A world reset (tests) empties the bus; it is never replaced.
                        Runtime.Resetting += () => _Instance?.Dispose();
                        _Instance = new MsgHandle();
                    }
                }
                return _Instance;
            }
        }

        // ---- adding ----

        /// <summary>Adds a listener without parameters; owner defaults to the callback's target.</summary>
        public static void Add(Enum eventType, Action callback, object owner = null) =>
            Instance.Listen(eventType, Make(eventType, callback, owner, (c, o) => new GllobalDelegate(c, o)));

        public static void Add<T0>(Enum eventType, Action<T0> callback, object owner = null) =>
            Instance.Listen(eventType, Make(eventType, callback, owner, (c, o) => new GllobalDelegate<T0>(c, o)));

        public static void Add<T0, T1>(Enum eventType, Action<T0, T1> callback, object owner = null) =>
            Instance.Listen(eventType, Make(eventType, callback, owner, (c, o) => new GllobalDelegate<T0, T1>(c, o)));

        public static void Add<T0, T1, T2>(Enum eventType, Action<T0, T1, T2> callback, object owner = null) =>
            Instance.Listen(eventType, Make(eventType, callback, owner, (c, o) => new GllobalDelegate<T0, T1, T2>(c, o)));

        static GllobalDelegateBase Make<D>(Enum eventType, D callback, object owner, Func<D, object, GllobalDelegateBase> build) where D : Delegate
        {
            if (callback == null)
            {
                Log.Error($"MsgHandle: null listener for {Describe(eventType)} ignored");
                return null;
            }
            if (owner == null)
            {
                owner = GllobalDelegateBase.OwnerOf(callback);
                if (GllobalDelegateBase.IsClosure(owner))
                    Log.Warning($"MsgHandle: listener of {Describe(eventType)} is a closure without an owner; pass its owner so it can be removed");
            }
            return build(callback, owner);
        }

        /// <summary>Appends a listener to the id's list (no duplicate check: twice added, twice called).</summary>
        public void Listen(Enum eventType, GllobalDelegateBase callback)
        {
            if (eventType == null || callback == null) return;
            if (ListenerDictionary.TryGetValue(eventType, out var list)) list.Add(callback);
            else ListenerDictionary[eventType] = new List<GllobalDelegateBase> { callback };
        }

        // ---- removing ----

        /// <summary>Removes the newest listener of the id whose owner is the callback's target.</summary>
        public static void Remove(Enum eventType, Action callback) => Instance.RemoveChild(eventType, GllobalDelegateBase.OwnerOf(callback));
        public static void Remove<T0>(Enum eventType, Action<T0> callback) => Instance.RemoveChild(eventType, GllobalDelegateBase.OwnerOf(callback));
        public static void Remove<T0, T1>(Enum eventType, Action<T0, T1> callback) => Instance.RemoveChild(eventType, GllobalDelegateBase.OwnerOf(callback));
        public static void Remove<T0, T1, T2>(Enum eventType, Action<T0, T1, T2> callback) => Instance.RemoveChild(eventType, GllobalDelegateBase.OwnerOf(callback));

        /// <summary>Removes the newest listener of the id registered by this owner object.</summary>
        public static void Remove(Enum eventType, object owner) => Instance.RemoveChild(eventType, owner);

        /// <summary>
        /// Walks the id's list from the newest entry and removes the first one owned by the same
        /// object; the listener's kind and operation are not compared. Nothing matches: nothing happens.
        /// </summary>
        public void RemoveChild(Enum eventType, object owner)
        {
            if (eventType == null || !ListenerDictionary.TryGetValue(eventType, out var list)) return;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].SameOwner(owner))
                {
                    list.RemoveAt(i);
                    return;
                }
            }
        }

        // ---- dispatching ----

        // The list length is re-read before every step, so a listener added during a dispatch of its
        // id runs in the same dispatch, after the earlier ones.

        public static void Dispatcher(Enum eventType)
        {
            var list = Instance.Find(eventType);
            if (list == null) return;
            for (int i = 0; i < list.Count; i++) list[i].Invoke();
        }

        public static void Dispatcher<T0>(Enum eventType, T0 arg0)
        {
            var list = Instance.Find(eventType);
            if (list == null) return;
            for (int i = 0; i < list.Count; i++) list[i].Invoke(arg0);
        }

        public static void Dispatcher<T0, T1>(Enum eventType, T0 arg0, T1 arg1)
        {
            var list = Instance.Find(eventType);
            if (list == null) return;
            for (int i = 0; i < list.Count; i++) list[i].Invoke(arg0, arg1);
        }

        public static void Dispatcher<T0, T1, T2>(Enum eventType, T0 arg0, T1 arg1, T2 arg2)
        {
            var list = Instance.Find(eventType);
            if (list == null) return;
            for (int i = 0; i < list.Count; i++) list[i].Invoke(arg0, arg1, arg2);
        }

        List<GllobalDelegateBase> Find(Enum eventType) =>
            eventType != null && ListenerDictionary.TryGetValue(eventType, out var list) ? list : null;

        /// <summary>Number of listeners registered for the id.</summary>
        public int CountOf(Enum eventType) => Find(eventType)?.Count ?? 0;

        /// <summary>Drops every listener of every id.</summary>
        public void Dispose() => ListenerDictionary.Clear();

        static string Describe(Enum id) => id == null ? "(no id)" : id.GetType().Name + "." + id;
    }
}
