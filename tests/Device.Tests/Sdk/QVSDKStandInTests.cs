using System.Text.Json;
using Device.Sdk;
using Engine.App;
using Engine.Native;
using TestSupport;

namespace Device.Tests.Sdk;

public sealed class QVSDKStandInTests : IDisposable
{
    private readonly TestApp app = new(RuntimePlatform.Android);
    private readonly string deviceFolder;

    /// <summary>
    /// xunit makes a new instance for each test, so every test gets its own app root. Attaching
    /// belongs here because a Java call from an unattached thread is refused with a JavaException.
    /// </summary>
    public QVSDKStandInTests()
    {
        deviceFolder = Path.Combine(app.Root, "Device");
        JavaVM.AttachCurrentThread();
    }

    public void Dispose() => app.Dispose();

    private QVSDKStandIn Register(DeviceSettings? settings = null)
    {
        var sdk = new QVSDKStandIn(settings ?? new DeviceSettings { DataFolder = deviceFolder });
        DeviceClasses.Register(sdk);
        return sdk;
    }

    private static JavaClass Sdk() => new(QVSDKStandIn.JavaClassName);

    [Fact]
    public void The_device_identifier_is_generated_once_and_kept_in_the_device_folder()
    {
        var first = Register();
        var id = Sdk().CallStatic<string>("gDID");

        // Sixteen lowercase hex digits; the file must hold exactly this text, without a line break
        // at its end.
        Assert.Matches("^[0-9a-f]{16}$", id);
        Assert.Equal(id, Sdk().CallStatic<string>("gDID"));
        Assert.Equal(id, File.ReadAllText(first.DeviceIdPath));

        // A later run of the same app folder is the same device.
        Register();
        Assert.Equal(id, Sdk().CallStatic<string>("gDID"));

        // Another data folder is another device.
        Register(new DeviceSettings { DataFolder = Path.Combine(app.Root, "OtherDevice") });
        Assert.NotEqual(id, Sdk().CallStatic<string>("gDID"));
    }

    [Fact]
    public void A_fixed_identifier_in_the_settings_wins_over_the_stored_one()
    {
        Register();
        var generated = Sdk().CallStatic<string>("gDID");

        Register(new DeviceSettings { DataFolder = deviceFolder, DeviceId = "tester-device-7" });

        Assert.Equal("tester-device-7", Sdk().CallStatic<string>("gDID"));
        // The fixed identifier is answered but not saved: the file still holds the generated one.
        Assert.Equal(generated, File.ReadAllText(Path.Combine(deviceFolder, "device_id")));
        Assert.Throws<ArgumentException>(() => new DeviceSettings { DataFolder = deviceFolder, DeviceId = " " });
    }

    [Fact]
    public void The_internal_path_is_an_existing_writable_folder_without_a_final_separator()
    {
        // The final slash is given on purpose. Callers append "/name" to the returned path, as the
        // probe file below does, so a kept slash would end up doubled.
        Register(new DeviceSettings { DataFolder = deviceFolder + "/" });

        var path = Sdk().CallStatic<string>("GInPth");

        Assert.False(path.EndsWith('/'), path);
        Assert.True(Directory.Exists(path));
        Assert.StartsWith(deviceFolder, path);
        File.WriteAllText(path + "/probe.txt", "ok");
        Assert.Equal("ok", File.ReadAllText(path + "/probe.txt"));
    }

