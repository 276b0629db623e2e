/*
 * Drives the life of a component through its virtual hooks and runs its routines. Wake registers
 * it with Runtime and calls OnWake, then enables it if its own flag and its hierarchy allow;
 * enabling queues RunStart's one-time hook. Later changes to Enabled or to the hierarchy go
 * through CallEnable and CallDisable, which share enabledCalled so that the two hooks alternate.
 * Exceptions thrown by hooks are caught and passed to Runtime.ReportException, so the surrounding
 * step still completes.
 */
using System.Collections;
using System.Reflection;

namespace Engine
{
    /// <summary>
    /// A component with an enabled flag and the frame hooks. Override only what is needed: the runtime
    /// calls the update hooks only for types that override them.
    /// </summary>
    public abstract class Behaviour : Component
    {
        bool enabled = true;
        internal bool started;
        /// <summary>
        /// True from just before OnEnabled until just before OnDisabled. It differs from enabled,
        /// which can be true while the hierarchy is inactive.
        /// </summary>
        internal bool enabledCalled;
        internal List<Routine> routines = new List<Routine>();
        internal int frameIndex = -1;

        public bool Enabled
        {
            get => enabled;
            set
            {
                if (enabled == value) return;
                enabled = value;
                // Before waking, only the flag is stored; Wake reads it later and decides whether
                // to call OnEnabled.
                if (owner == null || destroyed || !woken) return;
                if (value && owner.ActiveInHierarchy) CallEnable();
                else if (!value) CallDisable();
            }
        }

        public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;

        /// <summary>Runs inside the add or instantiate call (or at first activation).</summary>
        protected virtual void OnWake() { }
        protected virtual void OnEnabled() { }
        /// <summary>Runs once, after the creating call returned and before the first update.</summary>
        protected virtual void OnFirstFrame() { }
        protected virtual void OnUpdate() { }
        protected virtual void OnLateUpdate() { }
        protected virtual void OnDisabled() { }
        protected virtual void OnDestroyed() { }

        internal override void Wake()
        {
            if (woken) return;
            // Set before OnWake so a nested call returns at once. It also lets OnWake change
            // Enabled: setting it false then true runs OnEnabled from the setter, and the
            // CallEnable below then does nothing.
            woken = true;
            Runtime.Register(this);
            try { OnWake(); } catch (Exception e) { Runtime.ReportException(e, this); }
            if (!destroyed && enabled && owner != null && owner.ActiveInHierarchy) CallEnable();
        }

        internal override void HierarchyActivated()
        {
            // Wake does its own enabling, so a first activation must not go on to the line below.
            if (!woken) { Wake(); return; }
            if (enabled) CallEnable();
        }

        internal override void HierarchyDeactivated()
        {
            if (enabled) CallDisable();
            // Routines stop here even if the behaviour was disabled. Setting Enabled to false does
            // not stop them.
            StopAllRoutines();
        }

        void CallEnable()
        {
            if (enabledCalled) return;
            enabledCalled = true;
            // Queued on every enable; the started flag in RunStart keeps OnFirstFrame to a single
            // call.
            Runtime.QueueStart(this);
            try { OnEnabled(); } catch (Exception e) { Runtime.ReportException(e, this); }
        }

        void CallDisable()
        {
            if (!enabledCalled) return;
            enabledCalled = false;
            try { OnDisabled(); } catch (Exception e) { Runtime.ReportException(e, this); }
        }

        internal void RunStart()
        {
            if (started || destroyed) return;
            // Set before the hook, so an OnFirstFrame that throws is not tried again.
            started = true;
            try { OnFirstFrame(); } catch (Exception e) { Runtime.ReportException(e, this); }
        }

        internal void RunUpdate() { try { OnUpdate(); } catch (Exception e) { Runtime.ReportException(e, this); } }
        internal void RunLateUpdate() { try { OnLateUpdate(); } catch (Exception e) { Runtime.ReportException(e, this); } }

        internal override void DestroyedNow()
        {
            // A behaviour that never woke gets neither OnDisabled nor OnDestroyed. One that did
            // gets them in that order.
            if (woken)
            {
                if (enabledCalled) CallDisable();
                try { OnDestroyed(); } catch (Exception e) { Runtime.ReportException(e, this); }
            }
            StopAllRoutines();
            Runtime.Unregister(this);
        }

        internal override void ResetCloneState(SceneObject newOwner)
        {
            base.ResetCloneState(newOwner);
            started = false;
            enabledCalled = false;
            frameIndex = -1;
            // A new list, not Clear: a copy made field by field would hold the source's list, and
            // clearing it would empty the source's too.
            routines = new List<Routine>();
        }

        // ---- routines ----

        /// <summary>Starts a routine owned by this behaviour; its first step runs now.</summary>
        public Routine StartRoutine(IEnumerator body)
        {
            if (body == null || destroyed || owner == null) return null;
            if (!owner.ActiveInHierarchy)
            {
                Log.Warning($"Routine not started: object '{owner.Name}' is inactive");
                return null;
            }
            var r = new Routine(this, body);
            // Listed before the first step, so a body that calls StopAllRoutines in that step
            // reaches its own routine.
            routines.Add(r);
            Runtime.AddRoutine(r);
            r.Step();
            return r;
        }

        public void StopRoutine(Routine r)
        {
            if (r == null) return;
            r.Stop();
            routines.Remove(r);
        }

        public void StopAllRoutines()
        {
            if (routines.Count == 0) return;
            // Loops over a copy, so a Stop that leads to changes in the list cannot break the
            // enumeration.
            var copy = routines.ToArray();
            routines.Clear();
            foreach (var r in copy) r.Stop();
        }

        /// <summary>Calls action after delay and then every interval seconds of game time, while this lives.</summary>
        public Routine Repeat(Action action, float delay, float interval)
        {
            IEnumerator Body()
            {
                // One wait, set again for every interval: a repeat every frame or second makes no garbage.
                var wait = new TimeWait();
                if (delay > 0) yield return wait.For(delay);
                else yield return null;
                while (true)
                {
                    action();
                    yield return wait.For(interval > 0 ? interval : 0);
                }
            }
            return StartRoutine(Body());
        }

        /// <summary>Repeating call of a parameterless method of this component, by name.</summary>
        public Routine RepeatByName(string method, float delay, float interval)
        {
            var m = GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m == null) { Log.Error($"No method '{method}' on {GetType().Name}"); return null; }
            return Repeat(() => m.Invoke(this, null), delay, interval);
        }

        /// <summary>Calls action once after delay seconds of game time.</summary>
        public Routine After(float delay, Action action)
        {
            IEnumerator Body()
            {
                yield return new WaitSeconds(delay);
                action();
            }
            return StartRoutine(Body());
        }

        static readonly Dictionary<Type, (bool update, bool late)> overrides = new Dictionary<Type, (bool, bool)>();

        internal static (bool update, bool late) Overrides(Type t)
        {
            lock (overrides)
            {
                if (overrides.TryGetValue(t, out var v)) return v;
                const BindingFlags f = BindingFlags.Instance | BindingFlags.NonPublic;
                // An override found on a class between Behaviour and t counts too. A type
                // overriding only OnUpdate gives (true, false), cached so reflection runs once per
                // type.
                bool u = t.GetMethod(nameof(OnUpdate), f)!.DeclaringType != typeof(Behaviour);
                bool l = t.GetMethod(nameof(OnLateUpdate), f)!.DeclaringType != typeof(Behaviour);
                overrides[t] = v = (u, l);
                return v;
            }
        }
    }
}
