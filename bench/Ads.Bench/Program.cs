using System.Globalization;
using System.Text;
using AdsConfigTool;
using Bench.Shared;
using QVGameFrameworkV3.Ads;

namespace Ads.Bench;

/// <summary>
/// One interstitial decision whose match is the table's last row, logging off, on a 200-row table and
/// on a 2-row one (the same decision with nothing to skip), with the game's storage and event callbacks
/// set, timed side by side. Prints min and median per decision over the runs and the bytes allocated per decision; run in
/// Release: dotnet run -c Release --project bench/Ads.Bench [runs]
/// </summary>
public static class Program
{
    private const int DecisionsPerRun = 20000;
    private const double Ecpm = 12.5;
    private const string Country = "US";

    public static int Main(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 11;
        Engine.Logging.Log.SetSinks();

        var large = Policy(200);
        var small = Policy(2);
        if (!large.IsShowInter(Ecpm) || !small.IsShowInter(Ecpm))
        {
            Console.Error.WriteLine("The last row did not decide: the table is not what the bench means to measure.");
            return 1;
        }

        Side[] sides =
        [
            new("200-row table", () => Decide(large, DecisionsPerRun)),
            new("2-row table", () => Decide(small, DecisionsPerRun)),
        ];
        var perDecision = Measure.Sides(runs, Measure.Memory.Reused, sides)
            .Select(t => t with { Min = t.Min / DecisionsPerRun, Median = t.Median / DecisionsPerRun })
            .ToArray();
        Measure.Report($"IsShowInter, match on the last row, logging off, {runs} runs of {DecisionsPerRun:N0} decisions, time a decision (goal: at most 10 µs a decision):",
            perDecision);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  allocated: 200-row table {0:0.#} bytes a decision, 2-row table {1:0.#}",
            Allocated(large), Allocated(small)));
        return 0;
    }

    /// <summary>
    /// Every row but the last fails one test of the match: another ad kind, another device class, an eCPM
    /// window above the eCPM, or a country list without the country (the last test, so the costliest).
    /// </summary>
    private static QVAdsHelper Policy(int rows)
    {
        var csv = new StringBuilder("id,ads_type,device_type,hoursMin,hoursMax,ecpmMin,ecpmMax,include,exclude,rule,dayMax\n");
        for (var id = 1; id < rows; id++)
        {
            csv.Append((id % 4) switch
            {
                0 => $"{id},1,0,0,100000,0,1000,,,,5",
                1 => $"{id},0,3,0,100000,0,1000,,,1#0,20",
                2 => $"{id},0,0,0,100000,{1000 + id},{2000 + id},ALL,NULL,1#0,20",
                _ => $"{id},,0,0,100000,0,1000,CN#RU#JP#KR#BR#DE#FR,,0#1,20",
            }).Append('\n');
        }

        csv.Append($"{rows},0,0,0,100000,0,1000,ALL,CN#RU,1#1,100000\n");
        var policy = new QVAdsHelper(AdsConfigFile.Encrypt(csv.ToString()), DateTime.Now.AddDays(-3), 0, Country);
        var ints = new Dictionary<string, int>();
        var texts = new Dictionary<string, string>();
        var events = 0;
        policy.GetIntForKeyFunc = (key, defaultValue) => ints.GetValueOrDefault(key, defaultValue);
        policy.SetIntForKeyFunc = (key, value) => ints[key] = value;
        policy.GetStringForKeyFunc = (key, defaultValue) => texts.GetValueOrDefault(key, defaultValue);
        policy.SetStringForKeyFunc = (key, value) => texts[key] = value;
        policy.SendEventFunc = (_, _) => events++;
        return policy;
    }

    private static int Decide(QVAdsHelper policy, int decisions)
    {
        var shown = 0;
        for (var i = 0; i < decisions; i++)
        {
            if (policy.IsShowInter(Ecpm))
            {
                shown++;
            }
        }

        return shown;
    }

    private static double Allocated(QVAdsHelper policy) => Measure.Allocated(() => Decide(policy, DecisionsPerRun)) / (double)DecisionsPerRun;

}
