namespace Qv.Utils.DataSync;

/// <summary>The type a key of the typed store was stored with, as its code in the store.</summary>
public enum MyType
{
    None = 0,
    String = 1,
    Int = 2,
    Long = 3,
    Float = 4,
    Double = 5,
    Bool = 6,
}
