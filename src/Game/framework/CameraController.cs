using System.Numerics;
using Engine;

namespace MiniFramework
{
    /// <summary>One camera pose of a scripted move.</summary>
    public sealed class CameraPoint
    {
        /// <summary>World position.</summary>
        public Vector3 p;
        /// <summary>World Euler angles in degrees.</summary>
        public Vector3 r;
        /// <summary>A view value (field of view); carried along, not applied by the moves.</summary>
        public float v;
        /// <summary>Seconds to reach this pose.</summary>
        public float t = 1f;

        public CameraPoint() { }

        public CameraPoint(Vector3 p, Vector3 r, float v, float t = 1f)
        {
            this.p = p;
            this.r = r;
            this.v = v;
            this.t = t;
        }
    }

    /// <summary>A camera pose with the two corners of a span to fit on screen (<see cref="CameraController.Adatp"/>).</summary>
    public sealed class CameraData
    {
        public Vector3 p = Vector3.Zero;
        public Vector3 r = Vector3.Zero;
        public float v = 21.4f;
        public Vector3 miP = Vector3.Zero;
        public Vector3 maP = Vector3.Zero;

        public CameraData Clone() => new CameraData { p = p, r = r, v = v, miP = miP, maP = maP };
    }

    /// <summary>
    /// Scripted moves of the scene camera through lists of camera points. Each step starts from the
    /// camera's pose at that moment, turns each axis the short way and keeps <see cref="towardPos"/>,
    /// where the view axis meets the plane x = 0. The last controller to wake is the current one.
    /// </summary>
    public sealed class CameraController : Behaviour
    {
        static CameraController _ins;

        /// <summary>A move is running.</summary>
        public static bool isPlayMoveTween;
        /// <summary>The step of the running move (shared by all moves).</summary>
        public static int index;
        public static float _resolutionScale = 1f;
        public static float offet = -0.2f;
        /// <summary>Width over height of the design screen.</summary>
        public static float designAspect = 0.559794545f;

        Transform _trs;
        Camera _myCamera;
        Vector3 _towardPos;
        float _speed = 2f;
        Vector3 _towardToStartPos;

        /// <summary>The running step of a move, or null.</summary>
        public Tween tween;

        static CameraController()
        {
            Runtime.Resetting += () =>
            {
                _ins = null;
                isPlayMoveTween = false;
                index = 0;
                _resolutionScale = 1f;
            };
        }

        /// <summary>The current controller.</summary>
        public static CameraController Instanse => _ins;

        public Camera mycamera => _myCamera;

        /// <summary>The last look-at point on the plane x = 0; setting it shifts the camera by the change.</summary>
        public Vector3 towardPos
        {
            get => _towardPos;
            set
            {
                if (_trs != null) _trs.LocalPosition += value - _towardPos;
                _towardPos = value;
            }
        }

        protected override void OnWake()
        {
            _ins = this;
            _trs = Transform;
            _myCamera = GetComponent<Camera>();
            _towardPos = Vector3.Zero;
            _towardToStartPos = _trs.LocalPosition;
            if (_myCamera != null) _myCamera.WantsDepthTexture = true;
        }

        /// <summary>Makes the controller on target's object the current one (nothing when it has none).</summary>
        public static void ResetToTrs(Transform target)
        {
            if (!EngineObject.IsAlive(target)) return;
            var c = target.SceneObject.GetComponent<CameraController>();
            if (c != null) _ins = c;
        }

        /// <summary>A move to one point that a routine waits on: set when the camera arrives (at once when it cannot move).</summary>
        public static Signal Move(CameraPoint point)
        {
            var arrived = new Signal();
            CameraTween(point, arrived.Set);
            return arrived;
        }

        /// <summary>A move through the points that a routine waits on: set when the last one is reached.</summary>
        public static Signal Move(List<CameraPoint> points)
        {
            var arrived = new Signal();
            CameraTween(points, arrived.Set);
            return arrived;
        }

        /// <summary>Moves the current camera to one point.</summary>
        public static void CameraTween(CameraPoint point, Action call, Action updateCall = null) =>
            CameraTween(point == null ? null : new List<CameraPoint> { point }, call, updateCall);

