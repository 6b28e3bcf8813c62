using Qv.Utils.DataSync;

namespace Sync.Bench;

/// <summary>The record of the benchmark's player: only the sync's own fields.</summary>
public sealed class BenchUser : BaseUser
{
}

/// <summary>The store keys of the space "service", as the typed store lays them out.</summary>
internal static class Keys
{
    public const string Data = "data_sync_service_data_";
    public const string Type = "data_sync_service_type_";
    public const string Store = "data_sync_service_store";
    public const string Todo = "data_sync_service_todo";

    public static string Key(int i) => "key" + i;
}
