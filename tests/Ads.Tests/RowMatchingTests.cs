using static Ads.Tests.AdsTestBed;
using V3Log = QVGameFrameworkV3.Core.QVGFHelper;

namespace Ads.Tests;

/// <summary>
/// Which row a decision takes. The probe row's pattern "0#0" always skips, so an interstitial answer of
/// false means the row matched and true means no row did.
/// </summary>
public sealed class RowMatchingTests : IDisposable
{
    private readonly AdsTestBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Asks with the framework log on, where the rows are read as the decision goes, and off, where their
    /// values were read at load; both must take the same row.
    /// </summary>
    private bool Matches(string row, double ecpm = 5, DateTime? firstDate = null, int deviceType = 0, string country = "US")
    {
        var logged = !bed.Create(Table(row), firstDate, deviceType, country, isDebug: true).IsShowInter(ecpm);
        bed.Ints.Clear();
        bed.Strings.Clear();
        var silent = !bed.Create(Table(row), firstDate, deviceType, country).IsShowInter(ecpm);
        Assert.Equal(logged, silent);
        return silent;
    }

    [Theory]
    [InlineData(-23 * 60, false)] // 23 hours
    [InlineData(-24 * 60, true)] // hoursMin is inside
    [InlineData(-47 * 60, true)]
    [InlineData(-48 * 60, false)] // hoursMax is outside
    [InlineData(-(23 * 60 + 31), true)] // 12:59 the day before: minutes do not count, 12 to 12 is 24 hours
    [InlineData(-(23 * 60 + 30), false)] // 13:00 the day before: 23 hours
    public void Hours_since_the_first_date_lie_in_the_half_open_window(int firstDateMinutes, bool expected)
    {
        Assert.Equal(expected, Matches(Row(hoursMin: 24, hoursMax: 48, rule: "0#0"), firstDate: Start.AddMinutes(firstDateMinutes)));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(5, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void A_first_date_ahead_gives_negative_hours(int hoursAhead, bool expected)
    {
        Assert.Equal(expected, Matches(Row(hoursMin: -10, hoursMax: 0, rule: "0#0"), firstDate: Start.AddHours(hoursAhead)));
    }

    [Theory]
    [InlineData(9.99, false)]
    [InlineData(10, true)] // ecpmMin is inside
    [InlineData(19.99, true)]
    [InlineData(20, false)] // ecpmMax is outside
    public void Ecpm_lies_in_the_half_open_window(double ecpm, bool expected)
    {
        Assert.Equal(expected, Matches(Row(ecpmMin: 10, ecpmMax: 20, rule: "0#0"), ecpm));
    }

    [Theory]
    [InlineData("US#CA", "", "CA", true)]
    [InlineData("US#CA", "", "GB", false)]
    [InlineData("#US##CA#", "", "CA", true)] // empty parts are dropped
    [InlineData("ALL", "NULL", "CN", true)]
    [InlineData("ALL", "CN#RU", "CN", false)]
    [InlineData("ALL", "CN#RU", "RU", false)]
    [InlineData("ALL", "CN#RU", "US", true)]
    [InlineData("ALL", "", "US", true)]
    [InlineData("", "US", "US", true)] // an empty include passes whatever exclude says
    [InlineData("US", "US", "US", true)] // exclude is read only with ALL
    [InlineData("us", "", "US", false)] // exact and case-sensitive
    [InlineData("all", "NULL", "US", false)] // "ALL" only in capitals; "all" is a list
    [InlineData("ALL", "null", "US", true)]
    [InlineData("ALL", "us", "US", true)]
    [InlineData("US #CA", "", "US", false)] // parts are not trimmed
    [InlineData("US#CA", "", "", false)] // no country matches no list
    [InlineData("ALL", "CN", "", true)]
    [InlineData("ÅL#CÔ", "", "CÔ", true)] // the table is read as UTF-8
    [InlineData("ALL", "CÔ", "CÔ", false)]
    public void Countries(string include, string exclude, string country, bool expected)
    {
        Assert.Equal(expected, Matches(Row(include: include, exclude: exclude, rule: "0#0"), country: country));
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 2, false)]
    public void Device_class_must_equal_the_rows(int rowDevice, int deviceType, bool expected)
    {
        Assert.Equal(expected, Matches(Row(device: rowDevice, rule: "0#0"), deviceType: deviceType));
    }

    [Fact]
    public void The_first_matching_row_in_file_order_wins()
    {
        var helper = bed.Create(Table(
            Row(id: 4, device: 1, rule: "1#1"), // another device
            Row(id: 9, rule: "0#0"),
            Row(id: 2, rule: "1#1")));

        Assert.False(helper.IsShowInter(5));
        Assert.Equal(9, bed.Ints["qvadstool_rule_id"]);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("0", true)]
    [InlineData("x", true)] // not a number reads as 0
    [InlineData("1", false)]
    [InlineData("2", false)]
    public void Interstitial_rows_have_an_empty_or_zero_type(string type, bool expected)
    {
        Assert.Equal(expected, Matches(Row(type: type, rule: "0#0")));
    }

    [Fact]
    public void Missing_columns_read_as_their_defaults()
    {
        // No hours or eCPM columns: both windows are [0, 0) and match nothing; no dayMax: 100000.
        var sparse = bed.Create("id,rule\n1,0#0\n2,0#0");
        Assert.True(sparse.IsShowInter(5));

        var noCap = bed.Create("id,device_type,hoursMin,hoursMax,ecpmMin,ecpmMax,rule\n1,0,0,100,0,100,1#1\n2,5,0,0,0,0,");
        for (var i = 0; i < 50; i++)
        {
            Assert.True(AskAndShow(noCap));
        }
    }

    [Theory]
    [InlineData("inter", true, new[] { "GetIntForKey ads_type x", "1 The data not include value of this key exclude", "1 The data not include value of this key exclude" })]
    [InlineData("video", true, new[] { "GetIntForKey ads_type x", "2 The data not include value of this key exclude" })]
    [InlineData("banner", true, new[] { "GetIntForKey ads_type x" })]
    [InlineData("inter", false, new[] { "GetIntForKey ads_type x", "1 The data not include value of this key exclude", "1 The data not include value of this key exclude" })]
    [InlineData("banner", false, new[] { "GetIntForKey ads_type x" })]
    public void With_the_log_on_each_decision_logs_the_row_values_it_meets_missing_or_unreadable(string decision, bool debug, string[] perDecision)
    {
        // No "exclude" column; row 1's type is not a number; row 3 is a banner row for another device.
        var helper = bed.Create("id,ads_type,device_type,hoursMin,hoursMax,ecpmMin,ecpmMax,include,rule,dayMax\n" +
            "1,x,0,0,100000,0,100000,US,0#0,5\n2,1,0,0,100000,0,100000,US,,5\n3,2,7,0,100000,0,100000,US,,5", isDebug: debug);
        Assert.Empty(RowLines()); // loading the table reads no row
        V3Log.ShowLog = true; // switched on later by the game, where the policy was built without debug

        for (var i = 0; i < 2; i++)
        {
            var allowed = decision switch
            {
                "inter" => helper.IsShowInter(5),
                "video" => helper.IsShowVideo(5),
                _ => helper.IsShowBanner(5),
            };
            Assert.Equal(decision != "inter", allowed);
        }

        Assert.Equal(perDecision.Concat(perDecision), RowLines());
        Assert.Empty(bed.Logs.MessagesAt(Engine.Logging.LogLevel.Error));
    }

    private List<string> RowLines()
    {
        const string tag = " CSVDataObject : ";
        return bed.Logs.Messages.Where(m => m.Contains(tag, StringComparison.Ordinal))
            .Select(m => m[(m.IndexOf(tag, StringComparison.Ordinal) + tag.Length)..]).ToList();
    }
}
