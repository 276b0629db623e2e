using System.Collections;
using System.Numerics;
using Engine;

namespace TheGame
{
    /// <summary>
    /// The bottle of the shaking level: child 0 is the skinned bottle whose blend shape 0 swells it and
    /// whose first material turns red, child 1 the cap, "FirePoint" where the spray comes out.
    /// </summary>
    public class BottleControl : Behaviour
    {
        public const string FirePointName = "FirePoint";
        /// <summary>Seconds of one back-and-forth of the tremble.</summary>
        public const float bottleJoggleTimer = 0.6f;
        /// <summary>Swell weight taken off per frame after a burst.</summary>
        public const float bottleColorReturnSpeed = 4f;
        /// <summary>How far (world units along the cap's up axis) the cap flies off in a burst.</summary>
        public const float CapFlight = 50f;
        public const float CapFlightSeconds = 1.5f;
        public const float ColorReturnSeconds = 1f;

        public SkinnedMeshRenderer bottleRenderer;
        public Transform bottleCap;
        public Transform firePoint;
        public Tween tweenerJoggle;
        public Color bottleColorInit = Color.White;

        Material bottleMaterial;

        protected override void OnWake()
        {
            if (Transform.ChildCount > 0) bottleRenderer = Transform.GetChild(0).GetComponent<SkinnedMeshRenderer>();
            if (Transform.ChildCount > 1) bottleCap = Transform.GetChild(1);
            firePoint = Transform.Find(FirePointName);
            if (bottleRenderer == null) Log.Error($"BottleControl: child 0 of '{Name}' has no SkinnedMeshRenderer");
            if (bottleCap == null) Log.Error($"BottleControl: '{Name}' has no cap (child 1)");
            if (firePoint == null) Log.Error($"BottleControl: '{Name}' has no child [{FirePointName}]");
            bottleMaterial = bottleRenderer != null ? bottleRenderer.Material : null;
            if (bottleMaterial != null) bottleColorInit = bottleMaterial.Color;
        }

        protected override void OnDestroyed()
        {
            tweenerJoggle?.Kill();
            tweenerJoggle = null;
        }

        /// <summary>The swell weight (blend shape 0), 0 to 100.</summary>
        public float Swell => bottleRenderer != null ? bottleRenderer.GetBlendShapeWeight(0) : 0f;

        public Color CurrentColor => bottleMaterial != null ? bottleMaterial.Color : bottleColorInit;

        public void FunctionOfGetFat(float w)
        {
            if (bottleRenderer != null) bottleRenderer.SetBlendShapeWeight(0, w);
        }

        /// <summary>Green and blue of the start colour scaled by f: 1 is the start colour, 0 fully red.</summary>
        public void BottleChangeColor(float f)
        {
            if (bottleMaterial == null) return;
            var c = bottleColorInit;
            bottleMaterial.Color = new Color(c.R, c.G * f, c.B * f, c.A);
        }

        /// <summary>Restarts the endless tremble at strength s; stopping it for good puts the bottle straight again.</summary>
        public void BottleJoggleByStrength(float s)
        {
            tweenerJoggle?.Kill();
            Transform.LocalRotation = Quaternion.Identity;
            var t = Transform;
            tweenerJoggle = t.ShakeRotation(bottleJoggleTimer, s, 10, 90f, true)
                .SetLoops(-1)
                .SetTarget(this)
                .OnKill(() => { if (EngineObject.IsAlive(t)) t.LocalRotation = Quaternion.Identity; });
        }

        /// <summary>Sets the bottle down: under the level object, upright, no longer trembling.</summary>
        public void StopJoggle()
        {
            Log.Info("停止抖动的方法");
            var level = MapBase.ins != null ? MapBase.ins.Transform : null;
            Transform.SetParent(level, true);
            Transform.Rotation = Quaternion.Identity;
            tweenerJoggle?.Kill(true);
            tweenerJoggle = null;
        }

        /// <summary>Into a hand: a child of who at its origin, unturned.</summary>
        public void HoldTheBottle(Transform who)
        {
            Transform.SetParent(who, false);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
        }

        /// <summary>The burst: the cap flies off, the spray comes out of the neck, the bottle shrinks and loses its red.</summary>
        public void Bush(SceneObject eff)
        {
            if (bottleCap != null)
                bottleCap.MoveTo(bottleCap.LocalPosition + CapFlight * bottleCap.Up, CapFlightSeconds);
            if (eff != null && firePoint != null)
            {
                var spray = SceneObject.Instantiate(eff, firePoint, false);
                if (spray != null) spray.Transform.LocalPosition = Vector3.Zero;
            }
            StartRoutine(BottleFromBigToNormalSlow());
            if (bottleMaterial != null) bottleMaterial.ColorTo(bottleColorInit, ColorReturnSeconds).SetEase(Ease.Linear).SetTarget(this);
        }

        IEnumerator BottleFromBigToNormalSlow()
        {
            while (Swell > 0f)
            {
                Log.Info("是否进了协程");
                FunctionOfGetFat(Swell - bottleColorReturnSpeed);
                yield return null;
            }
        }
    }
}
