using System.Collections;
using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// The slap level: a wall of paper sheets with one prank item behind one of them. The girl and the
    /// boy take turns punching through a sheet (the girl picks on her own, the player taps the boy's);
    /// whoever hits the item gets pranked. One of the prepared dialogue trees scripts the turns and
    /// lines and ends the level; the level only offers the operations the tree calls.
    /// </summary>
    public class Slap : MapBase
    {
        public enum EItemType { Durian = 0, Shit = 1, Cockroach = 2, Flour = 3 }

        /// <summary>One possible prank item: its look before it is found, its pranked looks and their effects.</summary>
        public sealed class SlapItem
        {
            public EItemType type;
            public SceneObject before;
            public SceneObject afterGirl;
            public SceneObject afterBoy;
            /// <summary>Effect names under <see cref="EffectFolder"/>; empty for none.</summary>
            public string effectGirl = "";
            public string effectBoy = "";
        }

        public const string EffectFolder = "Particles/Prefabs/";
        public const string PaperEffect = EffectFolder + "TVX120_Slap11_Paper";
        /// <summary>Seconds from the pick to the sheet tearing (the reach of the punch).</summary>
        public const float PunchDelay = 0.4f;
        /// <summary>Seconds the torn sheet stays before it goes; a hit waits <see cref="HitExtra"/> more.</summary>
        public const float TearTime = 0.133f;
        public const float HitExtra = 0.2f;
        /// <summary>Local scale of the boy's flour cloud under the window: it fills the screen.</summary>
        public const float FlourScale = 192f;
        public const string MainTexture = "_MainTex";

        /// <summary>The slap level in play.</summary>
        public static Slap Instance { get; private set; }

        public SlapItem[] items = Array.Empty<SlapItem>();
        /// <summary>Holder of the item models, moved to the sheet that is hit.</summary>
        public SceneObject RootItem;
        /// <summary>The paper wall's opening animation.</summary>
        public ClipPlayer RootPaperAnimation;
        public SlapPaper[] papers = Array.Empty<SlapPaper>();
        /// <summary>The durian look put onto the boy: this texture on the second material of each renderer.</summary>
        public Texture2D replaceTexture;
        public SkinnedMeshRenderer[] replaceMesh = Array.Empty<SkinnedMeshRenderer>();
        /// <summary>The prepared scripts; one is started at random.</summary>
        public DialogueRunner[] treeController = Array.Empty<DialogueRunner>();
        /// <summary>The characters the trees know as "girl" and "boy".</summary>
        public RoleAni roleAniGirl;
        public RoleAni roleAniBoy;

        /// <summary>Indices of the sheets not yet punched.</summary>
        public List<int> List_Index = new List<int>();
        public int currentIndex;
        public SlapItem currentItem;
        /// <summary>Sheets chosen so far, by both.</summary>
        public int slapCount;
        /// <summary>The latest turn was the girl's.</summary>
        public bool isGirlDo;
        /// <summary>What to do with the sheet the player taps.</summary>
        public Action<int> OnBoySelectEvent;

        public EItemType CurrentItemType => currentItem != null ? currentItem.type : EItemType.Durian;
        public int CurrentIndex => currentIndex;

        /// <summary>What the level-won window is opened with: 1 when the girl was pranked last, else 2; and the sheets chosen.</summary>
        public object[] EndArgs => new object[] { isGirlDo ? 1 : 2, slapCount };

        static Slap()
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
            ActivePaperCollider(false);
            List_Index.Clear();
            for (int i = 0; i < papers.Length; i++) List_Index.Add(i);
            if (items.Length > 0) currentItem = items[Rand.Range(0, items.Length)];
            else Log.Error("Slap: no prank items");
            if (papers.Length > 0) currentIndex = Rand.Range(0, papers.Length);
            else Log.Error("Slap: no paper sheets");
            foreach (var tree in treeController) BindRoles(tree);
            UiHandle.OpenWindow<SlapView>(-1);
        }

        public override void Clear() => base.Clear();

        void BindRoles(DialogueRunner tree)
        {
            if (tree == null) return;
            var bb = tree.Blackboard;
            if (bb.Has("girl")) bb.Set("girl", roleAniGirl != null ? roleAniGirl.SceneObject : null);
            if (bb.Has("boy")) bb.Set("boy", roleAniBoy != null ? roleAniBoy.SceneObject : null);
        }

        /// <summary>Shows the hidden item, opens the paper wall and starts one of the trees (the window does this on its first frame).</summary>
        public void Begin()
        {
            if (currentItem != null && currentItem.before != null) currentItem.before.SetActive(true);
            if (RootPaperAnimation != null) RootPaperAnimation.Play();
            if (treeController.Length == 0)
            {
                Log.Error("Slap: no dialogue tree to start");
                return;
            }
            var tree = treeController[Rand.Range(0, treeController.Length)];
            if (tree != null) tree.Begin();
        }

        /// <summary>
        /// One turn. onPlayAni gets the chosen sheet at once; onOver gets 1 when the punch hit the item,
        /// 0 after a miss, and 0 at once (the turn not counted) when no sheet is left.
        /// </summary>
        public void DoSelectPaper(bool isGirlDo, Action<int> onPlayAni, Action<int> onOver)
        {
            if (List_Index.Count == 0)
            {
                onOver?.Invoke(0);
                return;
            }
            this.isGirlDo = isGirlDo;
            slapCount++;
            if (!isGirlDo)
            {
                OnBoySelectEvent = index => BoyPunch(index, onPlayAni, onOver);
                ActivePaperCollider(true);
                return;
            }
            int pick = GirlPick();
            List_Index.Remove(pick);
            onPlayAni?.Invoke(pick);
            StartRoutine(Punch(pick, true, onOver));
        }

        /// <summary>The girl's sheet: any one left, except that her punch as the level's first never finds the item while another sheet is left.</summary>
        int GirlPick()
        {
            int pick = List_Index[Rand.Range(0, List_Index.Count)];
            if (slapCount != 1 || List_Index.Count <= 1 || pick != currentIndex) return pick;
            // Picked again among the others: the same odds as drawing until the item's sheet is missed.
            int k = Rand.Range(0, List_Index.Count - 1);
            int at = List_Index.IndexOf(currentIndex);
            return List_Index[k < at ? k : k + 1];
        }

        void BoyPunch(int index, Action<int> onPlayAni, Action<int> onOver)
        {
            List_Index.Remove(index);
            onPlayAni?.Invoke(index);
            StartRoutine(Punch(index, false, onOver));
        }

        /// <summary>Hands a tapped sheet to the boy's turn, when one waits for it.</summary>
        public void DoBoySelect(int index) => OnBoySelectEvent?.Invoke(index);

        public void ActivePaperCollider(bool active)
        {
            foreach (var p in papers)
                if (p != null) p.ActiveCollider(active);
        }

        /// <summary>Puts the durian look onto the boy.</summary>
        public void ReplaceMeshTexture()
        {
            foreach (var r in replaceMesh)
            {
                if (r == null) continue;
                var mats = r.Materials;
                if (mats.Length > 1 && mats[1] != null) mats[1].SetTexture(MainTexture, replaceTexture);
            }
        }

        /// <summary>Opens the level-won window with who was pranked and how many sheets were chosen.</summary>
        public void Finish()
        {
            UiHandle.OpenWindow<EndView>(-1, EndArgs);
            Log.Info("Slap Finish");
        }

        /// <summary>The punch through one sheet: the reach, the tear, the item when it was there, then the verdict.</summary>
        IEnumerator Punch(int index, bool isGirl, Action<int> onOver)
        {
            bool hit = index == currentIndex && currentItem != null;
            yield return new WaitSeconds(PunchDelay);
            var paper = index >= 0 && index < papers.Length ? papers[index] : null;
            var at = paper != null ? paper.Transform.Position : Transform.Position;
            if (hit && !isGirl && currentItem.type == EItemType.Durian) ReplaceMeshTexture();
            if (paper != null) paper.Play();
            ShowEffect(PaperEffect, at);
            if (hit) ShowItem(at, isGirl);
            yield return new WaitSeconds(hit ? TearTime + HitExtra : TearTime);
            if (paper != null) paper.SceneObject.SetActive(false);
            onOver?.Invoke(hit ? 1 : 0);
        }

        void ShowItem(Vector3 at, bool isGirl)
        {
            var item = currentItem;
            if (RootItem != null)
            {
                RootItem.SetActive(true);
                RootItem.Transform.Position = at;
            }
            if (item.before != null) item.before.SetActive(false);
            var look = isGirl ? item.afterGirl : item.afterBoy;
            if (look != null) look.SetActive(true);
            string effect = isGirl ? item.effectGirl : item.effectBoy;
            if (string.IsNullOrEmpty(effect)) return;
            if (!isGirl && item.type == EItemType.Flour && SlapView.Instance != null) ShowFullScreen(EffectFolder + effect, SlapView.Instance.Transform);
            else ShowEffect(EffectFolder + effect, at);
        }

        static void ShowEffect(string path, Vector3 at) =>
            ResourceManager.PlayEffect(path, at, Vector3.One, OwnDuration(path), false);

        /// <summary>An effect laid over the whole window, under its bubbles so the lines stay readable.</summary>
        static void ShowFullScreen(string path, Transform window)
        {
            var fx = ResourceManager.PlayEffect(path, window.Position, new Vector3(FlourScale), OwnDuration(path), false, window);
            if (fx == null) return;
            fx.Transform.LocalPosition = Vector3.Zero;
            fx.Transform.LocalScale = new Vector3(FlourScale);
            fx.Transform.SetAsFirstSibling();
        }

        /// <summary>An effect's own duration: its longest particle system or clip, 2 s without either.</summary>
        public static float OwnDuration(string path)
        {
            var template = Resources.Load<SceneObject>(path);
            if (template == null) return 2f;
            float longest = 0f;
            foreach (var ps in template.GetComponentsInChildren<ParticleSystem>(true))
                longest = Math.Max(longest, ps.StartDelay + ps.Duration + ps.StartLifetime.Max);
            foreach (var cp in template.GetComponentsInChildren<ClipPlayer>(true))
                if (cp.Clip != null) longest = Math.Max(longest, cp.Clip.Length);
            return longest > 0f ? longest : 2f;
        }
    }
}
