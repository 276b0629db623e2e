using System.Diagnostics;
using System.IO.Pipes;
using System.Text.Json;
using Xunit.Abstractions;
using Xunit;
using Xunit.Sdk;

namespace Tests
{
    /// <summary>
    /// Runs the in-process tests in several worker processes of this same test assembly: the engine is
    /// global state, so one process runs one test at a time, but separate processes run side by side.
    /// A worker takes one test case after another, runs it with the stock xunit runner and sends each
    /// test's result back over a pipe; here the results become the usual messages of the run.
    /// TESTS_WORKERS=0 runs them in the test host as before.
    /// </summary>
    static class TestWorkers
    {
        const string WorkerFlag = "--test-worker";
        const string Done = "DONE";

        /// <summary>Worker processes to use for the in-process tests; 0 runs them in this process.</summary>
        public static int Count
        {
            get
            {
                string set = Environment.GetEnvironmentVariable("TESTS_WORKERS");
                if (int.TryParse(set, out int n)) return Math.Max(0, n);
                // Half the cores: the screenshot cases, which run beside them, wait on their display processes
                // for much of their time; with optimised code the in-process cases are the longer side.
                return Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
            }
        }

        // ---- the host's side ----

        /// <summary>Runs the collection's cases over <paramref name="workers"/> processes, the longest first.</summary>
        public static async Task<RunSummary> RunCollection(ITestCollection collection, IEnumerable<IXunitTestCase> testCases, IMessageBus bus,
                                                          int workers, CancellationTokenSource cancellation)
        {
            var cases = testCases.ToList();
            var timer = Stopwatch.StartNew();
            bus.QueueMessage(new TestCollectionStarting(cases, collection));
            var queue = new Queue<List<IXunitTestCase>>(Batches(cases, ReadTimes()));
            var times = new System.Collections.Concurrent.ConcurrentDictionary<string, double>();
            var summary = new RunSummary();
            var runs = Enumerable.Range(0, Math.Min(workers, queue.Count)).Select(_ => Task.Run(async () =>
            {
                var mine = new RunSummary();
                Worker worker = null;
                try
                {
                    while (!cancellation.IsCancellationRequested)
                    {
                        List<IXunitTestCase> batch;
                        lock (queue) { if (!queue.TryDequeue(out batch)) break; }
                        worker ??= await Worker.Start();
                        var (result, alive) = await worker.Run(batch, bus, times);
                        mine.Aggregate(result);
                        if (!alive) { worker.Dispose(); worker = null; }
                    }
                }
                finally { worker?.Dispose(); }
                return mine;
            })).ToList();
            foreach (var one in await Task.WhenAll(runs)) summary.Aggregate(one);
            WriteTimes(times);
            summary.Time = (decimal)timer.Elapsed.TotalSeconds;
            bus.QueueMessage(new TestCollectionFinished(cases, collection, summary.Time, summary.Total, summary.Failed, summary.Skipped));
            return summary;
        }

        /// <summary>
        /// The batches a worker takes, longest first, so a long case never starts at the end. Starting a
        /// batch costs tens of milliseconds, so the short cases of a class go together; a case that took a
        /// second or more last time, or one of a class of a few cases not timed yet (the long theories),
        /// goes alone. No test class shares a fixture between its cases, so splitting a class changes nothing.
        /// </summary>
        static IEnumerable<List<IXunitTestCase>> Batches(List<IXunitTestCase> cases, Dictionary<string, double> lastTimes)
        {
            const double Long = 1.0;
            const int FewCases = 4;
            var batches = new List<(List<IXunitTestCase> cases, double seconds)>();
            foreach (var cls in cases.GroupBy(c => c.TestMethod.TestClass.Class.Name).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                var rest = new List<IXunitTestCase>();
                double restSeconds = 0;
                bool few = cls.Count() <= FewCases;
                foreach (var c in cls)
                {
                    // A case not timed yet counts as long, so it starts early.
                    double t = lastTimes.TryGetValue(c.UniqueID, out double known) ? known : double.PositiveInfinity;
                    if (t >= Long && (few || !double.IsPositiveInfinity(t))) batches.Add((new List<IXunitTestCase> { c }, t));
                    else { rest.Add(c); restSeconds += t; }
                }
                if (rest.Count > 0) batches.Add((rest, double.IsPositiveInfinity(restSeconds) ? 1e9 + rest.Count : restSeconds));
            }
            return batches.OrderByDescending(b => b.seconds).Select(b => b.cases);
        }

