/*
 * Runs the migration runner against a SQLite file in a temporary folder, and the PostgreSQL store
 * against a schema of its own. The SQLite tests pass lists of different lengths to Migrate, then
 * read the file back through Versions and Scalar. These helpers open their own connections, so
 * they see only what was committed. A migration's version is its place in the list, counted from
 * 1, and the runner compares the list's length with the highest version stored.
 */
using System.Data.Common;
using Duskvane.Online.Games.Server;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Duskvane.Online.Tests.Games;

/// <summary>The one migration runner of both stores: what runs, what a failure leaves, and what is refused.</summary>
public sealed class MigrationRunnerTests : IDisposable
{
    /// <summary>
    /// Order is meaning here: the first entry is version 1. None of them has IF NOT EXISTS, so
    /// running one twice fails and shows up in the test.
    /// </summary>
    private static readonly string[] Three =
    [
        "CREATE TABLE one(x INTEGER)",
        "CREATE TABLE two(x INTEGER)",
        "CREATE TABLE three(x INTEGER)",
    ];

    private readonly TempFolder folder = new();

    private string File => Path.Combine(folder.Path, "m.db");

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are disposed, which can stop
        // the folder from being deleted. The pools must be emptied first.
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    [Fact]
    public async Task An_older_schema_gets_only_the_missing_migrations_and_a_failing_one_leaves_it_as_it_was()
    {
        await Migrate(Three[..2]);
        // A second run of the first two would fail on their tables: only the third may run.
        await Migrate(Three);
        Assert.Equal([1L, 2L, 3L], await Versions());

        // The fourth creates a table, then fails: neither its table nor its version stays.
        var e = await Assert.ThrowsAsync<SqliteException>(() => Migrate([.. Three, "CREATE TABLE four(x INTEGER); INSERT INTO nowhere VALUES(1)"]));
        Assert.Contains("nowhere", e.Message, StringComparison.Ordinal);
        Assert.Equal([1L, 2L, 3L], await Versions());
        Assert.Equal(0L, await Scalar("SELECT COUNT(*) FROM sqlite_master WHERE name = 'four'"));

        // The file is at version 3 and this list knows only version 1, so the runner must refuse
        // it.
        var newer = await Assert.ThrowsAsync<InvalidDataException>(() => Migrate(Three[..1]));
        Assert.Equal("the test database has schema version 3, newer than this service knows (1)", newer.Message);
    }

    [Fact]
    public async Task The_postgresql_store_refuses_a_newer_schema_and_keeps_its_data()
    {
        var database = await Postgres.NewSchema();
        await using (var store = await PostgresGamesStore.Open(database))
        {
            await store.CreateAccount("Ann", "h", 0);
        }
        await using (var connection = new NpgsqlConnection(database))
        {
            await connection.OpenAsync();
            // Version 99 is written by hand, after the store that created the schema has been
            // closed.
            await using var cmd = new NpgsqlCommand("INSERT INTO schema_version(version) VALUES(99)", connection);
            await cmd.ExecuteNonQueryAsync();
        }
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => PostgresGamesStore.Open(database));
        Assert.Equal("games database has schema version 99, newer than this service knows (1)", e.Message);
        // Counts over a plain connection, because the store no longer opens. Ann's account must
        // still be the one row.
        await using (var connection = new NpgsqlConnection(database))
        {
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM accounts", connection);
            Assert.Equal(1L, await cmd.ExecuteScalarAsync());
        }
    }

    private async Task Migrate(string[] migrations)
    {
        await using var connection = new SqliteConnection("Data Source=" + File);
        await connection.OpenAsync();
        // The runner does not open transactions itself but calls this function with the work to
        // do. If the work throws, the commit is not reached and disposing the transaction rolls it
        // back. The last argument is the name used in error messages.
        await new MigrationRunner(migrations, async work =>
        {
            await using var transaction = await connection.BeginTransactionAsync();
            await work(connection, (DbTransaction)transaction);
            await transaction.CommitAsync();
        }, "the test database").Run();
    }

    private async Task<List<long>> Versions()
    {
        await using var connection = new SqliteConnection("Data Source=" + File);
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT version FROM schema_version ORDER BY version";
        await using var reader = await cmd.ExecuteReaderAsync();
        var list = new List<long>();
        while (await reader.ReadAsync())
        {
            list.Add(reader.GetInt64(0));
        }
        return list;
    }

    private async Task<long> Scalar(string sql)
    {
        await using var connection = new SqliteConnection("Data Source=" + File);
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        // SQLite returns integers as 64-bit values, so the unboxing cast to long fits a COUNT. A
        // query with no row, or with text, would make it throw.
        return (long)(await cmd.ExecuteScalarAsync())!;
    }
}
