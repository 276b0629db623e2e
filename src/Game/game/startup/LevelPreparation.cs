using System.Threading.Tasks;
using Engine;

namespace TheGame
{
    /// <summary>
    /// Reads a level's template into the resource cache on a worker, with how its components copy
    /// compiled, while the player is still in the house: building the level on START then copies a
    /// template already read. The worker only reads files and compiles copiers; the level table is read
    /// here, on the main thread. A preparation that fails or is not done changes nothing: the build reads
    /// what it finds missing itself, waiting only for a read of the very template it needs.
    /// </summary>
    public static class LevelPreparation
    {
        static string preparing;
        static Task<SceneObject> work;

        // A run ending (or a new one starting) lets a read going on finish first: its files belong to
        // the assets folder of the run that asked for it.
        static LevelPreparation() => Runtime.Resetting += Finish;

        static void Finish()
        {
            work?.Wait();
            work = null;
            preparing = null;
        }

        /// <summary>The template being read or read last ("Map/NAME"); null when none was asked for.</summary>
        public static string Preparing => preparing;

        /// <summary>Whether no read is going on.</summary>
        public static bool IsDone => work == null || work.IsCompleted;

        /// <summary>The template the last read answered, once it is done; null before, or when it found nothing or failed.</summary>
        public static SceneObject LastRead => work != null && work.IsCompleted ? work.Result : null;

        /// <summary>Starts reading the template of a level number on a worker, unless a read of it is going on.</summary>
        public static void Prepare(int level)
        {
            string path = API.LevelTemplatePath(level);
            if (path == null || (path == preparing && work != null && !work.IsCompleted) || !Resources.Exists<SceneObject>(path)) return;
            preparing = path;
            work = Task.Run(() => Read(path));
        }

        /// <summary>Waits for the read of this template when it is still going on; returns at once otherwise.</summary>
        public static void Join(string path)
        {
            var w = work;
            if (w == null || path != preparing || w.IsCompleted) return;
            w.Wait();
        }

        static SceneObject Read(string path)
        {
            try
            {
                var template = Resources.Load<SceneObject>(path);
                Resources.PrepareCopies(template);
                return template;
            }
            catch (Exception e)
            {
                Log.Warning($"LevelPreparation: reading '{path}' ahead failed: {e.Message}");
                return null;
            }
        }
    }
}
