// The run state is process-wide by design, and most tests drive it: run the test classes one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
