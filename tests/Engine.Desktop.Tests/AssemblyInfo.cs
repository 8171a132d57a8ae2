// Every test here uses the process-wide engine runtime, and only one MonoGame window can be open at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
