/*
 * Puts interstitial questions to the policy and checks the answers along with the stored counts
 * and the events sent. The pattern count picks a part of a rule such as "1#0" and advances on
 * shows and on pattern skips, while the day's count grows with shows alone. An allowed question
 * changes neither count until ShowInter reports the show, which is why most sequences go through
 * AskAndShow. A new local date or a new rule id starts both counts again, so tests that store
 * counts beforehand call StoreToday first if those counts are to survive.
 */
using QVGameFrameworkV3.Ads;
using static Ads.Tests.AdsTestBed;

namespace Ads.Tests;

public sealed class InterstitialTests : IDisposable
{
    private readonly AdsTestBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The part is chosen by the count modulo the number of parts: for "1#1#0" the counts 0 to 5
    /// give places 0, 1, 2, 0, 1, 2 and so TTFTTF.
    /// </summary>
    [Theory]
    [InlineData("1#0", "TFTFTF")]
    [InlineData("0#1", "FTFTFT")]
    [InlineData("1#1#0", "TTFTTF")]
    [InlineData("#1##0#", "TFTFTF")] // empty parts are dropped
    [InlineData("2#0#7", "TFTTFT")] // any part but "0" shows
    [InlineData("0", "TTTTTT")] // one part imposes nothing
    [InlineData("", "TTTTTT")]
    public void Pattern_decides_each_opportunity_and_advances_on_shows_and_skips(string rule, string expected)
    {
        var helper = bed.Create(Table(Row(id: 3, rule: rule)));

        var answers = string.Concat(Enumerable.Range(0, expected.Length).Select(_ => AskAndShow(helper) ? "T" : "F"));

        Assert.Equal(expected, answers);
        // Skips must not use up the day's cap, so only the T answers are counted.
        Assert.Equal(expected.Count(c => c == 'T'), bed.Ints.GetValueOrDefault("qvadstool_inter_daymax_count"));
    }

    [Fact]
    public void A_skip_sends_the_count_before_it_advances()
    {
        // A first date 30 hours before the clock gives the absoluteHours of 30.0 expected below.
        var helper = bed.Create(Table(Row(id: 7, rule: "1#0")), firstDate: Start.AddHours(-30));
        bed.Events.Clear(); // the first decision's rule event

        for (var i = 0; i < 4; i++)
        {
            AskAndShow(helper, ecpm: 12.5);
        }

        var skips = bed.Events.Where(e => e.Name == "gga_interstitial_skip").Select(e => e.Properties).ToList();
        Assert.Equal(2, skips.Count);
        // The counts 0 to 3 give show, skip, show, skip, so the skips carry 1 and 3, the values
        // before they advance.
        Assert.Equal(new object[] { 1, 3 }, skips.Select(p => p["showInterCount"]));
        Assert.All(skips, p =>
        {
            Assert.Equal(7, p["itemId"]);
            Assert.Equal(12.5, p["ecpm"]);
            Assert.Equal(30.0, p["absoluteHours"]);
            Assert.Equal(4, p.Count);
        });
    }

    [Fact]
    public void Daily_cap_skips_with_the_days_count_until_the_date_changes()
    {
        // "1#1" never denies, so a refusal can come only from the cap.
        var helper = bed.Create(Table(Row(id: 2, rule: "1#1", dayMax: "2")));

        Assert.True(AskAndShow(helper));
        Assert.True(AskAndShow(helper));
        bed.Events.Clear();
        Assert.False(helper.IsShowInter(5));
        Assert.False(helper.IsShowInter(5));

        var (name, properties) = bed.Events[0];
        Assert.Equal("gga_interstitial_skip", name);
        // A cap skip shares its event name with a pattern skip but carries other properties;
        // dayMax is the number shown today.
        Assert.Equal(new Dictionary<string, object> { ["itemId"] = 2, ["dayMax"] = 2 }, properties);
        Assert.Equal(2, bed.Events.Count);

        bed.SetLocal(Start.Date.AddDays(1));
        Assert.True(helper.IsShowInter(5));
    }

    [Fact]
    public void A_cap_skip_reports_the_days_count_not_the_rows_cap()
    {
        // A count above the cap: the row's cap was lowered after the day's interstitials were shown.
        bed.StoreToday(ruleId: 2);
        bed.Ints["qvadstool_inter_daymax_count"] = 5;
        var helper = bed.Create(Table(Row(id: 2, rule: "1#1", dayMax: "3")));

        Assert.False(helper.IsShowInter(5));

        // The stored rule id is already 2, so no rule event comes before the skip.
        var (name, properties) = Assert.Single(bed.Events);
        Assert.Equal("gga_interstitial_skip", name);
        Assert.Equal(new Dictionary<string, object> { ["itemId"] = 2, ["dayMax"] = 5 }, properties);
    }

    [Fact]
    public void A_rule_change_within_the_day_starts_the_days_count_again()
    {
        // Rule 1 for the first hour, rule 2 from then on; both capped at 2 a day. The change comes at 13:30, the same date.
        var helper = bed.Create(Table(Row(id: 1, hoursMax: 1, rule: "1#1", dayMax: "2"), Row(id: 2, hoursMin: 1, rule: "1#1", dayMax: "2")));
        Assert.Equal([true, true, false], Enumerable.Range(0, 3).Select(_ => AskAndShow(helper)));

        bed.SetLocal(Start.AddHours(1));
        // Guards the premise: with the date unchanged, only the rule change can restart the count.
        Assert.Equal(Start.Date, bed.LocalNow.Date);

        Assert.Equal([true, true, false], Enumerable.Range(0, 3).Select(_ => AskAndShow(helper)));
        Assert.Equal(2, bed.Ints["qvadstool_inter_daymax_count"]);
        Assert.Equal(2, bed.Ints["qvadstool_rule_id"]);
        // One event is for rule 1 at the first decision, the other for the change to rule 2.
        Assert.Equal(2, bed.EventNames.Count(n => n == "gga_interstitial_rule"));
    }

