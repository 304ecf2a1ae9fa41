// The engine keeps one current host in process-wide state, so tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
