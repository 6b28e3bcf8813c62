using System.Text.Encodings.Web;
using System.Text.Json;

namespace Device.Sdk;

/// <summary>
/// The device's analytics log: one JSON object per line with the time, the channel's method code, the
/// event name and the properties text exactly as it crossed the bridge.
/// </summary>
internal sealed class AnalyticsLog
{
    public const string FileName = "analytics.log";

    private static readonly JsonWriterOptions LineOptions = new()
    {
        // The log is read by people and tools, never embedded in a page: keep texts readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private readonly object writeLock = new();
    private readonly string folder;

    public AnalyticsLog(string folder) => this.folder = folder;

    public string FilePath => Path.Combine(folder, FileName);

    public void Append(string channel, string? eventName, string? properties)
    {
        using var line = new MemoryStream();
        using (var writer = new Utf8JsonWriter(line, LineOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteString("channel", channel);
            writer.WriteString("event", eventName);
            writer.WriteString("properties", properties);
            writer.WriteEndObject();
        }

        line.WriteByte((byte)'\n');
        lock (writeLock)
        {
            Directory.CreateDirectory(folder);
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            line.Position = 0;
            line.CopyTo(file);
        }
    }
}
