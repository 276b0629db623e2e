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
            Transform.MoveTo(target, Seconds).OnComplete(() =>
            {
                if (!EngineObject.IsAlive(this)) return;
                var parent = Transform.Parent;
                if (parent != null) SceneObject.Destroy(parent.SceneObject);
            });
        }
    }
}
