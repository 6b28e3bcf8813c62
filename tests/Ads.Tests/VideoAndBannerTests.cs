/*
 * Checks the two simpler decisions, rewarded by contrast: a video needs a matching row to be
 * offered, while a banner is withheld by one. For video, IsShowVideo only asks and ShowVideo
 * counts a show, so the tests call the second after a yes to move towards the day's cap. A change
 * of video rule is stored, reported once and starts the count afresh. The banner decision leaves
 * nothing in the store.
 */
using static Ads.Tests.AdsTestBed;

namespace Ads.Tests;

public sealed class VideoAndBannerTests : IDisposable
{
    private readonly AdsTestBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void Video_is_offered_until_the_days_cap_of_shows()
    {
        var helper = bed.Create(Table(Row(id: 6, type: "1", dayMax: "3")), isDebug: true);

        var answers = new List<bool>();
        for (var i = 0; i < 5; i++)
        {
            // Asking does not use up the cap. Only ShowVideo raises the count, so the fourth
            // question is the first to meet 3 of 3.
            answers.Add(helper.IsShowVideo(8));
            if (answers[^1])
            {
                helper.ShowVideo();
            }
        }

        Assert.Equal([true, true, true, false, false], answers);
        Assert.Equal(3, bed.Ints["qvadstool_video_count"]);
        // Five decisions give one event, because the rule id changes only at the first. The values
        // are compared as boxed objects, so itemId must be an int and ecpm a double.
        var (name, properties) = Assert.Single(bed.Events);
        Assert.Equal("gga_video_rule", name);
        Assert.Equal(new Dictionary<string, object> { ["itemId"] = 6, ["ecpm"] = 8.0 }, properties);
        Assert.Contains(bed.Logs.Messages, m => m.EndsWith(" : CheckVideoConfig dayMax skip video", StringComparison.Ordinal));
    }

    /// <summary>
    /// Hours are counted between clock hours, without minutes. The clock starts at 12:30 and the
    /// first date is 13:30 the day before, so the difference stays 23 up to 12:59 and becomes 24 at
    /// 13:00, when the second row takes over.
    /// </summary>
    [Fact]
    public void A_new_video_rule_resets_the_count_and_reports_once()
    {
        // 23 hours since the first date now, 24 at 13:00 the same day.
        var helper = bed.Create(Table(Row(id: 1, type: "1", hoursMax: 24, dayMax: "1"), Row(id: 2, type: "1", hoursMin: 24, dayMax: "1")),
            firstDate: Start.AddHours(-23));
        Assert.True(helper.IsShowVideo(5));
        helper.ShowVideo();
        // The single show has reached the first rule's cap of 1, and the refusal lasts as long as
        // that rule matches.
        Assert.False(helper.IsShowVideo(5));

        bed.SetLocal(Start.AddMinutes(29));
        Assert.False(helper.IsShowVideo(5));
        bed.SetLocal(Start.AddMinutes(30));
        Assert.True(helper.IsShowVideo(5));
        // Asking again without a show is still allowed, and since the rule has not changed again
        // no third event is sent.
        Assert.True(helper.IsShowVideo(5));

        Assert.Equal(["gga_video_rule", "gga_video_rule"], bed.EventNames);
        Assert.Equal(2, bed.Events[1].Properties["itemId"]);
        Assert.Equal(2, bed.Ints["qvadstool_video_rule_id"]);
    }

    [Theory]
    [InlineData("1", 7, 0, true)]
    [InlineData("1", 0, 0, true)] // a rule id of 0 is a rule
    [InlineData("1", -1, 0, false)] // a negative id withholds videos
    [InlineData("1", 7, 2, false)] // another device class
    [InlineData("", 7, 0, false)] // an empty type is an interstitial rule
    [InlineData("x", 7, 0, false)]
    [InlineData("2", 7, 0, false)]
    public void Video_needs_a_video_row_of_id_zero_or_more(string type, int id, int rowDevice, bool expected)
    {
        // The log is on because the skip message checked below is not written without it.
        var helper = bed.Create(Table(Row(id: id, type: type, device: rowDevice)), isDebug: true);

        Assert.Equal(expected, helper.IsShowVideo(5));
        if (!expected)
        {
            Assert.Contains(bed.Logs.Messages, m => m.EndsWith(" : CheckVideoConfig video skip", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void No_ecpm_offers_no_video_and_sends_nothing(double ecpm)
    {
        // The row would match a video with a positive eCPM, so the refusal comes from the eCPM
        // alone. It comes before the rule is looked at, which is why no rule id is stored.
        var helper = bed.Create(Table(Row(type: "1")));

        Assert.False(helper.IsShowVideo(ecpm));
        Assert.Empty(bed.Events);
        Assert.False(bed.Ints.ContainsKey("qvadstool_video_rule_id"));
    }

    [Theory]
    [InlineData(3, 0, 5.0, false)] // a matching banner row withholds the banner
    [InlineData(0, 0, 5.0, false)]
    [InlineData(-1, 0, 5.0, true)] // a negative id lets it show
    [InlineData(3, 1, 5.0, true)] // a row for another device class
    [InlineData(3, 0, 0.0, true)] // no eCPM: shown
    [InlineData(3, 0, -2.0, true)]
    public void Banner_is_withheld_by_a_matching_banner_row(int id, int rowDevice, double ecpm, bool expected)
    {
        foreach (var debug in new[] { false, true }) // rows read at load, and read by the decision while the log is on
        {
            // The second row is an interstitial one whose pattern skips. It must not influence the
            // banner, even where the first row does not match.
            var helper = bed.Create(Table(Row(id: id, type: "2", device: rowDevice), Row(id: 8, rule: "0#0")), isDebug: debug);

            Assert.Equal(expected, helper.IsShowBanner(ecpm));
            // The bed is shared by both rounds of the loop, so an entry left by either would show
            // here.
            Assert.Empty(bed.Ints); // no counters, no daily reset
            Assert.Empty(bed.Strings);
        }
    }

    [Fact]
    public void Banner_is_shown_without_a_banner_row()
    {
        // Only rows of type "2" concern banners. Finding none means show, the reverse of the video
        // decision.
        var helper = bed.Create(Table(Row(type: "0"), Row(type: "1")));

        Assert.True(helper.IsShowBanner(5));
    }
}
