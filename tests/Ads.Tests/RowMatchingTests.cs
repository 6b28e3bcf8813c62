using static Ads.Tests.AdsTestBed;

namespace Ads.Tests;

/// <summary>
/// Which row a decision takes. The probe row's pattern "0#0" always skips, so an interstitial answer of
/// false means the row matched and true means no row did.
/// </summary>
public sealed class RowMatchingTests : IDisposable
{
    private readonly AdsTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private bool Matches(string row, double ecpm = 5, DateTime? firstDate = null, int deviceType = 0, string country = "US") =>
        !bed.Create(Table(row), firstDate, deviceType, country).IsShowInter(ecpm);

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
}
