// The engine's scene, clock and log, the key-value store and the sync's settings are process-wide, so
// tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
