/*
 * Replaces xunit's chain of runners so that screenshot cases can overlap while the other tests
 * keep their own way of running. CreateExecutor leads to AssemblyRunner, which sends each
 * collection either to CollectionRunner or to the worker processes, or to xunit's own runner when
 * there are no workers. Below CollectionRunner, all classes, methods and cases are started at
 * once, and a single Turns object, handed down through ClassRunner to MethodRunner, limits how
 * many cases really run. A case waits for its turn, runs and then gives its slot back, which
 * releases the next one in the queue.
 */
using System.Reflection;
using System.Threading;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tests
{
    /// <summary>
    /// The test framework with two changes: the test cases of the "Screenshots" collection (each a separate
    /// desktop process on its own virtual display) run in parallel, about one for each core and a half, longest first;
    /// beside them the single collection of in-process tests runs in a few worker processes, one test at a time in
    /// each (see <see cref="TestWorkers"/>).
    /// </summary>
    public sealed class ParallelScreens : XunitTestFramework
    {
        /// <summary>The collection name that marks a test class as a screenshot class.</summary>
        public const string Collection = "Screenshots";

        public ParallelScreens(IMessageSink messageSink) : base(messageSink) { }

        protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
            new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

        /// <summary>
        /// Changes only how cases are run; finding them stays with xunit's base class.
        /// </summary>
        sealed class Executor : XunitTestFrameworkExecutor
        {
            public Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink diagnostics)
                : base(name, source, diagnostics) { }

            /// <summary>
            /// Returns void because the overridden method does, so the caller cannot await it.
            /// Progress and the end of the run are reported through the execution message sink.
            /// </summary>
            protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
                                                       ITestFrameworkExecutionOptions executionOptions)
            {
                // Awaiting inside this method keeps the runner from being disposed before the run
                // has finished.
                using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
                await runner.RunAsync();
            }
        }

        sealed class AssemblyRunner : XunitTestAssemblyRunner
        {
            public AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
                                  IMessageSink execution, ITestFrameworkExecutionOptions options)
                : base(assembly, testCases, diagnostics, execution, options) { }

            protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection collection,
                                                                       IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellation)
            {
                // Matches the end of the display name, with case, so text in front of
                // "Screenshots" does no harm. The check comes first, so screenshot cases never go
                // to the worker processes.
                if (collection.DisplayName.EndsWith(Collection, StringComparison.Ordinal))
                    return new CollectionRunner(collection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer,
                                                new ExceptionAggregator(Aggregator), cancellation).RunAsync();
                int workers = TestWorkers.Count;
                // With a count of 0 this is skipped and the collection runs inside this process
                // through xunit's own runner.
                if (workers > 0) return TestWorkers.RunCollection(collection, testCases, messageBus, workers, cancellation);
                return base.RunTestCollectionAsync(messageBus, collection, testCases, cancellation);
            }
        }

        /// <summary>Hands out run slots to the cases in a fixed order (longest first), as many at once as there are slots.</summary>
        sealed class Turns
        {
            /// <summary>
            /// Filled in the constructor and only read afterwards, which is why Wait can look a
            /// case up without the lock.
            /// </summary>
            readonly Dictionary<IXunitTestCase, TaskCompletionSource> turns = new();
            /// <summary>
            /// Turns not yet given out, longest case first. The queue is also the lock that guards
            /// both itself and the count of free slots.
            /// </summary>
            readonly Queue<TaskCompletionSource> order = new();
            /// <summary>
            /// Slots not in use. Dispatch takes one for each turn it releases and Done returns one,
            /// so Done has to be called once for each case that was let in.
            /// </summary>
            int free;

            public Turns(IEnumerable<IXunitTestCase> cases, int slots)
            {
                free = slots;
                // A case's largest integer argument is its frame count where it has one.
                foreach (var test in cases.OrderByDescending(FrameGuess))
                {
                    // The turn is completed while the lock is held. Without this option the
                    // waiting case could continue right there, inside TrySetResult, on the thread
                    // that holds the lock.
                    var turn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    turns[test] = turn;
                    order.Enqueue(turn);
                }
                // Lets in the first cases, as many as there are slots; from then on only Done
                // releases more.
                lock (order) Dispatch();
            }

            /// <summary>
            /// Does not block: it returns a task that completes when the case is let in. A case
            /// that is not in the table gets a finished task and starts at once.
            /// </summary>
            public Task Wait(IXunitTestCase test) => turns.TryGetValue(test, out var turn) ? turn.Task : Task.CompletedTask;

            /// <summary>
            /// Returning the slot and handing it on happen under one lock, so two cases ending
            /// together cannot both take the same queue entry.
            /// </summary>
            public void Done()
            {
                lock (order) { free++; Dispatch(); }
            }

            /// <summary>
            /// The caller must hold the lock. With 6 slots and 10 cases the first call releases 6
            /// and leaves 4 queued; each Done then raises the count to 1 and releases one more.
            /// Once the queue is empty the count simply grows back.
            /// </summary>
            void Dispatch()
            {
                while (free > 0 && order.Count > 0) { free--; order.Dequeue().TrySetResult(); }
            }

            /// <summary>
            /// Gives the sort key, not a measured time. Arguments ("home", 40, 300) give 300, and a
            /// case with no positive integer gives 0 and goes last. Equal guesses keep their
            /// original order, because the sort is stable.
            /// </summary>
            static int FrameGuess(IXunitTestCase test)
            {
                // A case without arguments may run several long captures: it starts with the longest.
                if (test.TestMethodArguments == null || test.TestMethodArguments.Length == 0) return int.MaxValue;
                int most = 0;
                foreach (var argument in test.TestMethodArguments ?? Array.Empty<object>())
                    if (argument is int n && n > most) most = n;
                return most;
            }
        }

        sealed class CollectionRunner : XunitTestCollectionRunner
        {
            /// <summary>
            /// Set in RunTestClassesAsync before any class is started, since RunTestClassAsync
            /// passes it on.
            /// </summary>
            Turns turns;

            public CollectionRunner(ITestCollection collection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
                                    IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancellation)
                : base(collection, testCases, diagnostics, bus, orderer, aggregator, cancellation) { }

            /// <summary>
            /// The number of slots is three quarters of the processor count in whole numbers, but
            /// at least 2: 8 processors give 6, while 2 processors would give 1 and are raised to
            /// 2.
            /// </summary>
            protected override async Task<RunSummary> RunTestClassesAsync()
            {
                // A host keeps more than one core busy (its frame loop and the software rasteriser's threads).
                int slots = Math.Max(2, Environment.ProcessorCount * 3 / 4);
                // Each running case blocks a thread while its process runs.
                ThreadPool.GetMinThreads(out int workers, out int ports);
                // The pool adds threads only slowly above its minimum, so blocked cases would hold
                // up the start of others. Four threads are added for the work around the cases,
                // and a minimum that is already high enough is left alone.
                if (workers < slots + 4) ThreadPool.SetMinThreads(slots + 4, ports);
                // Built from the cases of the whole collection, so longest first holds across
                // classes and not just within one.
                turns = new Turns(TestCases, slots);
                // Starts each class on the pool, so the setup of one does not delay the next. This
                // does not overrun the slots, because the cases inside still wait for their turns.
                var classes = TestCases.GroupBy(tc => tc.TestMethod.TestClass.Class.Name)
                    .Select(g => Task.Run(() => RunTestClassAsync(g.First().TestMethod.TestClass, (IReflectionTypeInfo)g.First().TestMethod.TestClass.Class, g)))
                    .ToList();
                var summary = new RunSummary();
                // The totals are added up here, one after another, once all classes have ended, so
                // the summary needs no lock.
                foreach (var one in await Task.WhenAll(classes)) summary.Aggregate(one);
                return summary;
            }

            /// <summary>
            /// Hands the shared turns to the class. Each class gets its own aggregator, started
            /// from the errors collected so far, so classes running side by side do not mix their
            /// failures.
            /// </summary>
            protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
                new ClassRunner(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator),
                                CancellationTokenSource, CollectionFixtureMappings, turns).RunAsync();
        }

        sealed class ClassRunner : XunitTestClassRunner
        {
            /// <summary>
            /// The same object in all classes of the collection; a separate one per class would
            /// multiply the number of cases running at once.
            /// </summary>
            readonly Turns turns;

            public ClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
                               IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancellation,
                               IDictionary<Type, object> collectionFixtures, Turns turns)
                : base(testClass, @class, testCases, diagnostics, bus, orderer, aggregator, cancellation, collectionFixtures) => this.turns = turns;

            /// <summary>
            /// Starts all methods together instead of one after another. The constructor arguments
            /// are made once and shared by the methods, so anything that cannot serve several cases
            /// at once has to be replaced per case, as MethodRunner does with the output helper.
            /// </summary>
            protected override async Task<RunSummary> RunTestMethodsAsync()
            {
                object[] arguments = CreateTestClassConstructorArguments();
                var methods = TestCases.GroupBy(tc => tc.TestMethod.Method.Name)
                    .Select(g => RunTestMethodAsync(g.First().TestMethod, (IReflectionMethodInfo)g.First().TestMethod.Method, g, arguments))
                    .ToList();
                var summary = new RunSummary();
                // One task for each method, awaited together; a method's task ends only when its
                // last case has had its turn and finished.
                foreach (var one in await Task.WhenAll(methods)) summary.Aggregate(one);
                return summary;
            }

            protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method,
                                                                   IEnumerable<IXunitTestCase> testCases, object[] constructorArguments) =>
                new MethodRunner(testMethod, Class, method, testCases, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator),
                                 CancellationTokenSource, constructorArguments, turns).RunAsync();
        }

        sealed class MethodRunner : XunitTestMethodRunner
        {
            readonly Turns turns;
            /// <summary>
            /// Kept here because the overridden RunTestCasesAsync starts the cases itself and needs
            /// both the arguments and the diagnostic sink.
            /// </summary>
            readonly object[] constructorArguments;
            readonly IMessageSink diagnostics;

            public MethodRunner(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases,
                                IMessageSink diagnostics, IMessageBus bus, ExceptionAggregator aggregator, CancellationTokenSource cancellation,
                                object[] constructorArguments, Turns turns)
                : base(testMethod, @class, method, testCases, diagnostics, bus, aggregator, cancellation, constructorArguments)
            {
                this.turns = turns;
                this.constructorArguments = constructorArguments;
                this.diagnostics = diagnostics;
            }

            protected override async Task<RunSummary> RunTestCasesAsync()
            {
                // All cases are started here, but each stops at once at its wait. That wait holds
                // no thread, so hundreds of queued cases cost the pool nothing.
                var runs = TestCases.Select(async test =>
                {
                    // Stands before the try block, so a slot is given back only by a case that was
                    // given one. The finally block then returns it even when the run throws;
                    // otherwise the cases still queued could wait for ever.
                    await turns.Wait(test);
                    // An output helper serves one test at a time: each case running at once has its own.
                    var arguments = constructorArguments.Select(a => a is TestOutputHelper ? new TestOutputHelper() : a).ToArray();
                    // On a thread of its own: a case blocks while its process runs.
                    try { return await Task.Run(() => test.RunAsync(diagnostics, MessageBus, arguments, new ExceptionAggregator(Aggregator), CancellationTokenSource)); }
                    finally { turns.Done(); }
                }).ToList();
                var summary = new RunSummary();
                // Waits for all cases before adding up their results, so the method's summary is
                // complete when it is returned.
                foreach (var one in await Task.WhenAll(runs)) summary.Aggregate(one);
                return summary;
            }
        }
    }
}
