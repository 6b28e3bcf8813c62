/*
 * Checks how the ads helper takes in the encrypted rule table it is built from, and what it logs
 * and answers when that table can or cannot be read. Each test prepares bytes, usually a table in
 * text form run through the encryption helper, and hands them to the bed, which builds the ads
 * helper. The test then compares the decisions with the messages in the bed's log. Reading
 * problems surface as log errors and permissive answers, not as exceptions, so a test has to look
 * at both. The encryption key and the framework log switch are static state that outlives a single
 * helper.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Logging;
using QVGameFramework.Core;
using static Ads.Tests.AdsTestBed;
using V3Log = QVGameFrameworkV3.Core.QVGFHelper;

namespace Ads.Tests;

public sealed class RuleTableTests : IDisposable
{
    private readonly AdsTestBed bed = new();

    public void Dispose() => bed.Dispose();

    public static TheoryData<string, byte[]?> UnreadableTables()
    {
        // The row's pattern "0#0" skips every interstitial, so a table that was read after all
        // would answer false where the theory expects true.
        var encrypted = Encrypted(Table(Row(rule: "0#0")));
        var truncated = encrypted[..^1];
        var flipped = (byte[])encrypted.Clone();
        flipped[^1] ^= 0x5a; // the last block no longer ends in valid padding
        return new TheoryData<string, byte[]?>
        {
            { "none", null },
            { "empty", [] },
            { "not whole blocks", truncated },
            { "bad padding", flipped },
            { "plain text", Encoding.UTF8.GetBytes(Table(Row(rule: "0#0")).PadRight(64)) },
            { "too few lines", AesHelper.Encrypt(Encoding.UTF8.GetBytes(Header + "\n" + Row(rule: "0#0"))) },
            { "not text", AesHelper.Encrypt([0xff, 0xfe, 0x00, 0x0a, 0xc3]) },
        };
    }

    /// <summary>
    /// The fault name doubles as the assertion message, so a failing case says which table it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableTables))]
    public void An_unreadable_table_leaves_no_table_and_each_decision_takes_its_error_road(string fault, byte[]? configData)
    {
        var helper = bed.CreateFrom(configData);

        // This error comes from construction. The three below come one from each decision, which
        // finds no table, logs and allows the ad.
        Assert.Contains(bed.Logs.MessagesAt(LogLevel.Error), m => m.EndsWith("QVAdsHelper : adsconfig error", StringComparison.Ordinal));
        Assert.True(helper.IsShowInter(5), fault);
        Assert.True(helper.IsShowVideo(5), fault);
        Assert.True(helper.IsShowBanner(5), fault);
        var errors = bed.Logs.MessagesAt(LogLevel.Error);
        Assert.Contains(errors, m => m.Contains("QVAdsHelper : CheckConfig error ", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("QVAdsHelper : CheckVideoConfig error ", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("QVAdsHelper : CheckBannerConfig error ", StringComparison.Ordinal));
        // The error road ends without reporting a rule, so no event reaches the game.
        Assert.Empty(bed.Events);
    }

    [Fact]
    public void A_table_encrypted_under_another_key_is_not_read()
    {
        // The key is a process-wide setting. It is swapped only while the foreign table is
        // encrypted and reset before the helper is built, so that decryption runs with the usual
        // key and fails.
        FrameworkSettings.Set(FrameworkSettings.AesKeyName, "another-test-key-0123456789abcde");
        var foreign = Encrypted(Table(Row(rule: "0#0")));
        FrameworkSettings.Reset();

        var helper = bed.CreateFrom(foreign);

        Assert.Contains(bed.Logs.MessagesAt(LogLevel.Error), m => m.StartsWith("Decrypt err ", StringComparison.Ordinal));
        Assert.Contains(bed.Logs.MessagesAt(LogLevel.Error), m => m.EndsWith(" : adsconfig error", StringComparison.Ordinal));
        Assert.True(helper.IsShowInter(5));
    }

    [Fact]
    public void Without_a_table_no_ecpm_gives_the_plain_answers_and_no_error()
    {
        // Three bytes are not a whole 16-byte AES block, so no table is loaded.
        var helper = bed.CreateFrom([1, 2, 3]);
        // Construction has already logged its own error, so the count is taken afterwards and any
        // increase would come from the decisions.
        var errorsBefore = bed.Logs.MessagesAt(LogLevel.Error).Count;

        Assert.True(helper.IsShowInter(0));
        // Video is the one that refuses at eCPM 0. With eCPM 5 and no table it answers true
        // through the error road.
        Assert.False(helper.IsShowVideo(0));
        Assert.True(helper.IsShowBanner(0));
        Assert.Equal(errorsBefore, bed.Logs.MessagesAt(LogLevel.Error).Count);
    }

    [Fact]
    public void Construction_logs_the_tables_digest_and_switches_the_framework_log()
    {
        var data = Encrypted(Table(Row(), Row(id: 2), Row(id: 3)));
        // The digest covers the encrypted bytes as handed over, not the table text inside them,
        // and is written in lower-case hex.
        var digest = Convert.ToHexStringLower(MD5.HashData(data));

        bed.CreateFrom(data, isDebug: true);

        Assert.True(V3Log.ShowLog);
        // The whole entry is compared, so level and thread count too: the line must be written on
        // the constructing thread.
        Assert.Contains(new LogEntry(LogLevel.Info, "QVAdsHelper " + digest, Environment.CurrentManagedThreadId), bed.Logs.Entries);
        Assert.Contains(bed.Logs.Messages, m => m.EndsWith("QVAdsHelper : GetConfig 3", StringComparison.Ordinal));
        Assert.Contains(bed.Logs.Messages, m => m.EndsWith("QVAdsHelper : Ver20250701-2 new 03/10/2026 12:30:00 deviceType 0 country US True", StringComparison.Ordinal));

        // Clearing here lets the last assertion compare the complete log of the second
        // construction. That construction also turns the static switch off again, so the helper
        // built last decides for all of them.
        bed.Logs.Clear();
        bed.CreateFrom(data, isDebug: false);

        Assert.False(V3Log.ShowLog);
        Assert.Equal(["QVAdsHelper " + digest], bed.Logs.Messages); // the digest line is written whatever the switch says
    }

    [Fact]
    public void Missing_bytes_log_an_empty_digest()
    {
        bed.CreateFrom(null);

        // Hashing null fails inside the helper, which logs the error and carries on. The digest
        // line still appears, ending after the space.
        Assert.Contains(bed.Logs.MessagesAt(LogLevel.Error), m => m.Contains("QVAdsHelper : GetMD5Hash error ", StringComparison.Ordinal));
        Assert.Contains("QVAdsHelper ", bed.Logs.MessagesAt(LogLevel.Info));
    }

    [Fact]
    public void Control_characters_from_the_table_and_the_game_are_escaped_in_the_log()
    {
        // The table holds real escape and bell characters and the country a real line feed. The
        // header has no dayMax column, which is why the expected line shows 100000.
        var helper = bed.Create("id,rule,include,exclude,device_type,hoursMin,hoursMax,ecpmMin,ecpmMax\n" +
            "1,1#\u001b[2J0,ALL,US\u0007CA,0,0,100,0,100\n2,,,,9,0,0,0,0", country: "U\nS", isDebug: true);

        helper.IsShowInter(5);

        // The verbatim strings look for a backslash followed by letters, the escaped form, and not
        // for the control characters themselves.
        Assert.Contains(bed.Logs.Messages, m => m.Contains(@"rule 1#\u001b[2J0 dayMax 100000 include ALL exclude US\u0007CA", StringComparison.Ordinal));
        Assert.Contains(bed.Logs.Messages, m => m.Contains(@"country U\nS", StringComparison.Ordinal));
        Assert.All(bed.Logs.Messages, m => Assert.DoesNotContain(m, char.IsControl));
    }
}
