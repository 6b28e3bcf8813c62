using KeyValueStore;

namespace StoreWriter;

/// <summary>
/// The writes of the kill test, a pure function of their number, so that the test can tell which state
/// the store must be in after any number of them.
/// </summary>
public static class WriteSequence
{
    public const int KeyCount = 24;

    public static string Key(long n) => "k" + (n % KeyCount);

    /// <summary>Write number <paramref name="n"/> on the store: a removal now and then, else a typed value that holds n.</summary>
    public static void Apply(MmkvHelper store, long n)
    {
        var key = Key(n);
        if (n % 11 == 7)
        {
            store.RemoveValueForKey(key);
            return;
        }

        switch (n % KeyCount % 4)
        {
            case 0:
                store.SetInt(key, (int)n);
                break;
            case 1:
                store.SetLong(key, n << 20);
                break;
            case 2:
                store.SetDouble(key, n + 0.5);
                break;
            default:
                store.SetString(key, Text(n));
                break;
        }
    }

    /// <summary>What the same write does to a model of the store: key to (type, value).</summary>
    public static void Apply(IDictionary<string, (string Type, object Value)> model, long n)
    {
        var key = Key(n);
        if (n % 11 == 7)
        {
            model.Remove(key);
            return;
        }

        model[key] = (n % KeyCount % 4) switch
        {
            0 => ("int", (int)n),
            1 => ("long", n << 20),
            2 => ("double", n + 0.5),
            _ => ("string", Text(n)),
        };
    }

    /// <summary>The store's content in the model's form.</summary>
    public static Dictionary<string, (string Type, object Value)> Read(MmkvHelper store)
    {
        var content = new Dictionary<string, (string Type, object Value)>(StringComparer.Ordinal);
        foreach (var key in store.GetAllKeys())
        {
            var index = int.Parse(key.AsSpan(1));
            content[key] = (index % 4) switch
            {
                0 => ("int", store.GetInt(key, int.MinValue)),
                1 => ("long", store.GetLong(key, long.MinValue)),
                2 => ("double", store.GetDouble(key, double.NaN)),
                _ => ("string", store.GetString(key, "(none)")),
            };
        }

        return content;
    }

    // Texts of many lengths, up to a few kilobytes, with characters from across UTF-16.
    private static string Text(long n) =>
        n + ":" + new string((char)(0x41 + n % 26), (int)(n * 37 % 3000)) + "\ud800\0" + n;
}
