/*
 * Turns an argument list into a DevServerOptions record, or into null and one error text. Parse
 * walks the list once, collecting values in locals, then checks the rules that span several
 * options, and only then builds the record. It touches neither disk nor network: whether the
 * folders, paths and port suit the services is left to the DevServices constructor and Start.
 */
using System.Globalization;

namespace DevServer;

/// <summary>The command line of the stand-alone dev services.</summary>
public static class DevServerCommandLine
{
    /// <summary>
    /// Kept by hand beside the switch in Parse, so a new option has to be added in both places.
    /// </summary>
    public const string Usage =
        "usage: DevServer --root DIR [--port N] [--rate BYTES-PER-SECOND] [--md5] [--token TOKEN] [--player-data FILE] [--player-data-token TOKEN]\n" +
        "  Serves DIR as a CDN on 127.0.0.1 (GET, HEAD, byte ranges) with the configuration service\n" +
        "  on the same port. --port 0 (the default) picks a free port; --rate limits each body;\n" +
        "  --md5 adds the file's MD5 header; --token sets the token the configuration service expects;\n" +
        "  --player-data serves the player-data server (\"/login\", \"/user\", \"/merge\") over the SQLite\n" +
        "  database FILE (made if missing; it must lie outside DIR); --player-data-token sets the token it\n" +
        "  expects (the game's datasync Token).";

    /// <summary>The options the arguments give, or null with the reason in <paramref name="error"/>.</summary>
    public static DevServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        string? root = null;
        var port = 0;
        long rate = 0;
        var md5 = false;
        string? token = null;
        string? playerData = null;
        string? playerDataToken = null;
        for (var i = 0; i < args.Count; i++)
        {
            // Only peeked at: a case that uses the value must also advance i, or the value would
            // be read as the next option. Null after the last argument.
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--root" when value != null:
                    root = value;
                    i++;
                    break;
                // NumberStyles.None takes digits alone, so "-1" and "+80" fail, as does a missing
                // value. "65536" parses but fails the bound; either way the default case reports
                // "--port".
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535:
                    i++;
                    break;
                case "--rate" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out rate):
                    i++;
                    break;
                case "--token" when !string.IsNullOrEmpty(value):
                    token = value;
                    i++;
                    break;
                case "--player-data" when !string.IsNullOrEmpty(value):
                    playerData = value;
                    i++;
                    break;
                case "--player-data-token" when !string.IsNullOrEmpty(value):
                    playerDataToken = value;
                    i++;
                    break;
                case "--md5":
                    md5 = true;
                    break;
                // Reached by unknown names and also by known ones whose guard failed.
                default:
                    error = $"bad or incomplete option '{args[i]}'";
                    return null;
            }
        }

        if (root == null)
        {
            error = "--root is required";
            return null;
        }

        // Checked after the loop, so the two options may come in either order.
        if (playerDataToken != null && playerData == null)
        {
            error = "--player-data-token needs --player-data";
            return null;
        }

        error = null;
        var options = new DevServerOptions { Root = root, Port = port, RateBytesPerSecond = rate, ServeMd5 = md5, PlayerDataPath = playerData };
        // Set only when given, since assigning null would replace the record's default token.
        options = token == null ? options : options with { ConfigToken = token };
        return playerDataToken == null ? options : options with { PlayerDataToken = playerDataToken };
    }
}
