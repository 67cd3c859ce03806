using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// The games service's SQLite store: one database file in WAL mode. Writes of
/// this process go through one connection, taken by a single writer that
/// commits the writes waiting at that moment together (each in a savepoint of
/// its own, so one that fails is undone alone), so a crowd of reports costs
/// one commit rather than one each, and no thread waits on SQLite's busy
/// handler. A write's task completes once its commit is done. Reads use
/// pooled connections beside it, which WAL lets run while a write is open.
/// Another process on the same file waits on the busy timeout.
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

    // Writes committed together at the most: a bound on the time one commit holds the rest.
    private const int MostInOneCommit = 128;

    private readonly string connectionString;
    private readonly SqliteConnection writer;
    private readonly Channel<PendingWrite> writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private Task writing = Task.CompletedTask;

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
            store.writing = Task.Run(store.WriteLoop);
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
        // Writes already asked for are committed; later ones are refused.
        writes.Writer.TryComplete();
        await writing.ConfigureAwait(false);
        await writer.DisposeAsync().ConfigureAwait(false);
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
    }

    protected override async Task<T> Read<T>(Func<DbConnection, Task<T>> work)
    {
        await using var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        return await work(connection).ConfigureAwait(false);
    }

    protected override Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var pending = new PendingWrite<T>(work);
        if (!writes.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(SqliteGamesStore), "the games database is closed");
        }
        return pending.Task;
    }

    private async Task WriteLoop()
    {
        var batch = new List<PendingWrite>(MostInOneCommit);
        while (await writes.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MostInOneCommit && writes.Reader.TryRead(out var next))
            {
                batch.Add(next);
            }
            await Commit(batch).ConfigureAwait(false);
        }
    }

    private async Task Commit(List<PendingWrite> batch)
    {
        try
        {
            // Immediate: a deferred transaction that upgrades to a write half-way fails at once when another process writes.
            await using var transaction = writer.BeginTransaction(deferred: false);
            foreach (var write in batch)
            {
                await Execute(writer, transaction, "SAVEPOINT one_write").ConfigureAwait(false);
                try
                {
                    await write.Run(writer, transaction).ConfigureAwait(false);
                    await Execute(writer, transaction, "RELEASE one_write").ConfigureAwait(false);
                }
                catch (Exception e) when (e is DbException or InvalidOperationException or FormatException or InvalidCastException)
                {
                    await Execute(writer, transaction, "ROLLBACK TO one_write; RELEASE one_write").ConfigureAwait(false);
                    write.Fail(e);
                }
            }
            await transaction.CommitAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            foreach (var write in batch)
            {
                write.Fail(e);
            }
            return;
        }
        foreach (var write in batch)
        {
            write.Complete();
        }
    }

    /// <summary>A write waiting for the writer: its work, then its result once the commit is done.</summary>
    private abstract class PendingWrite
    {
        public abstract Task Run(DbConnection connection, DbTransaction transaction);

        /// <summary>The commit is done: the caller gets the result (a write that failed keeps its failure).</summary>
        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private sealed class PendingWrite<T>(Func<DbConnection, DbTransaction, Task<T>> work) : PendingWrite
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T result = default!;

        public Task<T> Task => done.Task;

        public override async Task Run(DbConnection connection, DbTransaction transaction) =>
            result = await work(connection, transaction).ConfigureAwait(false);

        public override void Complete() => done.TrySetResult(result);

        public override void Fail(Exception e) => done.TrySetException(e);
    }

    private Task Migrate() => new MigrationRunner(Migrations, async work =>
    {
        await using var transaction = writer.BeginTransaction(deferred: false);
        await work(writer, transaction).ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
    }, $"games database {Path}").Run();
}
