/*
 * Keeps the furniture under the house's anchors in step with the pieces the player has placed.
 * ResetFurniture rebuilds everything at once, while ChangeFurniture starts the Swap routine, which
 * zooms in, runs a paper dissolve or a shrink-and-grow depending on the group, and zooms out
 * again. Both look up a group's anchor in things and share the window and front-wall materials
 * that WallPapers reads. The window model carries wall paper of its own, so replacing the window
 * must also renew those materials and put the current paper back on. Neither path records a
 * purchase; the player's data is updated by the caller.
 */
using System.Collections;
using System.Numerics;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>The house's furniture: rebuilt from the placed list on load, swapped with an animation after a purchase.</summary>
    public partial class Home
    {
        /// <summary>Orthographic size of the top view while a piece is swapped.</summary>
        public const float SwapSize = 5f;
        /// <summary>
        /// The steps run one after another: a piece swap takes about 0.5 + 0.5 + 0.9 + 0.5 = 2.4 s,
        /// a paper swap 0.5 + 0.9 + 0.5 = 1.9 s.
        /// </summary>
        public const float ZoomSeconds = 0.5f;
        public const float DissolveSeconds = 0.9f;
        public const float ShrinkSeconds = 0.5f;
        public const float GrowSeconds = 0.9f;

        /// <summary>
        /// Constant ints, because things and GroupOf work with plain group numbers and the switches
        /// below need constant case labels.
        /// </summary>
        const int WindowGroup = (int)Furniture.Group.Window;
        const int GroundGroup = (int)Furniture.Group.Ground;
        const int WallGroup = (int)Furniture.Group.Wall;

        /// <summary>Whether a swap's animation is running.</summary>
        public bool IsSwapping { get; private set; }

        /// <summary>Rebuilds every anchor from the placed list, without animation.</summary>
        public void ResetFurniture()
        {
            foreach (var (g, anchor) in things)
            {
                // Floor and wall models stay in the scene and only change texture; destroying them
                // would leave no material to paper.
                if (g == GroundGroup || g == WallGroup || anchor == null) continue;
                // Counts down because each immediate destroy shifts the later children; three
                // children go as 2, 1, 0.
                for (int i = anchor.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(anchor.GetChild(i).SceneObject);
            }
            // The old window has just been destroyed, so its references are dropped; without a
            // placed window, WallPapers then skips that slot.
            behandWall = null;
            behandWallMats = null;
            var placed = UserData.Single.furniture.useData;
            FurnitureTemplate wallRow = null;
            foreach (var key in placed.ToArray())
            {
                int g = Furniture.GroupOf(key);
                // The key "5:2" gives group 5, the window; a group without an anchor in this house
                // is passed over silently.
                if (!things.TryGetValue(g, out var anchor)) continue;
                var row = FurnitureTemplate.Tem(key);
                if (row == null)
                {
                    Log.Warning($"Home: placed piece '{key}' is not in the furniture table");
                    continue;
                }
                switch (g)
                {
                    case WallGroup:
                        // Painted after the window, whatever the list's order: it also papers the window's walls.
                        wallRow = row;
                        break;
                    case GroundGroup:
                        var floorMat = FloorMaterial(anchor);
                        var floorTex = Furniture.LoadGround(row.res);
                        if (floorMat != null && floorTex != null) floorMat.SetTexture(Furniture.MainTex, floorTex);
                        break;
                    case WindowGroup:
                        var window = Place(row.res, anchor, Vector3.One);
                        if (window != null)
                        {
                            behandWall = window;
                            // Kept so that the wall paper can be applied to the window's own wall
                            // once the loop is done.
                            behandWallMats = FirstRenderer(window)?.Materials;
                        }
                        break;
                    default:
                        Place(row.res, anchor, Vector3.One);
                        var contact = Furniture.ContactOf(row);
                        if (contact != null) Place(contact.res, anchor, Vector3.One);
                        break;
                }
            }
            if (wallRow != null && things.TryGetValue(WallGroup, out var wallAnchor))
            {
                if (wallAnchor.ChildCount > 0)
                {
                    // The front wall is the first child of the wall anchor, and its paper is
                    // material 1, whereas the window's is material 0.
                    formerWal = wallAnchor.GetChild(0).SceneObject;
                    formerWallMats = FirstRenderer(formerWal)?.Materials;
                }
                var tex = Furniture.LoadWall(wallRow.res);
                if (tex != null)
                    foreach (var m in WallPapers())
                    {
                        m.SetTexture(Furniture.MainTex, tex);
                        m.SetFloat(Furniture.Threshold, 0f);
                    }
            }
        }

        /// <summary>The paper materials of the window's walls and the front wall (those that exist).</summary>
        IEnumerable<Material> WallPapers()
        {
            // Yields from zero to two materials, and reads the arrays only when enumerated, so the
            // window and front wall must be assigned first.
            if (behandWallMats != null && behandWallMats.Length > 0 && behandWallMats[0] != null) yield return behandWallMats[0];
            if (formerWallMats != null && formerWallMats.Length > 1 && formerWallMats[1] != null) yield return formerWallMats[1];
        }

        static Material FloorMaterial(Transform anchor)
        {
            if (anchor == null || anchor.ChildCount == 0) return null;
            var mats = FirstRenderer(anchor.GetChild(0).SceneObject)?.Materials;
            // The paper is the second material, so an array of one is as unusable as none.
            if (mats == null || mats.Length < 2)
            {
                Log.Error("Home: the floor has no paper material");
                return null;
            }
            return mats[1];
        }

        /// <summary>
        /// Scale is One for a rebuild and Zero for a piece that will grow in; a missing model gives
        /// null, already logged by Model.
        /// </summary>
        static SceneObject Place(string res, Transform anchor, Vector3 scale)
        {
            var model = Furniture.Model(res);
            if (model == null) return null;
            var o = SceneObject.Instantiate(model, anchor);
            o.Transform.LocalPosition = Vector3.Zero;
            o.Transform.LocalScale = scale;
            return o;
        }

        /// <summary>
        /// Swaps the piece of key's group with an animation: zoom to the piece, then the floor or walls
        /// dissolve to the new paper, or the old pieces shrink away (a companion piece stays) and the new
        /// one grows in; then the zoom goes back. The furniture window is hidden meanwhile.
        /// </summary>
        public void ChangeFurniture(string key)
        {
            int g = Furniture.GroupOf(key);
            var row = FurnitureTemplate.Tem(key ?? "");
            // These exits come before the shop is hidden, so a key that cannot be swapped leaves
            // the window on screen.
            if (!things.TryGetValue(g, out var anchor) || row == null)
            {
                if (row == null) Log.Warning($"Home: '{key}' is not in the furniture table");
                return;
            }
            var cam = homeCamera;
            if (cam == null) return;
            IsSwapping = true;
            SetShopShown(false);
            // The routine is started on the house, not on the window that has just been hidden.
            StartRoutine(Swap(row, anchor, g, cam));
        }

        /// <summary>Zoom in 0.5 s, the group's swap, the zoom back in 0.5 s, then the furniture window again.</summary>
        IEnumerator Swap(FurnitureTemplate row, Transform anchor, int g, Camera cam)
        {
            // Remembered before the zoom so the way back ends at the same size; only the size is
            // restored, not the position.
            float oldSize = cam.OrthographicSize;
            var camT = cam.Transform;
            var oldPos = camT.Position;
            var newPos = Uti.GetVector(row.camera);
            yield return Tweens.Virtual(0f, 1f, ZoomSeconds, v =>
                {
                    // With a start size of 9, v = 0.5 gives 9 + (5 - 9) * 0.5 = 7.
                    cam.OrthographicSize = oldSize + (SwapSize - oldSize) * v;
                    camT.Position = Vector3.Lerp(oldPos, newPos, v);
                })
                .SetTarget(this);
            switch (g)
            {
                case GroundGroup: yield return CreateGround(row, anchor); break;
                case WallGroup: yield return CreateWall(row); break;
                default: yield return SwapPiece(row, anchor, g); break;
            }
            if (homeCamera != null)
                yield return Tweens.Virtual(0f, 1f, ZoomSeconds, v => cam.OrthographicSize = SwapSize + (oldSize - SwapSize) * v)
                    .SetTarget(this);
            // Also reached when a texture or model was missing, since those branches simply end
            // early, so the window comes back.
            IsSwapping = false;
            SetShopShown(true);
        }

        /// <summary>The old pieces shrink away together in 0.5 s (a companion piece stays), then the new one grows in 0.9 s.</summary>
        IEnumerator SwapPiece(FurnitureTemplate row, Transform anchor, int g)
        {
            var contact = Furniture.ContactOf(row);
            // Collected first, because destroying children while walking the anchor by index would
            // upset the walk.
            var leaving = new List<Transform>();
            for (int i = 0; i < anchor.ChildCount; i++)
            {
                var c = anchor.GetChild(i);
                if (contact == null || !c.Name.Contains(contact.res)) leaving.Add(c);
            }
            // The current wall paper is read before the old window is destroyed, to be carried
            // over to the new one.
            EngineObject handTex = null;
            if (g == WindowGroup && behandWallMats != null && behandWallMats.Length > 0 && behandWallMats[0] != null)
                handTex = behandWallMats[0].GetTexture(Furniture.MainTex);
            var shrinks = new List<Tween>(leaving.Count);
            // Every shrink starts before the first is awaited, so three pieces take 0.5 s rather
            // than 1.5 s.
            foreach (var c in leaving) shrinks.Add(c.ScaleTo(Vector3.Zero, ShrinkSeconds));
            for (int i = 0; i < shrinks.Count; i++)
            {
                yield return shrinks[i];
                if (EngineObject.IsAlive(leaving[i])) SceneObject.Destroy(leaving[i].SceneObject);
            }

            // The anchor may have gone during the waits, hence the second check.
            var o = EngineObject.IsAlive(anchor) ? Place(row.res, anchor, Vector3.Zero) : null;
            if (o == null) yield break;
            if (g == WindowGroup)
            {
                // Later wall changes must paint this window, not the destroyed one.
                behandWall = o;
                behandWallMats = FirstRenderer(o)?.Materials;
                if (handTex != null && behandWallMats != null && behandWallMats.Length > 0)
                    behandWallMats[0].SetTexture(Furniture.MainTex, handTex);
            }
            yield return o.Transform.ScaleTo(Vector3.One, GrowSeconds);
        }

        /// <summary>
        /// Not an iterator itself: the checks run at the call, and Nothing supplies an empty
        /// routine for Swap to wait on.
        /// </summary>
        IEnumerator CreateGround(FurnitureTemplate row, Transform anchor)
        {
            var mat = FloorMaterial(anchor);
            var tex = Furniture.LoadGround(row.res);
            if (mat == null || tex == null) return Nothing();
            return Dissolve(new[] { mat }, tex);
        }

        IEnumerator CreateWall(FurnitureTemplate row)
        {
            var tex = Furniture.LoadWall(row.res);
            // Copied to an array so that the whole dissolve works on one fixed set of materials.
            var mats = WallPapers().ToArray();
            if (tex == null || mats.Length == 0) return Nothing();
            return Dissolve(mats, tex);
        }

        static IEnumerator Nothing()
        {
            yield break;
        }

        /// <summary>The papers fade to the new texture in 0.9 s, which then becomes their own.</summary>
        IEnumerator Dissolve(Material[] mats, Texture2D tex)
        {
            // The new texture must be in place before the threshold starts to rise and reveal it.
            foreach (var m in mats) m.SetTexture(Furniture.NewTex, tex);
            yield return Tweens.Virtual(0f, 1f, DissolveSeconds, v =>
                {
                    foreach (var m in mats) m.SetFloat(Furniture.Threshold, v);
                })
                .SetTarget(this);
            foreach (var m in mats)
            {
                // Both values change without a yield between them, so no frame shows the old paper
                // again, and the next dissolve starts from 0.
                m.SetTexture(Furniture.MainTex, tex);
                m.SetFloat(Furniture.Threshold, 0f);
            }
        }

        static void SetShopShown(bool shown)
        {
            // Toggles the window's object instead of closing it, so its state, such as
            // isResultJump, survives the swap.
            var view = UiHandle.GetWindow<FurnitureView>();
            if (view != null && EngineObject.IsAlive(view)) view.SceneObject.SetActive(shown);
        }
    }
}
