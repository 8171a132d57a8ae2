// One engine runtime runs at a time (the static facades read it), so these tests run one by one.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