        /// <summary>
        /// Moves the current camera through the points in order; call runs once the last is reached,
        /// updateCall after every tween step. Start a move only when none runs: a second one shares
        /// <see cref="index"/> with the first.
        /// </summary>
        public static void CameraTween(List<CameraPoint> points, Action call, Action updateCall = null)
        {
            isPlayMoveTween = true;
            index = 0;
            TweenNext(points, call, updateCall);
        }

        static void TweenNext(List<CameraPoint> points, Action call, Action updateCall)
        {
            if (points == null || index >= points.Count)
            {
                isPlayMoveTween = false;
                call?.Invoke();
                return;
            }
            var point = points[index];
            var ctrl = _ins;
            var cam = ctrl != null ? ctrl._trs : null;
            if (!EngineObject.IsAlive(ctrl) || !EngineObject.IsAlive(cam) || point == null)
            {
                Log.Warning("CameraController: no camera to move");
                isPlayMoveTween = false;
                call?.Invoke();
                return;
            }
            Vector3 startPos = cam.Position;
            Vector3 startAngles = cam.EulerAngles;
            Vector3 targetAngles = Util.GetLatelyVector(startAngles, point.r);
            Vector3 targetPos = point.p;
            Tween step = null;
            step = Tweens.Virtual(0f, 1f, point.t, y =>
            {
                // The camera went away mid-move: end the move so whoever waits on it goes on.
                if (!EngineObject.IsAlive(cam)) { step?.Kill(); AbandonMove(call); return; }
                cam.Position = startPos + (targetPos - startPos) * y;
                cam.Rotation = MathUtil.Euler(Vector3.Lerp(startAngles, targetAngles, y));
                var current = _ins;
                if (current != null)
                    current._towardPos = Util.GetIntersectWithLineAndPlane(cam.Position, cam.Forward, Vector3.UnitX, Vector3.Zero);
                updateCall?.Invoke();
            }).OnComplete(() =>
            {
                index++;
                TweenNext(points, call, updateCall);
            });
            ctrl.tween = step;
        }

        static void AbandonMove(Action call)
        {
            Log.Warning("CameraController: the camera went away during a move");
            isPlayMoveTween = false;
            call?.Invoke();
        }

        /// <summary>Stops the running step of a move.</summary>
        public void RemoveTween()
        {
            isPlayMoveTween = false;
            if (tween != null && tween.IsActive) tween.Kill();
            tween = null;
        }

        /// <summary>Turns to look at trs and frames it by its largest local scale.</summary>
        public void NearLook(Transform trs)
        {
            if (!EngineObject.IsAlive(trs) || _myCamera == null) return;
            _trs.LookAt(trs.Position);
            var s = trs.LocalScale;
            float a = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            var v0 = _myCamera.WorldToViewportPoint(trs.Position);
            var v1 = _myCamera.WorldToViewportPoint(trs.Position + _trs.Right * a);
            float d = Vector2.Distance(new Vector2(v0.X, v0.Y), new Vector2(v1.X, v1.Y));
            if (_myCamera.Orthographic) _myCamera.OrthographicSize *= 2f * d;
            else _trs.Position += (trs.Position - _trs.Position) * (1f - 2f * d);
        }

        /// <summary>Fits the span between cd.miP and cd.maP on screen (nothing when either is zero).</summary>
        public void Adatp(CameraData cd)
        {
            if (cd == null || cd.miP == Vector3.Zero || cd.maP == Vector3.Zero || _myCamera == null) return;
            if (_myCamera.Orthographic)
            {
                _resolutionScale = _myCamera.WorldToViewportPoint(cd.maP).X - _myCamera.WorldToViewportPoint(cd.miP).X;
                _myCamera.OrthographicSize *= _resolutionScale;
                return;
            }
            float h = MathF.Tan(_myCamera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
            float aspect = _myCamera.Aspect;
            float depth;
            if (aspect < designAspect)
            {
                var dir = _trs.Forward + _trs.Right * h * aspect;
                depth = Util.GetIntersectWithLineAndPlane(cd.maP, dir, Vector3.UnitX, Vector3.Zero).Z;
            }
            else
            {
                var dir = _trs.Forward + _trs.Up * h;
                depth = -MathF.Abs(Util.GetIntersectWithLineAndPlane(cd.miP, dir, Vector3.UnitY, Vector3.Zero).Z);
            }
            var lp = _trs.LocalPosition;
            _trs.LocalPosition = new Vector3(lp.X, lp.Y + offet, depth);
        }
    }
}
