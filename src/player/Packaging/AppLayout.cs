using System.Globalization;
using System.IO.Compression;
using BundleBuild;
using Engine.App;
using Engine.Files;
using QUARVEL.HotUpdate;
using QVGameFramework.AssetHelper;

namespace Player.Packaging;

/// <summary>
/// Installs the app's packaged content where the platform profile looks for it, the way an app store
/// would: the metadata images, the scrambled packaged copies of the hot-update assemblies and the
/// built bundles (loading screen and game). On desktop they go into the streaming-assets folder; on the
/// emulated Android device into the app archive, under "assets/". Each start lays them out anew from
/// the build, scrambled with the keys of the settings in force; the persistent folder is never touched.
/// </summary>
public static class AppLayout
{
    /// <summary>The folder of the app archive that the Android profile's streaming assets point into.</summary>
    public const string ArchiveAssetsFolder = "assets";

    /// <summary>On Android the content is gathered beside the app archive, in its path followed by this, and packed from there.</summary>
    public const string ContentsSuffix = ".contents";

    /// <summary>Lays everything out and returns the written files, relative to the streaming-assets root, with "/" separators.</summary>
    /// <exception cref="AppLayoutException">A part of the packaged content is missing or cannot be built or written.</exception>
    public static IReadOnlyList<string> Lay(AppEnvironment environment, PackagedContent content)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(content);
        var toArchive = environment.Platform == RuntimePlatform.Android;
        var target = toArchive ? environment.DataPath + ContentsSuffix : environment.StreamingAssetsPath;
        try
        {
            Recreate(target);
            var written = new List<string>();
            WriteMetadata(target, content, written);
            WriteAssemblies(target, content, written);
            WriteBundles(target, content, written);
            if (toArchive)
            {
                WriteArchive(target, environment.DataPath, written);
            }

            return written;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppLayoutException($"cannot lay out the app under {target}: {e.Message}", e);
        }
        finally
        {
            if (toArchive && Directory.Exists(target))
            {
                Directory.Delete(target, recursive: true);
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="relative"/> (a path in the laid-out folder, "/" separators) is one of the
    /// names a layout writes: a metadata file, a packaged assembly or a file of the bundle folder.
    /// </summary>
    public static bool IsLayoutFile(string relative) =>
        relative.StartsWith(PathTools.BUILD_AB_ROOT + "/", StringComparison.Ordinal) ||
        HotUpdateInfo.GetAotMetaDataDllsInfo().Any(name => relative == name + ".bytes") ||
        HotUpdateInfo.GetUpdateDllsInfo().Any(dll => relative == PackagedAssemblyName(dll));

    /// <summary>The file the launcher reads as the packaged copy of an assembly: name, "_", version, ".dll.bytes".</summary>
    public static string PackagedAssemblyName(DllVersion dll) =>
        dll.dllName + "_" + dll.dllVersion.ToString(CultureInfo.InvariantCulture) + ".dll.bytes";

    private static void WriteMetadata(string target, PackagedContent content, List<string> written)
    {
        foreach (var fileName in HotUpdateInfo.GetAotMetaDataDllsInfo())
        {
            var source = content.FindLibrary(fileName) ?? throw new AppLayoutException(
                $"no metadata image for {fileName}: looked in {string.Join(", ", content.LibraryFolders)}.");
            var name = fileName + ".bytes";
            File.Copy(source, Path.Combine(target, name), overwrite: true);
            written.Add(name);
        }
    }

    private static void WriteAssemblies(string target, PackagedContent content, List<string> written)
    {
        foreach (var dll in HotUpdateInfo.GetUpdateDllsInfo())
        {
            var source = content.AssemblyPath(dll.dllName);
            if (!File.Exists(source))
            {
                throw new AppLayoutException($"the build left no {dll.dllName}.dll to package (looked for {source}).");
            }

            var name = PackagedAssemblyName(dll);
            File.WriteAllBytes(Path.Combine(target, name), HotUpdateManager.Encrypt(File.ReadAllBytes(source), false));
            written.Add(name);
        }
    }

    private static void WriteBundles(string target, PackagedContent content, List<string> written)
    {
        var description = MergedDescription(content.ContentFolder);
        var folder = Path.Combine(target, PathTools.BUILD_AB_ROOT);
        BundleBuildResult result;
        try
        {
            result = AssetBundleBuilder.Build(description, folder,
                new BundleBuildOptions { ScrambleKey = PathTools.ENCRYPTKEY, ScrambleLength = PathTools.ENCRYPTKEY_DATA_LENGTH });
        }
        catch (BundleBuildException e)
        {
            throw new AppLayoutException($"the bundles cannot be built: {e.Message}", e);
        }

        written.AddRange(result.BuildOrder.Select(name => Relative(target, result.BundlePaths[name])));
        written.Add(Relative(target, result.ManifestPath));
    }

    /// <summary>Every bundle description under the content folder as one build, so one manifest lists them all.</summary>
    private static BundleDescription MergedDescription(string contentFolder)
    {
        var files = Directory.Exists(contentFolder)
            ? Directory.EnumerateFiles(contentFolder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList()
            : [];
        if (files.Count == 0)
        {
            throw new AppLayoutException($"no bundle description (*.json) in {contentFolder}.");
        }

        var merged = new BundleDescription { BaseFolder = contentFolder };
        foreach (var file in files)
        {
            BundleDescription description;
            try
            {
                description = BundleDescription.Load(file);
            }
            catch (BundleBuildException e)
            {
                throw new AppLayoutException($"the bundle description {file} cannot be read: {e.Message}", e);
            }

            foreach (var bundle in description.Bundles)
            {
                foreach (var asset in bundle.Assets)
                {
                    RebaseSources(asset, description.BaseFolder);
                }

                merged.Bundles.Add(bundle);
            }
        }

        return merged;
    }

    // Each description names its files relative to its own folder.
    private static void RebaseSources(AssetSpec asset, string baseFolder)
    {
        switch (asset)
        {
            case TextureSpec texture:
                texture.Png = texture.Png == null ? null : Path.Combine(baseFolder, texture.Png);
                texture.Raw = texture.Raw == null ? null : Path.Combine(baseFolder, texture.Raw);
                break;
            case TextSpec text:
                text.File = text.File == null ? null : Path.Combine(baseFolder, text.File);
                break;
        }
    }

    /// <summary>Writes the app archive next to its final place and moves it in, so a reader never sees half an archive.</summary>
    private static void WriteArchive(string contents, string archivePath, IReadOnlyList<string> written)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(archivePath)!);
        ReplacingFile.Write(archivePath, stream =>
        {
            using var archive = new ZipArchive(stream, ZipArchiveMode.Create);
            foreach (var relative in written)
            {
                archive.CreateEntryFromFile(Path.Combine(contents, relative), ArchiveAssetsFolder + "/" + relative, CompressionLevel.Fastest);
            }
        }, ".writing");
    }

    private static void Recreate(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }

    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');
}
