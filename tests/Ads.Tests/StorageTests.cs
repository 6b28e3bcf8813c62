/*
 * Checks which values the ads helper keeps in itself, when it goes to the game's store, and how it
 * behaves when callbacks are absent or throw. The bed plays the game: its Ints and Strings are the
 * store, StoreReads counts the reads and Events holds what was reported. Most tests build a helper
 * over a small table, run a series of decisions and then inspect that store. The caches belong to
 * a helper and the store to the bed, so two helpers from one bed share stored values but not
 * cached ones.
 */
using Engine.Logging;
using QVGameFrameworkV3.Ads;
using static Ads.Tests.AdsTestBed;

namespace Ads.Tests;

/// <summary>Counters and dates through the game's storage callbacks, behind the policy's caches.</summary>
public sealed class StorageTests : IDisposable
{
    private readonly AdsTestBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void Without_callbacks_the_counters_live_in_the_object_and_ClearCache_forgets_them()
    {
        // The pattern allows every other decision and the cap allows three shows. The fifth answer
        // is the third show, the sixth falls on the skipping part, and the seventh falls on an
        // allowing part but is refused by the cap.
        var helper = bed.Create(Table(Row(id: 4, rule: "1#0", dayMax: "3")), callbacks: false);

        Assert.Equal([true, false, true, false, true, false, false], Enumerable.Range(0, 7).Select(_ => AskAndShow(helper)));

        helper.ClearCache(); // counts back to 0 and the reset date to "": a fresh day at the first part
        Assert.True(AskAndShow(helper));
        Assert.False(AskAndShow(helper));
        Assert.True(helper.IsShowBanner(5));
    }

    [Fact]
    public void A_default_given_without_the_games_reader_is_not_kept_so_a_reader_set_later_is_asked()
    {
        // Rule id 0 is the default: the first decision finds no change and writes no id of its own.
        var helper = bed.Create(Table(Row(id: 0, rule: "1#0")), callbacks: false);
        Assert.True(helper.IsShowInter(5));

        // The store is filled before the callbacks are wired, so the first read through them finds
        // 7.
        bed.Ints["qvadstool_rule_id"] = 7; // the game's store remembers another rule
        bed.Wire(helper);
        bed.Events.Clear();
        Assert.True(helper.IsShowInter(5));

        // The matched row has id 0 and the store says 7, so the rule counts as changed: it is
        // reported once and 0 is written back. Had the earlier default 0 been cached, no change
        // would be seen and no event sent.
        Assert.Equal(["gga_interstitial_rule"], bed.EventNames);
        Assert.Equal(0, bed.Ints["qvadstool_rule_id"]);
    }

    [Fact]
    public void Each_value_is_read_from_the_game_once_until_ClearCache()
    {
        // The pattern "1#1" has no skipping part, so a refusal further down can only come from the
        // day count.
        var helper = bed.Create(Table(Row(id: 1, rule: "1#1"), Row(id: 2, type: "1")));
        for (var i = 0; i < 5; i++)
        {
            AskAndShow(helper);
            helper.IsShowVideo(5);
        }

        // The first day's reset writes the counts before anything reads them, so only the reset dates
        // and the rule ids are asked for.
        Assert.Equal(4, bed.StoreReads);

        helper.ClearCache();
        // The stored count is changed behind the helper's back. The refusal that follows proves
        // that it was read again after ClearCache.
        bed.Ints["qvadstool_inter_daymax_count"] = 100000; // changed by someone else meanwhile
        Assert.False(helper.IsShowInter(5));
        // Four more reads: the reset date, the two counts and the rule id. The stored date is
        // still today's, so no reset overwrites the counts before they are read.
        Assert.Equal(8, bed.StoreReads); // the interstitial's date, counts and rule id
    }

    [Fact]
    public void A_new_object_over_the_same_store_goes_on_where_the_last_one_stopped()
    {
        var table = Table(Row(id: 1, rule: "1#1#0"));
        var first = bed.Create(table);
        // The first helper uses up the two allowing parts of "1#1#0", which leaves the skipping
        // part for the second helper.
        Assert.True(AskAndShow(first));
        Assert.True(AskAndShow(first));

        var second = bed.Create(table);

        Assert.False(AskAndShow(second));
        // The first event is left out because the first helper may report the rule as new. The
        // second finds id 1 in the store and has nothing to report.
        Assert.DoesNotContain("gga_interstitial_rule", bed.EventNames.Skip(1));
        // The first count goes up with each decision, refused ones included, so it is 3. The day
        // count goes up only with a show, so it is 2.
        Assert.Equal(new Dictionary<string, int>
        {
            ["qvadstool_inter_count"] = 3,
            ["qvadstool_inter_daymax_count"] = 2,
            ["qvadstool_rule_id"] = 1,
        }, bed.Ints);
    }

