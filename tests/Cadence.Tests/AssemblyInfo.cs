using Xunit;

// The engine keeps one current world in static state, as the game code expects; tests that
// drive it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
