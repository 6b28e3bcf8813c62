using Qv.Utils.MMKV;

namespace Qv.Utils.DataSync;

/// <summary>
/// The typed values of the data sync on the main store, booleans as 1 or 0, and sets and lists of texts kept
/// under one key as one text in which every element follows the separator ",0". No state: every call reads
/// and writes the store at once. An element must not be empty or contain ",0".
/// </summary>
public static class MmkvCore
{
    /// <summary>The two characters before every element of a collection text.</summary>
    internal const string Separator = ",0";

    public static void Put(string key, string value) => MMKVWrapper.SetString(key, value);

    public static void Put(string key, int value) => MMKVWrapper.SetInt(key, value);

    public static void Put(string key, long value) => MMKVWrapper.SetLong(key, value);

    public static void Put(string key, float value) => MMKVWrapper.SetFloat(key, value);

    public static void Put(string key, double value) => MMKVWrapper.SetDouble(key, value);

    public static void Put(string key, bool value) => MMKVWrapper.SetBool(key, value ? 1 : 0);

    public static string Get(string key, string defaultValue) => MMKVWrapper.GetString(key, defaultValue);

    public static int Get(string key, int defaultValue) => MMKVWrapper.GetInt(key, defaultValue);

    public static long Get(string key, long defaultValue) => MMKVWrapper.GetLong(key, defaultValue);

    public static float Get(string key, float defaultValue) => MMKVWrapper.GetFloat(key, defaultValue);

    public static double Get(string key, double defaultValue) => MMKVWrapper.GetDouble(key, defaultValue);

    /// <summary>Any non-zero stored integer reads as true.</summary>
    public static bool Get(string key, bool defaultValue) => MMKVWrapper.GetBool(key, defaultValue ? 1 : 0) != 0;

    /// <summary>Removes the key; <paramref name="type"/> is the <see cref="MmkvStoreType"/> name it was set with.</summary>
    public static void RemoveKey(string key, string type) => MMKVWrapper.RemoveValueWithType(key, type);

    /// <summary>The elements of the collection text, each once, in order of first appearance.</summary>
    public static HashSet<string> SetGet(string key) => new(Split(MMKVWrapper.GetString(key, "")), StringComparer.Ordinal);

    /// <summary>Adds one element unless present; false (and nothing written) when it was.</summary>
    public static bool SetPut(string key, string value) => SetPut(key, [value]) == 1;

    /// <summary>Adds each element unless present, with one write; the number added (0 writes nothing).</summary>
    public static int SetPut(string key, List<string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var stored = MMKVWrapper.GetString(key, "");
        var present = new HashSet<string>(Split(stored), StringComparer.Ordinal);
        var text = new System.Text.StringBuilder(stored);
        var added = 0;
        foreach (var value in values)
        {
            if (present.Add(value))
            {
                text.Append(Separator).Append(value);
                added++;
            }
        }

        if (added > 0)
        {
            MMKVWrapper.SetString(key, text.ToString());
        }

        return added;
    }

    /// <summary>Appends one element; a list may hold an element several times.</summary>
    public static void ListPut(string key, string value) => MMKVWrapper.SetString(key, MMKVWrapper.GetString(key, "") + Separator + value);

    /// <summary>Appends every element with one write, which happens even for no elements.</summary>
    public static void ListPut(string key, List<string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var text = new System.Text.StringBuilder(MMKVWrapper.GetString(key, ""));
        foreach (var value in values)
        {
            text.Append(Separator).Append(value);
        }

        MMKVWrapper.SetString(key, text.ToString());
    }

    /// <summary>The elements in stored order, repetitions kept.</summary>
    public static List<string> ListGet(string key) => Split(MMKVWrapper.GetString(key, "")).ToList();

    /// <summary>The position of the <paramref name="count"/>-th occurrence of <paramref name="subStr"/>, overlaps counted; -1 when there is none.</summary>
    public static int FindIndex(string str, string subStr, int count)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(subStr);
        if (count < 1)
        {
            return -1;
        }

        var position = -1;
        for (var i = 0; i < count; i++)
        {
            if (position + 1 > str.Length)
            {
                return -1;
            }

            position = str.IndexOf(subStr, position + 1, StringComparison.Ordinal);
            if (position < 0)
            {
                return -1;
            }
        }

        return position;
    }

    private static string[] Split(string text) => text.Split(Separator, StringSplitOptions.RemoveEmptyEntries);
}
