using Desktop.UI;
using Desktop.Rendering;
using System.Numerics;
using Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Desktop
{
    /// <summary>
    /// The desktop host: a resizable portrait window with the 9:16 content letterboxed inside, the mouse as
    /// the pointer, one engine frame per drawn frame, screenshots on F12 or on request.
    /// </summary>
    public static class Shell
    {
        public const int WindowWidth = 540, WindowHeight = 960;
        public const float MaxDelta = 0.1f;
        public const float FixedDelta = 1f / 60f;
        /// <summary>The last frames a screenshot run draws: what is drawn a frame late (a camera's texture) is as in a run drawn throughout.</summary>
        const int DrawnTail = 3;
        const string Title = "Game";

        /// <summary>Draws the scene into the content rectangle (window pixels, top-left origin): x, y, w, h.</summary>
        public static Action<int, int, int, int> DrawScene;

        /// <summary>The content area of the frame being run.</summary>
        public static Letterbox Content { get; private set; } = Letterbox.Fit(WindowWidth, WindowHeight);

        public static int Run(string[] args) => Run(args, null);

        /// <summary>Runs the window; <paramref name="named"/> are the scenes "--scene NAME" may show besides build indices.</summary>
        public static int Run(string[] args, IReadOnlyList<HostedScene> named)
        {
            var options = ShellOptions.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(ShellOptions.Usage);
                return 0;
            }
            if (options.Errors.Count > 0)
            {
                foreach (var e in options.Errors) Console.Error.WriteLine(e);
                Console.Error.WriteLine(ShellOptions.Usage);
                return 2;
            }

            if (options.DataFolder != null) DataFolders.Configure(options.DataFolder, null, null);
            Log.OpenFile(Path.Combine(DataFolders.Writable, "logs", "game.log"));
            StartupTrace.Mark("log open");
            // Raylib writes its own F12 capture into the working folder; keep that out of the user's way.
            try { Directory.SetCurrentDirectory(DataFolders.Temporary); } catch (Exception) { }

            if (!HasDisplay(out string why))
            {
                Console.Error.WriteLine($"No display: {why}. Start it from a desktop session, or under a virtual display: " +
                                        "xvfb-run -a dotnet run --project src/Desktop");
                Log.Error("No display: " + why);
                return 3;
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            // Opening the window waits on the display and the GL driver for a good part of the start: the
            // audio device opens, the font's first glyphs are made and the game reads its first files
            // meanwhile, each on a worker of its own.
            var audio = new StartupWork("audio", OpenAudio);
            var font = new StartupWork("font", () => Fonts.Prepare(DataFolders.Shipped));
            var prepared = new List<StartupWork>();
            if (BootsGame(options))
                foreach (var (name, work) in TheGame.GameBoot.Preparation) prepared.Add(new StartupWork(name, work));
            Raylib.InitWindow(WindowWidth, WindowHeight, Title);
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("No display: the window could not be opened (no X server or no OpenGL 3.3). " +
                                        "On Linux install the GL and X libraries (libgl1, libgl1-mesa-dri, libx11-6).");
                Log.Error("window could not be opened");
                StartupWork.WaitAll(prepared);
                font.Wait();
                Fonts.Unload();
                audio.Wait();
                AudioOutput.Current?.Close();
                return 3;
            }
            StartupTrace.Mark("window open");
            int code;
            try { code = RunWindow(options, named, audio, font, prepared); }
            finally
            {
                Fonts.Unload();
                Raylib.CloseWindow();
                Log.CloseFile();
            }
            return code;
        }

        /// <summary>Whether the run starts the game's own flow (the game, a level, a date, a scene by index).</summary>
        static bool BootsGame(ShellOptions options) =>
            string.IsNullOrEmpty(options.Scene) || int.TryParse(options.Scene, System.Globalization.NumberStyles.Integer,
                                                                System.Globalization.CultureInfo.InvariantCulture, out _);

        /// <summary>The installed output opened, or the silent one when it has no device.</summary>
        static void OpenAudio()
        {
            var audio = AudioOutput.Current ?? new AudioOutput();
            if (!audio.Open())
            {
                Log.Warning($"Audio: '{audio.Name}' has no device, playing silently");
                audio = new AudioOutput();
            }
            AudioOutput.Current = audio;
            StartupTrace.Mark("audio open");
        }

        static bool HasDisplay(out string why)
        {
            why = null;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
            why = "neither DISPLAY nor WAYLAND_DISPLAY is set";
            return false;
        }

        static int RunWindow(ShellOptions options, IReadOnlyList<HostedScene> named, StartupWork audioOpening, StartupWork fontReading,
                             List<StartupWork> prepared)
        {
            Raylib.SetWindowMinSize(WindowWidth / 3, WindowHeight / 3);
            Raylib.SetExitKey(KeyboardKey.Null);
            bool batch = options.Frames > 0;

            fontReading.Wait();
            Fonts.Load(DataFolders.Shipped);
            StartupTrace.Mark("font loaded");
            audioOpening.Wait();
            var audio = AudioOutput.Current;

            UiDrawer.Init();
            Camera.CaptureHook = SceneDrawer.Capture;
            DrawScene ??= SceneDrawer.DrawAll;
            SceneDrawer.LayerDrawers.Add(new CameraCanvasLayer());
            SceneDrawer.AfterCameras.Add(UiDrawer.DrawOverlay);
            SceneDrawer.AfterCameras.Add(GuiLabelDrawer.Draw);

            StartupTrace.Mark("drawers ready");
            // The workers are done before the clock and the random numbers are set and the game starts.
            StartupWork.WaitAll(prepared);
            StartupTrace.Mark("start-up work done");

            PointerScript script = options.Script != null ? PointerScript.Load(options.Script) : null;

            double fixedSeconds = 0;
            Func<double> realClock = Time.RealClock;
            if (options.FixedStep) Time.RealClock = () => fixedSeconds;
            if (options.FixedStep || options.Seed.HasValue) Rand.Seed(options.Seed ?? 0);

            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Content = box;
            Screen.Width = box.Width;
            Screen.Height = box.Height;
            if (!Boot(options, named))
            {
                Time.RealClock = realClock;
                audio.Close();
                return 1;
            }

            StartupTrace.Mark("boot done");
            int fps = -1, frame = 0, exitCode = 0, drawErrors = 0, tracedScene = int.MinValue;
            try
            {
                while (!Raylib.WindowShouldClose() && !Runtime.QuitRequested)
                {
                    // Batch runs go as fast as they can; their time is fixed anyway.
                    int wantFps = batch && options.FixedStep ? 0 : Math.Max(0, Time.TargetFrameRate);
                    if (wantFps != fps) Raylib.SetTargetFPS(fps = wantFps);

                    box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    Content = box;
                    frame++;
                    if (script != null)
                    {
                        Input.PointerPresent = true;
                        script.FeedFrame(frame);
                    }
                    else DesktopInput.Feed(box);
                    DesktopInput.ApplyPointerLock();
                    Screen.Width = box.Width;
                    Screen.Height = box.Height;

                    float delta = options.FixedStep ? FixedDelta : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxDelta);
                    fixedSeconds += FixedDelta;
                    Runtime.Step(delta);
                    audio.Update();
                    if (frame == 1) StartupTrace.Mark("first step");

                    // A fixed-step batch run for a screenshot shows nothing but its last frame: the frames
                    // before the last few are stepped, not drawn (the drawing changes nothing the game sees).
                    if (options.FixedStep && options.Screenshot != null && batch && frame <= options.Frames - DrawnTail)
                    {
                        Raylib.PollInputEvents();
                        continue;
                    }

                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Color.Black);
                    try { DrawScene?.Invoke(box.X, box.Y, box.Width, box.Height); }
                    catch (Exception e)
                    {
                        if (drawErrors++ < 5) Log.Error("draw: " + e);
                    }
                    if (Raylib.IsKeyPressed(KeyboardKey.F12))
                        Screenshots.Save(Screenshots.NewPath(Path.Combine(DataFolders.Writable, "screenshots")), box);
                    bool last = batch && frame >= options.Frames;
                    if (last && options.Screenshot != null && Screenshots.Save(options.Screenshot, box) < 0)
                        exitCode = 1;
                    Raylib.EndDrawing();
                    if (StartupTrace.Enabled) TraceDrawn(ref tracedScene);
                    if (last) break;
                }
            }
            finally
            {
                Runtime.Quit();
                audio.Close();
                Time.RealClock = realClock;
            }
            return exitCode;
        }

        /// <summary>Stamps the first frame drawn, and the first frame of each scene loaded after it.</summary>
        static void TraceDrawn(ref int tracedScene)
        {
            var scene = SceneManager.ActiveScene;
            int index = scene?.BuildIndex ?? -1;
            if (tracedScene == int.MinValue) StartupTrace.Mark("first frame drawn");
            else if (index != tracedScene) StartupTrace.Mark("first frame of scene " + scene?.Name + " drawn");
            tracedScene = index;
        }

        /// <summary>
        /// Builds what the window shows: the game from scene 0, one scene by build index, a level at once,
        /// or one of the named scenes this program was given (the samples program's list).
        /// </summary>
        static bool Boot(ShellOptions options, IReadOnlyList<HostedScene> named)
        {
            try
            {
                if (options.Date > 0) return TheGame.GameBoot.StartAtDate(options.Date);
                if (options.Level > 0)
                {
                    TheGame.GameBoot.StartAtLevel(options.Level, options.Bubbles);
                    return true;
                }
                string scene = options.Scene;
                if (string.IsNullOrEmpty(scene))
                {
                    TheGame.GameBoot.Launch();
                    return true;
                }
                if (int.TryParse(scene, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int index))
                {
                    if (TheGame.GameBoot.StartAtScene(index)) return true;
                    Console.Error.WriteLine($"Scene {index} is not registered");
                    return false;
                }
                var hosted = HostedScene.Find(named, scene);
                if (hosted == null)
                {
                    string known = named == null || named.Count == 0 ? "this program shows the game's scenes by build index only"
                                                                     : "known: " + string.Join(", ", named.Select(n => n.Name));
                    Console.Error.WriteLine($"No scene named '{scene}' ({known})");
                    Log.Error($"No scene named '{scene}'");
                    return false;
                }
                hosted.Show();
                return true;
            }
            catch (Exception e)
            {
                Log.Error("boot: " + e);
                Console.Error.WriteLine("boot failed: " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Draws the canvases bound to a camera right after that camera's 3D.</summary>
    sealed class CameraCanvasLayer : ICameraLayerDrawer
    {
        public void DrawCameraLayer(in CameraDrawContext c) => UiDrawer.DrawForCamera(c.Camera, c.X, c.Y, c.Width, c.Height);
    }
}
