// The engine keeps one run per process (its facades are static), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