    [Fact]
    public void Events_of_both_channels_are_recorded_and_written_one_json_line_each()
    {
        var sdk = Register();
        // The text holds a backslash followed by n, not a real line break. It is JSON itself, so
        // as a string value in the log it must be escaped once more, or parsing the line would not
        // give back the same text.
        const string properties = "{\"file\": \"GameMain\",\"error\": \"第一行\\n\\\"二\\\"\"}";

        Sdk().CallStatic("TGE", "gga_dll_fail", properties);
        Sdk().CallStatic("AoDE", "gga_dll_fail", properties);
        Sdk().CallStatic("TGE", "gga_download_hu_config", "");

        Assert.Equal(new[] { "TGE", "AoDE", "TGE" }, sdk.Calls.Select(c => c.Method));
        Assert.Equal(new object?[] { "gga_dll_fail", properties }, sdk.Calls[1].Arguments);

        var lines = File.ReadAllLines(sdk.AnalyticsLogPath);
        Assert.Equal(3, lines.Length);
        var entries = lines.Select(line => JsonDocument.Parse(line).RootElement).ToArray();
        Assert.Equal(new[] { "TGE", "AoDE", "TGE" }, entries.Select(e => e.GetProperty("channel").GetString()));
        Assert.Equal(new[] { "gga_dll_fail", "gga_dll_fail", "gga_download_hu_config" },
            entries.Select(e => e.GetProperty("event").GetString()));
        // Properties stay plain text instead of becoming a nested object, and an empty text is
        // logged as "" rather than left out.
        Assert.Equal(new[] { properties, properties, "" }, entries.Select(e => e.GetProperty("properties").GetString()));
        Assert.All(entries, e => Assert.True(DateTime.TryParse(e.GetProperty("time").GetString(), out _)));
    }

    /// <summary>
    /// The result type counts as much as the arguments: gDID asked for an int fails although its
    /// name and empty argument list fit. The other rows have an argument too many, one too few, one
    /// of the wrong type, or an unknown code.
    /// </summary>
    [Theory]
    [InlineData("gDID", typeof(string), new object[] { "extra" })]
    [InlineData("gDID", typeof(int), new object[0])]
    [InlineData("GInPth", typeof(void), new object[0])]
    [InlineData("TGE", typeof(void), new object[] { "gga_dll" })]
    [InlineData("TGE", typeof(void), new object[] { "gga_dll", 1 })]
    [InlineData("AoDE", typeof(string), new object[] { "gga_dll", "" })]
    [InlineData("noSuchCode", typeof(void), new object[0])]
    public void Calls_that_match_no_declared_method_fail_like_the_java_vm(string code, Type result, object[] arguments)
    {
        var sdk = Register();

        var failure = Assert.Throws<JavaException>(() =>
        {
            if (result == typeof(void)) Sdk().CallStatic(code, arguments);
            else if (result == typeof(string)) Sdk().CallStatic<string>(code, arguments);
            else Sdk().CallStatic<int>(code, arguments);
        });

        Assert.Equal("java.lang.NoSuchMethodError", failure.ExceptionClass);
        // A refused call leaves no trace: it is neither recorded nor does it create the analytics
        // log.
        Assert.Empty(sdk.Calls);
        Assert.False(File.Exists(sdk.AnalyticsLogPath));
    }

    [Fact]
    public void The_device_wiring_registers_the_sdk_with_the_settings_it_is_given()
    {
        var standIns = DeviceClasses.RegisterAll(new DeviceSettings { DataFolder = deviceFolder, DeviceId = "wired-1" });

        Assert.Contains(standIns, s => s.ClassName == QVSDKStandIn.JavaClassName);
        Assert.Equal("wired-1", Sdk().CallStatic<string>("gDID"));
        Assert.Equal(deviceFolder, DeviceClasses.Get<QVSDKStandIn>().Settings.DataFolder);
    }

    [Fact]
    public void Without_settings_the_device_keeps_its_data_beside_the_persistent_folder()
    {
        DeviceClasses.RegisterAll();

        var path = Sdk().CallStatic<string>("GInPth");

        Assert.Equal(Path.Combine(app.Root, "Device", "files"), path);
        // Arguments are evaluated from left to right, so gDID has answered before the file is
        // read.
        Assert.Equal(Sdk().CallStatic<string>("gDID"), File.ReadAllText(Path.Combine(app.Root, "Device", "device_id")));
    }
}
