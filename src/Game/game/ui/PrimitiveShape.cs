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
            filter.SharedMesh = PrimitiveMesh.Shared(shape);
            var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = SharedMaterial(color);
        }

        // Shapes of one colour draw with one material (a renderer's Material still gives it its own copy).
        static readonly Dictionary<(float, float, float, float), Material> materials = new Dictionary<(float, float, float, float), Material>();

        static Material SharedMaterial(Color c)
        {
            var key = (c.R, c.G, c.B, c.A);
            if (materials.TryGetValue(key, out var m) && EngineObject.IsAlive(m)) return m;
            return materials[key] = new Material(ShaderNames.Lit) { Color = c };
        }
    }
}
