// Worlds share the engine's one current world, and raylib has one window per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
