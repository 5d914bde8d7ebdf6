// The game keeps its single instances (pool, catalog, hub, Main) in static fields, as its designers
// expect; tests that build worlds side by side would trample each other's, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
