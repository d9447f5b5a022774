using Xunit;

// The engine keeps one current world in static state, as the game code expects; tests that
// drive it must not run side by side. The test framework below runs the classes marked
// [ParallelSafe] side by side before them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Every test starts from the statics the process started with, in a fresh world (and, with
// CADENCE_TEST_SEED set, in a shuffled order).
[assembly: TestFramework("Cadence.Tests.Isolation.FreshStateTestFramework", "Cadence.Tests")]
