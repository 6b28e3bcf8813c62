using System.Buffers.Binary;
using System.Reflection;
using System.Runtime.InteropServices;
using LightningDB;

namespace Store.Bench;

/// <summary>
/// Typed values in one LightningDB database: a type byte before the value's bytes, keys as UTF-16. Each
/// write commits its own transaction, with or without its sync to disk; reads renew one read transaction.
/// </summary>
internal sealed class LightningStore : IBenchStore
{
    private readonly LightningEnvironment environment;
    private readonly LightningDatabase database;
    private readonly LightningTransaction reader;
    private byte[] valueBuffer = new byte[1024];

    private delegate T SpanReader<out T>(ReadOnlySpan<byte> value);

    static LightningStore()
    {
        // The package's own build of the native library may need a newer C library than the machine has;
        // then the system's (Debian: apt-get install liblmdb0) is taken.
        NativeLibrary.SetDllImportResolver(typeof(LightningEnvironment).Assembly, Resolve);
    }

    public LightningStore(string folder, bool sync)
    {
        Directory.CreateDirectory(folder);
        environment = new LightningEnvironment(folder, new EnvironmentConfiguration { MapSize = 1L << 30 });
        environment.Open(sync ? EnvironmentOpenFlags.None : EnvironmentOpenFlags.NoSync | EnvironmentOpenFlags.NoMetaSync);
        using (var setup = environment.BeginTransaction())
        {
            database = setup.OpenDatabase(configuration: new DatabaseConfiguration { Flags = DatabaseOpenFlags.Create });
            setup.Commit();
        }

        reader = environment.BeginTransaction(TransactionBeginFlags.ReadOnly);
        reader.Reset();
    }

    public void SetInt(string key, int value)
    {
        Span<byte> bytes = stackalloc byte[5];
        bytes[0] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(bytes[1..], value);
        Put(key, bytes);
    }

    public int GetInt(string key, int defaultValue) =>
        Read(key, value => value.Length == 5 && value[0] == 1 ? BinaryPrimitives.ReadInt32LittleEndian(value[1..]) : defaultValue);

    public void SetString(string key, string value)
    {
        var bytes = MemoryMarshal.AsBytes(value.AsSpan());
        if (valueBuffer.Length < bytes.Length + 1)
        {
            valueBuffer = new byte[bytes.Length + 1];
        }

        valueBuffer[0] = 5;
        bytes.CopyTo(valueBuffer.AsSpan(1));
        Put(key, valueBuffer.AsSpan(0, bytes.Length + 1));
    }

    public string GetString(string key, string defaultValue) =>
        Read(key, value => value.Length >= 1 && value[0] == 5 ? new string(MemoryMarshal.Cast<byte, char>(value[1..])) : defaultValue);

    public void Dispose()
    {
        reader.Dispose();
        database.Dispose();
        environment.Dispose();
    }

    private void Put(string key, ReadOnlySpan<byte> value)
    {
        using var transaction = environment.BeginTransaction();
        transaction.Put(database, MemoryMarshal.AsBytes(key.AsSpan()), value);
        transaction.Commit();
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != "lmdb")
        {
            return IntPtr.Zero;
        }

        if (NativeLibrary.TryLoad(name, assembly, searchPath, out var packaged))
        {
            return packaged;
        }

        if (NativeLibrary.TryLoad("liblmdb.so.0", out var system))
        {
            Console.Error.WriteLine("LightningDB: using the system's liblmdb.so.0 (the packaged native library does not load here)");
            return system;
        }

        throw new DllNotFoundException("LightningDB needs the native LMDB library: on Debian, apt-get install liblmdb0.");
    }

    // The value is decoded in place, while the read transaction still holds it.
    private T Read<T>(string key, SpanReader<T> decode)
    {
        reader.Renew();
        try
        {
            var (code, _, value) = reader.Get(database, MemoryMarshal.AsBytes(key.AsSpan()));
            return decode(code == MDBResultCode.Success ? value.AsSpan() : ReadOnlySpan<byte>.Empty);
        }
        finally
        {
            reader.Reset();
        }
    }
}
