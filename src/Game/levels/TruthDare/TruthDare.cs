using System.Collections;
using System.Numerics;
using Engine;
using MiniFramework;
using VORLA;

namespace TheGame
{
    /// <summary>
    /// The truth-or-dare level: a bottle on the table is spun and points at the girl or the boy, who
    /// then pick truth or dare and an answer or task. The whole scene is a dialogue tree chosen by the
    /// level row; the level offers the spin and the props, <see cref="TruthDareView"/> the texts and
    /// buttons, and the tree ends the level with the value it set.
    /// </summary>
    public class TruthDare : MapBase
    {
        public const string TreeFolder = "Entities/TruthDareTree/";

        /// <summary>The level in play.</summary>
        public static TruthDare Instance { get; private set; }

        public RoleAni roleAniGirl;
        public RoleAni roleAniBoy;
        public SceneObject bottleObject;
        public SceneObject cameraObject;
        public SceneObject bucketObject;
        public SceneObject braObject;
        /// <summary>Progress of a spin over normalised time, 0 to 1.</summary>
        public TweenCurve rotateCurve;
        public float rotateDuration = 4f;
        public int rotateRound = 12;
        public LevelTemplate currLevelTemplate;
        public DialogueRunner treeController;
        /// <summary>The result handed to the level-won window; 0 until the tree sets it.</summary>
        public int mt_levelend_v3;

        static TruthDare()
        {
            Runtime.Resetting += () => Instance = null;
        }

        protected override void CreateHook()
        {
            base.CreateHook();
            Instance = this;
        }

        protected override void OnDestroyed()
        {
            if (Instance == this) Instance = null;
        }

        public override void OnStart()
        {
            base.OnStart();
            currLevelTemplate = LevelTemplate.Tem(cfgLevel, 1);
            if (currLevelTemplate == null)
                Log.Error($"TruthDare: no level row '{cfgLevel.ToString(System.Globalization.CultureInfo.InvariantCulture)}:1'");
            else
            {
                treeController = DialogueRunner.Create(SceneObject, TreeFolder + currLevelTemplate.param);
                if (treeController != null)
                {
                    var bb = treeController.Blackboard;
                    bb.Set("girl", roleAniGirl != null ? roleAniGirl.SceneObject : null);
                    bb.Set("boy", roleAniBoy != null ? roleAniBoy.SceneObject : null);
                    bb.Set("camera", cameraObject);
                    bb.Set("bucket", bucketObject);
                    bb.Set("bra", braObject);
                }
            }
            UiHandle.OpenWindow<TruthDareView>(-1);
        }

        public override void Clear() => base.Clear();

        /// <summary>Starts the tree (the window does this on its first frame).</summary>
        public void Begin()
        {
            if (treeController != null) treeController.Begin();
        }

        /// <summary>Spins the bottle to the girl or the boy; onOver runs when it stops.</summary>
        public void RotateBottle(bool isToGirl, Action onOver) => StartRoutine(Rotate(isToGirl, onOver));

        /// <summary>The yaw a spin ends at: always the negative way, whole turns plus a small random offset.</summary>
        public float SpinTarget(bool isToGirl, int r) => -(rotateRound * 360f + r + (isToGirl ? 0f : 180f));

        IEnumerator Rotate(bool isToGirl, Action onOver)
        {
            if (bottleObject == null)
            {
                Log.Error("TruthDare: no bottle to spin");
                onOver?.Invoke();
                yield break;
            }
            var bottle = bottleObject.Transform;
            float s = bottle.EulerAngles.Y;
            int r = Rand.Range(-30, 30);
            float target = SpinTarget(isToGirl, r);
            float d = target - s;
            float t = 0f;
            do
            {
                float k = rotateDuration > 0f ? t / rotateDuration : 1f;
                bottle.EulerAngles = new Vector3(0f, s + d * Progress(k), 0f);
                t += Time.Delta;
                if (t < rotateDuration) yield return null;
            } while (t < rotateDuration);
            bottle.EulerAngles = new Vector3(0f, target, 0f);
            onOver?.Invoke();
        }

        /// <summary>The curve's progress; a level without a curve (or with no keys) spins evenly.</summary>
        float Progress(float k)
        {
            if (rotateCurve == null || rotateCurve.times == null || rotateCurve.times.Length == 0) return k;
            return rotateCurve.Evaluate(k);
        }

        /// <summary>Opens the level-won window with the value the tree set.</summary>
        public void Finish()
        {
            UiHandle.OpenWindow<EndView>(-1, mt_levelend_v3);
            Log.Info("Truth Dare Finish");
        }

        public void SetLevelEndMtValue(int v3) => mt_levelend_v3 = v3;

        public void TestTurnGirl() => RotateBottle(true, null);
        public void TestTurnBoy() => RotateBottle(false, null);
    }
}
