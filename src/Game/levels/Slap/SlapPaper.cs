using Engine;
using Engine.UI;

namespace TheGame
{
    /// <summary>One sheet of the paper wall: its place in the wall, its tearing animation and its tap target.</summary>
    public class SlapPaper : Behaviour, IPointerClick
    {
        /// <summary>Its position in the level's sheets.</summary>
        public int index;
        /// <summary>The tearing animation, off until the sheet is punched.</summary>
        public Animator animator;
        public BoxCollider boxCollider;

        /// <summary>A tap on the sheet (only possible in the boy's turn): every sheet goes dead, then the level takes this one.</summary>
        public void OnPointerClick(PointerEvent e)
        {
            var level = Slap.Instance;
            if (level == null) return;
            level.ActivePaperCollider(false);
            level.DoBoySelect(index);
        }

        /// <summary>Tears the sheet.</summary>
        public void Play()
        {
            if (animator != null) animator.Enabled = true;
        }

        public void ActiveCollider(bool active)
        {
            if (boxCollider != null) boxCollider.Enabled = active;
        }
    }
}
