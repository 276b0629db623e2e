/*
 * Runs string-named states whose behaviour comes from callbacks or overridden notify methods.
 * States are registered with Add, a change is requested through NextState, and the owner's call to
 * Update either performs the pending change or ticks the current state. Requesting "None" is the
 * exception: the setter leaves the current state immediately, without waiting for Update. The
 * typed parameter tables sit beside the states, so callbacks can share values through Performer.
 */
using MiniFramework;
using System.Numerics;
using Engine;

namespace VORLA
{
    /// <summary>One state of a <see cref="LiteSM"/>: enter, update and exit callbacks and its own counters.</summary>
    public class LiteState
    {
        public string Name = LiteSM.NoState;
        /// <summary>The state it was entered from ("None" when there was none).</summary>
        public string LastState = LiteSM.NoState;
        /// <summary>Seconds since it was entered.</summary>
        public float TickTime;
        /// <summary>Updates since it was entered.</summary>
        public int LoopTimes;
        /// <summary>
        /// Set by LiteSM.Add, so callbacks can request changes and reach parameters through the
        /// state they receive.
        /// </summary>
        public LiteSM Performer;

        public Action<LiteState> OnEnter;
        public Action<LiteState> OnUpdate;
        public Action<LiteState> OnExit;

        public virtual void OnNotifyUpdate()
        {
            // Counted before the callback, so the first OnUpdate after entry sees 1.
            LoopTimes++;
            OnUpdate?.Invoke(this);
        }

        public virtual void OnNotifyEnter()
        {
            // An override that skips the base method keeps the old count; TickTime is reset
            // separately, in LiteSM.Update.
            LoopTimes = 0;
            OnEnter?.Invoke(this);
        }

        public virtual void OnNotifyExit() => OnExit?.Invoke(this);
    }

    /// <summary>
    /// A small string-keyed state machine with a typed parameter board. A change is requested by name
    /// and carried out at the next <see cref="Update"/>, never inside a state's own callback.
    /// </summary>
    public class LiteSM
    {
        /// <summary>
        /// Doubles as the marker for "nothing pending", so a state registered under this name
        /// cannot be entered through NextState.
        /// </summary>
        public const string NoState = "None";

        /// <summary>
        /// Add keeps each key equal to the state's Name; the NextState setter compares names while
        /// Update looks up keys, so the two must agree.
        /// </summary>
        public readonly Dictionary<string, LiteState> mStates = new Dictionary<string, LiteState>();
        public readonly Dictionary<string, int> mIntParams = new Dictionary<string, int>();
        public readonly Dictionary<string, float> mFloatParams = new Dictionary<string, float>();
        public readonly Dictionary<string, long> mLongParams = new Dictionary<string, long>();
        public readonly Dictionary<string, bool> mBoolParams = new Dictionary<string, bool>();
        public readonly Dictionary<string, string> mStringParams = new Dictionary<string, string>();
        public readonly Dictionary<string, Vector3> mVec3Params = new Dictionary<string, Vector3>();
        public readonly Dictionary<string, SceneObject> mObjectParams = new Dictionary<string, SceneObject>();

        LiteState mCurState;
        string mNextState = NoState;

        /// <summary>While true, change requests are ignored.</summary>
        public bool StateLocked;

        /// <summary>
        /// Null until the first change is carried out, and again after "None" is requested or Clear
        /// is called.
        /// </summary>
        public LiteState CurState => mCurState;

        /// <summary>The pending state ("None" when nothing is pending); setting it requests a change.</summary>
        public string NextState
        {
            get => mNextState;
            set
            {
                // The lock only blocks new requests; one already pending is still carried out by
                // Update.
                if (StateLocked) return;
                value ??= NoState;
                // Naming the current state does not re-enter it but cancels the pending change: in
                // A with B pending, requesting A stays in A.
                if (mCurState == null || mCurState.Name != value)
                {
                    mNextState = value;
                    if (value == NoState && mCurState != null)
                    {
                        var leaving = mCurState;
                        // Cleared before the exit callback, so a request for "None" made there
                        // cannot exit the state again, and a request for another state stays
                        // pending.
                        mCurState = null;
                        leaving.OnNotifyExit();
                    }
                }
                else mNextState = NoState;
            }
        }

