// The engine's static facades (time, log) read one running engine, so these tests run one by one.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
