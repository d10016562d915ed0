// The settings facade, registry and log module are static: game tests must not interleave.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
