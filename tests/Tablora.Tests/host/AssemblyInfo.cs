// Every test runs in its own ambient context (its scene, game, data folder, settings, random generator and log
// capture; see AmbientContext), so test classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
