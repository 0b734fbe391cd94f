// Worlds share the engine's one current world (the share toast and the leaderboard overlay are
// built in it): no test classes side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
