using static Ads.Tests.AdsTestBed;

namespace Ads.Tests;

/// <summary>The day's counters restart when the local date moves on; the clock is eight hours ahead of UTC.</summary>
public sealed class DailyResetTests : IDisposable
{
    private readonly AdsTestBed bed = new();

    public void Dispose() => bed.Dispose();

    [Theory]
    [InlineData(0, 23, 59, false)]
    [InlineData(1, 0, 0, true)] // local midnight: 16:00 UTC the day before
    [InlineData(1, 7, 59, true)] // still the UTC date of the first day
    [InlineData(3, 12, 0, true)]
    public void Interstitial_cap_restarts_at_local_midnight(int days, int hour, int minute, bool reset)
    {
        var helper = bed.Create(Table(Row(id: 1, rule: "1#0", dayMax: "1")));
        Assert.True(AskAndShow(helper));
        Assert.False(helper.IsShowInter(5)); // capped

        var later = Start.Date.AddDays(days).AddHours(hour).AddMinutes(minute);
        bed.SetLocal(later);

        Assert.Equal(reset, helper.IsShowInter(5));
        Assert.Equal(reset ? later.ToString("yyyy-MM-dd") : Start.ToString("yyyy-MM-dd"),
            bed.Strings["qvadstool_inter_daymax_count_reset"]);
        if (reset)
        {
            // Both counts start again, so the pattern is back at its first part.
            Assert.Equal(0, bed.Ints["qvadstool_inter_count"]);
            Assert.Equal(0, bed.Ints["qvadstool_inter_daymax_count"]);
        }
    }

    [Fact]
    public void Video_count_restarts_on_a_new_date_and_the_reset_dates_are_separate()
    {
        var helper = bed.Create(Table(Row(id: 1, type: "1", dayMax: "1"), Row(id: 2, rule: "1#1")));
        Assert.True(helper.IsShowVideo(5));
        helper.ShowVideo();
        Assert.False(helper.IsShowVideo(5));

        var tomorrow = Start.Date.AddDays(1).AddMinutes(1);
        bed.SetLocal(tomorrow);

        Assert.True(helper.IsShowVideo(5));
        Assert.Equal(tomorrow.ToString("yyyy-MM-dd"), bed.Strings["qvadstool_video_daymax_count_reset"]);
        Assert.False(bed.Strings.ContainsKey("qvadstool_inter_daymax_count_reset")); // no interstitial asked yet
    }

    [Fact]
    public void A_stored_date_of_today_keeps_the_stored_counts()
    {
        bed.StoreToday(ruleId: 1);
        bed.Ints["qvadstool_inter_daymax_count"] = 3;
        var helper = bed.Create(Table(Row(id: 1, rule: "1#1", dayMax: "3")));

        Assert.False(helper.IsShowInter(5));
    }

    [Fact]
    public void The_engines_clock_is_the_default()
    {
        // Constructed without a clock, the policy dates its reset with the system's local date.
        var helper = new QVGameFrameworkV3.Ads.QVAdsHelper(Encrypted(Table(Row())), DateTime.Now, 0, "US");
        bed.Wire(helper);
        var before = DateTime.Now.ToString("yyyy-MM-dd");

        helper.IsShowInter(0);

        var after = DateTime.Now.ToString("yyyy-MM-dd");
        Assert.Contains(bed.Strings["qvadstool_inter_daymax_count_reset"], new[] { before, after });
    }
}
