// The system keeps process-wide values (session state, game counters), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
