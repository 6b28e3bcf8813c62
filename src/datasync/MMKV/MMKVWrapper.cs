using KeyValueStore;
using Engine.Native;

namespace Qv.Utils.MMKV;

/// <summary>
/// The bridge to the device's key-value store class "com.quarvel.mmkv.MMKVHelper": one static call per
/// operation, same method name, arguments in order, nothing cached or converted. Booleans cross as int (1 or 0).
/// Off the Android profile the calls go to the same store class in-process (<see cref="DesktopMmkv"/>).
/// The game opens the stores with <see cref="Init"/> and <see cref="InitExtra"/> before any other call.
/// </summary>
public static partial class MMKVWrapper
{
    private const string JavaClassName = "com.quarvel.mmkv.MMKVHelper";

    private static CachedJavaClass? androidClass;

    public static void Init(string path, string cryptKey)
    {
        openedMain = null;
        Call("Init", s => s.Init(path, cryptKey), path, cryptKey);
        openedMain = new OpenedStore(CurrentStore(), path, cryptKey);
    }

    public static void SetBool(string key, int value) => Call("SetBool", s => s.SetBool(key, value), key, value);

    public static int GetBool(string key, int defValue) => Call("GetBool", s => s.GetBool(key, defValue), key, defValue);

    public static void SetInt(string key, int value) => Call("SetInt", s => s.SetInt(key, value), key, value);

    public static int GetInt(string key, int defValue) => Call("GetInt", s => s.GetInt(key, defValue), key, defValue);

    public static void SetLong(string key, long value) => Call("SetLong", s => s.SetLong(key, value), key, value);

    public static long GetLong(string key, long defValue) => Call("GetLong", s => s.GetLong(key, defValue), key, defValue);

    public static void SetFloat(string key, float value) => Call("SetFloat", s => s.SetFloat(key, value), key, value);

    public static float GetFloat(string key, float defValue) => Call("GetFloat", s => s.GetFloat(key, defValue), key, defValue);

    public static void SetDouble(string key, double value) => Call("SetDouble", s => s.SetDouble(key, value), key, value);

    public static double GetDouble(string key, double defValue) =>
        Call("GetDouble", s => s.GetDouble(key, defValue), key, defValue);

    public static void SetString(string key, string value) => Call("SetString", s => s.SetString(key, value), key, value);

    public static string GetString(string key, string defValue) =>
        Call("GetString", s => s.GetString(key, defValue), key, defValue);

    public static void RemoveValueForKey(string key) => Call("RemoveValueForKey", s => s.RemoveValueForKey(key), key);

    /// <summary>Removes the key set with the type that <paramref name="valueType"/> (an <see cref="MmkvStoreType"/> value) names.</summary>
    public static void RemoveValueWithType(string key, string valueType) =>
        Call("RemoveValueWithType", s => s.RemoveValueWithType(key, valueType), key, valueType);

    public static void RemoveValuesForKeys(string[] keys) =>
        Call("RemoveValuesForKeys", s => s.RemoveValuesForKeys(keys), new object?[] { keys });

    public static void RemoveValuesWithTypes(string[] keys, string[] valueTypes) =>
        Call("RemoveValuesWithTypes", s => s.RemoveValuesWithTypes(keys, valueTypes), keys, valueTypes);

    public static void ClearAll() => Call("ClearAll", s => s.ClearAll());

    /// <summary>The store class's answer: 1 when the main store has the key, 0 when not.</summary>
    public static int ContainsKey(string key) => Call("ContainsKey", s => s.ContainsKey(key), key);

    public static string[] GetAllKeys() => Call("GetAllKeys", s => s.GetAllKeys());

    /// <summary>The folder that holds the store files.</summary>
    public static string GetMMKVRootDir() => Call("GetMMKVRootDir", s => s.GetMMKVRootDir());

    public static void InitExtra(string path, string cryptKey) =>
        Call("InitExtra", s => s.InitExtra(path, cryptKey), path, cryptKey);

    public static void SetIntExtra(string key, int value) => Call("SetIntExtra", s => s.SetIntExtra(key, value), key, value);

    public static int GetIntExtra(string key, int defValue) => Call("GetIntExtra", s => s.GetIntExtra(key, defValue), key, defValue);

    public static void SetStringExtra(string key, string value) =>
        Call("SetStringExtra", s => s.SetStringExtra(key, value), key, value);

    public static string GetStringExtra(string key, string defValue) =>
        Call("GetStringExtra", s => s.GetStringExtra(key, defValue), key, defValue);

    public static void RemoveValueForKeyExtra(string key, string valueType) =>
        Call("RemoveValueForKeyExtra", s => s.RemoveValueForKeyExtra(key, valueType), key, valueType);

    public static void ClearAllExtra() => Call("ClearAllExtra", s => s.ClearAllExtra());

    /// <summary>The Java class handle on Android, after attaching the calling thread; null on other platforms.</summary>
    private static JavaClass? getAndroidJavaClass() => JavaClassAccess.Get(ref androidClass, JavaClassName);

    private static void Call(string method, Action<MmkvHelper> inProcess, params object?[] args)
    {
        var javaClass = getAndroidJavaClass();
        if (javaClass == null)
        {
            inProcess(DesktopMmkv.Store);
            return;
        }

        javaClass.CallStatic(method, args);
    }

    private static T Call<T>(string method, Func<MmkvHelper, T> inProcess, params object?[] args)
    {
        var javaClass = getAndroidJavaClass();
        return javaClass == null ? inProcess(DesktopMmkv.Store) : javaClass.CallStatic<T>(method, args);
    }
}