        // Seconds each case took in the last run, by unique id, beside the test assembly.
        static string TimesFile => Path.Combine(AppContext.BaseDirectory, "test-case-times.tsv");

        static Dictionary<string, double> ReadTimes()
        {
            var times = new Dictionary<string, double>(StringComparer.Ordinal);
            try
            {
                if (!File.Exists(TimesFile)) return times;
                foreach (var line in File.ReadLines(TimesFile))
                {
                    int tab = line.IndexOf('\t');
                    if (tab > 0 && double.TryParse(line.AsSpan(tab + 1), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double t))
                        times[line[..tab]] = t;
                }
            }
            catch (IOException) { }
            return times;
        }

        /// <summary>Keeps the times of this run, and those of cases that did not run this time (a filtered run).</summary>
        static void WriteTimes(IReadOnlyDictionary<string, double> now)
        {
            var last = ReadTimes();
            foreach (var (id, t) in now) last[id] = t;
            string tmp = TimesFile + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                File.WriteAllLines(tmp, last.Select(p => p.Key + "\t" + p.Value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));
                File.Move(tmp, TimesFile, true);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
        }

        /// <summary>One result line of a worker.</summary>
        sealed class Result
        {
            public string Kind { get; set; }           // "test", "case" (a test case finished), "error"
            public string Case { get; set; }           // the test case's unique id
            public string Name { get; set; }           // the test's display name
            public string Outcome { get; set; }        // "passed", "failed", "skipped"
            public decimal Time { get; set; }
            public string Output { get; set; }
            public string Reason { get; set; }
            public string[] Types { get; set; }
            public string[] Messages { get; set; }
            public string[] Stacks { get; set; }
            public int[] Parents { get; set; }
        }

        sealed class Worker : IDisposable
        {
            readonly Process process;
            readonly NamedPipeServerStream pipe;
            readonly StreamReader reader;
            readonly StreamWriter writer;
            readonly System.Text.StringBuilder stderr;

            Worker(Process process, NamedPipeServerStream pipe, System.Text.StringBuilder stderr)
            {
                this.process = process;
                this.pipe = pipe;
                this.stderr = stderr;
                reader = new StreamReader(pipe);
                writer = new StreamWriter(pipe) { AutoFlush = true };
            }

            public static async Task<Worker> Start()
            {
                string name = "tests-worker-" + Guid.NewGuid().ToString("N");
                var pipe = new NamedPipeServerStream(name, PipeDirection.InOut, 1, PipeTransmissionMode.Byte, PipeOptions.Asynchronous);
                string host = Environment.ProcessPath;
                if (host == null || !Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) host = "dotnet";
                var start = new ProcessStartInfo(host)
                {
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    RedirectStandardInput = true,
                };
                start.ArgumentList.Add(typeof(TestWorkers).Assembly.Location);
                start.ArgumentList.Add(WorkerFlag);
                start.ArgumentList.Add(name);
                var process = Process.Start(start)!;
                var stderr = new System.Text.StringBuilder();
                // What the tests print is not the protocol; keep the tail of stderr for a crash report.
                process.OutputDataReceived += (_, _) => { };
                process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) { if (stderr.Length < 20000) stderr.AppendLine(e.Data); } };
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
                using var wait = new CancellationTokenSource(TimeSpan.FromMinutes(2));
                await pipe.WaitForConnectionAsync(wait.Token);
                return new Worker(process, pipe, stderr);
            }

