/*
 * Maps a value type's name to the kind the store keeps it under, and refuses an unknown name with
 * an exception that lists the accepted ones.
 */
using Engine.Logging;

namespace KeyValueStore;

// The type names that the removal calls take.
internal static class StoreValueType
{
    /// <summary>
    /// Names match exactly, case included, so "Int" throws. "bool" and "int" both give
    /// StoredKind.Int, since a boolean is kept as an int; the kind alone can't tell them apart
    /// afterwards.
    /// </summary>
    public static StoredKind Parse(string valueType) => valueType switch
    {
        "bool" or "int" => StoredKind.Int,
        "long" => StoredKind.Long,
        "float" => StoredKind.Float,
        "double" => StoredKind.Double,
        "string" => StoredKind.Text,
        null => throw new ArgumentNullException(nameof(valueType),
            "A removal needs the value's type name: \"bool\", \"int\", \"long\", \"float\", \"double\" or \"string\"."),
        _ => throw new ArgumentException(
            $"\"{LogText.Escape(valueType, LogTextOptions.Quoted | LogTextOptions.LoneSurrogates)}\" is no value type; " +
            "use \"bool\", \"int\", \"long\", \"float\", \"double\" or \"string\".",
            nameof(valueType)),
    };
}
