using System.Numerics;

namespace Engine
{
    /// <summary>What a ray hit.</summary>
    public struct RaycastHit
    {
        public Vector3 Point;
        /// <summary>Surface normal at the hit, unit length, facing the ray.</summary>
        public Vector3 Normal;
        /// <summary>World distance from the ray origin.</summary>
        public float Distance;
        public Collider Collider;
        /// <summary>
        /// Mesh colliders: the hit triangle's texture coordinate interpolated by barycentric weights.
        /// Boxes: the coordinate on the hit face (each face spans 0..1). Otherwise zero.
        /// </summary>
        public Vector2 TextureCoord;
        /// <summary>Mesh colliders: index of the hit triangle over all sub-meshes, else -1.</summary>
        public int TriangleIndex;
        /// <summary>Mesh colliders: weights of the triangle's three corners.</summary>
        public Vector3 BarycentricCoordinate;

        /// <summary>The body the hit collider moves with, if any.</summary>
        public Rigidbody Rigidbody => Collider is not null && Collider ? Collider.AttachedRigidbody : null;
        /// <summary>The transform of the hit body if the collider has one, else of the collider.</summary>
        public Transform Transform => Rigidbody?.Transform ?? (Collider is not null && Collider ? Collider.Transform : null);
        public SceneObject SceneObject => Collider is not null && Collider ? Collider.SceneObject : null;
    }

    /// <summary>
    /// A set of layers (bit i = layer i, layers 0-31). Converts to and from int; names come from an
    /// optional table the game fills with <see cref="SetLayerName"/>.
    /// </summary>
    public struct LayerMask : IEquatable<LayerMask>
    {
        public const int Everything = -1;
        public const int Nothing = 0;

        static readonly string[] names = CreateNames();

        public int Value;

        public LayerMask(int value) { Value = value; }

        public bool Contains(int layer) => layer >= 0 && layer < 32 && (Value & (1 << layer)) != 0;

        public static implicit operator int(LayerMask m) => m.Value;
        public static implicit operator LayerMask(int v) => new LayerMask(v);

        /// <summary>The mask of the given layer numbers; numbers outside 0-31 are logged and ignored.</summary>
        public static int GetMask(params int[] layers)
        {
            int m = 0;
            if (layers == null) return 0;
            foreach (var l in layers)
            {
                if (l < 0 || l > 31) { Log.Warning($"LayerMask: layer {l} is outside 0-31"); continue; }
                m |= 1 << l;
            }
            return m;
        }

        /// <summary>The mask of the named layers; unknown names are logged and ignored.</summary>
        public static int GetMask(params string[] layerNames)
        {
            int m = 0;
            if (layerNames == null) return 0;
            foreach (var n in layerNames)
            {
                int l = NameToLayer(n);
                if (l < 0) { Log.Warning($"LayerMask: no layer named '{n}'"); continue; }
                m |= 1 << l;
            }
            return m;
        }

        public static int NameToLayer(string name)
        {
            if (string.IsNullOrEmpty(name)) return -1;
            lock (names)
                for (int i = 0; i < 32; i++)
                    if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
            return -1;
        }

        public static string LayerToName(int layer)
        {
            if (layer < 0 || layer > 31) return "";
            lock (names) return names[layer] ?? "";
        }

        /// <summary>Names a layer (null or empty clears the name).</summary>
        public static void SetLayerName(int layer, string name)
        {
            if (layer < 0 || layer > 31) { Log.Warning($"LayerMask: layer {layer} is outside 0-31"); return; }
            lock (names) names[layer] = string.IsNullOrEmpty(name) ? null : name;
        }

        static string[] CreateNames()
        {
            var n = new string[32];
            n[0] = "Default";
            return n;
        }

        public bool Equals(LayerMask o) => Value == o.Value;
        public override bool Equals(object obj) => obj is LayerMask m && m.Value == Value;
        public override int GetHashCode() => Value;
        public override string ToString() => "LayerMask(0x" + Value.ToString("X8", System.Globalization.CultureInfo.InvariantCulture) + ")";
    }
}
