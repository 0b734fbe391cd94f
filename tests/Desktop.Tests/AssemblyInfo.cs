// The engine keeps one current world and the program one set of data folders,
// so test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
