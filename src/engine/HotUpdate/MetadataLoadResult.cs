namespace Engine.HotUpdate;

/// <summary>The result code of loading supplementary metadata.</summary>
public enum MetadataLoadResult
{
    /// <summary>The image was read and its metadata taken for the assembly it names.</summary>
    Ok = 0,

    /// <summary>The bytes are no readable metadata image of an assembly (missing, empty, damaged or another format).</summary>
    BadImage = 1,

    /// <summary>Metadata for an assembly of that name was already loaded; the image is ignored.</summary>
    AlreadyLoaded = 2,
}
