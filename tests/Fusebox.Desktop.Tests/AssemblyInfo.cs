// Game controllers keep static instances, so test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
