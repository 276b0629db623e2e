using System.Globalization;
using Engine;
using MiniFramework;
using TheGame;

namespace Samples
{
    /// <summary>
    /// The slap level (day 10) through the level flow with its chance fixed, for looking at one moment of it:
    /// "--scene slap". SLAP_ITEM names the hidden item (Durian, Shit, Cockroach, Flour), SLAP_SHEET its sheet
    /// (0..8, row by row from the top left), SLAP_TREE the prepared tree (its name, "1".."3"). Anything left
    /// unset stays as the level chose it; the girl's picks follow the run's seed (--seed).
    /// </summary>
    public static class SlapSample
    {
        public const int Level = 1010;

        public static List<SceneObject> Build()
        {
            GameBoot.Configure();
            var root = new SceneObject("Application");
            root.AddComponent<VORLA.RZSound2D>();
            SceneObject.KeepAcrossLoads(root);
            var persistence = new SceneObject("Persistence");
            persistence.AddComponent<Persistence>();
            var driver = new SceneObject("SlapSample");
            driver.AddComponent<Driver>();
            return new List<SceneObject> { root, persistence, driver };
        }

        sealed class Driver : Behaviour
        {
            protected override void OnFirstFrame()
            {
                UiHandle.OpenWindow<TalkView>(-1);
                UserData.Single.currLevel = Level;
                API.LoadNextLevel(Fix);
            }

            /// <summary>Runs right after the level's start, before its window's first frame starts the tree.</summary>
            static void Fix()
            {
                var level = Slap.Instance;
                if (level == null)
                {
                    Log.Error("slap sample: no slap level");
                    return;
                }
                string item = Environment.GetEnvironmentVariable("SLAP_ITEM");
                if (Enum.TryParse<Slap.EItemType>(item, true, out var type))
                    foreach (var it in level.items)
                        if (it.type == type) level.currentItem = it;
                string sheet = Environment.GetEnvironmentVariable("SLAP_SHEET");
                if (int.TryParse(sheet, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) && index >= 0 && index < level.papers.Length)
                    level.currentIndex = index;
                string tree = Environment.GetEnvironmentVariable("SLAP_TREE");
                foreach (var t in level.treeController)
                    if (t != null && t.Tree != null && t.Tree.Name == tree) level.treeController = new[] { t };
                Log.Info($"slap sample: {level.CurrentItemType} behind sheet {level.currentIndex}, tree {level.treeController[0]?.Tree?.Name}");
            }
        }
    }
}
