// The engine's frame loop and scene are process-wide, so engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
