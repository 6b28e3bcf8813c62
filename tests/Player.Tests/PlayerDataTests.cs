/*
 * Runs the built player as a headless process against its embedded player-data server and checks
 * how the launch counter moves between the device and the server. Runs within a test share one
 * data folder, so the state left by one run is the input of the next and their order matters. Run
 * checks the common conditions of a good run and extracts the login from the output. ServerData
 * reads the database directly, after the player process has ended.
 */
using System.Text.RegularExpressions;

namespace Player.Tests;

public sealed class PlayerDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the fresh GUID gives every test a folder
    /// without earlier accounts or counters.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "gameshell-player-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test can fail before the player has created the folder, and deleting a missing folder
        // would throw and add a second error.
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void The_game_logs_in_to_the_embedded_server_and_a_second_run_counts_one_launch_more()
    {
        var first = Run(dataDir);
        var second = Run(dataDir);

        Assert.Contains("GameMain: launch 1 of this player", first.Lines);
        Assert.Contains("GameMain: the server took launch counter 1", first.Lines);
        Assert.Contains("GameMain: launch 2 of this player", second.Lines);
        Assert.Contains("GameMain: the server took launch counter 2", second.Lines);
        // The first run on an empty data folder must log in with code 2001, the second on the same
        // folder with 2000, while the player ID stays the same.
        Assert.Equal((2001, 2000), (first.LoginCode, second.LoginCode));
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.Matches(@"^\d{8}$", first.PlayerId);
        Assert.True(File.Exists(Path.Combine(dataDir, "devplayerdata", "playerdata.db")));
    }

    [Fact]
    public void After_a_reinstall_the_counter_goes_on_from_the_servers_and_only_the_games_own_keys_reach_the_server()
    {
        // Two runs bring the server's counter to 2, the value the reinstalled device has to pick
        // up.
        Run(dataDir);
        Run(dataDir);
        // A reinstall: the local store is gone, the server keeps the account.
        Directory.Delete(Path.Combine(dataDir, "Persistent", "mmkv"), recursive: true);
        var reinstalled = Run(dataDir, frames: 900);
        var next = Run(dataDir);

        // The local count restarts at 0, so the larger server value wins and this launch becomes 2
        // + 1 = 3.
        Assert.Contains("GameMain: the server held launch counter 2, this device 0: this is launch 3 (2000)", reinstalled.Lines);
        Assert.Contains("GameMain: the server took launch counter 3", reinstalled.Lines);
        Assert.Contains("GameMain: launch 4 of this player", next.Lines);
        Assert.Contains("GameMain: the server took launch counter 4", next.Lines);
        Assert.Equal(2000, next.LoginCode);
        Assert.Equal(reinstalled.PlayerId, next.PlayerId);
        // Comparing the whole JSON text, not just the counter, makes any additional key stored on
        // the server fail the test.
        Assert.Equal("""{"launchCount":4}""", ServerData(Path.Combine(dataDir, "devplayerdata", "playerdata.db")));
    }

    [Fact]
    public void A_damaged_database_is_named_and_left_as_it_is_and_the_game_runs_with_the_player_data_server_off()
    {
        var database = Path.Combine(dataDir, "devplayerdata", "playerdata.db");
        Directory.CreateDirectory(Path.GetDirectoryName(database)!);
        var damaged = new byte[64 * 1024];
        // The fixed seed gives the same damaged bytes on every run, so a failure can be
        // reproduced.
        new Random(22).NextBytes(damaged);
        File.WriteAllBytes(database, damaged);

        // Calls the process directly because Run demands a login and an error-free log, and
        // neither is expected here.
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
        // An exact listing also catches a journal, backup or replacement file left beside the
        // damaged database.
        Assert.Equal(["playerdata.db"], Directory.GetFiles(Path.GetDirectoryName(database)!).Select(Path.GetFileName));
    }

    /// <summary>A normal run: the game logs in and flushes, and nothing is logged as an error.</summary>
    private static (string[] Lines, string PlayerId, int LoginCode) Run(string dataDir, int frames = 600)
    {
        // Headless frames run in real time; the login and the first flush take about two seconds of them
        // here, so ten seconds leave room for a busy machine.
        var result = PlayerProcess.Run(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir, "--cdn-rate", "0"]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[error]", result.Errors);
        var lines = result.Output.Split('\n', StringSplitOptions.TrimEntries);
        // Group 1 is the player ID and group 2 the login code. Without a matching line
        // FirstOrDefault gives null, which the next assertion reports with the full output.
        var login = lines.Select(l => Regex.Match(l, @"^GameMain: logged in as player (\S+) \((\d+)\)$")).FirstOrDefault(m => m.Success);
        Assert.True(login != null, result.ToString());
        return (lines, login.Groups[1].Value, int.Parse(login.Groups[2].Value));
    }

    /// <summary>The data of the one account in the player-data server's database.</summary>
    private static string ServerData(string database)
    {
        // Read-only mode keeps the check from creating or changing the database. Without pooling
        // the file handle is released with the connection, so Dispose can delete the folder.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT data FROM accounts";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        var data = reader.GetString(0);
        // A second row would mean that a run had created another account instead of finding the
        // existing one.
        Assert.False(reader.Read());
        return data;
    }
}
