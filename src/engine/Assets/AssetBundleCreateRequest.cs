using Engine.Frames;
using Engine.Routines;

namespace Engine.Assets;

/// <summary>
/// A bundle loading in the background. Reading and checking the bytes run on a worker; the bundle is
/// handed over on the main thread in the posted-work step of the frame loop, at the latest in the
/// next frame. <see cref="AssetBundle"/> is none when the load failed (the reason is in the log).
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private volatile bool done;

    internal AssetBundleCreateRequest(Func<AssetBundle?> finishOnMainThread) =>
        EngineLoop.Context.Post(_ =>
        {
            try
            {
                AssetBundle = finishOnMainThread();
            }
            finally
            {
                done = true;
            }
        }, null);

    /// <summary>The loaded bundle once <see cref="IsDone"/>; none after a failure.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    public override bool IsDone => done;
}
