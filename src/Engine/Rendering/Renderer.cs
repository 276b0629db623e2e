using System.Numerics;

namespace Engine
{
    /// <summary>
    /// Something the cameras draw. Holds shared materials; <see cref="Material"/> and <see cref="Materials"/>
    /// hand out this renderer's own copies (made on first use) so changing them leaves other users alone.
    /// </summary>
    public abstract class Renderer : Behaviour
    {
        static readonly List<Renderer> enabledRenderers = new List<Renderer>();

        internal List<Material> materials = new List<Material>();

        /// <summary>Order among blended things of the same queue (higher draws later, on top).</summary>
        public int SortingOrder { get; set; }

        /// <summary>The first shared material.</summary>
        public Material SharedMaterial
        {
            get => materials.Count > 0 ? materials[0] : null;
            set
            {
                if (materials.Count == 0) materials.Add(value);
                else materials[0] = value;
            }
        }

        public Material[] SharedMaterials
        {
            get => materials.ToArray();
            set => materials = value == null ? new List<Material>() : new List<Material>(value);
        }

        /// <summary>This renderer's own copy of the first material (made from the shared one on first use).</summary>
        public Material Material
        {
            get => materials.Count == 0 ? null : materials[0] = OwnCopy(materials[0]);
            set => SharedMaterial = value;
        }

        /// <summary>This renderer's own copies of every material.</summary>
        public Material[] Materials
        {
            get
            {
                for (int i = 0; i < materials.Count; i++) materials[i] = OwnCopy(materials[i]);
                return materials.ToArray();
            }
            set => SharedMaterials = value;
        }

        Material OwnCopy(Material m)
        {
            if (m is null || ReferenceEquals(m.InstanceOwner, this)) return m;
            var copy = m.Clone();
            copy.Name = m.Name + " (Instance)";
            copy.InstanceOwner = this;
            return copy;
        }

        /// <summary>The materials as drawn, without making copies.</summary>
        public IReadOnlyList<Material> DrawMaterials => materials;

        /// <summary>World-space box around what is drawn.</summary>
        public virtual Bounds Bounds => new Bounds(Transform?.Position ?? Vector3.Zero, Vector3.Zero);

        public static IReadOnlyList<Renderer> AllEnabled => enabledRenderers;

        /// <summary>The enabled renderers a camera with this culling mask draws, in enabling order.</summary>
        public static List<Renderer> Visible(int cullingMask)
        {
            var list = new List<Renderer>();
            Visible(cullingMask, list);
            return list;
        }

        /// <summary>The same into a list of the caller's (cleared first), for per-frame callers.</summary>
        public static void Visible(int cullingMask, List<Renderer> list)
        {
            list.Clear();
            foreach (var r in enabledRenderers)
            {
                if (!r.IsActiveAndEnabled) continue;
                int layer = r.SceneObject.Layer;
                if (layer < 0 || layer > 31 || (cullingMask & (1 << layer)) == 0) continue;
                list.Add(r);
            }
        }

        protected override void OnEnabled() { if (!enabledRenderers.Contains(this)) enabledRenderers.Add(this); }
        protected override void OnDisabled() => enabledRenderers.Remove(this);

        static Renderer() { Runtime.Resetting += () => enabledRenderers.Clear(); }
    }

    /// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
    public sealed class MeshFilter : Component
    {
        Mesh mesh;

        /// <summary>The mesh as assigned (possibly shared with other objects).</summary>
        public Mesh SharedMesh { get => mesh; set => mesh = value; }

        /// <summary>This filter's own copy of the mesh (made on first use) for edits that must stay local.</summary>
        public Mesh Mesh
        {
            get
            {
                if (mesh is null || ReferenceEquals(mesh.InstanceOwner, this)) return mesh;
                var copy = mesh.Copy();
                copy.InstanceOwner = this;
                return mesh = copy;
            }
            set => mesh = value;
        }
    }

    /// <summary>Draws the sibling filter's mesh: sub-mesh i with material i (the last material repeats).</summary>
    public sealed class MeshRenderer : Renderer
    {
        public Mesh DrawnMesh => GetComponent<MeshFilter>()?.SharedMesh;

        public override Bounds Bounds
        {
            get
            {
                var m = DrawnMesh;
                return m is null || Transform == null ? base.Bounds : m.Bounds.Transformed(Transform.LocalToWorld);
            }
        }
    }

    /// <summary>
    /// A mesh deformed by named blend shapes (weights 0..100) and, when the mesh has bone indices and
    /// bind poses and bones are given, moved rigidly per vertex by its bone.
    /// </summary>
    public sealed class SkinnedMeshRenderer : Renderer
    {
        Mesh sharedMesh;
        float[] weights = Array.Empty<float>();
        int weightsVersion;
        Mesh baked;
        int bakedKey;

        public Mesh SharedMesh
        {
            get => sharedMesh;
            set { sharedMesh = value; baked = null; }
        }

        public Transform[] Bones { get; set; } = Array.Empty<Transform>();
        public Transform RootBone { get; set; }

        public float GetBlendShapeWeight(int index) => index >= 0 && index < weights.Length ? weights[index] : 0f;

