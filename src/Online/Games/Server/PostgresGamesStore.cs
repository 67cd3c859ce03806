using System.Data.Common;
using Npgsql;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// The games service's PostgreSQL store, for a service that runs as several
/// processes over one database. Connections come from Npgsql's pool; the rules
/// that concurrent reports must keep are single statements or row locks, so
/// they hold across processes. Migrations run under an advisory lock, so
/// processes starting together migrate once.
/// </summary>
public sealed class PostgresGamesStore : SqlGamesStore
{
    // Any fixed number that names "the games schema is being migrated" to pg_advisory_xact_lock.
    private const long MigrationLock = 0x4475736B76616E65;

    /// <summary>
    /// The entry at index v takes the schema from version v to v + 1, so the array's length is the
    /// newest version. Append new entries; an edit to an old one never reaches databases that
    /// already ran it.
    /// </summary>
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts(
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            handle TEXT NOT NULL,
            handle_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE sessions(
            token_hash BYTEA PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            expires_at BIGINT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE INDEX sessions_account ON sessions(account_id);
        CREATE TABLE achievements(
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            achievement TEXT NOT NULL,
            progress DOUBLE PRECISION NOT NULL,
            unlocked_at BIGINT,
            PRIMARY KEY(account_id, achievement));
        CREATE TABLE scores(
            board TEXT NOT NULL,
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            score BIGINT NOT NULL,
            achieved_at BIGINT NOT NULL,
            PRIMARY KEY(board, account_id));
        CREATE INDEX scores_rank ON scores(board, score DESC, achieved_at, account_id);
        """,
    ];

    private readonly NpgsqlDataSource source;

    private PostgresGamesStore(NpgsqlDataSource source) => this.source = source;

    public override string Kind => "postgresql";

    /// <summary>
    /// PostgreSQL's MAX is only an aggregate; the larger of two values needs GREATEST.
    /// </summary>
    protected override string Greatest => "GREATEST";

    /// <summary>Connects, and creates or migrates the schema. A bad connection string or an unreachable server throws with Npgsql's reason.</summary>
    public static async Task<PostgresGamesStore> Open(string connectionString)
    {
        // Creating the data source does not connect yet; an unreachable server shows up in
        // Migrate.
        var store = new PostgresGamesStore(NpgsqlDataSource.Create(connectionString));
        try
        {
            await store.Migrate().ConfigureAwait(false);
            return store;
        }
        catch
        {
            // The caller never receives a store that failed to open, so it must be closed here.
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public override ValueTask DisposeAsync() => source.DisposeAsync();

    protected override async Task<T> Read<T>(Func<DbConnection, Task<T>> work)
    {
        await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        // The connection returns to the pool when work's task ends, so work must finish reading
        // before it returns.
        return await work(connection).ConfigureAwait(false);
    }

    protected override async Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        var result = await work(connection, transaction).ConfigureAwait(false);
        // Reached only if work succeeds. An exception skips the commit, and disposing the
        // transaction rolls everything back.
        await transaction.CommitAsync().ConfigureAwait(false);
        return result;
    }

    private Task Migrate() => new MigrationRunner(Migrations, async work =>
    {
        await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        await Execute(connection, transaction, "SELECT pg_advisory_xact_lock(@k)", ("k", MigrationLock)).ConfigureAwait(false);
        await work(connection, transaction).ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
    }, "games database").Run();
}
