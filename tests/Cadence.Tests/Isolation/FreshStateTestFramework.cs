using System.Reflection;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Cadence.Tests.Isolation;

/// <summary>
/// The test framework of this assembly: xunit's own, with three additions that every test gets
/// without asking. Right before each test class is constructed, every static of the game and the
/// engine is put back as the process started and the world is replaced, so no test can lean on
/// what an earlier one left behind (the constructor then sets up on top of a clean slate). The
/// classes marked <see cref="ParallelSafeAttribute"/> touch none of that state: they run first,
/// side by side, without the reset; every other class runs after them, one at a time, since the
/// engine keeps one current world. With CADENCE_TEST_SEED set, classes and the tests inside them
/// run in an order shuffled by that seed, which is how order independence is checked.
/// </summary>
public sealed class FreshStateTestFramework : XunitTestFramework
{
    public FreshStateTestFramework(IMessageSink messageSink) : base(messageSink) { }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor : XunitTestFrameworkExecutor
    {
        public Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink diagnostics)
            : base(name, source, diagnostics) { }

        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
            ITestFrameworkExecutionOptions executionOptions)
        {
            // Taken before the first test touches anything, so it holds the values the statics start with.
            StaticState.TakeSnapshot();
            var seed = ShuffledOrder.SeedFromEnvironment();
            if (seed is int s)
            {
                testCases = ShuffledOrder.Shuffle(testCases, s, tc => tc.UniqueID).ToList();
                DiagnosticMessageSink.OnMessage(new DiagnosticMessage("Cadence tests run in shuffled order, seed " + s));
            }
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions, seed);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner : XunitTestAssemblyRunner
    {
        private readonly int? seed;

        public AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
            IMessageSink execution, ITestFrameworkExecutionOptions options, int? seed)
            : base(assembly, testCases, diagnostics, execution, options) => this.seed = seed;

        protected override async Task AfterTestAssemblyStartingAsync()
        {
            await base.AfterTestAssemblyStartingAsync();
            if (seed is int s)
            {
                TestCollectionOrderer = new ShuffledOrder(s);
                TestCaseOrderer = new ShuffledOrder(s);
            }
        }

        protected override IMessageBus CreateMessageBus() => new ResettingBus(base.CreateMessageBus());

        protected override async Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancel)
        {
            var collections = OrderTestCollections();
            var together = collections.Where(c => c.Item2.All(ParallelSafeAttribute.IsOn)).ToList();
            var summary = new RunSummary();
            var runs = together.Select(c => Task.Run(() => RunTestCollectionAsync(messageBus, c.Item1, c.Item2, cancel))).ToList();
            foreach (var result in await Task.WhenAll(runs)) summary.Aggregate(result);
            foreach (var (collection, cases) in collections.Except(together))
            {
                if (cancel.IsCancellationRequested) break;
                summary.Aggregate(await RunTestCollectionAsync(messageBus, collection, cases, cancel));
            }
            return summary;
        }
    }

    /// <summary>
    /// Passes every message on; the one that announces a test class's construction is sent on the
    /// test's own thread just before the constructor runs, so the reset happens there.
    /// </summary>
    private sealed class ResettingBus : IMessageBus
    {
        private readonly IMessageBus inner;
        public ResettingBus(IMessageBus inner) => this.inner = inner;

        public bool QueueMessage(IMessageSinkMessage message)
        {
            // A class that runs beside others must not have the statics reset under them.
            if (message is ITestClassConstructionStarting starting && !ParallelSafeAttribute.IsOn(starting.TestCase)) StaticState.Reset();
            return inner.QueueMessage(message);
        }

        public void Dispose() => inner.Dispose();
    }
}

/// <summary>A reproducible shuffle: each item's place follows a hash of the seed and its id, not the discovery order.</summary>
public sealed class ShuffledOrder : ITestCaseOrderer, ITestCollectionOrderer
{
    public const string SeedVariable = "CADENCE_TEST_SEED";
    private readonly int seed;

    public ShuffledOrder(int seed) => this.seed = seed;

    /// <summary>The seed in CADENCE_TEST_SEED; "random" picks one (printed in the run's diagnostics).</summary>
    public static int? SeedFromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(SeedVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (text.Trim().Equals("random", StringComparison.OrdinalIgnoreCase)) return Random.Shared.Next();
        return int.TryParse(text.Trim(), out var s) ? s : StableHash(text, 0);
    }

    public static IEnumerable<T> Shuffle<T>(IEnumerable<T> items, int seed, Func<T, string> id) =>
        items.OrderBy(x => StableHash(id(x), seed)).ThenBy(x => id(x), StringComparer.Ordinal);

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        Shuffle(testCases, seed, tc => tc.UniqueID);

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        Shuffle(testCollections, seed, c => c.UniqueID.ToString("N") + c.DisplayName);

    private static int StableHash(string text, int seed)
    {
        unchecked
        {
            uint h = 2166136261u ^ (uint)seed;
            foreach (char c in text) { h ^= c; h *= 16777619u; }
            h ^= h >> 15; h *= 0x2c1b3c6du; h ^= h >> 12;
            return (int)h;
        }
    }
}

/// <summary>
/// On a test class that touches no static of the game, the engine or the program: no world, no
/// main-thread queue, no preferences or folders, no log listener, no console capture. Such classes
/// run side by side before the serial rest, and skip the static reset. Mark only classes whose
/// code and fixtures are plainly free of all that (the online client against a fake or the
/// loopback server, parsers of text).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ParallelSafeAttribute : Attribute
{
    public static bool IsOn(ITestCase testCase) =>
        testCase.TestMethod.TestClass.Class.ToRuntimeType() is { } type && type.IsDefined(typeof(ParallelSafeAttribute), false);
}
