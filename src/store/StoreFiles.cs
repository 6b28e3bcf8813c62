namespace KeyValueStore;

/// <summary>The files of one store in its folder: data, companion, the backup pair and the lock.</summary>
internal sealed record StoreFiles(string Folder, string Name)
{
    public string Data => Path.Combine(Folder, Name);

    public string Companion => Data + ".crc";

    public string BackupData => Data + "_backup";

    public string BackupCompanion => BackupData + ".crc";

    public string Lock => Data + ".lock";
}
