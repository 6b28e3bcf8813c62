using Engine.Logging;
using Engine.Scene;

namespace HotUpdateFixture;

/// <summary>A component of the loaded game, driven by the shell's frame loop.</summary>
public sealed class FixtureBehaviour : Component
{
    public int Updates { get; private set; }

    protected override void Update()
    {
        Updates++;
        Log.Info($"fixture update {Updates}");
    }
}