            /// <summary>Runs a batch of cases; false when the worker died on the way (the cases left are reported failed).</summary>
            public async Task<(RunSummary, bool)> Run(List<IXunitTestCase> batch, IMessageBus bus, System.Collections.Concurrent.ConcurrentDictionary<string, double> times)
            {
                // No class or method messages: a class's cases may run in several workers at once, and the
                // runner takes one start message per class.
                var summary = new RunSummary();
                var byId = new Dictionary<string, IXunitTestCase>();
                for (int i = 0; i < batch.Count; i++) byId[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = batch[i];
                var left = new HashSet<string>(byId.Keys);
                var started = new HashSet<string>();
                var counts = new Dictionary<string, (decimal time, int run, int failed, int skipped)>();
                bool alive = true;
                try
                {
                    await writer.WriteLineAsync(string.Join('\t', batch.Select(SerializationHelper.Serialize)));
                    while (true)
                    {
                        string line = await reader.ReadLineAsync();
                        if (line == null) { alive = false; break; }
                        if (line == Done) break;
                        var r = JsonSerializer.Deserialize<Result>(line);
                        if (r.Kind == "error")
                        {
                            bus.QueueMessage(new ErrorMessage(batch, r.Types, r.Messages, r.Stacks, r.Parents));
                            summary.Failed++;
                            continue;
                        }
                        if (r.Case == null || !byId.TryGetValue(r.Case, out var testCase)) continue;
                        if (started.Add(r.Case)) bus.QueueMessage(new TestCaseStarting(testCase));
                        if (r.Kind == "case")
                        {
                            var c = counts.GetValueOrDefault(r.Case);
                            bus.QueueMessage(new TestCaseFinished(testCase, c.time, c.run, c.failed, c.skipped));
                            times[testCase.UniqueID] = (double)c.time;
                            left.Remove(r.Case);
                            continue;
                        }
                        var test = new XunitTest(testCase, r.Name);
                        bus.QueueMessage(new TestStarting(test));
                        var one = counts.GetValueOrDefault(r.Case);
                        one.run++;
                        one.time += r.Time;
                        switch (r.Outcome)
                        {
                            case "passed": bus.QueueMessage(new TestPassed(test, r.Time, r.Output)); break;
                            case "skipped": bus.QueueMessage(new TestSkipped(test, r.Reason)); one.skipped++; break;
                            default: bus.QueueMessage(new TestFailed(test, r.Time, r.Output, r.Types, r.Messages, r.Stacks, r.Parents)); one.failed++; break;
                        }
                        counts[r.Case] = one;
                        bus.QueueMessage(new TestFinished(test, r.Time, r.Output));
                        summary.Total++;
                        summary.Time += r.Time;
                        if (r.Outcome == "skipped") summary.Skipped++;
                        else if (r.Outcome != "passed") summary.Failed++;
                    }
                }
                catch (IOException) { alive = false; }

                if (left.Count > 0)
                {
                    // Every case without a result fails: the process ended on the way (with its last words), or it never ran the case.
                    string why = "the test worker finished the batch without a result for this test";
                    if (!alive)
                    {
                        try { process.WaitForExit(5000); } catch (InvalidOperationException) { }
                        string words;
                        lock (stderr) words = stderr.ToString();
                        why = $"the test worker process ended before this test finished (exit {(process.HasExited ? process.ExitCode.ToString() : "?")})\n{words}";
                    }
                    foreach (var id in left)
                    {
                        var testCase = byId[id];
                        if (started.Add(id)) bus.QueueMessage(new TestCaseStarting(testCase));
                        var test = new XunitTest(testCase, testCase.DisplayName);
                        bus.QueueMessage(new TestStarting(test));
                        bus.QueueMessage(new TestFailed(test, 0, "", new[] { "TestWorkerError" }, new[] { why }, new[] { "" }, new[] { -1 }));
                        bus.QueueMessage(new TestFinished(test, 0, ""));
                        bus.QueueMessage(new TestCaseFinished(testCase, 0, 1, 1, 0));
                        summary.Total++;
                        summary.Failed++;
                    }
                }
                return (summary, alive);
            }

            public void Dispose()
            {
                try { writer.Dispose(); } catch (IOException) { }
                try { pipe.Dispose(); } catch (IOException) { }
                try { if (!process.WaitForExit(10000)) process.Kill(true); } catch (InvalidOperationException) { }
                process.Dispose();
            }
        }

        // ---- the worker's side ----

