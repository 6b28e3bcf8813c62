using Engine.Frames;
using Engine.Routines;

namespace Engine.Assets;

/// <summary>
/// An asset load from a bundle in the background: decoding runs on a worker, the objects are handed
/// over on the main thread in the posted-work step of the frame loop, at the latest in the next frame.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private volatile bool done;

    internal AssetBundleRequest(Func<Asset[]> finishOnMainThread) =>
        EngineLoop.Context.Post(_ =>
        {
            try
            {
                AllAssets = finishOnMainThread();
            }
            finally
            {
                done = true;
            }
        }, null);

    /// <summary>The first loaded object (the asset itself for a plain load), or none.</summary>
    public Asset? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    /// <summary>Every loaded object: for a load with sub-assets, those of the asked type in bundle order.</summary>
    public Asset[] AllAssets { get; private set; } = Array.Empty<Asset>();

    public override bool IsDone => done;
}
