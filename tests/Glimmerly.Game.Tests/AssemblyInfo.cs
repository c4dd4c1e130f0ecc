// Worlds are made current through a static, so tests that run them take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
