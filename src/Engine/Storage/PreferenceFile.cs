using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Duskvane.Engine.Storage;

/// <summary>
/// The SQLite file behind a <see cref="PreferenceStore"/>: one open connection in
/// WAL mode with its statements prepared once. It throws on every failure; the
/// store decides what a failure means for the game.
/// </summary>
internal sealed class PreferenceFile : IDisposable
{
    // The rows are (key, value) with no declared type, so SQLite keeps what we bind:
    // INTEGER for ints, TEXT for texts, and a BLOB of the raw UTF-16 for the rare
    // .NET string that UTF-8 cannot carry (a lone surrogate), so every string
    // comes back exactly as it was written.
    private const string Schema = "CREATE TABLE IF NOT EXISTS prefs (key NOT NULL PRIMARY KEY, value NOT NULL) WITHOUT ROWID";

    // One counter row, written after an idle checkpoint (see Checkpoint).
    private const string CheckpointSchema = "CREATE TABLE IF NOT EXISTS checkpoints (n INTEGER NOT NULL); INSERT INTO checkpoints SELECT 0 WHERE NOT EXISTS (SELECT 1 FROM checkpoints)";

    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertValue;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly SqliteCommand deleteAll;
    private readonly SqliteCommand begin;
    private readonly SqliteCommand commit;
    private readonly SqliteCommand rollback;
    private readonly SqliteCommand checkpoint;
    private readonly SqliteCommand restartLog;

    private PreferenceFile(SqliteConnection connection)
    {
        this.connection = connection;
        upsert = Prepare("INSERT INTO prefs (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value");
        upsertKey = upsert.Parameters.Add("$k", SqliteType.Text);
        upsertValue = upsert.Parameters.Add("$v", SqliteType.Text);
        delete = Prepare("DELETE FROM prefs WHERE key = $k");
        deleteKey = delete.Parameters.Add("$k", SqliteType.Text);
        deleteAll = Prepare("DELETE FROM prefs");
        begin = Prepare("BEGIN IMMEDIATE");
        commit = Prepare("COMMIT");
        rollback = Prepare("ROLLBACK");
        checkpoint = Prepare("PRAGMA wal_checkpoint(PASSIVE)");
        restartLog = Prepare("UPDATE checkpoints SET n = n + 1");
    }

    /// <summary>The open connection, for tests that provoke faults on it.</summary>
    internal SqliteConnection Connection => connection;

