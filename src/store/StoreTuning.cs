namespace KeyValueStore;

/// <summary>
/// How hard a store works: how much dead log it lets grow beyond its live data before it compacts, and the
/// key-derivation rounds of a new encrypted store.
/// </summary>
internal sealed record StoreTuning(long CompactionSlackBytes, int KeyDerivationRounds)
{
    public static StoreTuning Default { get; } = new(4 << 20, 100_000);
}
