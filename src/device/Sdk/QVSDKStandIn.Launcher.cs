namespace Device.Sdk;

// The codes the launcher calls at boot: the device identifier, the internal storage path and the two
// analytics channels.
public sealed partial class QVSDKStandIn
{
    private void DefineLauncherMethods()
    {
        DefineStatic("gDID", () => identity.Get());
        DefineStatic("GInPth", () =>
        {
            Directory.CreateDirectory(InternalPath);
            return InternalPath;
        });
        DefineStatic("TGE", (string eventName, string eventProperties) => analytics.Append("TGE", eventName, eventProperties));
        DefineStatic("AoDE", (string eventName, string eventProperties) => analytics.Append("AoDE", eventName, eventProperties));
    }
}
