namespace KeyValueStore.Tests;

/// <summary>Reads a whole main store into one comparable text: every key with its type and value, in key order.</summary>
internal static class StoreContent
{
    public static string Of(MmkvHelper store) =>
        string.Join("; ", store.GetAllKeys().Select(key => key + "=" + ValueOf(store, key)));

    public static StoreTuning FastKeys(long slack = 1 << 20) => new(slack, 1000);

    /// <summary>The main store in <paramref name="folder"/>, its keys derived with few rounds.</summary>
    public static MmkvHelper Open(string folder, string cryptKey)
    {
        var store = new MmkvHelper(folder, FastKeys());
        store.Init(folder, cryptKey);
        return store;
    }

    /// <summary>
    /// A copy of the store in <paramref name="folder"/> in folder <paramref name="copy"/> whose data file holds
    /// <paramref name="data"/>, beside copies of the original's files named in <paramref name="beside"/>.
    /// </summary>
    public static MmkvHelper OpenCopy(string folder, string copy, ReadOnlySpan<byte> data, string cryptKey, params string[] beside)
    {
        // Files are overwritten in place: a fresh folder per case would cost far more in file removals.
        Directory.CreateDirectory(copy);
        File.WriteAllBytes(Path.Combine(copy, "qvuserdata"), data.ToArray());
        foreach (var file in beside)
        {
            File.Copy(Path.Combine(folder, file), Path.Combine(copy, file), overwrite: true);
        }

        return Open(copy, cryptKey);
    }

    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }

    /// <summary>The store files' bytes, to show that a refused open left them as they were.</summary>
    public static Dictionary<string, string> Files(string folder) =>
        Directory.GetFiles(folder).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    // A value's kind shows in which typed get answers something other than its default.
    private static string ValueOf(MmkvHelper store, string key)
    {
        if (store.GetInt(key, 1) == store.GetInt(key, 2))
        {
            return "int:" + store.GetInt(key, 0);
        }

        if (store.GetLong(key, 1) == store.GetLong(key, 2))
        {
            return "long:" + store.GetLong(key, 0);
        }

        if (BitConverter.SingleToInt32Bits(store.GetFloat(key, 1)) == BitConverter.SingleToInt32Bits(store.GetFloat(key, 2)))
        {
            return "float:" + BitConverter.SingleToInt32Bits(store.GetFloat(key, 0));
        }

        if (BitConverter.DoubleToInt64Bits(store.GetDouble(key, 1)) == BitConverter.DoubleToInt64Bits(store.GetDouble(key, 2)))
        {
            return "double:" + BitConverter.DoubleToInt64Bits(store.GetDouble(key, 0));
        }

        var text = store.GetString(key, "\0none");
        return "string:" + Convert.ToHexString(System.Runtime.InteropServices.MemoryMarshal.AsBytes(text.AsSpan()));
    }
}
