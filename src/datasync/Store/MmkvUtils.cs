using System.Globalization;
using Engine.Logging;

namespace Qv.Utils.DataSync;

/// <summary>
/// The player's data for one named space in the key-value store: values of six types under text keys,
/// the recorded type of every key, the set of keys that hold a value and the list of keys waiting for
/// upload. <typeparamref name="T"/>'s public fields are the keys every space starts with, and a new T
/// gives their defaults. The store must be open before an instance is built. One thread at a time.
/// </summary>
/// <remarks>
/// Writes go value first, then type code, then key set, then upload list, so that a process killed
/// between two of them never leaves a key in the set without its type.
/// </remarks>
public class MmkvUtils<T> where T : new()
{
    private const string NullValueLine = "检测到mmkv设置了空的字符串value,自动将value设置为空字符串。 key = {0}, isUpdate = {1}";
    private const string UnsupportedValue = "key对应value的类型不支持";
    private const string NoSuchKey = "key 不存在. 该接口调用必须先确保本地存储了该数据";

    private readonly DataManger<T> dataManger = new();
    private readonly KeysManger<T> keysManger = new();
    private readonly TypeManger<T> typeManger = new();

    public MmkvUtils(string space)
    {
        ArgumentNullException.ThrowIfNull(space);
        keysManger.Init(space);
        dataManger.Init(space);
        typeManger.Init(space);
        LoadDefaultValue();
    }

