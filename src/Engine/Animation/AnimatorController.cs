namespace Engine
{
    public enum ParameterKind { Trigger, Bool, Int, Float }

    public sealed class AnimatorParameter
    {
        public string Name;
        public ParameterKind Kind;
        /// <summary>Default value (bools and triggers: non-zero is set).</summary>
        public float Default;
    }

    public enum ConditionMode
    {
        /// <summary>Bool true or trigger set.</summary>
        If,
        /// <summary>Bool false.</summary>
        IfNot,
        Equals,
        NotEqual,
        Greater,
        Less,
    }

    public sealed class TransitionCondition
    {
        public string Parameter;
        public ConditionMode Mode;
        public float Threshold;
    }

    /// <summary>A way from one state (or any state) to another: conditions, optional exit time, cross-fade.</summary>
    public sealed class StateTransition
    {
        public string To;
        public readonly List<TransitionCondition> Conditions = new List<TransitionCondition>();
        public bool HasExitTime;
        /// <summary>Normalised time of the source state. Below 1 on a looping state it applies at every pass.</summary>
        public float ExitTime = 1f;
        /// <summary>Cross-fade length: seconds, or a fraction of the source state's length when not fixed.</summary>
        public float Duration;
        public bool FixedDuration = true;
        /// <summary>Normalised time the target state starts at.</summary>
        public float Offset;
        /// <summary>For any-state transitions: whether it may restart the current state.</summary>
        public bool CanTransitionToSelf;

        public StateTransition When(string parameter, ConditionMode mode, float threshold = 0f)
        {
            Conditions.Add(new TransitionCondition { Parameter = parameter, Mode = mode, Threshold = threshold });
            return this;
        }

        public StateTransition ExitAt(float normalizedTime)
        {
            HasExitTime = true;
            ExitTime = normalizedTime;
            return this;
        }

        public StateTransition Fade(float duration, bool fixedDuration = true)
        {
            Duration = Math.Max(0f, duration);
            FixedDuration = fixedDuration;
            return this;
        }
    }

    public sealed class AnimatorState
    {
        /// <summary>The state's name, equal to its clip's name.</summary>
        public string Name;
        public AnimationClip Clip;
        public float Speed = 1f;
        /// <summary>Overrides the clip's loop flag when set.</summary>
        public bool? Loop;
        public readonly List<StateTransition> Transitions = new List<StateTransition>();

        public bool IsLooping => Loop ?? Clip?.IsLooping ?? false;
        public WrapKind Wrap => Loop.HasValue ? (Loop.Value ? (Clip?.EffectiveWrap == WrapKind.PingPong ? WrapKind.PingPong : WrapKind.Loop) : WrapKind.Once)
                                              : Clip?.EffectiveWrap ?? WrapKind.Once;
        /// <summary>Seconds of one pass of the clip (1 for a state without a clip).</summary>
        public float ClipLength => Clip != null && Clip.Length > 0 ? Clip.Length : 1f;

        public StateTransition AddTransition(string to)
        {
            var t = new StateTransition { To = to };
            Transitions.Add(t);
            return t;
        }
    }

    public sealed class AnimatorLayer
    {
        public string Name = "Base Layer";
        public float Weight = 1f;
        public string DefaultState;
        public readonly List<AnimatorState> States = new List<AnimatorState>();
        public readonly List<StateTransition> AnyState = new List<StateTransition>();

        public AnimatorState Find(string name)
        {
            if (name == null) return null;
            foreach (var s in States) if (s.Name == name) return s;
            // "Layer.State" names the state in this layer too.
            if (name.Length > Name.Length + 1 && name.StartsWith(Name + ".", StringComparison.Ordinal))
                return Find(name.Substring(Name.Length + 1));
            return null;
        }

        public AnimatorState Default => Find(DefaultState) ?? (States.Count > 0 ? States[0] : null);

        public AnimatorState AddState(AnimationClip clip, string name = null, float speed = 1f)
        {
            var s = new AnimatorState { Name = name ?? clip?.Name ?? "State", Clip = clip, Speed = speed };
            States.Add(s);
            DefaultState ??= s.Name;
            return s;
        }

        public StateTransition AddAnyStateTransition(string to)
        {
            var t = new StateTransition { To = to };
            AnyState.Add(t);
            return t;
        }
    }

    /// <summary>State machines as data: parameters and layers of states with transitions. Loaded from "*.controller.json".</summary>
    [SharedAsset]
    public sealed class AnimatorController
    {
        public string Name = "";
        public readonly List<AnimatorParameter> Parameters = new List<AnimatorParameter>();
        public readonly List<AnimatorLayer> Layers = new List<AnimatorLayer>();

        public AnimatorController AddParameter(string name, ParameterKind kind, float defaultValue = 0f)
        {
            Parameters.RemoveAll(p => p.Name == name);
            Parameters.Add(new AnimatorParameter { Name = name, Kind = kind, Default = defaultValue });
            return this;
        }

        public AnimatorLayer AddLayer(string name = "Base Layer", float weight = 1f)
        {
            var l = new AnimatorLayer { Name = name, Weight = weight };
            Layers.Add(l);
            return l;
        }

        /// <summary>The base layer (made when missing).</summary>
        public AnimatorLayer Base => Layers.Count > 0 ? Layers[0] : AddLayer();

        public AnimatorParameter FindParameter(string name)
        {
            foreach (var p in Parameters) if (p.Name == name) return p;
            return null;
        }

        public override string ToString() => $"AnimatorController({Name})";
    }
}
