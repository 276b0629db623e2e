using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// Switches the house camera between perspective and orthographic smoothly: over
    /// <see cref="ProjectionChangeTime"/> the projection matrix goes from the present mode's to the
    /// other's, then the camera changes mode. A request made while a morph runs is dropped.
    /// </summary>
    public sealed class viewchange : Behaviour
    {
        // Elapsed time that reaches the duration within float rounding ends the morph.
        const float EndTolerance = 1e-4f;

        /// <summary>The last one that woke.</summary>
        public static viewchange Instance;

        /// <summary>A pending request to start a morph.</summary>
        public bool ChangeProjection;
        bool _changing;
        public float ProjectionChangeTime = 1f;
        float _currentT;
        public Camera myCamera;
        /// <summary>Capture both projections at the next morph frame.</summary>
        public bool isCanFuzhi = true;
        public Matrix4x4 orthoMat, persMat, newMatrix;

        // The mode the running morph started from; the morph ends in the other one whatever the
        // camera's flag says by then.
        bool _fromOrtho;
        // The duration the running morph was started with; a dropped request must not change it.
        float _runDuration;

        static viewchange() => Runtime.Resetting += () => Instance = null;

        /// <summary>Whether a morph is running.</summary>
        public bool IsChanging => _changing;

        /// <summary>Asks for a morph of changeTime seconds, starting at the next frame update (dropped while one runs).</summary>
        public void Change(float changeTime)
        {
            ProjectionChangeTime = changeTime;
            ChangeProjection = true;
        }

        protected override void OnWake() => Instance = this;

        protected override void OnFirstFrame()
        {
            var ctrl = CameraController.Instanse;
            myCamera = ctrl != null && ctrl.mycamera != null ? ctrl.mycamera : GetComponent<Camera>();
        }

        protected override void OnUpdate()
        {
            if (_changing) ChangeProjection = false;
            else if (ChangeProjection)
            {
                _currentT = 0f;
                _changing = true;
                isCanFuzhi = true;
                _runDuration = ProjectionChangeTime;
            }
        }

        protected override void OnLateUpdate()
        {
            if (!_changing) return;
            if (!EngineObject.IsAlive(myCamera))
            {
                Log.Warning("viewchange: no camera to morph");
                _changing = false;
                ChangeProjection = false;
                return;
            }
            if (isCanFuzhi)
            {
                isCanFuzhi = false;
                _fromOrtho = myCamera.Orthographic;
                var own = myCamera.ProjectionMatrix;
                myCamera.Orthographic = !_fromOrtho;
                myCamera.ResetProjectionMatrix();
                var other = myCamera.ProjectionMatrix;
                if (_fromOrtho) { orthoMat = own; persMat = other; }
                else { persMat = own; orthoMat = other; }
            }
            bool o = _fromOrtho;
            myCamera.Orthographic = o;
            _currentT += Time.Delta;
            float duration = _runDuration;
            if (_currentT < duration - EndTolerance)
            {
                float t = _currentT / duration;
                newMatrix = o ? Lerp(orthoMat, persMat, t) : Lerp(persMat, orthoMat, MathF.Sqrt(t));
                myCamera.ProjectionMatrix = newMatrix;
                return;
            }
            myCamera.ProjectionMatrix = o ? persMat : orthoMat;
            _changing = false;
            myCamera.Orthographic = !o;
            myCamera.ResetProjectionMatrix();
        }

        /// <summary>Row by row, t clamped to 0..1.</summary>
        static Matrix4x4 Lerp(Matrix4x4 a, Matrix4x4 b, float t) => Matrix4x4.Lerp(a, b, Math.Clamp(t, 0f, 1f));
    }
}
