namespace Device.Sdk;

// The device itself: a connected phone (not a tablet) with the permissions granted, English in the United
// States, network time from the machine's clock.
public sealed partial class QVSDKStandIn
{
    private void DefineDeviceMethods()
    {
        foreach (var granted in new[] { "QVIHMP", "QVIPCG", "QVIPAG", "QVINcaE", "iNCn" })
        {
            On(granted, () => 1);
        }

        On("QVIPG", (string strPermission) => 1);
        On("gtLLua", () => "en");
        On("gtALLua", () => "en-US");
        foreach (var country in new[] { "gCnCd", "getNC", "getNCMx" })
        {
            On(country, () => "US");
        }

        On("QVgVe", () => 1);
        On("QVgVeN", () => "1.0.0");
        On("getBiDid", () => identity.Get());
        On("gtAMy", () => 2L << 30);
        On("gtADk", () => 16L << 30);
        On("getNtUTS", () => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        On("getRNtUTS", () => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }
}
