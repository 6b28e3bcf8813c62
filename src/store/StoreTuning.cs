namespace KeyValueStore;

/// <summary>
/// How hard a store works: the dead log it lets grow beyond half its live data before it
/// compacts (the floor, so that small stores do not compact at every few writes), the most live data it
/// takes, and the key-derivation rounds of a new encrypted store.
/// </summary>
internal sealed record StoreTuning(long CompactionSlackBytes, int KeyDerivationRounds, long MaxLiveBytes = StoreTuning.DefaultMaxLiveBytes)
{
    /// <summary>
    /// Live data a store takes at most: its data file stays within twice that, so it is always read whole
    /// into memory at the next open.
    /// </summary>
    public const long DefaultMaxLiveBytes = (1L << 30) - (1L << 20);

    public static StoreTuning Default { get; } = new(4 << 20, 100_000);

    /// <summary>The data file never grows past this: with a full store, a compaction first makes room.</summary>
    public long MaxFileBytes => 2 * MaxLiveBytes;

    /// <summary>
    /// Called at a compaction between its two writes: the backup holds the snapshot, the data file is not yet written
    /// over. Tests take the files there, as a kill in the middle of the compaction leaves them.
    /// </summary>
    public Action? BetweenCompactionWrites { get; init; }
}
