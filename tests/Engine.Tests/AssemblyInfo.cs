// The engine keeps one current world and the components keep process-wide statics,
// so test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
