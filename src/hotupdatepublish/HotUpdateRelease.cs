namespace HotUpdatePublish;

/// <summary>One row of the hot-update configuration to publish: which build it offers and to whom.</summary>
public sealed record HotUpdateRelease
{
    /// <summary>The built assembly (for example GameMain.dll), plain as the compiler wrote it.</summary>
    public required string AssemblyPath { get; init; }

    /// <summary>The tester row (key with "_QVWL"), read only by devices of the tester list.</summary>
    public bool Tester { get; init; }

    /// <summary>NextUse 1: downloaded now, switched in at the next launch; otherwise used in this launch.</summary>
    public bool NextUse { get; init; }

    /// <summary>"ALL", empty, or region codes joined by "#".</summary>
    public string Country { get; init; } = "ALL";

    /// <summary>Rollout percentage: a device takes the update when its roll (0 to 99) is below it.</summary>
    public int Percent { get; init; } = 100;
}
