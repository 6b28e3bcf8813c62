using Device.StandIns;
using KeyValueStore;

namespace Device.Mmkv;

/// <summary>
/// The device's key-value store class "com.quarvel.mmkv.MMKVHelper": one static method per operation of
/// <see cref="MmkvHelper"/>, with the Java parameter and result types (booleans as int). The default root
/// folder is "mmkv" in the app's internal storage.
/// </summary>
public sealed class MMKVHelperStandIn : NativeStandIn
{
    public const string JavaClassName = "com.quarvel.mmkv.MMKVHelper";

    /// <summary>What a recorded Init shows in place of its cryptKey.</summary>
    public const string HiddenKey = "(hidden)";

    /// <param name="settings">The device's folder; null takes <see cref="DeviceSettings.ForCurrentApp"/>.</param>
    public MMKVHelperStandIn(DeviceSettings? settings = null)
        : base(JavaClassName)
    {
        Settings = settings ?? DeviceSettings.ForCurrentApp();
        Store = new MmkvHelper(DefaultRootDir);
        // A game writes its store all the time: a record of every call would keep every value ever written.
        RecordsCalls = false;
        DefineMainStore();
        DefineExtraStore();
    }

    public DeviceSettings Settings { get; }

    /// <summary>The store class's state: both stores and the root folder.</summary>
    public MmkvHelper Store { get; }

    /// <summary>The root folder before Init, and the stores' folder when Init names none.</summary>
    public string DefaultRootDir => Path.Combine(Settings.DataFolder, "files", "mmkv");

    protected override void ReleaseResources() => Store.Dispose();

    // A recorded Init never shows the store's key.
    protected override object?[] ArgumentsToRecord(string method, object?[] arguments) =>
        method is "Init" or "InitExtra" && arguments.Length == 2 && arguments[1] is string { Length: > 0 }
            ? new[] { arguments[0], HiddenKey }
            : arguments;

    private void DefineMainStore()
    {
        DefineStatic("Init", (string path, string cryptKey) => Store.Init(path, cryptKey));
        DefineStatic("SetBool", (string key, int value) => Store.SetBool(key, value));
        DefineStatic("GetBool", (string key, int defValue) => Store.GetBool(key, defValue));
        DefineStatic("SetInt", (string key, int value) => Store.SetInt(key, value));
        DefineStatic("GetInt", (string key, int defValue) => Store.GetInt(key, defValue));
        DefineStatic("SetLong", (string key, long value) => Store.SetLong(key, value));
        DefineStatic("GetLong", (string key, long defValue) => Store.GetLong(key, defValue));
        DefineStatic("SetFloat", (string key, float value) => Store.SetFloat(key, value));
        DefineStatic("GetFloat", (string key, float defValue) => Store.GetFloat(key, defValue));
        DefineStatic("SetDouble", (string key, double value) => Store.SetDouble(key, value));
        DefineStatic("GetDouble", (string key, double defValue) => Store.GetDouble(key, defValue));
        DefineStatic("SetString", (string key, string value) => Store.SetString(key, value));
        DefineStatic("GetString", (string key, string defValue) => Store.GetString(key, defValue));
        DefineStatic("RemoveValueForKey", (string key) => Store.RemoveValueForKey(key));
        DefineStatic("RemoveValueWithType", (string key, string valueType) => Store.RemoveValueWithType(key, valueType));
        DefineStatic("RemoveValuesForKeys", (string[] keys) => Store.RemoveValuesForKeys(keys));
        DefineStatic("RemoveValuesWithTypes", (string[] keys, string[] valueTypes) => Store.RemoveValuesWithTypes(keys, valueTypes));
        DefineStatic("ClearAll", () => Store.ClearAll());
        DefineStatic("ContainsKey", (string key) => Store.ContainsKey(key));
        DefineStatic("GetAllKeys", () => Store.GetAllKeys());
        DefineStatic("GetMMKVRootDir", () => Store.GetMMKVRootDir());
    }

    private void DefineExtraStore()
    {
        DefineStatic("InitExtra", (string path, string cryptKey) => Store.InitExtra(path, cryptKey));
        DefineStatic("SetIntExtra", (string key, int value) => Store.SetIntExtra(key, value));
        DefineStatic("GetIntExtra", (string key, int defValue) => Store.GetIntExtra(key, defValue));
        DefineStatic("SetStringExtra", (string key, string value) => Store.SetStringExtra(key, value));
        DefineStatic("GetStringExtra", (string key, string defValue) => Store.GetStringExtra(key, defValue));
        DefineStatic("RemoveValueForKeyExtra", (string key, string valueType) => Store.RemoveValueForKeyExtra(key, valueType));
        DefineStatic("ClearAllExtra", () => Store.ClearAllExtra());
    }
}
