using System.Globalization;
using Engine;

namespace TheGame
{
    /// <summary>Registers the slap level's dialogue-tree node and action types by their class names.</summary>
    public static class SlapDialogueTypes
    {
        [AssetLoaders]
        public static void Register()
        {
            Dialogue.RegisterNode(nameof(SlapSelectPaperNode), () => new SlapSelectPaperNode());
            Dialogue.RegisterNode(nameof(SlapFinishNode), () => new SlapFinishNode());
            Dialogue.RegisterAction(nameof(SlapDialog), () => new SlapDialog());
            Dialogue.RegisterAction(nameof(SlapReaction), () => new SlapReaction());
        }

        /// <summary>Fires a trigger on a character: through its <see cref="RoleAni"/> when asked, else on its animator.</summary>
        internal static void Trigger(SceneObject role, string key, bool isRoleAni)
        {
            if (role == null || string.IsNullOrEmpty(key)) return;
            if (isRoleAni)
            {
                var ra = role.GetComponentInChildren<RoleAni>(true);
                if (ra != null) ra.SetTrigger(key);
                else Log.Warning($"Slap: '{role.Name}' has no RoleAni for trigger '{key}'");
                return;
            }
            var ani = role.GetComponentInChildren<Animator>(true);
            if (ani != null) ani.SetTrigger(key);
            else Log.Warning($"Slap: '{role.Name}' has no animator for trigger '{key}'");
        }
    }

    /// <summary>
    /// One turn of the girl or the boy: waits for the punch and continues through output 1 after a
    /// hit, 0 after a miss (or when no sheet was left). The character reaching for the sheet gets the
    /// trigger of that sheet's index.
    /// </summary>
    public sealed class SlapSelectPaperNode : DialogueNode
    {
        public bool IsGirlDo = true;
        /// <summary>The character that reaches for the sheet; the node's actor when left unbound.</summary>
        public DialogueValue<SceneObject> targetRole = new DialogueValue<SceneObject>();
        /// <summary>One trigger name per sheet index.</summary>
        public List<string> keyList = new List<string>();
        public bool isRoleAni = true;

        public override int OutputCount => 2;
        public override bool NeedsActor => true;
        public override string Summary => (IsGirlDo ? "Girl" : "Boy") + " punches a sheet";

        protected override DialogueStatus Execute()
        {
            var level = Slap.Instance;
            if (level == null)
            {
                Log.Error("SlapSelectPaperNode: no slap level");
                return DialogueStatus.Failure;
            }
            level.DoSelectPaper(IsGirlDo, PlayAni, Over);
            return DialogueStatus.Running;
        }

        void PlayAni(int index)
        {
            if (keyList == null || index < 0 || index >= keyList.Count)
            {
                Log.Warning($"SlapSelectPaperNode '{Id}': no trigger for sheet {index.ToString(CultureInfo.InvariantCulture)}");
                return;
            }
            var role = targetRole.IsBound ? targetRole.Get(Blackboard) : ActorAs<SceneObject>();
            SlapDialogueTypes.Trigger(role, keyList[index], isRoleAni);
        }

        void Over(int result)
        {
            SetStatus(DialogueStatus.Success);
            Continue(result);
        }
    }

    /// <summary>Shows a line in the top or bottom bubble of the slap window and ends when the bubble hides.</summary>
    public sealed class SlapDialog : DialogueAction
    {
        public string textKey = "";
        public bool dialogTop = true;
        public float hideDelay = 3f;

        public override string Summary => (dialogTop ? "Top: " : "Bottom: ") + string.Format(CultureInfo.InvariantCulture, "<i>' {0} '</i>", textKey);

        protected override void Execute()
        {
            var view = SlapView.Instance;
            if (view == null)
            {
                Log.Error("SlapDialog: no slap window");
                EndAction(false);
                return;
            }
            view.ShowDialog(textKey, dialogTop, hideDelay, Done);
        }

        void Done() => EndAction(true);
    }

    /// <summary>Sets the agent's reaction to the hidden item: the trigger of the first pair for that item, if any.</summary>
    public sealed class SlapReaction : DialogueAction
    {
        public sealed class ReactionPair
        {
            public Slap.EItemType itemType;
            public string triggerKey = "";
        }

        public List<ReactionPair> reactionList = new List<ReactionPair>();
        public bool isRoleAni = true;

        public override string Summary => (string.IsNullOrEmpty(AgentVariable) ? Node?.Actor ?? "" : AgentVariable) + " Multi Reaction";

        protected override void Execute()
        {
            var level = Slap.Instance;
            if (level == null) Log.Warning("SlapReaction: no slap level");
            else if (reactionList != null)
                foreach (var pair in reactionList)
                    if (pair != null && pair.itemType == level.CurrentItemType)
                    {
                        SlapDialogueTypes.Trigger(AgentAs<SceneObject>(), pair.triggerKey, isRoleAni);
                        break;
                    }
            EndAction(true);
        }
    }

    /// <summary>Ends the level through the level-won window.</summary>
    public sealed class SlapFinishNode : DialogueNode
    {
        public override int OutputCount => 0;

        protected override DialogueStatus Execute()
        {
            var level = Slap.Instance;
            if (level != null) level.Finish();
            else Log.Error("SlapFinishNode: no slap level");
            return DialogueStatus.Success;
        }
    }
}
