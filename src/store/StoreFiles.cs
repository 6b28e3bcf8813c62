using Engine.Logging;

namespace KeyValueStore;

/// <summary>The files of one store in its folder: data, companion, the backup pair and the lock.</summary>
internal sealed record StoreFiles(string Folder, string Name)
{
    public string Data => Path.Combine(Folder, Name);

    public string Companion => Data + ".crc";

    public string BackupData => Data + "_backup";

    public string BackupCompanion => BackupData + ".crc";

    public string Lock => Data + ".lock";

    // Folders and file names stand between quotes in the messages.
    public const LogTextOptions Quoted = LogTextOptions.Quoted | LogTextOptions.LoneSurrogates;

    /// <summary>The store as the messages about it name it.</summary>
    public string Where => $"The store \"{Name}\" in \"{LogText.Escape(Folder, Quoted)}\"";
}
