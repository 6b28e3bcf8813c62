using System.Security.Cryptography;
using Engine.Files;

namespace Device.Sdk;

/// <summary>
/// The emulated device's identifier: the fixed one of the settings, or one generated on first use and kept
/// in the device's data folder, so the device keeps its identity from run to run.
/// </summary>
internal sealed class DeviceIdentity
{
    public const string FileName = "device_id";

    private readonly object identityLock = new();
    private readonly string? fixedId;
    private readonly string folder;
    private string? knownId;

    public DeviceIdentity(DeviceSettings settings)
    {
        fixedId = settings.DeviceId;
        folder = settings.DataFolder;
    }

    public string FilePath => Path.Combine(folder, FileName);

    public string Get()
    {
        if (fixedId != null)
        {
            return fixedId;
        }

        lock (identityLock)
        {
            return knownId ??= ReadOrCreate();
        }
    }

    private string ReadOrCreate()
    {
        if (File.Exists(FilePath))
        {
            var stored = File.ReadAllText(FilePath).Trim();
            if (stored.Length > 0)
            {
                return stored;
            }
        }

        // Sixteen hex digits, the shape of an Android device identifier.
        var created = RandomNumberGenerator.GetHexString(16, lowercase: true);
        Directory.CreateDirectory(folder);
        ReplacingFile.WriteAllText(FilePath, created);
        return created;
    }
}
