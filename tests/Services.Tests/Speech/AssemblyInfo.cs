// Worlds are one at a time per process (World.Current), so the test classes of this project must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
