/*
 * Turns a bundle description into bundle files plus one manifest bundle. Build drives the work:
 * BuildManifest checks names and dependencies and fixes the order, CheckFileLayout rules out path
 * clashes, and BuildBundle encodes each bundle in memory from its textures, sprites and texts.
 * Writing starts only after all bundles are encoded, so a bad source or layout is reported before
 * the output folder changes. The class keeps no mutable state, and problems found in the
 * description surface as BundleBuildException with the bundle or asset named.
 */
using System.Numerics;
using Engine.Assets;
using Engine.UI;
using StbImageSharp;

namespace BundleBuild;

/// <summary>
/// Builds bundle files from a <see cref="BundleDescription"/>: one file per bundle at its relative
/// name under the output folder, and the manifest bundle, named after the output folder, holding the
/// <see cref="AssetBundleManifest"/> under <see cref="AssetBundleManifest.DefaultAssetName"/>.
/// The manifest bundle is always plain; the others are scrambled when the options give a key.
/// </summary>
public static class AssetBundleBuilder
{
    /// <summary>
    /// A fixed list, so a name is accepted or refused alike on every platform. '/' is absent
    /// because it separates the segments of a name.
    /// </summary>
    private static readonly char[] ForbiddenNameCharacters = { '\\', ':', '*', '?', '"', '<', '>', '|', '\0' };

    /// <summary>
    /// Existing files of the same names are overwritten and other files in the folder are left
    /// alone. Errors while writing reach the caller as the file system threw them, with the files
    /// written before them still in place.
    /// </summary>
    public static BundleBuildResult Build(BundleDescription description, string outputFolder, BundleBuildOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(description);
        ArgumentException.ThrowIfNullOrEmpty(outputFolder);
        options ??= new BundleBuildOptions();
        // Scramble rejects an empty key too, but only once the bundles are encoded; null is the
        // value that means plain.
        if (options.ScrambleKey is { Length: 0 })
        {
            throw new BundleBuildException("The scramble key is empty; leave it unset to write plain bundles.");
        }

        // Made absolute so that a relative folder such as "." still has a name. The trailing
        // separator must go first, as GetFileName gives an empty text after one: "/out/android/"
        // yields "android". A file system root has no name left and is refused below.
        var root = Path.GetFullPath(outputFolder);
        var manifestName = Path.GetFileName(Path.TrimEndingDirectorySeparator(root));
        if (string.IsNullOrEmpty(manifestName))
        {
            throw new BundleBuildException($"The output folder '{outputFolder}' has no name to give the manifest bundle.");
        }

        var manifest = BuildManifest(manifestName, description.Bundles);
        var order = manifest.GetAllAssetBundles();
        CheckFileLayout(manifestName, order);

        // Reads every source file and holds all encoded bundles at once, which is the price of
        // failing before the first write.
        var bundleBytes = description.Bundles.ToDictionary(b => b.Name, b => BuildBundle(b, description.BaseFolder), StringComparer.Ordinal);
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in order)
        {
            var bytes = bundleBytes[name];
            if (options.ScrambleKey != null)
            {
                BundleScrambler.Scramble(bytes, options.ScrambleKey, options.ScrambleLength);
            }

            paths[name] = WriteFile(root, name, bytes);
        }

