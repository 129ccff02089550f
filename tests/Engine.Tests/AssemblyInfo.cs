// The engine runtime is process-wide (Runtime.Current), so engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
