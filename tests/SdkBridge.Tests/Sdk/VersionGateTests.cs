using Engine.Logging;
using QUARVEL.Tools.Wrapper;

namespace SdkBridge.Tests.Sdk;

public sealed class VersionGateTests : IDisposable
{
    /// <summary>
    /// The start of the logged error; the asked version follows it without its leading "v", so
    /// asking "v3.x" ends the line with "3.x".
    /// </summary>
    private const string InvalidLine = "-----isQVSDKVersionUpperEqual-----Invalid params on [isQVSDKVersionUpperEqual]:";
    private readonly SdkDevice device = new();

    public void Dispose() => device.Dispose();

    /// <summary>
    /// Parts compare as numbers from the left and the first difference decides: 3.10.0 meets 3.9.9
    /// because 10 &gt; 9, though as text it would sort lower, and 3.6.9 misses 3.7 because 6 &lt;
    /// 7. A leading "v" on either side is ignored.
    /// </summary>
    [Theory]
    [InlineData("v3.7.16", "3.7.4", true)]
    [InlineData("3.7.16", "v3.7.16", true)]
    [InlineData("3.10.0", "3.9.9", true)]
    [InlineData("3.6.9", "3.7", false)]
    [InlineData("4", "3.9.9", true)]
    [InlineData("3.7.4", "3.7", true)]
    // A part the installed version lacks counts as 0: it does not have what that part added.
    [InlineData("3.7", "3.7.4", false)]
    [InlineData("3.7", "3.7.0", true)]
    [InlineData("3.7.0.1", "3.7", true)]
    public void The_gate_compares_numbers_part_by_part(string installed, string asked, bool meets)
    {
        device.Sdk.InstalledVersion = installed;

        Assert.Equal(meets, QVSDK.isQVSDKVersionUpperEqual(asked));
        Assert.Empty(device.App.Logs.MessagesAt(LogLevel.Error));
    }

    /// <summary>
    /// The rows put the unreadable part where the comparison reaches it: "3.7.beta" equals 3.7.4 in
    /// its first two parts, so "beta" has to be read. An empty part, as in "3..7", is not a number
    /// either.
    /// </summary>
    [Theory]
    [InlineData("3.7.beta", "3.7.4", "3.7.4")]
    [InlineData("3.7.16", "v3.x", "3.x")]
    [InlineData("3..7", "3.7.4", "3.7.4")]
    [InlineData("", "3.5.2", "3.5.2")]
    [InlineData(null, "3.5.2", "3.5.2")]
    public void A_version_that_is_not_numbers_or_no_version_meets_nothing_and_says_so(string? installed, string asked, string logged)
    {
        device.Sdk.InstalledVersion = installed;

        Assert.False(QVSDK.isQVSDKVersionUpperEqual(asked));
        // Single also proves that one failed check logs exactly one error.
        Assert.Equal(InvalidLine + logged, Assert.Single(device.App.Logs.MessagesAt(LogLevel.Error)));
    }

    // Each gated operation: its code, an answer of the SDK, and the fallback when the SDK is too old.
    private static readonly Dictionary<string, (string Code, object? Answer, Func<object?> Call, object? Fallback)> Gated = new()
    {
        ["getFirstLoadedAdPrice"] = ("getFsLddAPe", 0.75, () => QVSDK.getFirstLoadedAdPrice(2), -1.0),
        ["getAdsDayRevenue"] = ("getAsDyRee", "12.5", () => QVSDK.getAdsDayRevenue(1), ""),
        ["getANRResult"] = ("getArRlt", "anr:2", () => QVSDK.getANRResult(), ""),
        ["FacebookEventWithValue"] = ("fEnWVe", null, () => { QVSDK.FacebookEventWithValue("spend", 2.5); return null; }, null),
        ["FacebookEventWithValue+json"] = ("fEnWVe", null, () => { QVSDK.FacebookEventWithValue("spend", 2.5, "{}"); return null; }, null),
    };

    /// <summary>
    /// For each operation the rows lie on both sides of its required version, so moving a
    /// requirement past one of them fails a row. The two FacebookEventWithValue overloads call the
    /// same code but differ at 3.7.10, which only the one without JSON accepts.
    /// </summary>
    [Theory]
    [InlineData("getFirstLoadedAdPrice", "3.6.3", false)]
    [InlineData("getFirstLoadedAdPrice", "3.6.4", true)]
    // "3.7.beta" would meet 3.6.4 at its second part (7 > 6) before "beta" is read, and answer true; "3.6.beta" reaches it.
    [InlineData("getFirstLoadedAdPrice", "3.6.beta", false)]
    [InlineData("getAdsDayRevenue", "3.6.4", false)]
    [InlineData("getAdsDayRevenue", "3.6.5", true)]
    [InlineData("getANRResult", "3.5.1", false)]
    [InlineData("getANRResult", "3.5.2", true)]
    [InlineData("FacebookEventWithValue", "3.7.3", false)]
    [InlineData("FacebookEventWithValue", "3.7.10", true)]
    [InlineData("FacebookEventWithValue+json", "3.7.10", false)]
    [InlineData("FacebookEventWithValue+json", "v3.7.16", true)]
    public void A_gated_operation_asks_the_version_each_time_and_calls_only_an_sdk_that_has_it(
        string operation, string installed, bool calls)
    {
        var (code, answer, call, fallback) = Gated[operation];
        device.Sdk.InstalledVersion = installed;
        // Scripted even when the SDK is too old, so a wrongly forwarded call would return 0.75
        // instead of the fallback -1.
        device.Sdk.ScriptAnswer(code, answer);

        // Called twice to show that the version is read anew for each call and not remembered from
        // the first.
        var first = call();
        var second = call();

        Assert.Equal(2, device.Sdk.CallsTo("getSDKVersion").Count);
        // For the event operations, answer and fallback are both null, so this count is what tells
        // a forwarded call from a skipped one.
        Assert.Equal(calls ? 2 : 0, device.Sdk.CallsTo(code).Count);
        Assert.Equal(calls ? answer : fallback, first);
        Assert.Equal(first, second);
        // Only a version that does not read as numbers is logged, once per call.
        Assert.Equal(installed.Contains("beta") ? 2 : 0, device.App.Logs.Entries.Count);
    }
}