        public void SetBlendShapeWeight(int index, float weight)
        {
            int count = sharedMesh?.BlendShapeCount ?? 0;
            if (index < 0 || index >= count) { Log.Warning($"SkinnedMeshRenderer '{Name}': no blend shape {index}"); return; }
            if (weights.Length < count) Array.Resize(ref weights, count);
            weight = Math.Clamp(weight, 0f, 100f);
            if (weights[index] == weight) return;
            weights[index] = weight;
            weightsVersion++;
        }

        public float GetBlendShapeWeight(string name) => GetBlendShapeWeight(sharedMesh?.GetBlendShapeIndex(name) ?? -1);
        public void SetBlendShapeWeight(string name, float weight) => SetBlendShapeWeight(sharedMesh?.GetBlendShapeIndex(name) ?? -1, weight);

        bool Skinned => sharedMesh is not null && Bones is { Length: > 0 } && sharedMesh.BoneIndicesRaw.Length == sharedMesh.VertexCount && sharedMesh.BindPosesRaw.Length > 0;

        /// <summary>The deformed mesh in this renderer's local space, rebuilt when weights, mesh or bones change.</summary>
        public Mesh BakedMesh
        {
            get
            {
                var m = sharedMesh;
                if (m is null) return null;
                bool skinned = Skinned;
                if (!skinned && !AnyWeight()) return m;
                int key = HashCode.Combine(m.Version, weightsVersion, skinned ? BonesKey() : 0, skinned ? Transform.Version : 0);
                if (baked is not null && key == bakedKey) return baked;
                bakedKey = key;
                baked ??= new Mesh(m.Name + " (Baked)");
                Bake(m, baked, skinned);
                return baked;
            }
        }

        bool AnyWeight()
        {
            foreach (var w in weights) if (w != 0f) return true;
            return false;
        }

        // The source mesh and version whose layout (triangles, uvs, colours) the baked mesh holds: while
        // they stay, a bake rewrites positions and normals in place and allocates nothing.
        Mesh bakedFrom;
        int bakedLayout = -1;
        Matrix4x4[] boneMatrices = Array.Empty<Matrix4x4>();

        int BonesKey()
        {
            int h = 17;
            foreach (var b in Bones) h = h * 31 + (b is not null ? b.Version * 7919 + b.InstanceId : 0);
            return h;
        }

        void Bake(Mesh src, Mesh dst, bool skinned)
        {
            bool reuse = ReferenceEquals(bakedFrom, src) && bakedLayout == src.Version && dst.VertexCount == src.VertexCount;
            bool hasN = src.NormalSpan.Length == src.VertexCount;
            Vector3[] v, n;
            if (reuse)
            {
                v = dst.RawVertices;
                src.VertexSpan.CopyTo(v);
                n = hasN ? dst.RawNormals : Array.Empty<Vector3>();
                if (hasN) src.NormalSpan.CopyTo(n);
            }
            else
            {
                v = src.Vertices;
                n = src.Normals;
            }
            for (int s = 0; s < src.BlendShapeCount && s < weights.Length; s++)
            {
                float w = weights[s] / 100f;
                if (w == 0f) continue;
                var shape = src.GetBlendShape(s);
                for (int i = 0; i < v.Length; i++) v[i] += shape.DeltaVertices[i] * w;
                if (hasN && shape.DeltaNormals != null)
                    for (int i = 0; i < n.Length; i++) n[i] += shape.DeltaNormals[i] * w;
            }
            if (skinned)
            {
                var toLocal = Transform.WorldToLocal;
                var bind = src.BindPosesRaw;
                var idx = src.BoneIndicesRaw;
                if (boneMatrices.Length != Bones.Length) boneMatrices = new Matrix4x4[Bones.Length];
                var mats = boneMatrices;
                for (int b = 0; b < Bones.Length; b++)
                    mats[b] = Bones[b] is not null && Bones[b] && b < bind.Length ? bind[b] * Bones[b].LocalToWorld * toLocal : Matrix4x4.Identity;
                for (int i = 0; i < v.Length; i++)
                {
                    int b = idx[i];
                    if (b < 0 || b >= mats.Length) continue;
                    v[i] = Vector3.Transform(v[i], mats[b]);
                    if (hasN) n[i] = Vector3.TransformNormal(n[i], mats[b]);
                }
            }
            if (hasN) for (int i = 0; i < n.Length; i++) if (n[i].LengthSquared() > 1e-20f) n[i] = Vector3.Normalize(n[i]);
            if (reuse)
            {
                dst.RecalculateBounds();
                if (!hasN) dst.RecalculateNormals();
                return;
            }
            dst.SetAll(v, hasN ? n : null, src.Uvs, src.GetTriangles(0), src.ColorSpan.Length == v.Length ? src.Colors : null);
            for (int s = 1; s < src.SubMeshCount; s++) dst.SetTriangles(src.GetTriangles(s), s);
            if (!hasN) dst.RecalculateNormals();
            bakedFrom = src;
            bakedLayout = src.Version;
        }

        public override Bounds Bounds
        {
            get
            {
                var m = BakedMesh;
                return m is null || Transform == null ? base.Bounds : m.Bounds.Transformed(Transform.LocalToWorld);
            }
        }

        protected internal override void OnCloned(Component original)
        {
            weights = (float[])weights.Clone();
            baked = null;
            bakedFrom = null;
            bakedLayout = -1;
            boneMatrices = Array.Empty<Matrix4x4>();
        }
    }
}
