namespace KeyValueStore;

/// <summary>
/// The device's key-value store class: a main store (ints, longs, floats, doubles and texts; booleans as
/// ints) and an independent Extra store (ints and texts), each opened at the folder the game gives. Method
/// names and types are the Java class's. Every change is on disk when the call returns; calls from any thread
/// are ordered by one lock. A call to a store that is not open fails with an error that says so.
/// </summary>
public sealed class MmkvHelper : IDisposable
{
    /// <summary>The main store's data file; its companion is this name with ".crc".</summary>
    public const string MainStoreName = "qvuserdata";

    /// <summary>The Extra store's data file, beside the main store's or in a folder of its own.</summary>
    public const string ExtraStoreName = "qvextradata";

    private readonly object gate = new();
    private readonly string defaultRootDir;
    private readonly StoreTuning tuning;
    private LogStore? main;
    private LogStore? extra;
    private string? mainRootDir;

    /// <param name="defaultRootDir">The folder of the stores when Init names none, and the root folder before Init.</param>
    public MmkvHelper(string defaultRootDir)
        : this(defaultRootDir, StoreTuning.Default)
    {
    }

    internal MmkvHelper(string defaultRootDir, StoreTuning tuning)
    {
        if (string.IsNullOrWhiteSpace(defaultRootDir))
        {
            throw new ArgumentException("The key-value store needs a root folder, for example \"<internal storage>/mmkv\".",
                nameof(defaultRootDir));
        }

        this.defaultRootDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(defaultRootDir));
        this.tuning = tuning;
    }

    /// <summary>
    /// Opens the main store in folder <paramref name="path"/> (the default root folder when empty), encrypted
    /// under <paramref name="cryptKey"/> when one is given. A store already open is closed first.
    /// </summary>
    public void Init(string? path, string? cryptKey)
    {
        lock (gate)
        {
            var folder = Folder(path);
            main?.Dispose();
            main = null;
            mainRootDir = null;
            main = LogStore.Open(folder, MainStoreName, cryptKey, tuning);
            mainRootDir = folder;
        }
    }

    public void SetBool(string key, int value) => SetInt(key, value);

    public int GetBool(string key, int defValue) => GetInt(key, defValue);

    public void SetInt(string key, int value) => Set(Space.Main, key, StoredValue.OfInt(value));

    public int GetInt(string key, int defValue) => Get(Space.Main, key, StoredKind.Int, out var v) ? (int)v.Bits : defValue;

    public void SetLong(string key, long value) => Set(Space.Main, key, StoredValue.OfLong(value));

    public long GetLong(string key, long defValue) => Get(Space.Main, key, StoredKind.Long, out var v) ? v.Bits : defValue;

    public void SetFloat(string key, float value) => Set(Space.Main, key, StoredValue.OfFloat(value));

    public float GetFloat(string key, float defValue) =>
        Get(Space.Main, key, StoredKind.Float, out var v) ? BitConverter.Int32BitsToSingle((int)v.Bits) : defValue;

    public void SetDouble(string key, double value) => Set(Space.Main, key, StoredValue.OfDouble(value));

    public double GetDouble(string key, double defValue) =>
        Get(Space.Main, key, StoredKind.Double, out var v) ? BitConverter.Int64BitsToDouble(v.Bits) : defValue;

    public void SetString(string key, string value) => Set(Space.Main, key, StoredValue.OfText(CheckValue(value)));

    public string GetString(string key, string defValue) => Get(Space.Main, key, StoredKind.Text, out var v) ? v.Text! : defValue;

    public void RemoveValueForKey(string key) => Remove(Space.Main, key, null);

    /// <summary>Removes the key when its value is of <paramref name="valueType"/> ("bool" and "int" name the same kind).</summary>
    public void RemoveValueWithType(string key, string valueType) => Remove(Space.Main, key, StoreValueType.Parse(valueType));

    public void RemoveValuesForKeys(string[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        lock (gate)
        {
            var store = Main;
            foreach (var key in keys)
            {
                store.Remove(CheckKey(key));
            }
        }
    }

    public void RemoveValuesWithTypes(string[] keys, string[] valueTypes)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(valueTypes);
        if (keys.Length != valueTypes.Length)
        {
            throw new ArgumentException($"{keys.Length} keys were given with {valueTypes.Length} type names; give one type name per key.",
                nameof(valueTypes));
        }

        var kinds = valueTypes.Select(StoreValueType.Parse).ToArray();
        lock (gate)
        {
            var store = Main;
            for (var i = 0; i < keys.Length; i++)
            {
                store.Remove(CheckKey(keys[i]), kinds[i]);
            }
        }
    }

    /// <summary>Where the main store's records end in its data file: the next one goes there.</summary>
    internal long MainLogEnd
    {
        get
        {
            lock (gate)
            {
                return Main.LogEnd;
            }
        }
    }

    public void ClearAll()
    {
        lock (gate)
        {
            Main.Clear();
        }
    }

    /// <summary>1 when the main store has a value for the key, else 0.</summary>
    public int ContainsKey(string key)
    {
        CheckKey(key);
        lock (gate)
        {
            return Main.TryGet(key, out _) ? 1 : 0;
        }
    }

    /// <summary>The main store's keys in ordinal order.</summary>
    public string[] GetAllKeys()
    {
        lock (gate)
        {
            return Main.Keys();
        }
    }

    /// <summary>The folder of the main store's files: the one Init opened, or the default root folder before.</summary>
    public string GetMMKVRootDir()
    {
        lock (gate)
        {
            return mainRootDir ?? defaultRootDir;
        }
    }

    /// <summary>Opens the Extra store in folder <paramref name="path"/> (the default root folder when empty).</summary>
    public void InitExtra(string? path, string? cryptKey)
    {
        lock (gate)
        {
            var folder = Folder(path);
            extra?.Dispose();
            extra = null;
            extra = LogStore.Open(folder, ExtraStoreName, cryptKey, tuning);
        }
    }

    public void SetIntExtra(string key, int value) => Set(Space.Extra, key, StoredValue.OfInt(value));

    public int GetIntExtra(string key, int defValue) => Get(Space.Extra, key, StoredKind.Int, out var v) ? (int)v.Bits : defValue;

    public void SetStringExtra(string key, string value) => Set(Space.Extra, key, StoredValue.OfText(CheckValue(value)));

    public string GetStringExtra(string key, string defValue) => Get(Space.Extra, key, StoredKind.Text, out var v) ? v.Text! : defValue;

    public void RemoveValueForKeyExtra(string key, string valueType) => Remove(Space.Extra, key, StoreValueType.Parse(valueType));

    public void ClearAllExtra()
    {
        lock (gate)
        {
            Extra.Clear();
        }
    }

    /// <summary>Closes both stores and lets go of their files.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            main?.Dispose();
            extra?.Dispose();
            main = null;
            extra = null;
            mainRootDir = null;
        }
    }

    private LogStore Main => main ?? throw new InvalidOperationException(
        "The main key-value store is not open: call Init(path, cryptKey) before any other call of the main store.");

    private LogStore Extra => extra ?? throw new InvalidOperationException(
        "The Extra key-value store is not open: call InitExtra(path, cryptKey) before any other call of the Extra store.");

    private string Folder(string? path) =>
        string.IsNullOrEmpty(path) ? defaultRootDir : Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    private LogStore StoreOf(Space space) => space == Space.Main ? Main : Extra;

    private void Set(Space space, string key, StoredValue value)
    {
        CheckKey(key);
        lock (gate)
        {
            StoreOf(space).Set(key, value);
        }
    }

    // A value of another kind than asked for counts as no value: the default comes back.
    private bool Get(Space space, string key, StoredKind kind, out StoredValue value)
    {
        CheckKey(key);
        lock (gate)
        {
            return StoreOf(space).TryGet(key, out value) && value.Kind == kind;
        }
    }

    private void Remove(Space space, string key, StoredKind? kind)
    {
        CheckKey(key);
        lock (gate)
        {
            StoreOf(space).Remove(key, kind);
        }
    }

    private static string CheckKey(string key) =>
        key ?? throw new ArgumentNullException(nameof(key), "A key-value store key must not be null.");

    private static string CheckValue(string value) =>
        value ?? throw new ArgumentNullException(nameof(value), "A text value must not be null; remove the key instead.");

    private enum Space
    {
        Main,
        Extra,
    }
}
