using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using QUARVEL.HotUpdate;

namespace HotUpdatePublish;

/// <summary>
/// Publishes builds of one hot-update assembly into a CDN folder: each release is packaged under
/// "prod/hotfix_android/NAME/HASH/" and the configuration "prod/hotfix_android/HotUpdateConfig2_android.csv"
/// is written with one row per release (the normal row N_V, the tester row N_V_QVWL). The same rows,
/// addressing the scrambled files instead of the archives, go to the development-mode configuration
/// at the launcher's development path.
/// </summary>
public static class HotUpdatePublication
{
    /// <summary>The CDN folder of the configuration and the packages, relative to the CDN root.</summary>
    public const string ConfigFolder = "prod/hotfix_android";

    /// <summary>Suffix of the tester row's key.</summary>
    public const string TesterSuffix = "_QVWL";

    // Enough of the hash to keep builds apart in the folder names.
    private const int HashFolderLength = 16;

    public static PublishResult Publish(PublishOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.CdnRoot);
        if (options.Releases is not { Count: > 0 } releases)
        {
            throw new PublishException("Nothing to publish: give at least one release.");
        }

        if (releases.Count(r => r.Tester) > 1 || releases.Count(r => !r.Tester) > 1)
        {
            throw new PublishException("At most one normal and one tester release can be published at once.");
        }

        var origin = CheckOrigin(options.DownloadOrigin);
        var key = options.Key ?? LauncherSettings.AssemblyKey;
        try
        {
            HotUpdatePackager.CheckKey(key);
        }
        catch (ArgumentException e)
        {
            throw new PublishException(e.Message, e);
        }

        var builds = releases.Select(r => (Release: r, Bytes: ReadAssembly(r.AssemblyPath, out var name), Name: name)).ToList();
        var assemblyName = options.AssemblyName ?? builds[0].Name;
        CheckAssemblyName(assemblyName);
        var version = options.Version ?? ExpectedVersion(assemblyName);
        var folder = Path.Join(options.CdnRoot, ConfigFolder);
        var rows = new List<PublishedRow>();
        foreach (var (release, bytes, _) in builds)
        {
            var hash = HotUpdatePackager.Hash(HotUpdatePackager.Scramble(bytes, key));
            var relative = $"{assemblyName}/{hash[..HashFolderLength]}";
            var package = HotUpdatePackager.Package(bytes, Path.Join(folder, relative), assemblyName, version, key);
            var rowKey = FormattableString.Invariant($"{assemblyName}_{version}") + (release.Tester ? TesterSuffix : "");
            var packageUrl = $"{origin}/{ConfigFolder}/{relative}/";
            rows.Add(new PublishedRow(rowKey, package.ScrambledPath, package.ArchivePath, package.Sha512,
                packageUrl + Path.GetFileName(package.ArchivePath), packageUrl + Path.GetFileName(package.ScrambledPath),
                release.Country, release.Percent, release.NextUse));
        }

        var configPath = Path.Join(folder, HotUpdateInfo.ConfigUrl);
        HotUpdatePackager.WriteReplacing(configPath, HotUpdateConfigWriter.Format(rows));
        var developmentConfigPath = Path.Join(options.CdnRoot, DevelopmentConfigPath());
        Directory.CreateDirectory(Path.GetDirectoryName(developmentConfigPath)!);
        HotUpdatePackager.WriteReplacing(developmentConfigPath, HotUpdateConfigWriter.Format(rows, development: true));
        return new PublishResult(configPath, developmentConfigPath, rows);
    }

    /// <summary>The path of the launcher's development-mode configuration address, relative to the CDN root.</summary>
    public static string DevelopmentConfigPath() => new Uri(HotUpdateInfo.LocalConfigUrl).AbsolutePath.TrimStart('/');

    // The name becomes a folder of the CDN and the start of the row key: a plain name, no path.
    private static void CheckAssemblyName(string name)
    {
        if (name.Length == 0 || name.Trim('.').Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
        {
            throw new PublishException($"The assembly name must be a plain name of letters, digits, '.', '_' and '-': '{name}'.");
        }
    }

    private static string CheckOrigin(string origin)
    {
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) ||
            !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            throw new PublishException($"The download origin must be an http or https address without query: '{origin}'.");
        }

        return origin.TrimEnd('/');
    }

    /// <summary>The file's bytes, after checking it is a managed assembly; <paramref name="name"/> is its assembly name.</summary>
    private static byte[] ReadAssembly(string path, out string name)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new PublishException($"Cannot read the assembly '{path}': {e.Message}", e);
        }

        try
        {
            using var pe = new PEReader(new MemoryStream(bytes));
            var metadata = pe.GetMetadataReader();
            name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            return bytes;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            throw new PublishException($"'{path}' is not a .NET assembly: {e.Message}", e);
        }
    }

    private static int ExpectedVersion(string assemblyName) =>
        HotUpdateInfo.GetUpdateDllsInfo().FirstOrDefault(d => d.dllName == assemblyName)?.dllVersion
        ?? throw new PublishException($"The launcher expects no hot-update assembly named '{assemblyName}'; give its version.");
}
