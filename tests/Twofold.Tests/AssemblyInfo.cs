// Every test drives worlds of its own, and the game keeps its state on the world, so test classes
// run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