        /// <summary>The worker's main loop; false when the arguments do not ask for a worker.</summary>
        public static bool RunWorker(string[] args)
        {
            if (args.Length < 2 || args[0] != WorkerFlag) return false;
            using var pipe = new NamedPipeClientStream(".", args[1], PipeDirection.InOut);
            pipe.Connect(60000);
            var reader = new StreamReader(pipe);
            var writer = new StreamWriter(pipe) { AutoFlush = false };
            var diagnostics = new NullSink();
            using var executor = new XunitTestFrameworkExecutor(typeof(TestWorkers).Assembly.GetName(), new NoSources(), diagnostics);
            string line;
            while ((line = reader.ReadLine()) != null)
            {
                var cases = line.Split('\t').Select(executor.Deserialize).ToList();
                using var sink = new RelaySink(writer, cases);
                executor.RunTests(cases, sink, new Options());
                sink.Finished.WaitOne();
                writer.WriteLine(Done);
                writer.Flush();
            }
            return true;
        }

        sealed class NoSources : LongLivedMarshalByRefObject, ISourceInformationProvider
        {
            public ISourceInformation GetSourceInformation(ITestCase testCase) => null;
            public void Dispose() { }
        }

        sealed class NullSink : LongLivedMarshalByRefObject, IMessageSink
        {
            public bool OnMessage(IMessageSinkMessage message) => true;
        }

        /// <summary>
        /// Run options: one collection, so the tests run one at a time; no pool of runner threads (made anew
        /// for each batch it costs more than a short test).
        /// </summary>
        sealed class Options : ITestFrameworkExecutionOptions
        {
            readonly Dictionary<string, object> values = new Dictionary<string, object>
            {
                ["xunit.execution.DisableParallelization"] = true,
                ["xunit.execution.MaxParallelThreads"] = -1,
            };
            public TValue GetValue<TValue>(string name) => values.TryGetValue(name, out var v) ? (TValue)v : default;
            public void SetValue<TValue>(string name, TValue value) => values[name] = value;
        }

        sealed class RelaySink : LongLivedMarshalByRefObject, IMessageSink, IDisposable
        {
            readonly StreamWriter writer;
            // A case is named by its place in the batch: a unique id made again from the deserialized case may differ.
            readonly Dictionary<ITestCase, int> places = new Dictionary<ITestCase, int>(ReferenceEqualityComparer.Instance);
            public readonly ManualResetEvent Finished = new ManualResetEvent(false);

            public RelaySink(StreamWriter writer, List<ITestCase> batch)
            {
                this.writer = writer;
                for (int i = 0; i < batch.Count; i++) places[batch[i]] = i;
            }

            string Place(ITestCase c) => places.TryGetValue(c, out int i) ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

            public bool OnMessage(IMessageSinkMessage message)
            {
                switch (message)
                {
                    case ITestPassed p: Send(Of(p, "passed")); break;
                    case ITestSkipped s: { var r = Of(s, "skipped"); r.Reason = s.Reason; Send(r); break; }
                    case ITestFailed f: { var r = Of(f, "failed"); Fill(r, f); Send(r); break; }
                    case ITestCaseFinished c: Send(new Result { Kind = "case", Case = Place(c.TestCase) }); break;
                    // Failures outside a test: a class fixture's clean-up, a collection's...
                    case IFailureInformation e when message is not ITestResultMessage: { var r = new Result { Kind = "error" }; Fill(r, e); Send(r); break; }
                    case ITestAssemblyFinished: Finished.Set(); break;
                }
                return true;
            }

            Result Of(ITestResultMessage m, string outcome) => new Result
            {
                Kind = "test", Case = Place(m.TestCase), Name = m.Test.DisplayName, Outcome = outcome, Time = m.ExecutionTime, Output = m.Output,
            };

            static void Fill(Result r, IFailureInformation f)
            {
                r.Types = f.ExceptionTypes;
                r.Messages = f.Messages;
                r.Stacks = f.StackTraces;
                r.Parents = f.ExceptionParentIndices;
            }

            void Send(Result r)
            {
                lock (writer)
                {
                    writer.WriteLine(JsonSerializer.Serialize(r));
                    writer.Flush();
                }
            }

            public void Dispose() => Finished.Dispose();
        }
    }

    static class Program
    {
        // The test assembly is also the worker program of its in-process tests.
        public static int Main(string[] args)
        {
            TestWorkers.RunWorker(args);
            return 0;
        }
    }
}
