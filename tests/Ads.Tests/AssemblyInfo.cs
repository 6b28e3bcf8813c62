// The engine's log and frame clock and the framework's log switch are process-wide, so tests here run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
