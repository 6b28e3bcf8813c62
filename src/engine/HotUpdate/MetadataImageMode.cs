namespace Engine.HotUpdate;

/// <summary>How supplementary metadata must relate to the ahead-of-time compiled assembly it serves.</summary>
public enum MetadataImageMode
{
    /// <summary>Any readable metadata image of an assembly of that name: a super-set of what was compiled ahead of time.</summary>
    SuperSet = 1,
}
