/*
 * Holds a single outcome and hands it to callbacks. While the promise is pending, Then stores
 * handlers; Resolve or Reject records the outcome, runs the matching list in order of addition and
 * empties both lists. Once it is settled, Then calls the handler directly with the stored Value or
 * Error. Handlers are run through Invoke, so one that throws does not stop the next.
 */
namespace QKLibraryAssetBundle
{
    /// <summary>A value that arrives later, or an error: settled once; handlers added later run at once.</summary>
    public sealed class Promise<T>
    {
        public enum PromiseState { Pending, Resolved, Rejected }

        readonly List<Action<T>> onResolved = new List<Action<T>>();
        readonly List<Action<Exception>> onRejected = new List<Action<Exception>>();

        public PromiseState CurState { get; private set; }
        public T Value { get; private set; }
        public Exception Error { get; private set; }

        public Promise() { }

        /// <summary>Runs the body at once with this promise's resolve and reject; an exception rejects.</summary>
        public Promise(Action<Action<T>, Action<Exception>> body)
        {
            // If the body resolves and then throws, the Reject is ignored because the promise is
            // already settled. A null body leaves it pending.
            try { body?.Invoke(Resolve, Reject); }
            catch (Exception e) { Reject(e); }
        }

        public void Resolve(T value)
        {
            if (CurState != PromiseState.Pending) return;
            Value = value;
            // The state changes before the handlers run, so a handler that calls Then on this
            // promise is served at once instead of being added to a list about to be cleared.
            CurState = PromiseState.Resolved;
            foreach (var h in onResolved.ToArray()) Invoke(h, value);
            onResolved.Clear();
            onRejected.Clear();
        }

        public void Reject(Exception error)
        {
            if (CurState != PromiseState.Pending) return;
            // A null error is replaced, so Error is never null after a rejection.
            Error = error ?? new Exception("rejected");
            CurState = PromiseState.Rejected;
            foreach (var h in onRejected.ToArray()) Invoke(h, Error);
            onResolved.Clear();
            onRejected.Clear();
        }

        /// <summary>Adds handlers; each runs once, when the promise settles (at once when it already has).</summary>
        public Promise<T> Then(Action<T> resolved, Action<Exception> rejected = null)
        {
            switch (CurState)
            {
                case PromiseState.Resolved: if (resolved != null) Invoke(resolved, Value); break;
                case PromiseState.Rejected: if (rejected != null) Invoke(rejected, Error); break;
                default:
                    if (resolved != null) onResolved.Add(resolved);
                    if (rejected != null) onRejected.Add(rejected);
                    break;
            }
            // This is the same promise, not a new one: chained handlers all receive the original
            // value, and a handler's exception does not turn into a rejection.
            return this;
        }

        public Promise<T> Catch(Action<Exception> rejected) => Then(null, rejected);

        static void Invoke<TArg>(Action<TArg> h, TArg arg)
        {
            try { h(arg); }
            catch (Exception e) { Engine.Log.Error("Promise handler failed: " + e.Message); }
        }
    }
}
