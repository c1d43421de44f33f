// The engine keeps one world in static state, so tests run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
