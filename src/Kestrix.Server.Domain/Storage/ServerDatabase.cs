using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kestrix.Server.Domain.Storage;

/// <summary>
/// The server's SQLite store. Every write runs in its own BEGIN IMMEDIATE transaction, so two writers never
/// interleave a read-check-write (the overdraw guard of the wallet rests on this). A file database opens a fresh
/// pooled connection per unit of work; an in-memory database has one connection used under a lock.
/// </summary>
public sealed class ServerDatabase : IDisposable
{
    private readonly string _connectionString;
    private readonly SqliteConnection? _memory;
    private readonly object _memoryLock = new();
    private bool _disposed;

    private ServerDatabase(string connectionString, SqliteConnection? memory)
    {
        _connectionString = connectionString;
        _memory = memory;
    }

    /// <summary>Path of the database file; null for an in-memory database.</summary>
    public string? FilePath { get; private init; }

    /// <summary>The schema version after opening.</summary>
    public int SchemaVersion { get; private set; }

    /// <summary>Opens (creating if needed) a database file and brings its schema up to date.</summary>
    public static ServerDatabase OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        var db = new ServerDatabase(builder.ToString(), null) { FilePath = full };
        using (var connection = db.OpenConnection())
        {
            // WAL lets readers go on while one writer holds the lock; FULL keeps a committed payment on disk.
            Execute(connection, "PRAGMA journal_mode=WAL;");
        }
        db.Migrate();
        return db;
    }

    /// <summary>A private in-memory database, gone when disposed.</summary>
    public static ServerDatabase OpenInMemory()
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = ":memory:", Mode = SqliteOpenMode.Memory };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        Configure(connection);
        var db = new ServerDatabase(builder.ToString(), connection);
        db.Migrate();
        return db;
    }

    private SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        Configure(connection);
        return connection;
    }

    private static void Configure(SqliteConnection connection) =>
        Execute(connection, "PRAGMA foreign_keys=ON; PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;");

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction; an exception rolls everything back.</summary>
    public T Write<T>(Func<Db, T> work) => Run(work, "BEGIN IMMEDIATE;");

    public void Write(Action<Db> work) => Run(db => { work(db); return 0; }, "BEGIN IMMEDIATE;");

    /// <summary>Runs <paramref name="work"/> in one read transaction, a consistent snapshot.</summary>
    public T Read<T>(Func<Db, T> work) => Run(work, "BEGIN DEFERRED;");

    private T Run<T>(Func<Db, T> work, string begin)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_memory is not null)
        {
            lock (_memoryLock)
                return InTransaction(_memory, work, begin);
        }
        using var connection = OpenConnection();
        return InTransaction(connection, work, begin);
    }

    private static T InTransaction<T>(SqliteConnection connection, Func<Db, T> work, string begin)
    {
        Execute(connection, begin);
        T result;
        try
        {
            result = work(new Db(connection));
        }
        catch
        {
            try
            {
                Execute(connection, "ROLLBACK;");
            }
            catch (SqliteException)
            {
                // SQLite already rolled back (for example after a full disk); the original error is the one to report.
            }
            throw;
        }
        Execute(connection, "COMMIT;");
        return result;
    }

    private void Migrate()
    {
        Write(db =>
        {
            db.Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
            var current = db.Scalar<long?>("SELECT MAX(version) FROM schema_version;") ?? 0;
            if (current > Schema.Migrations.Count)
                throw new InvalidOperationException(
                    $"The database has schema version {current}, newer than this server knows ({Schema.Migrations.Count}). " +
                    "Run a newer server or use another database file.");
            for (var version = (int)current + 1; version <= Schema.Migrations.Count; version++)
            {
                db.Execute(Schema.Migrations[version - 1]);
                db.Execute("DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ($v);", ("$v", version));
            }
            SchemaVersion = Schema.Migrations.Count;
        });
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _memory?.Dispose();
        if (FilePath is not null)
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}

/// <summary>One open transaction: small helpers over parameterised commands.</summary>
public sealed class Db
{
    internal Db(SqliteConnection connection) => Connection = connection;

    public SqliteConnection Connection { get; }

    private SqliteCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        var command = Connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>The first column of the first row, or default when there is no row or it is NULL.</summary>
    public T? Scalar<T>(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        var value = command.ExecuteScalar();
        if (value is null or DBNull)
            return default;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(map(reader));
        return rows;
    }

    public T? QuerySingle<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
        where T : class
    {
        var rows = Query(sql, map, parameters);
        return rows.Count == 0 ? null : rows[0];
    }

    public long LastInsertId() => Scalar<long>("SELECT last_insert_rowid();");
}

internal static class ReaderExtensions
{
    public static string? Text(this SqliteDataReader reader, string column)
    {
        var ordinal = reader.GetOrdinal(column);
        return reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
    }

    public static long Long(this SqliteDataReader reader, string column)
    {
        var ordinal = reader.GetOrdinal(column);
        return reader.IsDBNull(ordinal) ? 0 : reader.GetInt64(ordinal);
    }

    public static bool Flag(this SqliteDataReader reader, string column) => reader.Long(column) != 0;

    public static DateTime? Time(this SqliteDataReader reader, string column)
    {
        var text = reader.Text(column);
        return text is null ? null : DbTime.Parse(text);
    }
}

/// <summary>Times are stored as round-trip UTC text, so they sort and compare as text.</summary>
public static class DbTime
{
    public static string Format(DateTime time) => ToUtc(time).ToString("yyyy-MM-ddTHH:mm:ss.fffffffZ", CultureInfo.InvariantCulture);

    /// <summary>The server works in UTC; a time without a kind is taken as UTC.</summary>
    public static DateTime ToUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Local => time.ToUniversalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Utc),
        _ => time,
    };

    public static DateTime Parse(string text) =>
        DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
}
