using System.Text.Json;
using System.Text.Json.Serialization;

namespace BundleBuild;

/// <summary>
/// What to build: the bundles with their assets and dependencies. Read from a JSON file (see
/// README.md beside the tool) or made in code. Relative file paths resolve against <see cref="BaseFolder"/>.
/// </summary>
public sealed class BundleDescription
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        AllowOutOfOrderMetadataProperties = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public List<BundleSpec> Bundles { get; set; } = new();

    /// <summary>The folder that relative source paths start from; the JSON file's folder when loaded from one.</summary>
    [JsonIgnore]
    public string BaseFolder { get; set; } = Directory.GetCurrentDirectory();

    /// <summary>Reads a description file; its folder becomes <see cref="BaseFolder"/>.</summary>
    public static BundleDescription Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleBuildException($"Cannot read the description '{path}': {e.Message}", e);
        }

        return Parse(json, Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public static BundleDescription Parse(string json, string baseFolder)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(baseFolder);
        BundleDescription? description;
        try
        {
            description = JsonSerializer.Deserialize<BundleDescription>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new BundleBuildException($"The description is not valid: {e.Message}", e);
        }

        if (description == null)
        {
            throw new BundleBuildException("The description is empty (null).");
        }

        if (description.Bundles == null || description.Bundles.Contains(null!))
        {
            throw new BundleBuildException("The description's \"bundles\" must be a list of bundle objects, without null.");
        }

        description.BaseFolder = baseFolder;
        return description;
    }
}
