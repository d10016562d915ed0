// The platform log and Scene.Current are process-wide; tests that read them must not interleave.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
