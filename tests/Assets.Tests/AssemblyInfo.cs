// One engine runtime runs at a time (the engine's static facades read it), so these tests run one by one.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
