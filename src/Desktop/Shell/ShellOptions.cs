using System.Globalization;

namespace Desktop
{
    /// <summary>The desktop host's command line.</summary>
    public sealed class ShellOptions
    {
        /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
        public int Frames;
        /// <summary>PNG written from the last frame's content area before exiting.</summary>
        public string Screenshot;
        /// <summary>A scene to show instead of booting the game: a build index, or a name the host program was given.</summary>
        public string Scene;
        /// <summary>A level number to play at once through the level flow, skipping start-up and the house; 0 for none.</summary>
        public int Level;
        /// <summary>Plays the level's day as the bubble-wrap level (a kind no row of the table has); with no --level, day 1.</summary>
        public bool Bubbles;
        /// <summary>A level number whose configuration's date plays at once in the game scene; 0 for none.</summary>
        public int Date;
        /// <summary>The writable data folder.</summary>
        public string DataFolder;
        /// <summary>1/60 s frames instead of real time.</summary>
        public bool FixedStep;
        /// <summary>JSON lines of pointer actions at frame numbers.</summary>
        public string Script;
        /// <summary>Seed of the game's random numbers; fixed-step runs without one use 0, so they repeat.</summary>
        public int? Seed;
        public bool Help;
        public readonly List<string> Errors = new List<string>();

        public const int DefaultScreenshotFrames = 120;

        public const string Usage =
            "Options:\n" +
            "  --frames N         run N frames, then exit\n" +
            "  --screenshot FILE  save the last frame's content area as PNG (after 120 frames unless --frames)\n" +
            "  --scene NAME       show a scene instead of the game: a build index (the samples program: a sample name)\n" +
            "  --level N          play level N (1001 and up) at once, skipping start-up and the house\n" +
            "  --bubbles          play that level (or 1001) as the bubble-wrap level, which no day uses\n" +
            "  --date N           play the date of level N's configuration at once (e.g. 1006)\n" +
            "  --data DIR         writable data folder\n" +
            "  --fixed-step       1/60 s frames instead of real time\n" +
            "  --script FILE      JSON lines of pointer actions at frame numbers\n" +
            "  --seed N           seed of the random numbers (fixed-step runs use 0 without it)\n" +
            "  --help             this text";

        public static ShellOptions Parse(IReadOnlyList<string> args)
        {
            var o = new ShellOptions();
            for (int i = 0; i < args.Count; i++)
            {
                string a = args[i];
                string Next()
                {
                    if (i + 1 < args.Count) return args[++i];
                    o.Errors.Add($"{a} needs a value");
                    return null;
                }
                switch (a)
                {
                    case "--frames":
                        string n = Next();
                        if (n == null) break;
                        if (!int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1)
                        {
                            o.Errors.Add($"--frames needs a positive whole number, not '{n}'");
                            o.Frames = 0;
                        }
                        break;
                    case "--screenshot": o.Screenshot = FullPath(Next()); break;
                    case "--scene": o.Scene = Next(); break;
                    case "--level":
                        string l = Next();
                        if (l == null) break;
                        if (!int.TryParse(l, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Level) || o.Level < 1001)
                        {
                            o.Errors.Add($"--level needs a level number of 1001 or more, not '{l}'");
                            o.Level = 0;
                        }
                        break;
                    case "--date":
                        string d = Next();
                        if (d == null) break;
                        if (!int.TryParse(d, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Date) || o.Date < 1001)
                        {
                            o.Errors.Add($"--date needs a level number of 1001 or more, not '{d}'");
                            o.Date = 0;
                        }
                        break;
                    case "--data": o.DataFolder = FullPath(Next()); break;
                    case "--script": o.Script = FullPath(Next()); break;
                    case "--fixed-step": o.FixedStep = true; break;
                    case "--seed":
                        string sd = Next();
                        if (sd == null) break;
                        if (int.TryParse(sd, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) o.Seed = seed;
                        else o.Errors.Add($"--seed needs a whole number, not '{sd}'");
                        break;
                    case "--bubbles": o.Bubbles = true; break;
                    case "--help": case "-h": o.Help = true; break;
                    default: o.Errors.Add($"unknown option '{a}'"); break;
                }
            }
            if (o.Screenshot != null && o.Frames == 0) o.Frames = DefaultScreenshotFrames;
            if (o.Bubbles && o.Level == 0) o.Level = 1001;
            return o;
        }

        // Paths are fixed before the shell moves its working folder.
        static string FullPath(string p) => string.IsNullOrEmpty(p) ? p : Path.GetFullPath(p);
    }
}
