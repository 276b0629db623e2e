using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace TheGame
{
    /// <summary>Rises 800 world units over 2 s, then removes its parent object.</summary>
    public class UImove : Behaviour
    {
        const float Rise = 800f;
        const float Seconds = 2f;

        protected override void OnFirstFrame() => StartRoutine(RiseAndRemove());

        IEnumerator RiseAndRemove()
        {
            yield return RiseTween();
            var parent = Transform.Parent;
            if (parent != null) SceneObject.Destroy(parent.SceneObject);
        }

        Tween RiseTween()
        {
            var up = new Vector3(0f, Rise, 0f);
            // The layout places a UI element from its anchored position every frame, so a UI element
            // rises there, by the world rise seen in its parent's space.
            var rect = GetComponent<RectTransform>();
            var parent = Transform.Parent;
            if (rect == null || parent == null) return Transform.MoveTo(Transform.Position + up, Seconds);
            var local = Vector3.TransformNormal(up, parent.WorldToLocal);
            return rect.MoveAnchoredTo(rect.AnchoredPosition + new Vector2(local.X, local.Y), Seconds);
        }
    }
}
