using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Store.Bench;

/// <summary>One table of typed values in SQLite, WAL journal, every statement its own transaction.</summary>
internal sealed class SqliteStore : IBenchStore
{
    private readonly SqliteConnection connection;
    private readonly SqliteCommand put;
    private readonly SqliteCommand get;
    private readonly SqliteParameter putKey;
    private readonly SqliteParameter putType;
    private readonly SqliteParameter putValue;
    private readonly SqliteParameter getKey;

    public SqliteStore(string folder, string synchronous)
    {
        Directory.CreateDirectory(folder);
        // With pooling off, Dispose closes the database file instead of parking the connection in
        // a pool, so the folder can be deleted afterwards.
        connection = new SqliteConnection($"Data Source={Path.Combine(folder, "store.db")};Pooling=False");
        connection.Open();
        Execute("PRAGMA journal_mode=WAL");
        Execute($"PRAGMA synchronous={synchronous}");
        Execute("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY, type INTEGER NOT NULL, value BLOB NOT NULL) WITHOUT ROWID");
        put = connection.CreateCommand();
        put.CommandText = "INSERT OR REPLACE INTO kv (key, type, value) VALUES ($key, $type, $value)";
        putKey = put.Parameters.Add("$key", SqliteType.Text);
        putType = put.Parameters.Add("$type", SqliteType.Integer);
        putValue = put.Parameters.Add("$value", SqliteType.Blob);
        // Preparing compiles the SQL against kv, so the table has to exist by now.
        put.Prepare();
        get = connection.CreateCommand();
        get.CommandText = "SELECT type, value FROM kv WHERE key = $key";
        getKey = get.Parameters.Add("$key", SqliteType.Text);
        get.Prepare();
    }

    public void SetInt(string key, int value) => Put(key, 1, BitConverter.GetBytes(value));

    public int GetInt(string key, int defaultValue)
    {
        getKey.Value = key;
        using var reader = get.ExecuteReader();
        // A missing key and a row of another type both give the default: after SetString("a", "x")
        // the row has type 5, so GetInt("a", 7) returns 7.
        return reader.Read() && reader.GetInt32(0) == 1 ? BitConverter.ToInt32((byte[])reader.GetValue(1)) : defaultValue;
    }

    /// <summary>
    /// Stores the chars as they lie in memory, two bytes each, so "ab" becomes a 4-byte blob;
    /// GetString casts them back without any decoding.
    /// </summary>
    public void SetString(string key, string value) => Put(key, 5, MemoryMarshal.AsBytes(value.AsSpan()).ToArray());

    public string GetString(string key, string defaultValue)
    {
        getKey.Value = key;
        using var reader = get.ExecuteReader();
        return reader.Read() && reader.GetInt32(0) == 5
            ? new string(MemoryMarshal.Cast<byte, char>((byte[])reader.GetValue(1)))
            : defaultValue;
    }

    public void Dispose()
    {
        put.Dispose();
        get.Dispose();
        connection.Dispose();
    }

    private void Put(string key, int type, byte[] value)
    {
        putKey.Value = key;
        putType.Value = type;
        putValue.Value = value;
        put.ExecuteNonQuery();
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
