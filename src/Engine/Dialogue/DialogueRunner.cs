namespace Engine
{
    /// <summary>
    /// Walks a dialogue tree on a scene object: <see cref="Begin"/> builds fresh nodes from the asset
    /// and enters the start node; waiting nodes and actions are updated once per frame while the
    /// runner is active and enabled; the walk ends when a node finishes without continuing, an output
    /// leads nowhere, or <see cref="Stop"/> is called, and then <see cref="Finished"/> is raised.
    /// </summary>
    public sealed class DialogueRunner : Behaviour
    {
        /// <summary>Instant nodes entered in one go before the walk is judged to be a loop.</summary>
        public const int MaxStepsPerWalk = 10000;

        static readonly List<DialogueRunner> all = new List<DialogueRunner>();
        static bool registered;

        DialogueTree tree;
        Blackboard blackboard;
        Dictionary<string, DialogueNode> nodes;
        int? pending;
        bool walking;
        int run;

        /// <summary>Whether the walk starts by itself on the runner's first frame.</summary>
        public bool startOnFirstFrame;

        /// <summary>The asset; setting it gives the runner a new blackboard with the declared variables.</summary>
        public DialogueTree Tree
        {
            get => tree;
            set
            {
                if (IsRunning) Stop();
                tree = value;
                blackboard = value?.NewBlackboard() ?? new Blackboard();
            }
        }

        public Blackboard Blackboard => blackboard ??= tree?.NewBlackboard() ?? new Blackboard();
        public string TreeName => tree?.Name ?? "";
        public bool IsRunning { get; private set; }
        public DialogueNode CurrentNode { get; private set; }
        /// <summary>Whether the last walk ended successfully.</summary>
        public bool LastSuccess { get; private set; }

        public event Action<DialogueRunner> Started;
        /// <summary>The walk ended (true: successfully).</summary>
        public event Action<DialogueRunner, bool> Finished;

        internal static void EnsureRegistered()
        {
            if (registered) return;
            registered = true;
            // Before the behaviours' updates, so a node that ends on a timer moves the walk the same frame.
            Runtime.AddSystem(FramePhase.PreUpdate, 200, StepAll);
            Runtime.Resetting += () => all.Clear();
        }

        static DialogueRunner() => EnsureRegistered();

        /// <summary>Loads a tree asset and puts a runner for it on the object; null (logged) when the asset is missing.</summary>
        public static DialogueRunner Create(SceneObject owner, string treePath)
        {
            if (owner == null) return null;
            var t = Resources.Load<DialogueTree>(treePath);
            if (t == null)
            {
                Log.Error($"Dialogue: no tree at '{treePath}'");
                return null;
            }
            var r = owner.AddComponent<DialogueRunner>();
            r.Tree = t;
            return r;
        }

        protected override void OnWake()
        {
            if (!all.Contains(this)) all.Add(this);
        }

        protected override void OnFirstFrame()
        {
            if (startOnFirstFrame && !IsRunning) Begin();
        }

        protected internal override void OnCloned(Component original)
        {
            // A copy of a template's runner gets its own blackboard (with the original's values) and no walk.
            blackboard = ((DialogueRunner)original).blackboard?.Clone() ?? tree?.NewBlackboard();
            nodes = null;
            pending = null;
            walking = false;
            IsRunning = false;
            CurrentNode = null;
        }

        protected override void OnDestroyed()
        {
            all.Remove(this);
            // The walk dies with its object; no one is told, the listeners are going too.
            StopQuietly();
        }

        /// <summary>Starts the walk from the start node (again, when it runs); false (logged) without a usable tree.</summary>
        public bool Begin()
        {
            if (IsRunning) Stop();
            if (tree == null)
            {
                Log.Warning($"Dialogue: runner on '{(SceneObject != null ? SceneObject.Name : "")}' has no tree");
                return false;
            }
            nodes = tree.BuildNodes();
            if (!nodes.TryGetValue(tree.StartId ?? "", out var first))
            {
                Log.Error($"Dialogue '{tree.Name}': no start node '{tree.StartId}'");
                return false;
            }
            foreach (var n in nodes.Values) n.Tree = this;
            run++;
            IsRunning = true;
            LastSuccess = false;
            CurrentNode = null;
            Log.Info($"Dialogue '{tree.Name}' started");
            try { Started?.Invoke(this); }
            catch (Exception e) { Log.Error($"Dialogue '{tree.Name}': a start listener failed: {e.Message}"); }
            if (!IsRunning) return true;
            Walk(first);
            return true;
        }

        /// <summary>Stops the walk; <see cref="Finished"/> is raised with false when it was running.</summary>
        public void Stop()
        {
            if (!IsRunning) return;
            StopQuietly();
            RaiseFinished(false);
        }

        void StopQuietly()
        {
            if (!IsRunning) return;
            IsRunning = false;
            pending = null;
            var node = CurrentNode;
            CurrentNode = null;
            run++;
            if (node != null && node.Status == DialogueStatus.Running) StopNode(node);
        }

        void StopNode(DialogueNode node)
        {
            try { node.RunStop(); }
            catch (Exception e) { Log.Error($"Dialogue '{TreeName}': stopping node '{node.Id}' failed: {e.Message}"); }
        }

        /// <summary>A node asks to go on through output k; only the node the walk is at may.</summary>
        internal void ContinueFrom(DialogueNode node, int output)
        {
            if (!IsRunning || node == null || node != CurrentNode || node.Tree != this)
            {
                Log.Warning($"Dialogue '{TreeName}': node '{node?.Id}' asked to continue while the walk is not at it");
                return;
            }
            if (pending != null) return; // one continuation per visit
            if (node.Status == DialogueStatus.Running) node.SetStatus(DialogueStatus.Success);
            pending = output;
            if (!walking) Walk(null);
        }

        /// <summary>Enters nodes one after another while each one continues at once.</summary>
        void Walk(DialogueNode first)
        {
            walking = true;
            int steps = 0;
            int myRun = run;
            try
            {
                var next = first;
                while (IsRunning && myRun == run)
                {
                    if (next == null)
                    {
                        if (pending == null) return;
                        var from = CurrentNode;
                        int k = pending.Value;
                        pending = null;
                        string target = k >= 0 && k < from.outputs.Length ? from.outputs[k] : null;
                        if (target == null || !nodes.TryGetValue(target, out next))
                        {
                            if (target != null) Log.Error($"Dialogue '{TreeName}': node '{from.Id}' leads to '{target}', which does not exist");
                            End(from.Status != DialogueStatus.Failure);
                            return;
                        }
                    }
                    if (++steps > MaxStepsPerWalk)
                    {
                        Log.Error($"Dialogue '{TreeName}': more than {MaxStepsPerWalk} nodes without a wait; stopped (a loop?)");
                        Stop();
                        return;
                    }
                    var node = next;
                    next = null;
                    Enter(node);
                    if (!IsRunning || myRun != run) return;
                    if (pending != null) continue;
                    if (node.Status == DialogueStatus.Running) return; // waits
                    End(node.Status == DialogueStatus.Success);
                    return;
                }
            }
            finally { walking = false; }
        }

        void Enter(DialogueNode node)
        {
            CurrentNode = node;
            node.Reset();
            node.SetStatus(DialogueStatus.Running);
            DialogueStatus status;
            try { status = node.RunExecute(); }
            catch (Exception e)
            {
                Log.Error($"Dialogue '{TreeName}': node '{node.Id}' ({node.GetType().Name}) failed: {e.Message}");
                status = DialogueStatus.Failure;
            }
            if (CurrentNode != node) return;
            if (status == DialogueStatus.Idle) status = DialogueStatus.Success;
            // A node that continued already settled its status; one that still waits stays running.
            if (pending == null || node.Status == DialogueStatus.Running) node.SetStatus(status == DialogueStatus.Running && pending != null ? DialogueStatus.Success : status);
        }

        void End(bool success)
        {
            if (!IsRunning) return;
            IsRunning = false;
            run++;
            CurrentNode = null;
            RaiseFinished(success);
        }

        void RaiseFinished(bool success)
        {
            LastSuccess = success;
            Log.Info($"Dialogue '{TreeName}' finished ({(success ? "success" : "failure")})");
            try { Finished?.Invoke(this, success); }
            catch (Exception e) { Log.Error($"Dialogue '{TreeName}': a finish listener failed: {e.Message}"); }
        }

        internal static void StepAll()
        {
            // The runners as they stood when the step began, in a reused array.
            var list = stepBuffer.Take(all, out int count);
            for (int i = 0; i < count; i++)
            {
                var r = list[i];
                if (!EngineObject.IsAlive(r) || !r.IsRunning || !r.IsActiveAndEnabled) continue;
                var node = r.CurrentNode;
                if (node == null || node.Status != DialogueStatus.Running) continue;
                try { node.RunUpdate(); }
                catch (Exception e)
                {
                    Log.Error($"Dialogue '{r.TreeName}': node '{node.Id}' failed in its update: {e.Message}");
                    r.Stop();
                }
            }
            stepBuffer.Release(list, count);
        }

        static readonly StepBuffer<DialogueRunner> stepBuffer = new StepBuffer<DialogueRunner>();
    }
}
