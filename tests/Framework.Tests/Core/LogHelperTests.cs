using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Logging;
using QVGameFramework.Core;
using TestSupport;
using V1 = QVGameFramework.Core;
using V3 = QVGameFrameworkV3.Core;

namespace Framework.Tests.Core;

public sealed class LogHelperTests : IDisposable
{
    private static readonly Regex LinePattern = new(@"^(\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}) (.*)$");

    private readonly TestApp app = new();

    // Thai uses another calendar and de-DE other separators: the time stamp must not follow either.
    private readonly CultureScope culture = new("th-TH");

    public LogHelperTests()
    {
        V1.QVGFHelper.ShowLog = false;
        V1.QVGFHelper.InitSucCallBack = null;
        V3.QVGFHelper.ShowLog = false;
    }

    public void Dispose()
    {
        V1.QVGFHelper.ShowLog = false;
        V1.QVGFHelper.InitSucCallBack = null;
        V3.QVGFHelper.ShowLog = false;
        culture.Dispose();
        app.Dispose();
    }

    [Fact]
    public void TheLineIsInvariantLocalTimeTagAndText()
    {
        var line = FrameworkLogLine.Format(new DateTime(2025, 7, 1, 9, 5, 3), "DownloadManager", "start");
        Assert.Equal("2025-07-01 09:05:03 DownloadManager : start", line);
    }

    public static TheoryData<string, bool, LogLevel?> Writers => new()
    {
        { "v1 DebugLog", false, null },
        { "v1 DebugLog", true, LogLevel.Info },
        { "v3 Log", false, null },
        { "v3 Log", true, LogLevel.Info },
        { "v3 LogWarning", false, LogLevel.Warning },
        { "v3 LogWarning", true, LogLevel.Warning },
        { "v3 LogError", false, LogLevel.Error },
        { "v3 LogError", true, LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void EachWriterHonoursItsOwnSwitch(string writer, bool showLog, LogLevel? expected)
    {
        // Only the switch of the writer's own edition is set: the other one must not matter.
        if (writer.StartsWith("v1", StringComparison.Ordinal))
        {
            V1.QVGFHelper.ShowLog = showLog;
            V3.QVGFHelper.ShowLog = !showLog;
        }
        else
        {
            V3.QVGFHelper.ShowLog = showLog;
            V1.QVGFHelper.ShowLog = !showLog;
        }

        var before = DateTime.Now;
        switch (writer)
        {
            case "v1 DebugLog": V1.QVGFHelper.DebugLog("A", "b"); break;
            case "v3 Log": V3.QVGFHelper.Log("A", "b"); break;
            case "v3 LogWarning": V3.QVGFHelper.LogWarning("A", "b"); break;
            case "v3 LogError": V3.QVGFHelper.LogError("A", "b"); break;
        }

        var after = DateTime.Now;

        if (expected == null)
        {
            Assert.Empty(app.Logs.Entries);
            return;
        }

        var entry = Assert.Single(app.Logs.Entries);
        Assert.Equal(expected, entry.Level);
        var match = LinePattern.Match(entry.Message);
        Assert.True(match.Success, entry.Message);
        Assert.Equal("A : b", match.Groups[2].Value);
        var stamp = DateTime.ParseExact(match.Groups[1].Value, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        Assert.InRange(stamp, before.AddTicks(-(before.Ticks % TimeSpan.TicksPerSecond)), after);
    }

    [Fact]
    public void LogFunctionsAcceptAbsentTexts()
    {
        V3.QVGFHelper.LogError(null!, null!);
        Assert.EndsWith(" : ", Assert.Single(app.Logs.Messages));
    }

    [Fact]
    public void InitMakesTheInvariantCultureTheDefaultAndCallsBack()
    {
        var calls = 0;
        CultureInfo? cultureAtCallback = null;
        V1.QVGFHelper.InitSucCallBack = () =>
        {
            calls++;
            cultureAtCallback = CultureInfo.CurrentCulture;
        };

        V1.QVGFHelper.GetInstance();

        Assert.Equal(1, calls);
        Assert.Same(CultureInfo.InvariantCulture, cultureAtCallback);
        Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
        Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentUICulture);
        Assert.Same(CultureInfo.InvariantCulture, CultureInfo.DefaultThreadCurrentCulture);
        Assert.Same(CultureInfo.InvariantCulture, CultureInfo.DefaultThreadCurrentUICulture);

        var onNewThread = "";
        var thread = new Thread(() => onNewThread = 1.5.ToString());
        thread.Start();
        thread.Join();
        Assert.Equal("1.5", onNewThread);

        V1.QVGFHelper.GetInstance();
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(500, 0)]
    [InlineData(1500, 2)]
    [InlineData(2500, 2)]
    [InlineData(2501, 3)]
    [InlineData(1_751_360_703_000, 1_751_360_703)]
    public void SecondsSince1970RoundToTheNearestWithTiesToEven(long milliseconds, long seconds)
    {
        var time = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMilliseconds(milliseconds);
        Assert.Equal(seconds, V1.QVGFHelper.SecondsSince1970(time));
    }

    [Fact]
    public void CurrentSecondsFollowTheClockAndTheLocalZone()
    {
        var utc = V1.QVGFHelper.GetCurUtcSecLong();
        Assert.InRange(utc - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -2, 1);

        var offset = (long)TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow).TotalSeconds;
        Assert.InRange(V1.QVGFHelper.GetCurSecLong() - V1.QVGFHelper.GetCurUtcSecLong() - offset, -2, 2);
    }
}
