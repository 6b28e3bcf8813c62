using System.Collections;
using Engine.Scene;
using QUARVEL.HotUpdate;

/// <summary>
/// The boot scene's launcher component, on the scene object "HotUpdateLauncher": every routine of the
/// boot runs on it. The loading screen starts <see cref="Init"/> once its pictures are shown.
/// </summary>
public partial class HotUpdateLauncher : Component
{
    public const string SceneObjectName = "HotUpdateLauncher";

    protected override void Start() => AOTRefTypes.EnsureAOTCompilation();

    /// <summary>Begins the boot in this frame and ends on the next.</summary>
    public IEnumerator Init()
    {
        HotUpdateManager.Instance.Init(this);
        yield return null;
    }

    /// <summary>Boots the hot update once more, for the game code.</summary>
    public void InitHotUpdate() => StartRoutine(Init());
}
