using System.Runtime.InteropServices;

namespace Player.Packaging;

/// <summary>
/// What the player's build put beside it for the app's packaged content: the game's assemblies (copied
/// as files, never loaded by the player itself), the bundle descriptions with their pictures, and
/// metadata images of libraries that are not among the player's own files.
/// </summary>
public sealed class PackagedContent
{
    public const string FolderName = "packaged";

    public PackagedContent(string folder, IReadOnlyList<string> libraryFolders)
    {
        Folder = folder;
        LibraryFolders = libraryFolders;
    }

    /// <summary>The "packaged" folder of the build output.</summary>
    public string Folder { get; }

    /// <summary>One folder per bundle source, each with its bundle description (a .json file) and its pictures.</summary>
    public string ContentFolder => Path.Combine(Folder, "content");

    /// <summary>Where metadata images are looked for, in order: the packaged metadata folder, the player's folder, the runtime's.</summary>
    public IReadOnlyList<string> LibraryFolders { get; }

    /// <summary>The content of the running player's build.</summary>
    public static PackagedContent FromBuildOutput()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, FolderName);
        return new PackagedContent(folder,
            [Path.Combine(folder, "metadata"), AppContext.BaseDirectory, RuntimeEnvironment.GetRuntimeDirectory()]);
    }

    /// <summary>The built file of a hot-update assembly.</summary>
    public string AssemblyPath(string assemblyName) => Path.Combine(Folder, assemblyName + ".dll");

    /// <summary>The dev CDN's build of a hot-update assembly (another build of the same version than the packaged one).</summary>
    public string DevCdnAssemblyPath(string assemblyName) => Path.Combine(Folder, "devcdn", assemblyName + ".dll");

    /// <summary>The first library folder holding <paramref name="fileName"/>, as a full file path; null when none does.</summary>
    public string? FindLibrary(string fileName) =>
        LibraryFolders.Select(folder => Path.Combine(folder, fileName)).FirstOrDefault(File.Exists);
}
