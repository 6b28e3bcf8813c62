namespace Device.Sdk;

// The codes the launcher calls at boot: the device identifier, the internal storage path and the two
// analytics channels.
public sealed partial class QVSDKStandIn
{
    private void DefineLauncherMethods()
    {
        On("gDID", () => identity.Get());
        On("GInPth", () =>
        {
            Directory.CreateDirectory(InternalPath);
            return InternalPath;
        });
        On("TGE", (string eventName, string eventProperties) => analytics.Append("TGE", eventName, eventProperties));
        On("AoDE", (string eventName, string eventProperties) => analytics.Append("AoDE", eventName, eventProperties));
    }
}
