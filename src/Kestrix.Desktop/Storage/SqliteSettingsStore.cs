using System.Globalization;
using Kestrix.Engine;
using Kestrix.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Kestrix.Desktop.Storage;

/// <summary>
/// The settings store in one SQLite file. Every set is its own transaction, committed with WAL and
/// synchronous=FULL, so it is on disk when the call returns and survives the process being killed at any moment.
/// A damaged value reads as absent; a damaged file is moved aside and a fresh store is started. Nothing throws.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    private const string KindString = "s";
    private const string KindInt = "i";
    private const string KindFloat = "f";
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly string _path;
    private readonly ISecretStore? _secrets;
    private readonly object _gate = new();
    private SqliteConnection? _connection;

    /// <summary>The journal mode the file runs in ("wal" unless the file system refuses it).</summary>
    public string JournalMode { get; private set; } = "";
    /// <summary>False when the file could not be opened at all and the store runs in memory for this run.</summary>
    public bool IsPersistent { get; private set; }
    public string Path => _path;

    /// <param name="path">The database file; its folder is created when missing.</param>
    /// <param name="secrets">The protected store erased together with this one by <see cref="DeleteAll"/>.</param>
    public SqliteSettingsStore(string path, ISecretStore? secrets = null)
    {
        _path = System.IO.Path.GetFullPath(path);
        _secrets = secrets;
        lock (_gate) _connection = OpenConnectionOrMemory();
    }

    public string GetString(string key, string defaultValue = "") =>
        Read(key, KindString, defaultValue, v => v as string);

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, KindInt, defaultValue, v => v is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : null);

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, KindFloat, defaultValue, v => v switch
        {
            double d => (float)d,
            long l => (float)l,
            // SQLite keeps a bound NaN as NULL.
            DBNull => float.NaN,
            _ => null,
        });

    public void SetString(string key, string value) => Write(key, KindString, value ?? "");
    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);
    public void SetFloat(string key, float value) => Write(key, KindFloat, float.IsNaN(value) ? DBNull.Value : (double)value);

    public bool HasKey(string key) => Run("HasKey", key, false, c =>
    {
        using var cmd = Command(c, "SELECT 1 FROM prefs WHERE key = $key", key);
        return cmd.ExecuteScalar() is not null;
    });

    public void DeleteKey(string key) => Run("DeleteKey", key, false, c =>
    {
        using var cmd = Command(c, "DELETE FROM prefs WHERE key = $key", key);
        cmd.ExecuteNonQuery();
        return true;
    }, retryAfterRecovery: true);

    /// <summary>Erases every key and the paired protected store. The credentials go first: a kill in between
    /// must not leave a logged-out player with a stored login that signs them in again.</summary>
    public void DeleteAll()
    {
        if (_secrets is not null)
        {
            try { _secrets.Clear(); }
            catch (Exception e) { Log.Error($"SqliteSettingsStore::clearing the protected store paired with {_path} failed: {e.GetType().Name}: {e.Message}"); }
        }
        Run("DeleteAll", "*", false, c =>
        {
            using (var cmd = Command(c, "DELETE FROM prefs", null)) cmd.ExecuteNonQuery();
            // Moves the erased pages out of the WAL so no copy of the old values stays behind in it.
            using (var cp = Command(c, "PRAGMA wal_checkpoint(TRUNCATE)", null)) cp.ExecuteNonQuery();
            return true;
        }, retryAfterRecovery: true);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _connection?.Dispose();
            _connection = null;
        }
    }

    private T Read<T>(string key, string kind, T defaultValue, Func<object, object?> convert) =>
        Run("Get", key, defaultValue, c =>
        {
            using var cmd = Command(c, "SELECT kind, value FROM prefs WHERE key = $key", key);
            using var reader = cmd.ExecuteReader();
            if (!reader.Read()) return defaultValue;
            var storedKind = reader.GetValue(0) as string;
            var value = reader.GetValue(1);
            if (storedKind == kind && convert(value) is T result) return result;
            Damaged(key, kind, storedKind, value);
            return defaultValue;
        });

    private void Damaged(string key, string wanted, string? storedKind, object value)
    {
        // The value itself is never logged: the key may hold a profile or a token.
        var storedType = value is DBNull ? "null" : value.GetType().Name;
        Log.Warning($"SqliteSettingsStore::value of key \"{key}\" in {_path} is damaged or of another type (wanted {KindName(wanted)}, found {KindName(storedKind)} as {storedType}); read as absent");
    }

    private static string KindName(string? kind) => kind switch
    {
        KindString => "string",
        KindInt => "int",
        KindFloat => "float",
        null => "no kind",
        _ => "unknown kind",
    };

    private void Write(string key, string kind, object value) => Run("Set", key, false, c =>
    {
        // One statement in autocommit mode is one transaction: durable when ExecuteNonQuery returns.
        using var cmd = Command(c,
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value", key);
        cmd.Parameters.AddWithValue("$kind", kind);
        cmd.Parameters.AddWithValue("$value", value);
        cmd.ExecuteNonQuery();
        return true;
    }, retryAfterRecovery: true);

    private static SqliteCommand Command(SqliteConnection c, string sql, string? key)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        if (key is not null) cmd.Parameters.AddWithValue("$key", key);
        return cmd;
    }

    private T Run<T>(string operation, string key, T fallback, Func<SqliteConnection, T> op, bool retryAfterRecovery = false)
    {
        lock (_gate)
        {
            try
            {
                _connection ??= OpenConnectionOrMemory();
                return op(_connection);
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                MoveAsideAndReopen($"{operation} of key \"{key}\" failed with SQLite error {e.SqliteErrorCode}");
                if (!retryAfterRecovery) return fallback;
                try { return op(_connection!); }
                catch (Exception again) { Failed(operation, key, again); return fallback; }
            }
            catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                Failed(operation, key, e);
                return fallback;
            }
        }
    }

    private void Failed(string operation, string key, Exception e) =>
        Log.Error($"SqliteSettingsStore::{operation} of key \"{key}\" in {_path} failed: {e.GetType().Name}: {e.Message}");

    private static bool IsDamage(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    private SqliteConnection OpenConnectionOrMemory()
    {
        try
        {
            return OpenFile();
        }
        catch (Exception e) when (e is DamagedFileException || (e is SqliteException se && IsDamage(se)))
        {
            var reason = e is DamagedFileException ? e.Message : $"SQLite error {((SqliteException)e).SqliteErrorCode}: {e.Message}";
            return MoveAside(reason) ? OpenFileOrMemory() : OpenMemory();
        }
        catch (Exception e)
        {
            Log.Error($"SqliteSettingsStore::cannot open the settings file {_path}: {e.GetType().Name}: {e.Message}; settings are kept in memory for this run");
            return OpenMemory();
        }
    }

    private SqliteConnection OpenFileOrMemory()
    {
        try { return OpenFile(); }
        catch (Exception e)
        {
            Log.Error($"SqliteSettingsStore::cannot start a fresh settings file {_path}: {e.GetType().Name}: {e.Message}; settings are kept in memory for this run");
            return OpenMemory();
        }
    }

    private void MoveAsideAndReopen(string reason)
    {
        _connection?.Dispose();
        _connection = null;
        _connection = MoveAside(reason) ? OpenFileOrMemory() : OpenMemory();
    }

    private SqliteConnection OpenFile()
    {
        var dir = System.IO.Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) AppFolders.CreatePrivateDirectory(dir);
        // The profile and the phone number live here; SQLite gives its journals the mode of the main file.
        if (!OperatingSystem.IsWindows() && !File.Exists(_path))
            new FileStream(_path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite }).Dispose();

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, which blocks moving a damaged file aside.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Exec(connection, "PRAGMA synchronous=FULL");
            Exec(connection, "PRAGMA fullfsync=ON");
            Exec(connection, "PRAGMA secure_delete=ON");

            // Checked before anything is written, so a damaged or foreign file is moved aside exactly as it was.
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                throw new DamagedFileException($"integrity check failed: {check}");
            if (Scalar(connection, "SELECT 1 FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'") is null)
                Exec(connection, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID");
            else
            {
                try { Exec(connection, "SELECT key, kind, value FROM prefs LIMIT 0"); }
                catch (SqliteException e) { throw new DamagedFileException($"the file holds another table layout: {e.Message}"); }
            }

            JournalMode = Scalar(connection, "PRAGMA journal_mode=WAL") as string ?? "";
            if (!string.Equals(JournalMode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"SqliteSettingsStore::the file system refused WAL for {_path}; running in journal mode {JournalMode} with synchronous=FULL");

            IsPersistent = true;
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private SqliteConnection OpenMemory()
    {
        IsPersistent = false;
        JournalMode = "memory";
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        Exec(connection, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID");
        return connection;
    }

    /// <summary>Renames the file and its journals with a time stamp so nothing is lost and a fresh file can start.</summary>
    private bool MoveAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var aside = $"{_path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{_path}.corrupt-{stamp}-{n}";
        try
        {
            if (File.Exists(_path)) File.Move(_path, aside);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(_path + suffix))
                {
                    if (suffix == "-shm") File.Delete(_path + suffix);
                    else File.Move(_path + suffix, aside + suffix);
                }
            }
            Log.Error($"SqliteSettingsStore::the settings file {_path} is damaged ({reason}); moved it to {aside} and started a fresh store");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SqliteSettingsStore::the settings file {_path} is damaged ({reason}) and could not be moved aside ({e.Message}); settings are kept in memory for this run");
            return false;
        }
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private sealed class DamagedFileException(string message) : Exception(message);
}
