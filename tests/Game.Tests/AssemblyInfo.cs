// The game's class-wide registries (the stage-controller locator) are shared by the whole process,
// so test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