    public void Set(string key, string value, bool isUpdate = false)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(value);
        dataManger.Set(key, value);
        AddKeyAndType(key, MyType.String, isUpdate);
    }

    public void Set(string key, int value, bool isUpdate = false)
    {
        CheckKey(key);
        dataManger.Set(key, value);
        AddKeyAndType(key, MyType.Int, isUpdate);
    }

    public void Set(string key, long value, bool isUpdate = false)
    {
        CheckKey(key);
        dataManger.Set(key, value);
        AddKeyAndType(key, MyType.Long, isUpdate);
    }

    public void Set(string key, float value, bool isUpdate = false)
    {
        CheckKey(key);
        dataManger.Set(key, value);
        AddKeyAndType(key, MyType.Float, isUpdate);
    }

    public void Set(string key, double value, bool isUpdate = false)
    {
        CheckKey(key);
        dataManger.Set(key, value);
        AddKeyAndType(key, MyType.Double, isUpdate);
    }

    public void Set(string key, bool value, bool isUpdate = false)
    {
        CheckKey(key);
        dataManger.Set(key, value);
        AddKeyAndType(key, MyType.Bool, isUpdate);
    }

    /// <summary>Stores a value of any supported type, converted to the key's recorded type when it has one.</summary>
    public void Set(string key, object? value, bool isUpdate = false)
    {
        CheckKey(key);
        if (value == null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, NullValueLine, LogText.Escape(key), isUpdate ? "True" : "False"));
        }

        if (!SetKnownType(key, value, isUpdate))
        {
            SetUnknownType(key, value, isUpdate);
        }
    }

    /// <summary>Every entry in the map's order; every key is checked before the first is written.</summary>
    public void Set(Dictionary<string, object?> values, bool isUpdate = false)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var key in values.Keys)
        {
            CheckKey(key);
        }

        foreach (var (key, value) in values)
        {
            Set(key, value, isUpdate);
        }
    }

    /// <summary>The stored value with the key's recorded type; fails for a key that was never stored.</summary>
    public object? Get(string key) => typeManger.GetType(key) switch
    {
        MyType.None => throw new ArgumentException(NoSuchKey, nameof(key)),
        MyType.String => dataManger.Get(key, (string?)null),
        MyType.Int => dataManger.Get(key, 0),
        MyType.Long => dataManger.Get(key, 0L),
        MyType.Float => dataManger.Get(key, 0f),
        MyType.Double => dataManger.Get(key, 0d),
        MyType.Bool => dataManger.Get(key, false),
        var other => throw new ArgumentOutOfRangeException(nameof(key), (int)other, $"The key has the unknown type code {(int)other}."),
    };

    public string? Get(string key, string? defaultValue) => dataManger.Get(key, defaultValue);

    public int Get(string key, int defaultValue) => dataManger.Get(key, defaultValue);

    public long Get(string key, long defaultValue) => dataManger.Get(key, defaultValue);

    public float Get(string key, float defaultValue) => dataManger.Get(key, defaultValue);

    public double Get(string key, double defaultValue) => dataManger.Get(key, defaultValue);

    public bool Get(string key, bool defaultValue) => dataManger.Get(key, defaultValue);

    public int GetUpdateCount() => keysManger.GetUpdateCount();

    public int GetStoreCount() => keysManger.GetStoreCount();

    public List<string> GetUpdateKey(int count) => keysManger.GetUpdate(count);

    /// <summary>Each distinct key of <paramref name="keys"/>, in order of first occurrence, with its value.</summary>
    public Dictionary<string, object?> GetUpdate(List<string> keys)
    {
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            if (!values.ContainsKey(key))
            {
                values[key] = Get(key);
            }
        }

        return values;
    }

    /// <summary>Every key of the key set with its value; a key without a type code is left out with a log line.</summary>
    public Dictionary<string, object?> GetDataAll()
    {
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in keysManger.GetStoreAll())
        {
            if (HasType(key))
            {
                values[key] = Get(key);
            }
        }

        return values;
    }

    public int RemoveUpdateKey(int count) => keysManger.RemoveUpdateKey(count);

    public void ShrinkUpdate() => keysManger.ShrinkUpdate();

    /// <summary>The first <paramref name="count"/> upload entries are on the way with a flush (0 when it ends).</summary>
    internal void HoldUpdate(int count) => keysManger.HoldUpdate(count);

    /// <summary>Removes every value, type code, the key set and the upload list of the space.</summary>
    public void Clear()
    {
        keysManger.RemoveUpdateKeyAll();
        foreach (var key in keysManger.GetStoreAll())
        {
            if (!HasType(key))
            {
                continue;
            }

            dataManger.RemoveKey(key, MyType2String(typeManger.GetType(key)));
            typeManger.RemoveTypeWithKey(key);
        }

        keysManger.RemoveStoreKeyAll();
    }

    public void Reset()
    {
        Clear();
        LoadDefaultValue();
    }

    /// <summary>
    /// Stores the default of every field of T that is not in the key set, or is there without a value; nothing
    /// is queued.
    /// </summary>
    private void LoadDefaultValue()
    {
        var defaults = new T();
        var stored = keysManger.GetStoreAll();
        foreach (var (field, type) in typeManger.FieldInfos)
        {
            if (stored.Contains(field.Name))
            {
                if (dataManger.Contains(field.Name))
                {
                    continue;
                }

                // Clear removes the values before the key set, so a process stopped in between leaves fields in the set without one.
                Log.Error($"DataSync: the field '{LogText.Escape(field.Name)}' is in the key set without a value (a Clear or Reset was cut " +
                          "short); its default is stored.");
            }

            var value = field.GetValue(defaults);
            switch (type)
            {
                case MyType.String:
                    Set(field.Name, (string?)value ?? "");
                    break;
                case MyType.Int:
                    Set(field.Name, (int)value!);
                    break;
                case MyType.Long:
                    Set(field.Name, (long)value!);
                    break;
                case MyType.Float:
                    Set(field.Name, (float)value!);
                    break;
                case MyType.Double:
                    Set(field.Name, (double)value!);
                    break;
                case MyType.Bool:
                    Set(field.Name, (bool)value!);
                    break;
            }
        }
    }

    private static string MyType2String(MyType type) => type switch
    {
        MyType.String => "string",
        MyType.Int => "int",
        MyType.Long => "long",
        MyType.Float => "float",
        MyType.Double => "double",
        MyType.Bool => "bool",
        _ => throw new ArgumentOutOfRangeException(nameof(type), (int)type, $"No store type has the code {(int)type}."),
    };

    /// <summary>Type code first: a key joins the key set only once its type is recorded.</summary>
    private void AddKeyAndType(string key, MyType type, bool isUpdate)
    {
        typeManger.AddType(key, type);
        keysManger.StoreAdd(key);
        if (isUpdate)
        {
            keysManger.UpdateAdd(key);
        }
    }

    private bool SetKnownType(string key, object? value, bool isUpdate)
    {
        // Conversions use the invariant culture, so a value reads the same on every device.
        var culture = CultureInfo.InvariantCulture;
        var type = typeManger.GetType(key);
        try
        {
            switch (type)
            {
                case MyType.String:
                    Set(key, Convert.ToString(value, culture) ?? "", isUpdate);
                    return true;
                case MyType.Int:
                    Set(key, Convert.ToInt32(value, culture), isUpdate);
                    return true;
                case MyType.Long:
                    Set(key, Convert.ToInt64(value, culture), isUpdate);
                    return true;
                // A text is read as a plain number in the invariant form (such as 1.5 or -2E-3): the group separators
                // that Convert would take read "1,5" as 15.
                case MyType.Float:
                    Set(key, value is string text ? float.Parse(text, NumberStyles.Float, culture) : Convert.ToSingle(value, culture), isUpdate);
                    return true;
                case MyType.Double:
                    Set(key, value is string text2 ? double.Parse(text2, NumberStyles.Float, culture) : Convert.ToDouble(value, culture), isUpdate);
                    return true;
                case MyType.Bool:
                    Set(key, Convert.ToBoolean(value, culture), isUpdate);
                    return true;
                default:
                    return false;
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            Log.Error($"DataSync: the value \"{LogText.Escape(Convert.ToString(value, culture) ?? "")}\" for the key '{LogText.Escape(key)}' " +
                      $"cannot be read as {MyType2String(type)}, nothing is stored: {LogText.Escape(e.Message)}");
            throw;
        }
    }

    private void SetUnknownType(string key, object? value, bool isUpdate)
    {
        switch (value)
        {
            case string text:
                Set(key, text, isUpdate);
                break;
            case int or long:
                Set(key, Convert.ToInt64(value, CultureInfo.InvariantCulture), isUpdate);
                break;
            case float or double:
                Set(key, Convert.ToDouble(value, CultureInfo.InvariantCulture), isUpdate);
                break;
            case bool flag:
                Set(key, flag, isUpdate);
                break;
            default:
                throw new ArgumentException(UnsupportedValue, nameof(value));
        }
    }

    private bool HasType(string key)
    {
        if (typeManger.GetType(key) != MyType.None)
        {
            return true;
        }

        Log.Error($"DataSync: the stored key '{LogText.Escape(key)}' has no type code and is skipped.");
        return false;
    }

    /// <summary>Keys live in collection texts after ",0": an empty key or one holding ",0" could not be read back.</summary>
    private static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0 || key.Contains(MmkvCore.Separator, StringComparison.Ordinal))
        {
            throw new ArgumentException($"A data key must not be empty nor contain \"{MmkvCore.Separator}\": '{key}'.", nameof(key));
        }
    }
}
