using System.Numerics;
using Engine;

namespace TheGame
{
    /// <summary>
    /// A self-drawing view cone: a flat ring sector in the object's local XZ plane, centred on local +Z,
    /// between an inner and an outer radius. Every few frames a ray goes from the centre to each outer
    /// corner; a ray that meets a collider on the ray layers cuts its spoke short and reports the collider.
    /// </summary>
    public class Circle : Behaviour
    {
        /// <summary>The object template every cone is made from.</summary>
        public const string TemplatePath = "AttackArea";
        public static readonly Vector3 AttachPosition = new Vector3(-0.149f, 0.136f, 0f);
        public static readonly Vector3 AttachEuler = new Vector3(-80f, 90f, 0f);

        /// <summary>Outer radius in world units; also the length of every ray.</summary>
        public float radius = 6f;
        public float innerRadius = 3f;
        /// <summary>Opening angle in degrees.</summary>
        public float angleDegree = 360f;
        public int segments = 20;

        public Action<Collider> _hitCallfun;
        public int _checkRaycastCnt = 2;
        public bool _isRaycast = true;
        public bool _isPauseDraw;

        public MeshFilter _meshFilter;
        public MeshRenderer _meshRender;
        public int _vertices_count;
        public int _triangle_count;
        public Vector3[] _verticesData;
        public Vector3[] _temVerticesData;
        public int[] _triangles;
        public Vector2[] _uvs;
        Vector3[] _normals;
        public int _layerMask = 256;
        public int currCheckTime;
        public RaycastHit hit;

        /// <summary>Makes a cone from the template under parent; null (logged) when the template is missing.</summary>
        public static Circle Create(Transform parent, Action<Collider> hitCallfun)
        {
            var template = Resources.Load<SceneObject>(TemplatePath);
            if (template == null)
            {
                Log.Error("Circle: no template [" + TemplatePath + "]");
                return null;
            }
            var obj = SceneObject.Instantiate(template, parent, false);
            var circle = obj != null ? obj.GetComponent<Circle>() : null;
            if (circle == null)
            {
                Log.Error("Circle: [" + TemplatePath + "] has no Circle");
                if (obj != null) SceneObject.Destroy(obj);
                return null;
            }
            var t = obj.Transform;
            t.LocalPosition = AttachPosition;
            t.LocalRotation = MathUtil.Euler(AttachEuler);
            circle._hitCallfun = hitCallfun;
            return circle;
        }

        /// <summary>True: stop drawing and casting. False: draw and cast again.</summary>
        public bool isHide
        {
            set
            {
                _isPauseDraw = value;
                _isRaycast = !value;
                if (_meshRender != null) _meshRender.Enabled = !value;
            }
        }

        public bool isDraw
        {
            set => _isPauseDraw = !value;
        }

        protected override void OnWake()
        {
            _meshFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
            _meshRender = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
            _layerMask = 256;
            if (_meshFilter.SharedMesh == null) _meshFilter.SharedMesh = new Mesh("ViewCone");
            // Local units are world units whatever the scale of the bone the cone hangs on.
            var parent = Transform.Parent;
            var ps = parent != null ? parent.LossyScale : Vector3.One;
            Transform.LocalScale = new Vector3(Inverse(ps.X), Inverse(ps.Y), Inverse(ps.Z));
        }

        static float Inverse(float s) => MathF.Abs(s) > 1e-6f ? 1f / s : 1f;

        protected override void OnFirstFrame()
        {
            Log.Info("Circle: world scale " + Transform.LossyScale);
            int n = Math.Max(1, segments);
            _vertices_count = 2 * n + 2;
            _triangle_count = 6 * n;
            _verticesData = new Vector3[_vertices_count];
            _temVerticesData = new Vector3[_vertices_count];
            _uvs = new Vector2[_vertices_count];
            _triangles = new int[_triangle_count];
            _normals = new Vector3[_vertices_count];
            Array.Fill(_normals, Vector3.UnitY);
            Refresh(radius, innerRadius, angleDegree);
        }

        protected override void OnUpdate()
        {
            if (_isPauseDraw) return;
            currCheckTime++;
            if (currCheckTime < _checkRaycastCnt) return;
            currCheckTime = 0;
            CreateMesh();
        }

        /// <summary>Sets the sizes and recomputes the unclipped sector; the drawn one follows it until the next rebuild.</summary>
        public void Refresh(float viewRadius, float viewInnerRadius, float angel)
        {
            radius = viewRadius;
            innerRadius = viewInnerRadius;
            angleDegree = angel;
            if (_verticesData == null || _temVerticesData == null) return;
            int n = (_verticesData.Length - 2) / 2;
            for (int k = 0; k <= n; k++)
            {
                float theta = (90f + angel / 2f - k * angel / n) * MathF.PI / 180f;
                float c = MathF.Cos(theta), s = MathF.Sin(theta);
                _verticesData[2 * k] = new Vector3(viewRadius * c, 0f, viewRadius * s);
                _verticesData[2 * k + 1] = new Vector3(viewInnerRadius * c, 0f, viewInnerRadius * s);
                _temVerticesData[2 * k] = _verticesData[2 * k];
                _temVerticesData[2 * k + 1] = _verticesData[2 * k + 1];
            }
        }

        /// <summary>A plain ray cast against the given layers.</summary>
        public bool RayCast(Vector3 pos, Vector3 dir, out RaycastHit result, float maxDistanse, int layerMask) =>
            Physics.Raycast(pos, dir, out result, maxDistanse, layerMask);

        /// <summary>One rebuild: rays from the centre to the outer corners, then the mesh.</summary>
        public void CreateMesh()
        {
            if (_verticesData == null) return;
            int n = (_verticesData.Length - 2) / 2;
            // A sector without area (no radius or no angle) sees nothing.
            if (_isRaycast && radius > 0f && angleDegree != 0f)
            {
                var origin = Transform.Position;
                for (int k = 0; k <= n; k++)
                {
                    int i = 2 * k;
                    var dir = Transform.TransformPoint(_verticesData[i]) - origin;
                    if (dir.LengthSquared() < 1e-12f)
                    {
                        _temVerticesData[i] = _verticesData[i];
                        continue;
                    }
                    if (Physics.Raycast(origin, dir, out hit, radius, _layerMask))
                    {
                        _hitCallfun?.Invoke(hit.Collider);
                        _temVerticesData[i] = Transform.InverseTransformPoint(hit.Point);
                    }
                    else _temVerticesData[i] = _verticesData[i];
                }
            }
            for (int k = 0; k < n; k++)
            {
                int c = 2 * k, j = 6 * k;
                _triangles[j] = c;
                _triangles[j + 1] = c + 3;
                _triangles[j + 2] = c + 1;
                _triangles[j + 3] = c + 2;
                _triangles[j + 4] = c + 3;
                _triangles[j + 5] = c;
            }
            float r = radius != 0f ? radius : 1f;
            for (int i = 0; i < _temVerticesData.Length; i++)
            {
                var v = _temVerticesData[i];
                _uvs[i] = new Vector2(v.X / r * 0.5f + 0.5f, v.Z / r * 0.5f + 0.5f);
            }
            var mesh = _meshFilter != null ? _meshFilter.Mesh : null;
            if (mesh == null) return;
            mesh.Vertices = _temVerticesData;
            mesh.Triangles = _triangles;
            mesh.Uvs = _uvs;
            mesh.Normals = _normals;
        }
    }
}