    /// <summary>
    /// Opens (or creates) the file, checks it and reads every row into <paramref name="into"/>
    /// when given. Throws <see cref="PreferenceFileDamagedException"/> when the file is
    /// not a sound database, and the usual SQLite and IO exceptions otherwise.
    /// </summary>
    public static PreferenceFile Open(string path, int busyTimeoutMs, Dictionary<string, object>? into)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Dispose must really close the file: a damaged one is deleted once a copy is kept.
            Pooling = false,
            // The library retries a busy statement on its own until this many
            // seconds pass; busy_timeout below does the waiting, this only caps it.
            DefaultTimeout = 1,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {busyTimeoutMs.ToString(CultureInfo.InvariantCulture)}");
            // Check before anything writes to the file, so a damaged one is kept as we found it.
            var problems = QuickCheck(connection);
            if (problems is not null)
            {
                throw new PreferenceFileDamagedException("integrity check: " + problems, connection, null);
            }
            // WAL with synchronous=NORMAL: a commit survives the process being killed
            // (not a power cut) at a hundredth of the cost of a full sync.
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            Execute(connection, Schema);
            Execute(connection, CheckpointSchema);
            if (into is not null)
            {
                Load(connection, into);
            }
            return new PreferenceFile(connection);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            // The connection stays open: closing it would let SQLite tidy (and so
            // change or delete) the damaged files before we keep a copy.
            throw new PreferenceFileDamagedException((e.SqliteErrorCode & 0xff) == 26 ? "not a database" : "malformed database", connection, e);
        }
        catch (PreferenceFileDamagedException)
        {
            throw;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Reads every row of the file without changing it (for a file we may not write).</summary>
    public static void ReadOnly(string path, Dictionary<string, object> into)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        Load(connection, into);
    }

    /// <summary>
    /// Reads a store that cannot be opened where it lies (its folder takes no new files):
    /// the database and its write-ahead log are copied into a temporary folder and read there.
    /// </summary>
    public static void ReadCopy(string path, Dictionary<string, object> into)
    {
        var dir = Path.Combine(Path.GetTempPath(), "duskvane-read-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var copy = Path.Combine(dir, Path.GetFileName(path));
            File.Copy(path, copy);
            if (File.Exists(path + "-wal"))
            {
                File.Copy(path + "-wal", copy + "-wal");
            }
            // Opened for writing: SQLite reads a write-ahead database only where it may make its side files.
            var builder = new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
            using (var connection = new SqliteConnection(builder.ToString()))
            {
                connection.Open();
                Load(connection, into);
            }
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
                // A temporary folder left behind; the system's cleaning takes it.
            }
        }
    }

    /// <summary>SQLite's way of saying the file is damaged: 11 malformed, 26 not a database.</summary>
    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xff) is 11 or 26;

    /// <summary>Faults that pass without touching the connection: another process holding the file, a full disk.</summary>
    public static bool IsPassing(Exception e) => e is SqliteException s && (s.SqliteErrorCode & 0xff) is 5 or 6 or 13;

    /// <summary>The cause of a storage fault in plain words, SQLite's own message after it.</summary>
    public static string Describe(Exception e)
    {
        if (e is not SqliteException s)
        {
            return e.Message;
        }
        var cause = (s.SqliteErrorCode & 0xff) switch
        {
            5 or 6 => "another process kept the file locked",
            8 => "the file is read-only",
            10 => "a disk input/output error",
            11 => "the file is malformed",
            13 => "the disk is full",
            14 => "the file cannot be opened",
            23 => "access denied",
            26 => "the file is not a database",
            _ => "storage error",
        };
        return $"{cause} ({s.Message})";
    }

    /// <summary>
    /// Writes one batch of changes as one transaction: a wipe first when
    /// <paramref name="wipe"/> is set, then each change (a value, or
    /// <paramref name="deleted"/> to remove the key).
    /// </summary>
    public void Write(bool wipe, Dictionary<string, object> changes, object deleted)
    {
        if (!wipe && changes.Count == 1)
        {
            // The common case, one key per flush: one statement is its own transaction.
            foreach (var (key, value) in changes)
            {
                Apply(key, value, deleted);
            }
            return;
        }
        begin.ExecuteNonQuery();
        try
        {
            if (wipe)
            {
                deleteAll.ExecuteNonQuery();
            }
            foreach (var (key, value) in changes)
            {
                Apply(key, value, deleted);
            }
            commit.ExecuteNonQuery();
        }
        catch
        {
            TryRollback();
            throw;
        }
    }

    /// <summary>Copies the WAL back into the database without waiting for readers.</summary>
    public void Checkpoint()
    {
        bool copiedAll;
        using (var reader = checkpoint.ExecuteReader())
        {
            // Columns: busy, frames in the log, frames copied.
            copiedAll = reader.Read() && reader.GetInt64(0) == 0 && reader.GetInt64(1) > 0 && reader.GetInt64(1) == reader.GetInt64(2);
        }
        if (copiedAll)
        {
            // The first write after a full checkpoint starts the log over and syncs
            // its new header to disk. Doing that write here, at the idle moment,
            // keeps the sync out of the game's next flush.
            restartLog.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        foreach (var command in new[] { upsert, delete, deleteAll, begin, commit, rollback, checkpoint, restartLog })
        {
            command.Dispose();
        }
        connection.Dispose();
    }

    private void Apply(string key, object value, object deleted)
    {
        if (ReferenceEquals(value, deleted))
        {
            Bind(deleteKey, key);
            delete.ExecuteNonQuery();
            return;
        }
        Bind(upsertKey, key);
        if (value is int i)
        {
            upsertValue.SqliteType = SqliteType.Integer;
            upsertValue.Value = i;
        }
        else
        {
            Bind(upsertValue, (string)value);
        }
        upsert.ExecuteNonQuery();
    }

    private void TryRollback()
    {
        try
        {
            rollback.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // SQLite already rolled back (it does so itself after a full disk or an IO error).
        }
    }

    private SqliteCommand Prepare(string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private static void Bind(SqliteParameter parameter, string text)
    {
        if (Utf8Safe(text))
        {
            parameter.SqliteType = SqliteType.Text;
            parameter.Value = text;
        }
        else
        {
            parameter.SqliteType = SqliteType.Blob;
            parameter.Value = MemoryMarshal.AsBytes(text.AsSpan()).ToArray();
        }
    }

    private static string? Unbind(SqliteDataReader reader, int column)
    {
        var value = reader.GetValue(column);
        return value switch
        {
            string s => s,
            byte[] b when b.Length % 2 == 0 => new string(MemoryMarshal.Cast<byte, char>(b)),
            _ => null,
        };
    }

    /// <summary>True when the text survives the trip through UTF-8 and SQLite unchanged.</summary>
    private static bool Utf8Safe(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    private static string? QuickCheck(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check(3)";
        using var reader = command.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read())
        {
            var line = reader.GetString(0);
            if (line != "ok")
            {
                problems.Add(line);
            }
        }
        return problems.Count > 0 ? string.Join("; ", problems) : null;
    }

    private static void Load(SqliteConnection connection, Dictionary<string, object> into)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = Unbind(reader, 0);
            if (key is null)
            {
                continue;
            }
            // Rows we never write (a real number, an int beyond 32 bits) are left in the file untouched.
            object? value = reader.GetValue(1) switch
            {
                long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
                string or byte[] => Unbind(reader, 1),
                _ => null,
            };
            if (value is not null)
            {
                into[key] = value;
            }
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
