using Player;
using Player.Scenes;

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

return new PlayerHost(options, _ => PlaceholderScene.Build()).Run(Console.Error);
