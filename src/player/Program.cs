/*
 * Turns the command line into an exit code: bad options print the reason and usage to standard
 * error, help prints usage to standard output, and anything else runs the player host.
 */
using Player;
using QUARVEL.HotUpdate;

PlayerOptions options;
try
{
    options = PlayerOptions.Parse(args);
}
catch (PlayerOptionsException e)
{
    Console.Error.WriteLine($"player: {e.Message}");
    Console.Error.WriteLine(PlayerOptions.Usage);
    return PlayerHost.ExitBadOptions;
}

if (options.ShowHelp)
{
    Console.WriteLine(PlayerOptions.Usage);
    return PlayerHost.ExitOk;
}

return new PlayerHost(options, _ => BootSceneBuilder.Build()).Run(Console.Error);