        // Written after the bundles, so a failed bundle write leaves no new manifest listing files
        // that were not written.
        var manifestWriter = new AssetBundleWriter(manifestName);
        manifestWriter.AddManifest(manifest);
        var manifestPath = WriteFile(root, manifestName, manifestWriter.ToBytes());
        return new BundleBuildResult(manifestPath, paths, order);
    }

    /// <summary>The plain bytes of one bundle; relative source paths start at <paramref name="baseFolder"/>.</summary>
    public static byte[] BuildBundle(BundleSpec bundle, string baseFolder)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(baseFolder);
        CheckBundleName(bundle.Name);
        try
        {
            var writer = new AssetBundleWriter(bundle.Name);
            // A JSON null replaces the property's default list, so null counts as no assets; the
            // same goes for sprites below.
            foreach (var asset in bundle.Assets ?? new List<AssetSpec>())
            {
                switch (asset)
                {
                    case TextureSpec texture:
                        var built = LoadTexture(texture, baseFolder);
                        // Each sprite gets the same Texture2D object that is added here. Select is
                        // lazy, so CutSprite runs, and may throw, only when the sequence is read.
                        writer.AddTexture(built, (texture.Sprites ?? new List<SpriteSpec>()).Select(s => CutSprite(s, built)));
                        break;
                    case TextSpec text:
                        writer.AddText(new TextAsset(text.Name, LoadText(text, baseFolder)));
                        break;
                    default:
                        // A null entry in the list also ends here, since null matches no type
                        // pattern.
                        throw new BundleBuildException("An asset entry has no type; use \"texture\" or \"text\".");
                }
            }

            return writer.ToBytes();
        }
        catch (Exception e) when (e is ArgumentException or BundleBuildException or InvalidOperationException)
        {
            // Puts the bundle name before the asset's own message, as in "Bundle 'ui': Texture
            // 'icon' needs ...", and keeps the first exception as the inner one.
            throw new BundleBuildException($"Bundle '{bundle.Name}': {e.Message}", e);
        }
    }

    /// <summary>
    /// The manifest of <paramref name="bundles"/>, listed in build order: each bundle after its
    /// dependencies, otherwise in description order.
    /// </summary>
    public static AssetBundleManifest BuildManifest(string manifestName, IReadOnlyList<BundleSpec> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        foreach (var bundle in bundles)
        {
            CheckBundleName(bundle.Name);
            if (bundle.Name == manifestName)
            {
                throw new BundleBuildException($"Bundle '{bundle.Name}' has the name of the manifest bundle (the output folder's name).");
            }
        }

        AssetBundleManifest inDescriptionOrder;
        try
        {
            // Serves for dependency lookups only; the manifest returned is built anew in build
            // order.
            inDescriptionOrder = new AssetBundleManifest(AssetBundleManifest.DefaultAssetName,
                bundles.Select(b => (b.Name, (IReadOnlyList<string>)(b.Dependencies ?? new List<string>()))));
        }
        catch (ArgumentException e)
        {
            throw new BundleBuildException($"The bundle dependencies cannot be built: {e.Message}", e);
        }

        var order = new List<string>();
        var placed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            // This relies on GetAllDependencies giving deeper dependencies first. With "ui"
            // depending on "font" and described before it, the pass for "ui" places "font", then
            // "ui"; the later pass for "font" adds nothing because placed already holds it.
            foreach (var name in inDescriptionOrder.GetAllDependencies(bundle.Name).Append(bundle.Name))
            {
                if (placed.Add(name))
                {
                    order.Add(name);
                }
            }
        }

        return new AssetBundleManifest(AssetBundleManifest.DefaultAssetName,
            order.Select(name => (name, (IReadOnlyList<string>)inDescriptionOrder.GetDirectDependencies(name))));
    }

    /// <summary>Bundle names become paths under the output folder, so only plain relative names are taken.</summary>
    private static void CheckBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new BundleBuildException("A bundle needs a name (its relative path in the build folder, like \"loadhotfix/loadhotfix.ab\").");
        }

        // Split keeps empty segments, so "/a", "a/" and "a//b" are all refused. Refusing ".."
        // keeps the path from climbing out of the output folder. Only leading white space is
        // refused; "a b" passes.
        var segments = name.Split('/');
        if (name.IndexOfAny(ForbiddenNameCharacters) >= 0 || segments.Any(s => s.Length == 0 || s == "." || s == "..") || char.IsWhiteSpace(name[0]))
        {
            throw new BundleBuildException($"Bundle name '{name}' is not a plain relative path: use segments separated by '/', without '.', '..', empty segments, '\\' or ':'.");
        }
    }

    /// <summary>A bundle file cannot also be the folder of another bundle.</summary>
    private static void CheckFileLayout(string manifestName, IEnumerable<string> bundleNames)
    {
        var files = bundleNames.Append(manifestName).ToList();
        foreach (var file in files)
        {
            // The added "/" limits the match to whole segments: "ui" clashes with "ui/menu" but
            // not with "ui2". Case is ignored because some file systems treat "UI" and "ui" as one
            // entry.
            var clash = files.FirstOrDefault(other => other.StartsWith(file + "/", StringComparison.OrdinalIgnoreCase));
            if (clash != null)
            {
                throw new BundleBuildException($"Bundle '{file}' would be a file where bundle '{clash}' needs a folder.");
            }
        }
    }

    private static Texture2D LoadTexture(TextureSpec spec, string baseFolder)
    {
        // Counts sources that are not null, so an empty text or array still counts as given.
        var sources = new[] { spec.Png != null, spec.Raw != null, spec.Pixels != null }.Count(s => s);
        if (sources != 1)
        {
            throw new BundleBuildException($"Texture '{spec.Name}' needs exactly one of \"png\", \"raw\" or \"pixels\" (it has {sources}).");
        }

        if (spec.Png != null)
        {
            if (spec.Width != null || spec.Height != null)
            {
                throw new BundleBuildException($"Texture '{spec.Name}' takes its size from its PNG file; remove \"width\" and \"height\".");
            }

            var path = Path.Combine(baseFolder, spec.Png);
            ImageResult image;
            try
            {
                // Asking for RGBA gives four bytes per pixel even when the PNG has no alpha. The
                // filter below lets ReadSource's exception through, so a missing file is not
                // reported as a broken PNG.
                image = ImageResult.FromMemory(ReadSource(path, spec.Name), ColorComponents.RedGreenBlueAlpha);
            }
            catch (Exception e) when (e is not BundleBuildException)
            {
                throw new BundleBuildException($"Texture '{spec.Name}': '{path}' is not a readable PNG file ({e.Message}).", e);
            }

            return new Texture2D(spec.Name, image.Width, image.Height, image.Data);
        }

        // The pattern also matches null, which is why Width.Value and Height.Value can be read
        // below.
        if (spec.Width is not > 0 || spec.Height is not > 0)
        {
            throw new BundleBuildException($"Texture '{spec.Name}' needs a positive \"width\" and \"height\" for its raw pixels.");
        }

        var pixels = spec.Pixels ?? ReadSource(Path.Combine(baseFolder, spec.Raw!), spec.Name);
        // The cast comes first so the product is computed as long: 30000x30000 needs 3,600,000,000
        // bytes, more than an int holds.
        var expected = (long)spec.Width.Value * spec.Height.Value * 4;
        if (pixels.Length != expected)
        {
            throw new BundleBuildException($"Texture '{spec.Name}' of {spec.Width}x{spec.Height} needs {expected} bytes of RGBA pixels, got {pixels.Length}.");
        }

        // Copied so that the texture does not share the description's array.
        return new Texture2D(spec.Name, spec.Width.Value, spec.Height.Value, pixels.ToArray());
    }

    private static Sprite CutSprite(SpriteSpec spec, Texture2D texture)
    {
        // Refuses null as well as a wrong length. An omitted pivot or border passes with the
        // defaults of SpriteSpec, but an omitted rect is an empty array and fails.
        static float[] Exactly(float[]? values, int count, string what, string sprite) =>
            values is { } v && v.Length == count
                ? v
                : throw new BundleBuildException($"Sprite '{sprite}' needs \"{what}\" as {count} numbers.");

        var rect = Exactly(spec.Rect, 4, "rect", spec.Name);
        var pivot = Exactly(spec.Pivot, 2, "pivot", spec.Name);
        var border = Exactly(spec.Border, 4, "border", spec.Name);
        return new Sprite(spec.Name, texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]),
            new SpriteBorder(border[0], border[1], border[2], border[3]));
    }

    private static byte[] LoadText(TextSpec spec, string baseFolder)
    {
        // Equal when both are set or both are missing, so one test refuses the two cases.
        if ((spec.File != null) == (spec.Bytes != null))
        {
            throw new BundleBuildException($"Text asset '{spec.Name}' needs exactly one of \"file\" or \"bytes\".");
        }

        return spec.Bytes?.ToArray() ?? ReadSource(Path.Combine(baseFolder, spec.File!), spec.Name);
    }

    private static byte[] ReadSource(string path, string assetName)
    {
        try
        {
            // A missing file or folder is an IOException as well, so it is reported with the
            // asset's name.
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleBuildException($"Asset '{assetName}': cannot read '{path}': {e.Message}", e);
        }
    }

    private static string WriteFile(string root, string relativeName, byte[] bytes)
    {
        // Expects a name already checked, with '/' between segments. A name like "file/cell" needs
        // its folder created before the write.
        var path = Path.Combine(root, relativeName.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