        /// <summary>Registers the state under name; a name already taken is logged and the state is not added.</summary>
        public LiteState Add(string name, LiteState state)
        {
            if (state == null || name == null) return null;
            if (mStates.ContainsKey(name))
            {
                Log.Error($"LiteSM: state '{name}' is already registered");
                return null;
            }
            state.Name = name;
            state.Performer = this;
            mStates.Add(name, state);
            return state;
        }

        /// <summary>
        /// Any callback may be null and is then skipped; the result is null when the name is null
        /// or taken.
        /// </summary>
        public LiteState Add(string name, Action<LiteState> onEnter, Action<LiteState> onUpdate, Action<LiteState> onExit) =>
            Add(name, new LiteState { OnEnter = onEnter, OnUpdate = onUpdate, OnExit = onExit });

        public void Update(float deltaTime)
        {
            if (mNextState != NoState)
            {
                string target = mNextState;
                // Emptied before the callbacks run, so a state requested from OnEnter waits for
                // the next Update instead of being overwritten.
                mNextState = NoState;
                if (!mStates.TryGetValue(target, out var next))
                {
                    // The unknown request is dropped and the current state stays, though it gets
                    // no tick in this call.
                    Log.Error($"LiteSM: no state '{target}'");
                    return;
                }
                // Read before mCurState is replaced below, since it records the state being left.
                next.LastState = mCurState?.Name ?? NoState;
                next.TickTime = 0f;
                mCurState?.OnNotifyExit();
                mCurState = next;
                next.OnNotifyEnter();
                // The entering call does not tick: entered by Update(0.1) and followed by
                // Update(0.5), the state's first OnUpdate sees TickTime 0.5.
                return;
            }
            if (mCurState != null)
            {
                mCurState.TickTime += deltaTime;
                mCurState.OnNotifyUpdate();
            }
        }

        /// <summary>No current state and no registered state; the parameters stay.</summary>
        public void Clear()
        {
            // Dropped without calling its exit callback.
            mCurState = null;
            mStates.Clear();
        }

        /// <summary>
        /// Each type has its own table, so one name can hold an int and a float at once; setting
        /// again overwrites.
        /// </summary>
        public int SetIntParam(string name, int v) { mIntParams[name] = v; return v; }
        public float SetFloatParam(string name, float v) { mFloatParams[name] = v; return v; }
        public long SetLongParam(string name, long v) { mLongParams[name] = v; return v; }
        public bool SetBoolParam(string name, bool v) { mBoolParams[name] = v; return v; }
        public string SetStringParam(string name, string v) { mStringParams[name] = v; return v; }
        public Vector3 SetVec3Param(string name, Vector3 v) { mVec3Params[name] = v; return v; }
        public SceneObject SetObjectParam(string name, SceneObject go) { mObjectParams[name] = go; return go; }

        public int GetIntParam(string name, int defaultValue) => mIntParams.TryGetValue(name, out var v) ? v : defaultValue;
        public float GetFloatParam(string name, float defaultValue) => mFloatParams.TryGetValue(name, out var v) ? v : defaultValue;
        public long GetLongParam(string name, long defaultValue) => mLongParams.TryGetValue(name, out var v) ? v : defaultValue;
        public bool GetBoolParam(string name, bool defaultValue) => mBoolParams.TryGetValue(name, out var v) ? v : defaultValue;
        /// <summary>
        /// The default covers only a missing name; a stored null is returned as null.
        /// </summary>
        public string GetStringParam(string name, string defaultValue) => mStringParams.TryGetValue(name, out var v) ? v : defaultValue;
        public Vector3 GetVec3Param(string name, Vector3 defaultValue) => mVec3Params.TryGetValue(name, out var v) ? v : defaultValue;
        public Vector3 GetVec3Param(string name) => GetVec3Param(name, Vector3.Zero);
        public SceneObject GetObjectParam(string name, SceneObject defaultObj) => mObjectParams.TryGetValue(name, out var v) ? v : defaultObj;
        public SceneObject GetObjectParam(string name) => GetObjectParam(name, null);
    }
}