    [Fact]
    public void Without_an_event_callback_the_decisions_are_the_same()
    {
        var table = Table(Row(id: 1, rule: "1#0", dayMax: "2"), Row(id: 2, type: "1", dayMax: "1"));
        var withEvents = bed.Create(table);
        var expected = Enumerable.Range(0, 6).Select(_ => AskAndShow(withEvents)).ToList();
        Assert.NotEmpty(bed.Events);

        // A second bed gives the silent helper a store of its own. Over the shared one it would go
        // on from the counts of the first run.
        using var other = new AdsTestBed();
        var silent = other.Create(table);
        silent.SendEventFunc = null;

        Assert.Equal(expected, Enumerable.Range(0, 6).Select(_ => AskAndShow(silent)));
        Assert.True(silent.IsShowVideo(5));
    }

    [Fact]
    public void The_game_callbacks_the_policy_does_not_use_are_never_called()
    {
        // One interstitial row and one video row, so both kinds of decision find a match. Two
        // interstitial decisions cover the allowing and the skipping part of the pattern.
        var helper = bed.Create(Table(Row(rule: "1#0"), Row(type: "1")));
        // Both callbacks set the same flag, so a call to either one fails the test.
        var called = false;
        helper.SetEventPublicProperties = _ => called = true;
        helper.GetPInfoFunc = () =>
        {
            called = true;
            return "";
        };
        helper.SetPInfo("player");

        AskAndShow(helper);
        AskAndShow(helper);
        helper.IsShowVideo(5);
        helper.IsShowBanner(5);
        helper.Update();

        Assert.False(called);
    }

    [Theory]
    [InlineData("get int")]
    [InlineData("set int")]
    [InlineData("get text")]
    [InlineData("set text")]
    [InlineData("event")]
    public void A_failing_game_callback_takes_the_decisions_error_road_and_allows_the_ad(string failing)
    {
        // Without the failure, both rows would refuse: the pattern skips and the video's day cap is 0.
        var helper = bed.Create(Table(Row(id: 1, rule: "0#0"), Row(id: 3, type: "1", dayMax: "0")));
        // The line feed in the message also checks escaping: the log must show it as a backslash
        // and an n.
        var boom = new InvalidOperationException("store\nlocked");
        // The callback is replaced after construction, so the failure strikes inside a decision.
        // Row ids 1 and 3 differ from the default 0, which makes the first decision write the id
        // and send the event, and so reach those callbacks too.
        switch (failing)
        {
            case "get int": helper.GetIntForKeyFunc = (_, _) => throw boom; break;
            case "set int": helper.SetIntForKeyFunc = (_, _) => throw boom; break;
            case "get text": helper.GetStringForKeyFunc = (_, _) => throw boom; break;
            case "set text": helper.SetStringForKeyFunc = (_, _) => throw boom; break;
            case "event": helper.SendEventFunc = (_, _) => throw boom; break;
        }

        Assert.True(helper.IsShowInter(5));
        Assert.Contains(bed.Logs.MessagesAt(LogLevel.Error), m => m.EndsWith(@"QVAdsHelper : CheckConfig error store\nlocked", StringComparison.Ordinal));
        Assert.True(helper.IsShowVideo(5));
        Assert.Contains(bed.Logs.MessagesAt(LogLevel.Error), m => m.EndsWith(@"QVAdsHelper : CheckVideoConfig error store\nlocked", StringComparison.Ordinal));
    }

    [Fact]
    public void RefreshFirstDate_moves_the_hours_the_rows_are_matched_on()
    {
        // Two rows split the hours at 24: the first allows, the second skips. The answer therefore
        // tells which row was taken.
        var helper = bed.Create(Table(Row(id: 1, hoursMax: 24, rule: "1#1"), Row(id: 2, hoursMin: 24, rule: "0#0")), isDebug: true);
        Assert.True(helper.IsShowInter(5));

        // Two days back makes 48 hours, so the next decision of the same helper moves to the
        // second row without a rebuild.
        helper.RefreshFirstDate(Start.AddDays(-2));

        Assert.False(helper.IsShowInter(5));
        Assert.Equal(2, bed.Ints["qvadstool_rule_id"]);
        Assert.Contains(bed.Logs.Messages, m => m.EndsWith("QVAdsHelper : RefreshFirstDate 03/08/2026 12:30:00", StringComparison.Ordinal));
    }
}
