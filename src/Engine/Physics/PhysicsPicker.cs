using System.Numerics;
using Engine.UI;

namespace Engine
{
    /// <summary>
    /// Picks colliders under a screen point through the cameras, so pointer events reach 3D objects.
    /// Cameras drawn later (on top) are asked first; each hits only the layers it draws (and
    /// <see cref="EventMask"/>) between its clip planes. Cameras rendering into a texture are skipped.
    /// </summary>
    public sealed class PhysicsPicker : IPointerRaycaster3D
    {
        /// <summary>The picker the pointer events use (registered with physics).</summary>
        public static PhysicsPicker Default { get; } = new PhysicsPicker();

        /// <summary>Layers that may receive pointer events, on top of each camera's culling mask.</summary>
        public int EventMask { get; set; } = LayerMask.Everything;
        /// <summary>Trigger colliders are pickable by default (a click zone is often a trigger).</summary>
        public bool IncludeTriggers { get; set; } = true;

        /// <summary>The nearest hit under a screen pixel (origin bottom-left) through the topmost camera that hits.</summary>
        public bool PickFromScreen(Vector2 screenPoint, out RaycastHit hit)
        {
            hit = default;
            // A reused list, taken while in use.
            var cams = camerasScratch ?? new List<Camera>();
            camerasScratch = null;
            Camera.InDrawOrder(cams);
            bool found = false;
            for (int i = cams.Count - 1; i >= 0 && !found; i--)
                found = PickFromScreen(cams[i], screenPoint, out hit);
            cams.Clear();
            camerasScratch = cams;
            return found;
        }

        [ThreadStatic] static List<Camera> camerasScratch;

        /// <summary>The nearest hit under a screen pixel through one camera.</summary>
        public bool PickFromScreen(Camera camera, Vector2 screenPoint, out RaycastHit hit)
        {
            hit = default;
            if (camera is null || !camera || !camera.IsActiveAndEnabled) return false;
            if (camera.TargetTexture is { } tex && tex) return false;
            var r = camera.PixelRect;
            if (screenPoint.X < r.X || screenPoint.X > r.X + r.Width || screenPoint.Y < r.Y || screenPoint.Y > r.Y + r.Height) return false;
            var ray = camera.ScreenPointToRay(screenPoint);
            float along = Vector3.Dot(ray.Direction, camera.Transform.Forward);
            float range = camera.FarClipPlane - camera.NearClipPlane;
            float max = along > 1e-6f ? range / along : range;
            return Physics.Raycast(ray, out hit, MathF.Max(0f, max), camera.CullingMask & EventMask, IncludeTriggers);
        }

        bool IPointerRaycaster3D.Raycast(Vector2 screenPoint, out PointerHit hit)
        {
            hit = default;
            if (!PickFromScreen(screenPoint, out var h)) return false;
            hit = new PointerHit
            {
                Object = h.Collider.SceneObject,
                WorldPosition = h.Point,
                WorldNormal = h.Normal,
                Distance = h.Distance,
                ScreenPosition = screenPoint,
                IsUI = false,
                Source = h.Collider,
            };
            return true;
        }
    }

    public static partial class Physics
    {
        static partial void RegisterPicker() => EventSystem.AddRaycaster(PhysicsPicker.Default);
    }
}
