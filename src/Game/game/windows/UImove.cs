using System.Collections;
using System.Numerics;
using Engine;

namespace TheGame
{
    /// <summary>Rises 800 units over 2 s, then removes its parent object.</summary>
    public class UImove : Behaviour
    {
        const float Rise = 800f;
        const float Seconds = 2f;

        protected override void OnStart()
        {
            var target = Transform.Position + new Vector3(0f, Rise, 0f);
            StartRoutine(RiseAndRemove(target));
        }

        IEnumerator RiseAndRemove(Vector3 target)
        {
            yield return Transform.MoveTo(target, Seconds);
            var parent = Transform.Parent;
            if (parent != null) SceneObject.Destroy(parent.SceneObject);
        }
    }
}
