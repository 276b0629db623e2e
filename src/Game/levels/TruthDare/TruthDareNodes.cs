/*
 * Supplies the steps from which the truth-or-dare dialogue trees are built, after Register has
 * tied each class name to a factory. A node reports a status and passes control on with
 * Continue(output); an action reports its end with EndAction. Steps that wait for a tap, a bubble,
 * the bottle or the camera finish later, inside a callback. Most reach the scene through
 * TruthDare.Instance or TruthDareView.Instance, looked up when they run, so the level and its
 * window must exist by then.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>Registers the game's dialogue-tree node and action types by their class names.</summary>
    public static class GameDialogueTypes
    {
        [AssetLoaders]
        public static void Register()
        {
            // Each factory returns a new object, so two steps of one kind share no fields.
            // Renaming a class also changes the name registered here, and tree data that holds the
            // old name must change with it.
            Dialogue.RegisterNode(nameof(MtAnimationNode), () => new MtAnimationNode());
            Dialogue.RegisterNode(nameof(TruthDareModeNode), () => new TruthDareModeNode());
            Dialogue.RegisterNode(nameof(TruthDareChoiceNode), () => new TruthDareChoiceNode());
            Dialogue.RegisterNode(nameof(MtLevelEndNode), () => new MtLevelEndNode());
            Dialogue.RegisterNode(nameof(TruthDareFinishNode), () => new TruthDareFinishNode());
            Dialogue.RegisterAction(nameof(RoleAnimatorTrigger), () => new RoleAnimatorTrigger());
            Dialogue.RegisterAction(nameof(TruthDareDialog), () => new TruthDareDialog());
            Dialogue.RegisterAction(nameof(TruthDareBottle), () => new TruthDareBottle());
            Dialogue.RegisterAction(nameof(TruthDareCameraTween), () => new TruthDareCameraTween());
            Dialogue.RegisterAction(nameof(TruthDareEffect), () => new TruthDareEffect());
        }
    }

    /// <summary>A pass-through step that lets an animation node stand in a tree.</summary>
    public sealed class MtAnimationNode : DialogueNode
    {
        protected override DialogueStatus Execute()
        {
            // Nothing to wait for: control goes on to output 0 within the same call.
            Continue(0);
            return DialogueStatus.Success;
        }
    }

    /// <summary>Sets a trigger on a character, when the parameter is not empty.</summary>
    public sealed class RoleAnimatorTrigger : DialogueAction
    {
        public DialogueValue<string> parameter = new DialogueValue<string>("");

        public override Type AgentType => typeof(RoleAni);
        public override string Summary => string.Format(CultureInfo.InvariantCulture, "{0}.SetTrigger {1}", AgentVariable, parameter);

        protected override void Execute()
        {
            // The value is resolved against the blackboard at run time, so it can differ from one
            // run to the next.
            string p = parameter.Get(Blackboard);
            // With no trigger name or no RoleAni on the agent nothing is set, yet the action still
            // ends as a success and the tree moves on.
            if (!string.IsNullOrEmpty(p)) AgentAs<RoleAni>()?.SetTrigger(p);
            EndAction(true);
        }
    }

    /// <summary>Asks truth (output 0) or dare (output 1) and waits for the answer.</summary>
    public sealed class TruthDareModeNode : DialogueNode
    {
        /// <summary>
        /// Must match the modes the window's two buttons send, 0 and 1, since the mode is used
        /// directly as the output number.
        /// </summary>
        public override int OutputCount => 2;
        public override bool NeedsActor => true;

        protected override DialogueStatus Execute()
        {
            var view = TruthDareView.Instance;
            if (view == null)
            {
                Log.Error("TruthDareModeNode: no truth-or-dare window");
                return DialogueStatus.Failure;
            }
            // The window keeps a single mode callback and clears it before calling it, so one
            // request is answered at most once, and a newer request replaces an older one.
            view.CreatMode(mode =>
            {
                // Execute has already returned Running, so the final status must be set here,
                // before control moves on.
                SetStatus(DialogueStatus.Success);
                Continue(mode);
            });
            // The node stays open until a button is tapped.
            return DialogueStatus.Running;
        }
    }

    /// <summary>Offers one button per choice and continues through the output of the one picked.</summary>
    public sealed class TruthDareChoiceNode : DialogueNode
    {
        public sealed class Choice
        {
            /// <summary>
            /// Looked up through Common.GetString when the button is made.
            /// </summary>
            public string textKey = "";
            /// <summary>Editor display flag.</summary>
            public bool isUnfolded = true;
        }

        /// <summary>
        /// An entry's position is its button index and its output number, so reordering the list
        /// redirects the branches.
        /// </summary>
        public List<Choice> branchChoices = new List<Choice>();
        public bool init;

        public override int OutputCount => branchChoices?.Count ?? 0;
        public override bool NeedsActor => true;
        public override string Summary => string.Join(" / ", (branchChoices ?? new List<Choice>()).Select(c => c.textKey));

        protected override DialogueStatus Execute()
        {
            init = true;
            var view = TruthDareView.Instance;
            if (view == null)
            {
                Log.Error("TruthDareChoiceNode: no truth-or-dare window");
                return DialogueStatus.Failure;
            }
            // Without this check the node would return Running with no button on screen that could
            // ever end it.
            if (branchChoices == null || branchChoices.Count == 0)
            {
                Log.Warning($"TruthDareChoiceNode '{Id}': no choices");
                return DialogueStatus.Failure;
            }
            // The index goes in as an argument and comes back as picked, so the callback does not
            // depend on the loop variable: with three choices, tapping the second continues
            // through output 1. A null entry still gets a button, which keeps the numbering
            // aligned.
            for (int i = 0; i < branchChoices.Count; i++)
                view.CreatSelect(i, branchChoices[i]?.textKey ?? "", picked =>
                {
                    // The window has removed all choice buttons before this runs, so the next step
                    // starts with an empty list.
                    SetStatus(DialogueStatus.Success);
                    Continue(picked);
                });
            return DialogueStatus.Running;
        }

        /// <summary>
        /// Removes buttons still showing if the node stops without a pick; after a pick the list is
        /// already empty and this does nothing.
        /// </summary>
        protected override void OnStop()
        {
            var view = TruthDareView.Instance;
            if (view != null) view.ClearSelect();
        }
    }

    /// <summary>Shows a line in the top or bottom bubble and ends when the bubble hides.</summary>
    public sealed class TruthDareDialog : DialogueAction
    {
        public string textKey = "";
        public bool dialogTop = true;
        /// <summary>
        /// Seconds the bubble stays up, and so also the pause before the action ends.
        /// </summary>
        public float hideDelay = 3f;

        public override string Summary => (dialogTop ? "Top: " : "Bottom: ") + string.Format(CultureInfo.InvariantCulture, "<i>' {0} '</i>", textKey);

        protected override void Execute()
        {
            var view = TruthDareView.Instance;
            if (view == null)
            {
                Log.Error("TruthDareDialog: no truth-or-dare window");
                EndAction(false);
                return;
            }
            // If the chosen label is missing, the window calls back at once and the action
            // succeeds without showing a line.
            view.ShowDialog(textKey, dialogTop, hideDelay, () => EndAction(true));
        }
    }

    /// <summary>Spins the bottle to the girl or the boy and ends when it stops.</summary>
    public sealed class TruthDareBottle : DialogueAction
    {
        public bool isToGirl = true;

        public override string Summary => isToGirl ? "Point To Girl" : "Point To Boy";

        protected override void Execute()
        {
            var level = TruthDare.Instance;
            if (level == null)
            {
                Log.Error("TruthDareBottle: no truth-or-dare level");
                EndAction(false);
                return;
            }
            // The level's rotateDuration sets how long this takes. Without a bottle the level logs
            // an error and calls back at once, so the tree does not hang.
            level.RotateBottle(isToGirl, () => EndAction(true));
        }
    }

    /// <summary>Moves the level camera to a pose and ends on arrival (the field of view travels along, unapplied).</summary>
    public sealed class TruthDareCameraTween : DialogueAction
    {
        public Vector3 position;
        public Vector3 angle;
        public float fov = 60f;
        public float time = 1f;

        public override string Summary => string.Format(CultureInfo.InvariantCulture, "P: {0}, R: {1}, V: {2}, T: {3}", position, angle, fov, time);

        protected override void Execute()
        {
            // The action ends only through this callback, so the tree waits here until the camera
            // controller calls it.
            CameraController.CameraTween(new CameraPoint { p = position, r = angle, v = fov, t = time }, () => EndAction(true));
        }
    }

    /// <summary>Shows an effect at a world pose for its own duration and ends at once.</summary>
    public sealed class TruthDareEffect : DialogueAction
    {
        public const string EffectFolder = "Particles/Prefabs/";

        public string effectName = "";
        public Vector3 position;
        public Vector3 rotation;

        public override string Summary => "Show Effect: " + effectName;

        protected override void Execute()
        {
            var template = Resources.Load<SceneObject>(EffectFolder + effectName);
            if (template != null)
            {
                // The template only supplies the effect and its duration; the pose below is set on
                // the played instance, leaving the loaded resource unchanged.
                var eff = ResourceManager.PlayEffect(template, EffectDuration(template));
                if (eff != null)
                {
                    eff.Transform.Position = position;
                    eff.Transform.EulerAngles = rotation;
                }
            }
            else Log.Warning($"TruthDareEffect: no effect '{EffectFolder}{effectName}'");
            // Reached with or without an effect: a missing one costs a warning and does not stop
            // the tree.
            EndAction(true);
        }

        /// <summary>The effect's own duration: its longest particle system (start delay, duration and lifetime), 2 s without one.</summary>
        static float EffectDuration(SceneObject template)
        {
            // Systems of 0.5 + 1 + 2 s and 0 + 2 + 1 s give 3.5 s, enough for the last particle of
            // the longer one. Inactive children count too, and a total of zero falls back to 2 s
            // just as having no system does.
            float longest = 0f;
            foreach (var ps in template.GetComponentsInChildren<ParticleSystem>(true))
                longest = Math.Max(longest, ps.StartDelay + ps.Duration + ps.StartLifetime.Max);
            return longest > 0f ? longest : 2f;
        }
    }

    /// <summary>Sets the value the level hands to the level-won window and continues.</summary>
    public sealed class MtLevelEndNode : DialogueNode
    {
        public int v3;
        public override string Summary => "Level end value " + v3.ToString(CultureInfo.InvariantCulture);

        protected override DialogueStatus Execute()
        {
            var level = TruthDare.Instance;
            // Has to run before TruthDareFinishNode, because Finish passes the stored value to the
            // end window; if several of these nodes run, the last one counts.
            if (level != null) level.mt_levelend_v3 = v3;
            else Log.Warning("MtLevelEndNode: no truth-or-dare level");
            // The tree goes on even when there was no level to store the value in.
            Continue(0);
            return DialogueStatus.Success;
        }
    }

    /// <summary>Ends the level through the level-won window.</summary>
    public sealed class TruthDareFinishNode : DialogueNode
    {
        /// <summary>Not read.</summary>
        public bool win = true;
        /// <summary>
        /// No outputs, so Execute makes no Continue call and the branch ends here.
        /// </summary>
        public override int OutputCount => 0;

        protected override DialogueStatus Execute()
        {
            var level = TruthDare.Instance;
            // Finish reads the level's stored end value at this moment; a later change would not
            // reach the window it opens.
            if (level != null) level.Finish();
            else Log.Error("TruthDareFinishNode: no truth-or-dare level");
            return DialogueStatus.Success;
        }
    }
}
