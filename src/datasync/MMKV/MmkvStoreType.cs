namespace Qv.Utils.MMKV;

/// <summary>The type names that the store's removal calls take as their value type.</summary>
public static class MmkvStoreType
{
    public const string BOOL = "bool";
    public const string INT = "int";
    public const string LONG = "long";
    public const string FLOAT = "float";
    public const string DOUBLE = "double";
    public const string STRING = "string";
}
