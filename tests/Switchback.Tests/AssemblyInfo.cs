// The engine and the game share process-wide state (the current runtime, the game's static record),
// so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
