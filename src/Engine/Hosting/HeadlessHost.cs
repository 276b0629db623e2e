using System.Numerics;

namespace Engine
{
    /// <summary>
    /// Runs the engine without a window: throw-away data folders, a fixed 1/60 s step, and pointer
    /// input injected at screen points (pixels, origin bottom-left) through the same feed the desktop
    /// mouse uses. Disposing resets the world and deletes the folders.
    /// </summary>
    public sealed partial class HeadlessHost : IDisposable
    {
        public const float FixedDelta = 1f / 60f;

        readonly string root;
        readonly Func<double> previousClock;
        double realSeconds;
        bool disposed;

        Vector2 pointer;
        bool held;

        public string WritableFolder { get; }
        public string TemporaryFolder { get; }
        public string ShippedFolder { get; }

        /// <summary>Frames stepped by this host.</summary>
        public int Frames { get; private set; }
        /// <summary>Seconds of fixed steps run by this host.</summary>
        public double Seconds => realSeconds;

        /// <summary>
        /// Resets the world, points the data folders at fresh temp folders (shipped assets stay as given or
        /// default), replaces the real clock with the fixed one, then runs <paramref name="start"/>.
        /// </summary>
        public HeadlessHost(Action start = null, string shippedFolder = null, int screenWidth = 540, int screenHeight = 960)
        {
            Runtime.Reset();
            root = Path.Combine(Path.GetTempPath(), "headless-" + Guid.NewGuid().ToString("N"));
            WritableFolder = Path.Combine(root, "data");
            TemporaryFolder = Path.Combine(root, "temp");
            Directory.CreateDirectory(WritableFolder);
            Directory.CreateDirectory(TemporaryFolder);
            DataFolders.Configure(WritableFolder, shippedFolder, TemporaryFolder);
            ShippedFolder = DataFolders.Shipped;

            previousClock = Time.RealClock;
            Time.RealClock = () => realSeconds;
            Screen.Width = screenWidth;
            Screen.Height = screenHeight;
            Input.PointerPresent = true;
            Input.Feed(pointer, false);

            if (start != null)
            {
                try { start(); }
                catch (Exception e) { Log.Error("headless start: " + e); }
            }
        }

        /// <summary>Where the injected pointer is now.</summary>
        public Vector2 Pointer => pointer;
        public bool PointerHeld => held;

        // ---- time ----

        /// <summary>Runs one frame at the fixed delta.</summary>
        public void Step()
        {
            realSeconds += FixedDelta;
            Frames++;
            Runtime.Step(FixedDelta);
        }

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++) Step();
        }

        /// <summary>Runs as many fixed frames as fit in the given seconds (at least one for any positive time).</summary>
        public void RunSeconds(float seconds) => Step(FramesFor(seconds));

        /// <summary>
        /// Steps until the condition holds or the time runs out; the condition is checked before each frame
        /// and once more at the end. Returns whether it was met.
        /// </summary>
        public bool RunUntil(Func<bool> condition, float maxSeconds)
        {
            if (condition == null) return false;
            int limit = FramesFor(maxSeconds);
            for (int i = 0; i < limit; i++)
            {
                if (condition()) return true;
                Step();
            }
            return condition();
        }

        static int FramesFor(float seconds)
        {
            if (!(seconds > 0)) return 0;
            // A small tolerance keeps 1 s at 60 frames despite float rounding.
            return Math.Max(1, (int)Math.Ceiling(seconds / FixedDelta - 1e-3));
        }

        // ---- pointer ----

        /// <summary>Presses at a screen point; takes effect on the next frame.</summary>
        public void PointerDown(float x, float y) => Feed(new Vector2(x, y), true);

        /// <summary>Releases at a screen point; takes effect on the next frame.</summary>
        public void PointerUp(float x, float y) => Feed(new Vector2(x, y), false);

        /// <summary>Moves the pointer without changing the button.</summary>
        public void PointerMove(float x, float y) => Feed(new Vector2(x, y), held);

        /// <summary>Down, one frame, up, one frame.</summary>
        public void Click(float x, float y)
        {
            PointerDown(x, y);
            Step();
            PointerUp(x, y);
            Step();
        }

        public void Click(Vector2 p) => Click(p.X, p.Y);

        /// <summary>Down at from, then <paramref name="frames"/> frames moving straight to to, then up there.</summary>
        public void Drag(Vector2 from, Vector2 to, int frames = 10)
        {
            if (frames < 1) frames = 1;
            PointerDown(from.X, from.Y);
            Step();
            for (int i = 1; i <= frames; i++)
            {
                var p = Vector2.Lerp(from, to, i / (float)frames);
                PointerMove(p.X, p.Y);
                Step();
            }
            PointerUp(to.X, to.Y);
            Step();
        }

        /// <summary>Presses at a point for the given seconds, then releases.</summary>
        public void Hold(float x, float y, float seconds)
        {
            PointerDown(x, y);
            Step();
            RunSeconds(seconds);
            PointerUp(x, y);
            Step();
        }

        // ---- keyboard ----

        /// <summary>Presses a key for one frame, then lets it go for one.</summary>
        public void PressKey(Key key)
        {
            Input.FeedKey(key, true);
            Step();
            Input.FeedKey(key, false);
            Step();
        }

        /// <summary>Types text, taken by the next frame.</summary>
        public void Type(string text)
        {
            Input.FeedText(text);
            Step();
        }

        void Feed(Vector2 p, bool down)
        {
            pointer = p;
            held = down;
            Input.Feed(p, down);
        }

        // ---- end ----

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            try { Runtime.Reset(); }
            catch (Exception e) { Log.Error("headless reset: " + e); }
            Time.RealClock = previousClock;
            DataFolders.Configure(null, null, null);
            try { if (Directory.Exists(root)) Directory.Delete(root, true); }
            catch (Exception e) { Log.Warning($"headless: could not delete '{root}': {e.Message}"); }
        }
    }
}
