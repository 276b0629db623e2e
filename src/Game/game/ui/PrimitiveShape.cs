using Engine;

namespace TheGame
{
    /// <summary>A generated shape with a lit material of one colour, for placeholder scenery written in templates.</summary>
    public sealed class PrimitiveShape : Behaviour
    {
        public PrimitiveType shape = PrimitiveType.Cube;
        public Color color = Color.White;

        protected override void OnWake()
        {
            var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
            filter.SharedMesh = PrimitiveMesh.Create(shape);
            var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material(ShaderNames.Lit) { Color = color };
        }
    }
}
