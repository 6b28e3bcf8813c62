namespace KeyValueStore;

/// <summary>The kinds of value a store keeps; a boolean is kept as an int.</summary>
internal enum StoredKind : byte
{
    Int = 1,
    Long = 2,
    Float = 3,
    Double = 4,
    Text = 5,
}

/// <summary>One typed value: numbers in <see cref="Bits"/> (floats by their bit pattern), texts in <see cref="Text"/>.</summary>
internal readonly record struct StoredValue(StoredKind Kind, long Bits, string? Text)
{
    public static StoredValue OfInt(int value) => new(StoredKind.Int, value, null);

    public static StoredValue OfLong(long value) => new(StoredKind.Long, value, null);

    public static StoredValue OfFloat(float value) => new(StoredKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static StoredValue OfDouble(double value) => new(StoredKind.Double, BitConverter.DoubleToInt64Bits(value), null);

    public static StoredValue OfText(string value) => new(StoredKind.Text, 0, value);

    /// <summary>Bytes of the value in a record.</summary>
    public int EncodedSize => Kind switch
    {
        StoredKind.Int or StoredKind.Float => 4,
        StoredKind.Long or StoredKind.Double => 8,
        _ => 4 + 2 * Text!.Length,
    };
}
