using Engine.Logging;
using Engine.Scene;

// In no namespace, like the game entry the launcher looks for.
public class GameMainLauncher
{
    public const string RootName = "FixtureGame";

    /// <summary>The entry: logs through the engine's log and puts a component of its own in the scene.</summary>
    public static void Launcher()
    {
        Log.Info("fixture game entry ran");
        new SceneObject(RootName).AddComponent<HotUpdateFixture.FixtureBehaviour>();
    }

    public static void Failing() => throw new InvalidOperationException("fixture entry failed");

    public static int WithParameter(int value) => value;

    public void OnInstance()
    {
    }

    private static void Hidden()
    {
    }
}