    [Fact]
    public void A_day_cap_of_zero_skips_the_first_opportunity()
    {
        // A cap of 0 is already reached at a count of 0; it does not mean unlimited.
        var helper = bed.Create(Table(Row(rule: "1#1", dayMax: "0")));

        Assert.False(helper.IsShowInter(5));
    }

    [Fact]
    public void A_new_rule_id_resets_the_counts_once_and_reports_it()
    {
        // Rule 1 for the first day, rule 2 afterwards.
        var helper = bed.Create(Table(Row(id: 1, hoursMax: 24, rule: "1#0"), Row(id: 2, hoursMin: 24, rule: "0#1")));

        Assert.True(AskAndShow(helper, ecpm: 3));
        Assert.Equal([("gga_interstitial_rule", 1, 3.0)], RuleEvents());
        Assert.False(AskAndShow(helper, ecpm: 3));
        Assert.True(AskAndShow(helper, ecpm: 3));
        Assert.Single(RuleEvents());

        // A full day later both the date and the matching rule have changed.
        bed.SetLocal(Start.AddHours(24));
        Assert.False(AskAndShow(helper, ecpm: 4)); // rule 2 starts at its own first part
        // The count was reset to 0 and the skip then advanced it to 1; the day's count stays 0
        // because nothing was shown.
        Assert.Equal(1, bed.Ints["qvadstool_inter_count"]);
        Assert.Equal(0, bed.Ints["qvadstool_inter_daymax_count"]);
        Assert.Equal(2, bed.Ints["qvadstool_rule_id"]);
        Assert.Equal(Start.AddHours(24).ToString("yyyy-MM-dd"), bed.Strings["qvadstool_inter_daymax_count_reset"]);
        Assert.Equal([("gga_interstitial_rule", 1, 3.0), ("gga_interstitial_rule", 2, 4.0)], RuleEvents());
    }

    [Theory]
    [InlineData(-1, "1#0", false)]
    [InlineData(-2, "1#0", true)]
    [InlineData(-1, "1#1#0", false)]
    [InlineData(-2, "1#1#0", true)]
    [InlineData(int.MinValue, "1#0", true)]
    [InlineData(int.MinValue, "1#1#0", true)] // -2147483648 mod 3 is 1
    [InlineData(-7, "0#0#1", true)] // -7 mod 3 is 2
    public void A_negative_stored_count_names_a_place_in_the_pattern(int stored, string rule, bool expected)
    {
        // Without today's date in storage the daily reset would clear the negative count before it
        // is used.
        bed.StoreToday(ruleId: 1);
        bed.Ints["qvadstool_inter_count"] = stored;
        var helper = bed.Create(Table(Row(id: 1, rule: rule)));

        // The place is the remainder brought into the range from 0: -1 over three parts is place
        // 2, which is "0" in "1#1#0" and skips. The % operator alone gives -1, which is no valid
        // index.
        Assert.Equal(expected, helper.IsShowInter(5));
        Assert.DoesNotContain(bed.Logs.Messages, m => m.Contains("CheckConfig error"));
    }

    [Fact]
    public void Without_a_matching_row_it_shows_and_leaves_the_rule_and_counts_alone()
    {
        bed.StoreToday(ruleId: 5);
        bed.Ints["qvadstool_inter_count"] = 9;
        // The row is for device 3 and the policy runs as device 0, so "0#0", which would deny,
        // does not apply.
        var helper = bed.Create(Table(Row(id: 1, device: 3, rule: "0#0")), isDebug: true);

        Assert.True(helper.IsShowInter(5));

        Assert.Equal(5, bed.Ints["qvadstool_rule_id"]);
        Assert.Equal(9, bed.Ints["qvadstool_inter_count"]);
        Assert.Empty(bed.Events);
        Assert.Contains(bed.Logs.Messages, m => m.EndsWith("QVAdsHelper : CheckConfig can show", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3.5)]
    public void No_ecpm_shows_after_the_daily_reset_alone(double ecpm)
    {
        // No reset date is stored, so the first question counts as a new day and clears this 4.
        bed.Ints["qvadstool_inter_count"] = 4;
        var helper = bed.Create(Table(Row(rule: "0#0")));

        Assert.True(helper.IsShowInter(ecpm));

        Assert.Equal(0, bed.Ints["qvadstool_inter_count"]); // the stored date was not today
        // The row matches and would deny, yet its id is never stored: without a positive eCPM no
        // rule is applied.
        Assert.False(bed.Ints.ContainsKey("qvadstool_rule_id"));
        Assert.Empty(bed.Events);
    }

    /// <summary>
    /// The values are compared as boxed objects, equal only when their types match too, so the
    /// expected eCPM is written 3.0 and not 3.
    /// </summary>
    private List<(string, object, object)> RuleEvents() =>
        bed.Events.Where(e => e.Name == "gga_interstitial_rule")
            .Select(e => (e.Name, e.Properties["itemId"], e.Properties["ecpm"])).ToList();
}
