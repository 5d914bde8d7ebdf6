// The game keeps its single instances (Main, the catalog, the pool, ...) in static fields, which every
// headless host resets when it starts; two worlds running at once would trample each other's.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
