using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace DevServer;

/// <summary>
/// The player-data server's database (SQLite): accounts with their change counter and data map, and the
/// device and login ids bound to them. Every operation runs in one transaction of its own, and the
/// operations run one at a time, so a request sees and leaves a consistent database.
/// </summary>
internal sealed class PlayerDataStore : IDisposable
{
    /// <summary>The login-map members that name a device or a login of the player, in the order they are looked up.</summary>
    public static readonly string[] LoginIdKinds = ["idfv", "deviceId", "appleId", "fbId", "googleId"];

    // Player ids are numbers counted from here, so that they all have the same width for a long while.
    private const long FirstPlayerNumber = 10_000_000;

    private const string Schema = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uuid TEXT NOT NULL UNIQUE,
            player_id TEXT NOT NULL UNIQUE,
            op_version INTEGER NOT NULL,
            data TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS logins (
            kind TEXT NOT NULL,
            value TEXT NOT NULL,
            account INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            PRIMARY KEY (kind, value));
        CREATE INDEX IF NOT EXISTS logins_by_account ON logins(account);
        """;

    private readonly string connectionString;
    private readonly SemaphoreSlim oneAtATime = new(1, 1);

    public PlayerDataStore(string databasePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        var folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }

        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
        }.ToString();
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = Schema;
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // A file that is no database: no pooled connection keeps it open once the caller has been told.
            SqliteConnection.ClearPool(connection);
            throw;
        }
    }

    /// <summary>Runs <paramref name="work"/> in one transaction, committed when it returns and rolled back when it throws.</summary>
    public async Task<T> InTransactionAsync<T>(Func<Session, T> work, CancellationToken cancellation)
    {
        await oneAtATime.WaitAsync(cancellation);
        try
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            var result = work(new Session(connection, transaction));
            transaction.Commit();
            return result;
        }
        finally
        {
            oneAtATime.Release();
        }
    }

    public void Dispose()
    {
        oneAtATime.Dispose();
        // Pooled connections would keep the file open after the services stop.
        SqliteConnection.ClearAllPools();
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>One account as the database holds it.</summary>
    public sealed record Account(long Id, string Uuid, string PlayerId, long OpVersion, JsonObject Data)
    {
        /// <summary>The account as the protocol shows it: its data with "uuid", "playerId" and "opVersion".</summary>
        public JsonObject ToRecord()
        {
            var record = (JsonObject)Data.DeepClone();
            record["uuid"] = Uuid;
            record["playerId"] = PlayerId;
            record["opVersion"] = OpVersion;
            return record;
        }
    }

    /// <summary>The operations of one transaction; every value goes in as a parameter.</summary>
    public sealed class Session(SqliteConnection connection, SqliteTransaction transaction)
    {
        public Account? FindByUuid(string uuid) =>
            ReadAccount("SELECT id, uuid, player_id, op_version, data FROM accounts WHERE uuid = $value", ("$value", uuid));

        public Account? FindByLogin(string kind, string value) =>
            ReadAccount("""
                SELECT a.id, a.uuid, a.player_id, a.op_version, a.data
                FROM logins l JOIN accounts a ON a.id = l.account
                WHERE l.kind = $kind AND l.value = $value
                """, ("$kind", kind), ("$value", value));

        public Account Create()
        {
            var uuid = Guid.NewGuid().ToString("N");
            var id = Convert.ToInt64(Scalar(
                "INSERT INTO accounts (uuid, player_id, op_version, data) VALUES ($uuid, '', 0, '{}') RETURNING id",
                ("$uuid", uuid)), CultureInfo.InvariantCulture);
            var playerId = (FirstPlayerNumber + id).ToString(CultureInfo.InvariantCulture);
            Execute("UPDATE accounts SET player_id = $playerId WHERE id = $id", ("$playerId", playerId), ("$id", id));
            return new Account(id, uuid, playerId, 0, new JsonObject());
        }

        /// <summary>Binds a login id to an account, moving it from any other account.</summary>
        public void Bind(string kind, string value, long account) =>
            Execute("""
                INSERT INTO logins (kind, value, account) VALUES ($kind, $value, $account)
                ON CONFLICT (kind, value) DO UPDATE SET account = excluded.account
                """, ("$kind", kind), ("$value", value), ("$account", account));

        /// <summary>Moves every login id of one account to another.</summary>
        public void MoveLogins(long from, long to) =>
            Execute("UPDATE logins SET account = $to WHERE account = $from", ("$to", to), ("$from", from));

        public void Save(long account, long opVersion, JsonObject data) =>
            Execute("UPDATE accounts SET op_version = $opVersion, data = $data WHERE id = $id",
                ("$opVersion", opVersion), ("$data", data.ToJsonString()), ("$id", account));

        /// <summary>Deletes the account and its login ids.</summary>
        public void Delete(long account) => Execute("DELETE FROM accounts WHERE id = $id", ("$id", account));

        private Account? ReadAccount(string sql, params (string Name, object Value)[] parameters)
        {
            using var command = Command(sql, parameters);
            using var reader = command.ExecuteReader();
            if (!reader.Read())
            {
                return null;
            }

            var data = JsonNode.Parse(reader.GetString(4)) as JsonObject ?? new JsonObject();
            return new Account(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), data);
        }

        private object? Scalar(string sql, params (string Name, object Value)[] parameters)
        {
            using var command = Command(sql, parameters);
            return command.ExecuteScalar();
        }

        private void Execute(string sql, params (string Name, object Value)[] parameters)
        {
            using var command = Command(sql, parameters);
            command.ExecuteNonQuery();
        }

        private SqliteCommand Command(string sql, (string Name, object Value)[] parameters)
        {
            var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                command.Parameters.AddWithValue(name, value);
            }

            return command;
        }
    }
}
