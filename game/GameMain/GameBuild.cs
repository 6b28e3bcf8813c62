using System.Reflection;

namespace GameMain;

/// <summary>Which copy of the game is running: its hot-update version and the stamp its build was given.</summary>
public sealed record GameBuild(int Version, string Stamp)
{
    public const string StampKey = "GameBuildStamp";

    public static GameBuild Current { get; } = Read(typeof(GameBuild).Assembly);

    public static GameBuild Read(Assembly assembly)
    {
        var stamp = assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == StampKey)?.Value;
        return new GameBuild(assembly.GetName().Version?.Major ?? 0, string.IsNullOrEmpty(stamp) ? "unstamped" : stamp);
    }
}
