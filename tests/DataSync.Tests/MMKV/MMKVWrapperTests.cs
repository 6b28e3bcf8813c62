using Engine.Native;
using Qv.Utils.MMKV;

namespace DataSync.Tests.MMKV;

public sealed class MMKVWrapperTests
{
    public static TheoryData<Profile> Profiles => new() { Profile.Desktop, Profile.Android };

    // Every operation of the bridge, the one Java method it calls and that method's Java signature.
    public static TheoryData<string, string, Action> JavaCalls => new()
    {
        { "Init", "(Ljava/lang/String;Ljava/lang/String;)V", () => MMKVWrapper.Init(StorePath, "") },
        { "SetBool", "(Ljava/lang/String;I)V", () => MMKVWrapper.SetBool("k", 1) },
        { "GetBool", "(Ljava/lang/String;I)I", () => MMKVWrapper.GetBool("k", 0) },
        { "SetInt", "(Ljava/lang/String;I)V", () => MMKVWrapper.SetInt("k", 1) },
        { "GetInt", "(Ljava/lang/String;I)I", () => MMKVWrapper.GetInt("k", 0) },
        { "SetLong", "(Ljava/lang/String;J)V", () => MMKVWrapper.SetLong("k", 1L) },
        { "GetLong", "(Ljava/lang/String;J)J", () => MMKVWrapper.GetLong("k", 0L) },
        { "SetFloat", "(Ljava/lang/String;F)V", () => MMKVWrapper.SetFloat("k", 1f) },
        { "GetFloat", "(Ljava/lang/String;F)F", () => MMKVWrapper.GetFloat("k", 0f) },
        { "SetDouble", "(Ljava/lang/String;D)V", () => MMKVWrapper.SetDouble("k", 1d) },
        { "GetDouble", "(Ljava/lang/String;D)D", () => MMKVWrapper.GetDouble("k", 0d) },
        { "SetString", "(Ljava/lang/String;Ljava/lang/String;)V", () => MMKVWrapper.SetString("k", "v") },
        { "GetString", "(Ljava/lang/String;Ljava/lang/String;)Ljava/lang/String;", () => MMKVWrapper.GetString("k", "") },
        { "RemoveValueForKey", "(Ljava/lang/String;)V", () => MMKVWrapper.RemoveValueForKey("k") },
        { "RemoveValueWithType", "(Ljava/lang/String;Ljava/lang/String;)V", () => MMKVWrapper.RemoveValueWithType("k", MmkvStoreType.INT) },
        { "RemoveValuesForKeys", "([Ljava/lang/String;)V", () => MMKVWrapper.RemoveValuesForKeys(new[] { "a", "b" }) },
        {
            "RemoveValuesWithTypes", "([Ljava/lang/String;[Ljava/lang/String;)V",
            () => MMKVWrapper.RemoveValuesWithTypes(new[] { "a" }, new[] { MmkvStoreType.STRING })
        },
        { "ClearAll", "()V", MMKVWrapper.ClearAll },
        { "ContainsKey", "(Ljava/lang/String;)I", () => MMKVWrapper.ContainsKey("k") },
        { "GetAllKeys", "()[Ljava/lang/String;", () => MMKVWrapper.GetAllKeys() },
        { "GetMMKVRootDir", "()Ljava/lang/String;", () => MMKVWrapper.GetMMKVRootDir() },
        { "InitExtra", "(Ljava/lang/String;Ljava/lang/String;)V", () => MMKVWrapper.InitExtra(StorePath, "") },
        { "SetIntExtra", "(Ljava/lang/String;I)V", () => MMKVWrapper.SetIntExtra("k", 1) },
        { "GetIntExtra", "(Ljava/lang/String;I)I", () => MMKVWrapper.GetIntExtra("k", 0) },
        { "SetStringExtra", "(Ljava/lang/String;Ljava/lang/String;)V", () => MMKVWrapper.SetStringExtra("k", "v") },
        { "GetStringExtra", "(Ljava/lang/String;Ljava/lang/String;)Ljava/lang/String;", () => MMKVWrapper.GetStringExtra("k", "") },
        { "RemoveValueForKeyExtra", "(Ljava/lang/String;Ljava/lang/String;)V", () => MMKVWrapper.RemoveValueForKeyExtra("k", MmkvStoreType.INT) },
        { "ClearAllExtra", "()V", MMKVWrapper.ClearAllExtra },
    };

