using System.Globalization;
using System.Text.Json;
using Device.StandIns;

namespace Device.DataTester;

/// <summary>
/// The device's A/B-test and analytics class "com.quarvel.datatester.DataTesterHelper": static calls whose
/// values come from the A/B configurations set with <see cref="SetAbConfig(string, string)"/> and its
/// overloads. A value is answered by key when it has the kind asked for (an integer also reads as a double),
/// else the default passed in; all configurations read as one JSON object. Events and properties are recorded
/// in <see cref="NativeStandIn.Calls"/>.
/// </summary>
public sealed class DataTesterHelperStandIn : NativeStandIn
{
    public const string JavaClassName = "com.quarvel.datatester.DataTesterHelper";

    private readonly SortedDictionary<string, object> abConfigs = new(StringComparer.Ordinal);

    public DataTesterHelperStandIn()
        : base(JavaClassName)
    {
        Ssid = Guid.NewGuid().ToString("D");
        DefineStatic("init", (string appid, string channel, int logEnable) => { });
        DefineStatic("pullAbTestConfigs", () => { });
        DefineStatic("getAbConfigToString", (string key, string defValue) =>
            Find(key) switch
            {
                string text => text,
                int number => number.ToString(CultureInfo.InvariantCulture),
                double number => number.ToString("R", CultureInfo.InvariantCulture),
                _ => defValue,
            });
        DefineStatic("getAbConfigToInt", (string key, int defValue) => Find(key) is int number ? number : defValue);
        DefineStatic("getAbConfigToDouble", (string key, double defValue) =>
            Find(key) switch
            {
                double number => number,
                int number => number,
                _ => defValue,
            });
        DefineStatic("setFloatingButtonVisible", (int visible) => { });
        DefineStatic("onEventV3", (string eventName, string eventProperties) => { });
        DefineStatic("setHeaderInfo", (string publicProperties) => { });
        DefineStatic("profileSet", (string userProperties) => { });
        DefineStatic("profileSetOnce", (string userProperties) => { });
        DefineStatic("getAllAbTestConfigs", () =>
        {
            lock (abConfigs)
            {
                return JsonSerializer.Serialize(abConfigs);
            }
        });
        DefineStatic("getSsid", () => Ssid);
    }

    /// <summary>The identifier this device's SDK answers.</summary>
    public string Ssid { get; }

    public void SetAbConfig(string key, string value) => Store(key, value);

    public void SetAbConfig(string key, int value) => Store(key, value);

    public void SetAbConfig(string key, double value) => Store(key, value);

    public void ClearAbConfigs()
    {
        lock (abConfigs)
        {
            abConfigs.Clear();
        }
    }

    private void Store(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (abConfigs)
        {
            abConfigs[key] = value;
        }
    }

    private object? Find(string key)
    {
        lock (abConfigs)
        {
            return key != null && abConfigs.TryGetValue(key, out var value) ? value : null;
        }
    }
}
