using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// The games service's SQLite store: one database file in WAL mode. Writes of
/// this process go through one connection in turn (an asynchronous lock, so no
/// thread waits on SQLite's busy handler); reads use pooled connections beside
/// it, which WAL lets run while a write is open. Another process on the same
/// file waits on the busy timeout.
/// </summary>
public sealed class SqliteGamesStore : SqlGamesStore
{
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            handle TEXT NOT NULL,
            handle_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE TABLE sessions(
            token_hash BLOB PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            expires_at INTEGER NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE INDEX sessions_account ON sessions(account_id);
        CREATE TABLE achievements(
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            achievement TEXT NOT NULL,
            progress REAL NOT NULL,
            unlocked_at INTEGER,
            PRIMARY KEY(account_id, achievement));
        CREATE TABLE scores(
            board TEXT NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            score INTEGER NOT NULL,
            achieved_at INTEGER NOT NULL,
            PRIMARY KEY(board, account_id));
        CREATE INDEX scores_rank ON scores(board, score DESC, achieved_at, account_id);
        """,
    ];

    private readonly string connectionString;
    private readonly SqliteConnection writer;
    private readonly SemaphoreSlim writeTurn = new(1, 1);

    private SqliteGamesStore(string path)
    {
        Path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        writer = new SqliteConnection(connectionString);
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override string Kind => "sqlite";

    protected override string Greatest => "MAX";

    /// <summary>Opens (creating when absent) the database file and brings its schema up to date.</summary>
    public static async Task<SqliteGamesStore> Open(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var store = new SqliteGamesStore(path);
        try
        {
            await store.writer.OpenAsync().ConfigureAwait(false);
            await Execute(store.writer, null, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;").ConfigureAwait(false);
            await store.Migrate().ConfigureAwait(false);
            return store;
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await writer.DisposeAsync().ConfigureAwait(false);
        writeTurn.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
    }

    protected override async Task<T> Read<T>(Func<DbConnection, Task<T>> work)
    {
        await using var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        return await work(connection).ConfigureAwait(false);
    }

    protected override async Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        await writeTurn.WaitAsync().ConfigureAwait(false);
        try
        {
            // Immediate: a deferred transaction that upgrades to a write half-way fails at once when another process writes.
            await using var transaction = writer.BeginTransaction(deferred: false);
            var result = await work(writer, transaction).ConfigureAwait(false);
            await transaction.CommitAsync().ConfigureAwait(false);
            return result;
        }
        finally
        {
            writeTurn.Release();
        }
    }

    private async Task Migrate()
    {
        await using var transaction = writer.BeginTransaction(deferred: false);
        await Execute(writer, transaction, "CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL)").ConfigureAwait(false);
        var current = Convert.ToInt32(await Scalar(writer, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version").ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        if (current > Migrations.Length)
        {
            throw new InvalidDataException($"games database {Path} has schema version {current}, newer than this service knows ({Migrations.Length})");
        }
        for (var v = current; v < Migrations.Length; v++)
        {
            await Execute(writer, transaction, Migrations[v]).ConfigureAwait(false);
            await Execute(writer, transaction, "INSERT INTO schema_version(version) VALUES(@v)", ("v", v + 1)).ConfigureAwait(false);
        }
        await transaction.CommitAsync().ConfigureAwait(false);
    }
}
