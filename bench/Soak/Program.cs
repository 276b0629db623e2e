using System.Diagnostics;
using System.Globalization;

namespace Soak
{
    /// <summary>
    /// dotnet run -c Release --project bench/Soak -- [--hours H] [--seeds N] [--first-seed S] [--trace]
    /// Runs one soak per seed and prints each report; the exit code is 1 when any run saw an exception,
    /// an error line or a stuck state.
    /// </summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            double hours = 1;
            int seeds = 1, first = 1;
            bool trace = args.Contains("--trace");
            args = args.Where(a => a != "--trace").ToArray();
            for (int i = 0; i + 1 < args.Length; i += 2)
            {
                string v = args[i + 1];
                switch (args[i])
                {
                    case "--hours": hours = double.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--seeds": seeds = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--first-seed": first = int.Parse(v, CultureInfo.InvariantCulture); break;
                    default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
                }
            }
            bool clean = true;
            var all = Stopwatch.StartNew();
            for (int s = first; s < first + seeds; s++)
            {
                var watch = Stopwatch.StartNew();
                var run = new SoakRun(s);
                if (trace) run.Trace = Console.WriteLine;
                var report = run.Run(hours * 3600);
                Console.WriteLine(report.Summary() + $" [{watch.Elapsed.TotalMinutes:0.0} min]");
                foreach (var p in report.FirstProblems) Console.WriteLine("  " + p);
                clean &= report.Exceptions == 0 && report.ErrorLines == 0 && report.StuckStates == 0;
            }
            Console.WriteLine($"all seeds: {all.Elapsed.TotalMinutes:0.0} min wall time, {(clean ? "clean" : "PROBLEMS")}");
            return clean ? 0 : 1;
        }
    }
}
