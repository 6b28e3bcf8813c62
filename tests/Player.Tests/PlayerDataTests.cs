using System.Text.RegularExpressions;

namespace Player.Tests;

public sealed class PlayerDataTests
{
    [Fact]
    public void The_game_logs_in_to_the_embedded_server_and_a_second_run_counts_one_launch_more()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "gameshell-player-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var first = Run(dataDir);
            var second = Run(dataDir);

            Assert.Contains("GameMain: launch 1 of this player", first.Lines);
            Assert.Contains("GameMain: the server took launch counter 1", first.Lines);
            Assert.Contains("GameMain: launch 2 of this player", second.Lines);
            Assert.Contains("GameMain: the server took launch counter 2", second.Lines);
            Assert.Equal((2001, 2000), (first.LoginCode, second.LoginCode));
            Assert.Equal(first.PlayerId, second.PlayerId);
            Assert.Matches(@"^\d{8}$", first.PlayerId);
            Assert.True(File.Exists(Path.Combine(dataDir, "devplayerdata", "playerdata.db")));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_database_is_named_and_left_as_it_is_and_the_game_runs_with_the_player_data_server_off()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "gameshell-player-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var database = Path.Combine(dataDir, "devplayerdata", "playerdata.db");
            Directory.CreateDirectory(Path.GetDirectoryName(database)!);
            var damaged = new byte[64 * 1024];
            new Random(22).NextBytes(damaged);
            File.WriteAllBytes(database, damaged);

            var result = PlayerProcess.Run(["--headless", "--frames", "300", "--data-dir", dataDir, "--cdn-rate", "0"]);

            Assert.True(result.ExitCode == 0, result.ToString());
            Assert.Contains("GameMain: the sample game has started", result.Output);
            Assert.Contains("GameMain: launch 1 of this player", result.Output);
            Assert.Contains("GameMain: no player-data server is set; the launch counter stays on this device", result.Output);
            var errors = result.Errors.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();
            var error = Assert.Single(errors);
            Assert.StartsWith($"[error] Player: the player-data database {database} cannot be opened (", error);
            Assert.Contains("not a database", error);
            Assert.Equal(damaged, File.ReadAllBytes(database));
            Assert.Equal(["playerdata.db"], Directory.GetFiles(Path.GetDirectoryName(database)!).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static (string[] Lines, string PlayerId, int LoginCode) Run(string dataDir)
    {
        // Headless frames run in real time; the login and the first flush take about two seconds of them
        // here, so ten seconds leave room for a busy machine.
        var result = PlayerProcess.Run(["--headless", "--frames", "600", "--data-dir", dataDir, "--cdn-rate", "0"]);
        Assert.True(result.ExitCode == 0, result.ToString());
        var lines = result.Output.Split('\n', StringSplitOptions.TrimEntries);
        var login = lines.Select(l => Regex.Match(l, @"^GameMain: logged in as player (\S+) \((\d+)\)$")).FirstOrDefault(m => m.Success);
        Assert.True(login != null, result.ToString());
        return (lines, login.Groups[1].Value, int.Parse(login.Groups[2].Value));
    }
}
