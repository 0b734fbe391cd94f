// Components keep process-wide statics and the engine one current world: no tests side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
