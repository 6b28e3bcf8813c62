namespace Qv.Utils.DataSync;

/// <summary>How <c>Update</c> treats a value: stored and queued for upload, or stored only.</summary>
public enum UpdateMode
{
    Default = 0,
    Raw = 1,
}
