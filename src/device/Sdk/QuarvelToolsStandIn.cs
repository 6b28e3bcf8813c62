using Device.StandIns;

namespace Device.Sdk;

/// <summary>
/// The device's tools class "com.quarvel.tools.QuarvelTools" (<see cref="QVSDKManifest.Tools"/>): it tells
/// how an app is installed, as a JSON text with the package name and whether it is installed.
/// </summary>
public sealed class QuarvelToolsStandIn : NativeStandIn
{
    public const string JavaClassName = "com.quarvel.tools.QuarvelTools";

    private readonly HashSet<string> installedPackages = new(StringComparer.Ordinal);

    public QuarvelToolsStandIn()
        : base(JavaClassName)
    {
        // The class's one method, declared with the manifest's types.
        var method = QVSDKManifest.Tools.Single();
        DefineStatic(method.Code, method.Arguments, method.Result, args => InstallInfo((string?)args[0]));
    }

    /// <summary>Marks a package as installed on the device.</summary>
    public void Install(string packageName)
    {
        lock (installedPackages)
        {
            installedPackages.Add(packageName);
        }
    }

    private string InstallInfo(string? packageName)
    {
        bool installed;
        lock (installedPackages)
        {
            installed = packageName != null && installedPackages.Contains(packageName);
        }

        return System.Text.Json.JsonSerializer.Serialize(new { packageName, installed });
    }
}
