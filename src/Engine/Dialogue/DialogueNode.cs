namespace Engine
{
    public enum DialogueStatus { Idle, Running, Success, Failure }

    /// <summary>
    /// A node of a dialogue tree. When the walk reaches it, <see cref="Execute"/> runs and answers
    /// success when it is done or running while it waits. A node moves the walk on itself with
    /// <see cref="Continue"/> (output 0 first); a node that finishes without continuing ends the tree.
    /// </summary>
    public abstract class DialogueNode
    {
        internal string[] outputs = Array.Empty<string>();

        public string Id { get; internal set; } = "";
        /// <summary>The actor the asset gives the node ("" for none): a blackboard variable or a name.</summary>
        public string Actor { get; internal set; } = "";
        public DialogueStatus Status { get; private set; }
        public DialogueRunner Tree { get; internal set; }
        public Blackboard Blackboard => Tree?.Blackboard;

        /// <summary>Outputs the node declares: fixed, computed from its fields, or -1 for any number.</summary>
        public virtual int OutputCount => 1;
        /// <summary>Whether the asset must give the node an actor.</summary>
        public virtual bool NeedsActor => false;
        /// <summary>The ids the outputs lead to, by number (null for an open output).</summary>
        public IReadOnlyList<string> Outputs => outputs;
        public virtual string Summary => GetType().Name;

        /// <summary>Runs when the walk reaches the node.</summary>
        protected abstract DialogueStatus Execute();
        /// <summary>Each frame while the node waits.</summary>
        protected virtual void OnUpdate() { }
        /// <summary>The walk left the node or the tree stopped while it waited.</summary>
        protected virtual void OnStop() { }

        internal DialogueStatus RunExecute() => Execute();
        internal void RunUpdate() => OnUpdate();
        internal void RunStop() => OnStop();

        public void SetStatus(DialogueStatus status) => Status = status;

        /// <summary>Asks the tree to go on through output k; ignored unless this node is the one the walk is at.</summary>
        public void Continue(int output) => Tree?.ContinueFrom(this, output);

        /// <summary>The actor's value from the blackboard (converted like an action's agent), or default.</summary>
        public T ActorAs<T>() => Blackboard != null ? Blackboard.Get<T>(Actor) : default;

        internal void Reset() => Status = DialogueStatus.Idle;
    }

    /// <summary>
    /// A task an action node runs on an agent: a blackboard variable named by the asset ("agent"),
    /// else the node's actor, else the object that runs the tree, converted to <see cref="AgentType"/>.
    /// It ends with <see cref="EndAction"/>, at once or later from a callback.
    /// </summary>
    public abstract class DialogueAction
    {
        internal Action<DialogueAction, bool> ended;

        public string AgentVariable { get; internal set; } = "";
        public DialogueRunner Tree { get; internal set; }
        public DialogueNode Node { get; internal set; }
        public Blackboard Blackboard => Tree?.Blackboard;
        public bool IsRunning { get; private set; }
        public DialogueStatus Status { get; private set; }
        public object Agent { get; private set; }

        /// <summary>The kind of agent the action runs on: a scene object, a transform or a component type.</summary>
        public virtual Type AgentType => typeof(SceneObject);
        public virtual string Summary => GetType().Name;

        public T AgentAs<T>() where T : class => Agent as T;

        protected abstract void Execute();
        protected virtual void OnUpdate() { }
        protected virtual void OnStop() { }

        internal void RunUpdate() => OnUpdate();

        /// <summary>Ends the action; only the first call of a run counts.</summary>
        public void EndAction(bool success = true)
        {
            if (!IsRunning) return;
            IsRunning = false;
            Status = success ? DialogueStatus.Success : DialogueStatus.Failure;
            ended?.Invoke(this, success);
        }

        internal void Begin(Action<DialogueAction, bool> onEnded)
        {
            ended = onEnded;
            Status = DialogueStatus.Running;
            IsRunning = true;
            Agent = ResolveAgent();
            if (Agent == null)
            {
                Log.Warning($"Dialogue '{Tree?.TreeName}': {GetType().Name} on node '{Node?.Id}' has no agent of kind {AgentType.Name}");
                EndAction(false);
                return;
            }
            try { Execute(); }
            catch (Exception e)
            {
                Log.Error($"Dialogue '{Tree?.TreeName}': {GetType().Name} on node '{Node?.Id}' failed: {e.Message}");
                EndAction(false);
            }
        }

        internal void Stop()
        {
            if (!IsRunning) return;
            IsRunning = false;
            ended = null;
            try { OnStop(); }
            catch (Exception e) { Log.Error($"Dialogue: stopping {GetType().Name} failed: {e.Message}"); }
        }

        object ResolveAgent()
        {
            string name = !string.IsNullOrEmpty(AgentVariable) ? AgentVariable : Node?.Actor;
            object value;
            if (!string.IsNullOrEmpty(name) && Blackboard != null && Blackboard.Has(name)) value = Blackboard.Get(name); // unset: no agent
            else if (!string.IsNullOrEmpty(AgentVariable)) return null;
            else value = Tree != null ? Tree.SceneObject : null;
            var convert = typeof(Blackboard).GetMethod(nameof(Blackboard.Convert), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!
                .MakeGenericMethod(AgentType);
            return convert.Invoke(null, new[] { value });
        }
    }

    /// <summary>Runs its actions in order (or all at once when parallel), then continues through output 0.</summary>
    public sealed class ActionNode : DialogueNode
    {
        public List<DialogueAction> actions = new List<DialogueAction>();
        public bool parallel;
        int next;
        int open;
        bool failed;
        bool stepping;

        public override string Summary => actions.Count == 0 ? "(no actions)" : string.Join("; ", actions.Select(a => a.Summary));

        protected override DialogueStatus Execute()
        {
            next = 0;
            failed = false;
            open = 0;
            if (!parallel) return RunNext();
            stepping = true;
            try
            {
                open = actions.Count;
                foreach (var a in actions.ToArray()) StartAction(a);
            }
            finally { stepping = false; }
            return open <= 0 ? Done() : DialogueStatus.Running;
        }

        DialogueStatus RunNext()
        {
            stepping = true;
            try
            {
                while (next < actions.Count)
                {
                    var a = actions[next++];
                    open = 1;
                    StartAction(a);
                    if (open > 0) return DialogueStatus.Running;
                }
            }
            finally { stepping = false; }
            return Done();
        }

        void StartAction(DialogueAction a)
        {
            a.Tree = Tree;
            a.Node = this;
            a.Begin(OnActionEnded);
        }

        void OnActionEnded(DialogueAction a, bool success)
        {
            if (!success) failed = true;
            open--;
            // Inside a start loop, the loop carries on itself.
            if (stepping || open > 0) return;
            if (!parallel && next < actions.Count) RunNext();
            else Done();
        }

        DialogueStatus Done()
        {
            if (failed) Log.Warning($"Dialogue '{Tree?.TreeName}': an action of node '{Id}' failed; going on");
            var status = failed ? DialogueStatus.Failure : DialogueStatus.Success;
            SetStatus(status);
            Continue(0);
            return status;
        }

        protected override void OnUpdate()
        {
            // The actions as they stood when the update began, in a reused array.
            var list = updateBuffer.Take(actions, out int count);
            for (int i = 0; i < count; i++)
                if (list[i].IsRunning) list[i].RunUpdate();
            updateBuffer.Release(list, count);
        }

        readonly StepBuffer<DialogueAction> updateBuffer = new StepBuffer<DialogueAction>();

        protected override void OnStop()
        {
            foreach (var a in actions) a.Stop();
        }
    }

    /// <summary>Ends the tree, successfully unless told otherwise.</summary>
    public sealed class FinishNode : DialogueNode
    {
        public bool success = true;
        public override int OutputCount => 0;
        protected override DialogueStatus Execute() => success ? DialogueStatus.Success : DialogueStatus.Failure;
    }

    /// <summary>Waits the given seconds of game time, then continues through output 0.</summary>
    public sealed class WaitNode : DialogueNode
    {
        public float seconds = 1f;
        float left;
        public override string Summary => "Wait " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";

        protected override DialogueStatus Execute()
        {
            left = seconds;
            if (left > 0f) return DialogueStatus.Running;
            Continue(0);
            return DialogueStatus.Success;
        }

        protected override void OnUpdate()
        {
            left -= Time.Delta;
            if (left > 0f) return;
            SetStatus(DialogueStatus.Success);
            Continue(0);
        }
    }

    /// <summary>Continues through output 0 when a bool variable is true, else through output 1.</summary>
    public sealed class ConditionNode : DialogueNode
    {
        public DialogueValue<bool> value = new DialogueValue<bool>();
        public override int OutputCount => 2;
        public override string Summary => "If " + value;

        protected override DialogueStatus Execute()
        {
            Continue(value.Get(Blackboard) ? 0 : 1);
            return DialogueStatus.Success;
        }
    }
}

namespace Engine
{
    /// <summary>Shows or hides its agent (a scene object) and ends at once.</summary>
    public sealed class SetActiveAction : DialogueAction
    {
        public bool active = true;
        public override string Summary => (active ? "Show " : "Hide ") + AgentVariable;

        protected override void Execute()
        {
            AgentAs<SceneObject>()?.SetActive(active);
            EndAction(true);
        }
    }

    /// <summary>Waits the given seconds of game time, then ends.</summary>
    public sealed class WaitAction : DialogueAction
    {
        public float seconds = 1f;
        float left;
        public override string Summary => "Wait " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";

        protected override void Execute()
        {
            left = seconds;
            if (left <= 0f) EndAction(true);
        }

        protected override void OnUpdate()
        {
            left -= Time.Delta;
            if (left <= 0f) EndAction(true);
        }
    }
}