    // Set by the test that runs a JavaCalls row: the rows are built before the fixture exists.
    private static string StorePath { get; set; } = "";

    [Theory]
    [MemberData(nameof(JavaCalls))]
    public void Each_operation_is_one_static_call_of_its_Java_method_with_the_Java_types(string method, string signature, Action call)
    {
        using var bridge = new StoreBridge(Profile.Android);
        // Must be set before call() runs: the Init and InitExtra rows read it at that moment, not
        // when the table is built.
        StorePath = bridge.Folder();
        // Both stores are opened so that each row finds the one it needs, and the two opening
        // calls are then wiped from the record. The Init and InitExtra rows open their store a
        // second time.
        MMKVWrapper.Init(StorePath, "");
        MMKVWrapper.InitExtra(StorePath, "");
        bridge.StandIn!.ClearCalls();

        call();

        // Single fails on no call as well as on two, so an answer from a cache on the C# side or
        // an additional lookup would both break this.
        var made = Assert.Single(bridge.StandIn.Calls);
        Assert.Equal((method, signature, true), (made.Method, made.Signature, made.IsStatic));
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Gets_return_the_last_value_set_or_the_default_and_removals_take_effect_at_once(Profile profile)
    {
        using var bridge = new StoreBridge(profile);
        MMKVWrapper.Init(bridge.Folder(), "");

        // A key that was not set gives back the caller's default, whatever it is, while
        // ContainsKey answers with 0 or 1 as an int.
        Assert.Equal(-5, MMKVWrapper.GetInt("never", -5));
        Assert.Equal("", MMKVWrapper.GetString("never", ""));
        Assert.Equal(0, MMKVWrapper.ContainsKey("never"));

        MMKVWrapper.SetBool("flag", 1);
        // A flag is kept as the int it was given: 7 comes back as 7 and is not reduced to 1.
        MMKVWrapper.SetBool("odd", 7);
        MMKVWrapper.SetInt("int", int.MinValue);
        MMKVWrapper.SetLong("long", long.MaxValue);
        MMKVWrapper.SetFloat("float", float.NaN);
        MMKVWrapper.SetDouble("double", -0.0);
        MMKVWrapper.SetString("text", "first");
        MMKVWrapper.SetString("text", "second");

        Assert.Equal(1, MMKVWrapper.GetBool("flag", 0));
        Assert.Equal(7, MMKVWrapper.GetBool("odd", 0));
        Assert.Equal(int.MinValue, MMKVWrapper.GetInt("int", 0));
        Assert.Equal(long.MaxValue, MMKVWrapper.GetLong("long", 0));
        // NaN is unequal to itself under ==, and -0.0 equals 0.0, so both need a test of their
        // own. The defaults 0f and 1.0 would fail these tests, so a lost value cannot pass.
        Assert.True(float.IsNaN(MMKVWrapper.GetFloat("float", 0f)));
        Assert.True(double.IsNegative(MMKVWrapper.GetDouble("double", 1.0)));
        Assert.Equal("second", MMKVWrapper.GetString("text", ""));
        Assert.Equal(1, MMKVWrapper.ContainsKey("text"));

        // Both ways of removing are used, by type and by key alone. Of the seven keys four remain,
        // listed below in text order and not in the order they were set.
        MMKVWrapper.RemoveValueWithType("text", MmkvStoreType.STRING);
        MMKVWrapper.RemoveValueWithType("flag", MmkvStoreType.BOOL);
        MMKVWrapper.RemoveValueForKey("int");
        Assert.Equal("", MMKVWrapper.GetString("text", ""));
        Assert.Equal(0, MMKVWrapper.GetBool("flag", 0));
        Assert.Equal(3, MMKVWrapper.GetInt("int", 3));
        Assert.Equal(new[] { "double", "float", "long", "odd" }, MMKVWrapper.GetAllKeys());
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void A_removal_names_the_type_the_key_was_set_with(Profile profile)
    {
        using var bridge = new StoreBridge(profile);
        MMKVWrapper.Init(bridge.Folder(), "");
        // Three keys of three types, so that a removal can name a wrong type for one key and the
        // right type for another.
        MMKVWrapper.SetString("a", "x");
        MMKVWrapper.SetInt("b", 2);
        MMKVWrapper.SetLong("c", 3);

        // A type name that is not the key's leaves the value; one that is removes it.
        MMKVWrapper.RemoveValueWithType("a", MmkvStoreType.INT);
        // Keys and types are paired by position: "b" is an int and goes, while "c" holds a long
        // but is named as a double and stays.
        MMKVWrapper.RemoveValuesWithTypes(new[] { "b", "c" }, new[] { MmkvStoreType.INT, MmkvStoreType.DOUBLE });
        Assert.Equal(new[] { "a", "c" }, MMKVWrapper.GetAllKeys());

        // This form needs no types, and a key that does not exist is passed over without an error.
        MMKVWrapper.RemoveValuesForKeys(new[] { "a", "c", "missing" });
        Assert.Empty(MMKVWrapper.GetAllKeys());
        // The store is empty by now, so the error comes from the unknown type name and not from
        // any stored value.
        Assert.ThrowsAny<Exception>(() => MMKVWrapper.RemoveValueWithType("a", "boolean"));
        // Two keys with one type cannot be paired, so the call is refused.
        Assert.ThrowsAny<Exception>(() => MMKVWrapper.RemoveValuesWithTypes(new[] { "a", "b" }, new[] { "int" }));
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Values_and_texts_of_any_content_survive_a_reopen(Profile profile)
    {
        // Lone surrogates and embedded zeros break under a strict UTF-8 conversion or a
        // zero-terminated copy, so they show whether chars are kept as they are. The last text has
        // 1 << 20 chars. As 7919 is odd, each run of 65536 indexes yields every char value once,
        // 16 times in all. Past i = 271181 the int product wraps, which leaves the low 16 bits,
        // and so the char, unchanged.
        var texts = new[]
        {
            "", "\0", "a\0b", "\ud800", "x\udc00y", "\udbff\udfff", "😀 Ünïcødé 漢字 한국어", new string('\uffff', 3),
            string.Concat(Enumerable.Range(0, 1 << 20).Select(i => (char)(i * 7919 % 65536))),
        };
        using var bridge = new StoreBridge(profile);
        MMKVWrapper.Init(bridge.Folder(), "");
        for (var i = 0; i < texts.Length; i++)
        {
            MMKVWrapper.SetString("text" + i, texts[i]);
        }

        // Keys must keep the same odd content as values.
        MMKVWrapper.SetString("\ud800 key\0", "odd key");
        MMKVWrapper.SetDouble("pi", Math.PI);

        // Folder returns the same path as before, so this second Init reopens the same store.
        MMKVWrapper.Init(bridge.Folder(), "");

        for (var i = 0; i < texts.Length; i++)
        {
            // The first text is "", so the default has to be something else for a lost value to be
            // noticed.
            Assert.Equal(texts[i], MMKVWrapper.GetString("text" + i, "missing"));
        }

        Assert.Equal("odd key", MMKVWrapper.GetString("\ud800 key\0", ""));
        Assert.Equal(Math.PI, MMKVWrapper.GetDouble("pi", 0));
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_Extra_store_is_independent_of_the_main_store(Profile profile)
    {
        using var bridge = new StoreBridge(profile);
        MMKVWrapper.Init(bridge.Folder(), "");
        // Both stores share one folder and below also the key "k", so only the separation of the
        // stores themselves keeps the values apart.
        MMKVWrapper.InitExtra(bridge.Folder(), "");
        MMKVWrapper.SetString("k", "main");
        MMKVWrapper.SetStringExtra("k", "extra");
        MMKVWrapper.SetIntExtra("n", 9);

        Assert.Equal("main", MMKVWrapper.GetString("k", ""));
        Assert.Equal("extra", MMKVWrapper.GetStringExtra("k", ""));
        Assert.Equal(9, MMKVWrapper.GetIntExtra("n", 0));

        // Removing from the Extra store takes the type as well, unlike RemoveValueForKey on the
        // main store.
        MMKVWrapper.RemoveValueForKeyExtra("n", MmkvStoreType.INT);
        Assert.Equal(-1, MMKVWrapper.GetIntExtra("n", -1));
        MMKVWrapper.ClearAllExtra();
        Assert.Equal("", MMKVWrapper.GetStringExtra("k", ""));
        Assert.Equal("main", MMKVWrapper.GetString("k", ""));

        // The same check the other way round: clearing the main store must leave the Extra store
        // usable and its new value in place.
        MMKVWrapper.ClearAll();
        MMKVWrapper.SetStringExtra("k", "again");
        Assert.Empty(MMKVWrapper.GetAllKeys());
        Assert.Equal("again", MMKVWrapper.GetStringExtra("k", ""));
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void A_call_before_Init_fails_with_an_error_that_says_so(Profile profile)
    {
        // Relies on a new bridge starting with no store open, although the wrapper is static and
        // other tests call Init.
        using var bridge = new StoreBridge(profile);

        var main = Assert.ThrowsAny<Exception>(() => MMKVWrapper.GetInt("k", 0));
        var extra = Assert.ThrowsAny<Exception>(() => MMKVWrapper.SetStringExtra("k", "v"));

        // Each message names the opening call of its own store, so a caller learns which of the
        // two is missing.
        Assert.Contains("call Init(path, cryptKey)", main.Message);
        Assert.Contains("call InitExtra(path, cryptKey)", extra.Message);
        if (profile == Profile.Android)
        {
            // On Android the error is raised on the Java side and has to arrive as a
            // JavaException; the desktop type is left open.
            Assert.IsType<JavaException>(main);
        }
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_root_folder_is_the_default_one_until_Init_opens_another_and_holds_the_store_files(Profile profile)
    {
        using var bridge = new StoreBridge(profile);
        var defaultRoot = profile == Profile.Android
            ? Path.Combine(bridge.App.Root, "Device", "files", "mmkv")
            : Path.Combine(bridge.App.Environment.PersistentDataPath, "mmkv");

        // Asked before any Init, so the root folder must be known without an open store.
        Assert.Equal(defaultRoot, MMKVWrapper.GetMMKVRootDir());
        // An empty path selects the default root folder.
        MMKVWrapper.Init("", "");
        MMKVWrapper.SetInt("n", 1);
        Assert.True(File.Exists(Path.Combine(defaultRoot, "qvuserdata")));
        Assert.True(File.Exists(Path.Combine(defaultRoot, "qvuserdata.crc")));

        MMKVWrapper.Init(bridge.Folder("elsewhere"), "");
        Assert.Equal(bridge.Folder("elsewhere"), MMKVWrapper.GetMMKVRootDir());
        // The 1 written above stays in the first folder. The new store does not have the key and
        // gives the default.
        Assert.Equal(0, MMKVWrapper.GetInt("n", 0));
        // Nothing has been written to this store, so opening it is enough to create its file.
        Assert.True(File.Exists(Path.Combine(bridge.Folder("elsewhere"), "qvuserdata")));
    }
}
