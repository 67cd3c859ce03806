using System.Data.Common;
using System.Globalization;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// Brings a games database's schema up to date. The schema's version is the
/// count of migrations applied, kept in <c>schema_version</c>; the missing ones
/// run in order, all in one transaction, so a failure leaves the schema as it
/// was. A database newer than the migrations known here is refused, since
/// this service would misread it.
/// </summary>
/// <param name="migrations">The SQL of each version, oldest first; a published one never changes.</param>
/// <param name="inTransaction">
/// The store's way of running work in one write transaction and committing it
/// when the work returns (SQLite takes its writer connection; PostgreSQL also
/// takes a lock, so processes starting together migrate once).
/// </param>
/// <param name="databaseName">The database as the refusal names it.</param>
internal sealed class MigrationRunner(
    IReadOnlyList<string> migrations,
    Func<Func<DbConnection, DbTransaction, Task>, Task> inTransaction,
    string databaseName)
{
    public Task Run() => inTransaction(async (connection, transaction) =>
    {
        await SqlGamesStore.Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL)").ConfigureAwait(false);
        var current = Convert.ToInt32(
            await SqlGamesStore.Scalar(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version").ConfigureAwait(false),
            CultureInfo.InvariantCulture);
        if (current > migrations.Count)
        {
            throw new InvalidDataException($"{databaseName} has schema version {current}, newer than this service knows ({migrations.Count})");
        }
        for (var v = current; v < migrations.Count; v++)
        {
            await SqlGamesStore.Execute(connection, transaction, migrations[v]).ConfigureAwait(false);
            await SqlGamesStore.Execute(connection, transaction, "INSERT INTO schema_version(version) VALUES(@v)", ("v", v + 1)).ConfigureAwait(false);
        }
    });
}
