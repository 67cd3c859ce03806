/*
 * Stores accounts, sessions, achievement progress and best scores, and answers the ranking queries
 * over them. Each operation is a lambda given to Read or Write, which a derived store implements,
 * so this class opens no connection and commits nothing itself. Inside a Write lambda the
 * connection and transaction must be passed on to each statement, so that its steps commit or fail
 * together. Statements go through Command, which Execute, Scalar and Account wrap for row counts,
 * single values and account rows. Times come from the caller as plain numbers, so the values given
 * as now and as expiry must share one unit and origin.
 */
using System.Data.Common;
using System.Globalization;

namespace Duskvane.Online.Games.Server;

/// <summary>
/// The SQL both stores share. Every value goes in as a parameter (<c>@name</c>,
/// which SQLite and Npgsql both read); the two dialects differ only in the
/// schema, in the name of the two-argument maximum, and in how connections are
/// had (<see cref="Read{T}"/>, <see cref="Write{T}"/>).
/// </summary>
public abstract class SqlGamesStore : IGamesStore
{
    public abstract string Kind { get; }

    /// <summary>GREATEST in PostgreSQL, MAX in SQLite.</summary>
    protected abstract string Greatest { get; }

    /// <summary>Runs work on a connection that may only read.</summary>
    protected abstract Task<T> Read<T>(Func<DbConnection, Task<T>> work);

    /// <summary>Runs work inside one write transaction, committed when it returns.</summary>
    protected abstract Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> work);

    public abstract ValueTask DisposeAsync();

    /// <summary>The key handles are unique under: the same letters in any case are one handle.</summary>
    public static string HandleKey(string handle) => handle.ToLowerInvariant();

    /// <summary>
    /// Gives the new account's id, or null when the handle is taken in any casing. The insert
    /// itself decides, with no separate check beforehand, so two registrations of one handle cannot
    /// both succeed.
    /// </summary>
    public Task<long?> CreateAccount(string handle, string passwordHash, long now) => Write(async (c, t) =>
    {
        var id = await Scalar(c, t,
            "INSERT INTO accounts(handle, handle_key, password_hash, created_at) VALUES(@h, @k, @p, @n) ON CONFLICT(handle_key) DO NOTHING RETURNING id",
            ("h", handle), ("k", HandleKey(handle)), ("p", passwordHash), ("n", now)).ConfigureAwait(false);
        // A conflict inserts nothing, so RETURNING yields no row and Scalar gives null.
        return id is null ? (long?)null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    });

    /// <summary>
    /// Looks up by the folded key, so "Ann" and "ANN" find the same account; the record carries the
    /// handle as it was stored, not as it was typed here.
    /// </summary>
    public Task<AccountRecord?> FindAccount(string handle) => Read(c =>
        Account(c, "SELECT id, handle, password_hash FROM accounts WHERE handle_key = @k", ("k", HandleKey(handle))));

    public Task<AccountRecord?> GetAccount(long id) => Read(c =>
        Account(c, "SELECT id, handle, password_hash FROM accounts WHERE id = @id", ("id", id)));

    public Task<bool> RenameAccount(long id, string handle) => Write(async (c, t) =>
    {
        // The account's own row is left out of the check, so a player may change only the casing
        // of his handle, "ann" to "Ann", though the key stays the same.
        var taken = await Scalar(c, t, "SELECT id FROM accounts WHERE handle_key = @k AND id <> @id", ("k", HandleKey(handle)), ("id", id)).ConfigureAwait(false);
        if (taken is not null)
        {
            return false;
        }
        // The handle and its key must change together: FindAccount searches by the key alone and
        // would otherwise still answer to the old name.
        await Execute(c, t, "UPDATE accounts SET handle = @h, handle_key = @k WHERE id = @id", ("h", handle), ("k", HandleKey(handle)), ("id", id)).ConfigureAwait(false);
        return true;
    });

    public Task SetPasswordHash(long id, string passwordHash) => Write((c, t) =>
        Execute(c, t, "UPDATE accounts SET password_hash = @p WHERE id = @id", ("p", passwordHash), ("id", id)));

    /// <summary>
    /// The session is known only by the token's hash, so the lookups and deletions below must be
    /// given a hash made in the same way.
    /// </summary>
    public Task CreateSession(byte[] tokenHash, long accountId, long expiresAt, long now) => Write((c, t) =>
        Execute(c, t, "INSERT INTO sessions(token_hash, account_id, expires_at, created_at) VALUES(@t, @a, @e, @n)",
            ("t", tokenHash), ("a", accountId), ("e", expiresAt), ("n", now)));

    public Task<long?> FindSession(byte[] tokenHash, long now) => Read(async c =>
    {
        // A session ends at the very moment of expires_at: with 1000 stored it is found at 999 and
        // no longer at 1000. PurgeExpiredSessions uses the exact opposite test, so it never
        // deletes a session this query would still accept.
        var id = await Scalar(c, null, "SELECT account_id FROM sessions WHERE token_hash = @t AND expires_at > @n", ("t", tokenHash), ("n", now)).ConfigureAwait(false);
        return id is null ? (long?)null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    });

    public Task DeleteSession(byte[] tokenHash) => Write((c, t) =>
        Execute(c, t, "DELETE FROM sessions WHERE token_hash = @t", ("t", tokenHash)));

    /// <summary>
    /// Ends the account's sessions except the one whose hash is given, so the caller can stay
    /// logged in.
    /// </summary>
    public Task DeleteOtherSessions(long accountId, byte[] keepTokenHash) => Write((c, t) =>
        Execute(c, t, "DELETE FROM sessions WHERE account_id = @a AND token_hash <> @t", ("a", accountId), ("t", keepTokenHash)));

    public Task PurgeExpiredSessions(long now) => Write((c, t) =>
        Execute(c, t, "DELETE FROM sessions WHERE expires_at <= @n", ("n", now)));

    public Task<AchievementRecord> ReportProgress(long accountId, string achievement, double progress, long now) => Write(async (c, t) =>
    {
        // Progress is kept as a percentage, so a report of 130 counts as 100 and one of -5 as 0.
        var clamped = Math.Clamp(progress, 0, 100);
        // Progress never falls: with 40 stored, a report of 25 leaves 40 and one of 60 raises it
        // to 60. Greatest is put into the SQL text because a function name cannot be bound as a
        // parameter.
        await Execute(c, t,
            "INSERT INTO achievements(account_id, achievement, progress, unlocked_at) VALUES(@a, @id, @p, NULL) "
            + $"ON CONFLICT(account_id, achievement) DO UPDATE SET progress = {Greatest}(achievements.progress, excluded.progress)",
            ("a", accountId), ("id", achievement), ("p", clamped)).ConfigureAwait(false);
        // The unlock time is written once: only the report that finds it empty sets it.
        var unlocked = clamped >= 100 && await Execute(c, t,
            "UPDATE achievements SET unlocked_at = @n WHERE account_id = @a AND achievement = @id AND unlocked_at IS NULL",
            ("n", now), ("a", accountId), ("id", achievement)).ConfigureAwait(false) == 1;
        // Reads the row back in the same transaction, since the stored progress may be higher than
        // the one reported. The upsert above guarantees the row, so the result of ReadAsync is not
        // tested. After an unlock, a report of 50 returns 100, the first unlock time and false for
        // newly unlocked.
        await using var cmd = Command(c, t, "SELECT progress, unlocked_at FROM achievements WHERE account_id = @a AND achievement = @id",
            ("a", accountId), ("id", achievement));
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        await reader.ReadAsync().ConfigureAwait(false);
        return new AchievementRecord(achievement, reader.GetDouble(0), reader.IsDBNull(1) ? null : reader.GetInt64(1), unlocked);
    });

    public Task<IReadOnlyList<AchievementRecord>> LoadAchievements(long accountId) => Read(async c =>
    {
        await using var cmd = Command(c, null, "SELECT achievement, progress, unlocked_at FROM achievements WHERE account_id = @a ORDER BY achievement", ("a", accountId));
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<AchievementRecord>();
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            // The last value is false because loading a record unlocks nothing; only
            // ReportProgress can set it.
            list.Add(new AchievementRecord(reader.GetString(0), reader.GetDouble(1), reader.IsDBNull(2) ? null : reader.GetInt64(2), false));
        }
        // The cast sets the type inferred for Read; without it the lambda would give a Task of
        // List, which does not convert to the declared return type.
        return (IReadOnlyList<AchievementRecord>)list;
    });

    public Task<ScoreRecord> ReportScore(long accountId, string board, long score, long now) => Write(async (c, t) =>
    {
        // One statement keeps the best even when two service processes report at once.
        var raised = await Scalar(c, t,
            "INSERT INTO scores(board, account_id, score, achieved_at) VALUES(@b, @a, @s, @n) "
            + "ON CONFLICT(board, account_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at "
            + "WHERE excluded.score > scores.score RETURNING score",
            ("b", board), ("a", accountId), ("s", score), ("n", now)).ConfigureAwait(false);
        // A row comes back only for a first score or a strictly higher one. With 500 stored, a
        // report of 500 returns nothing and keeps the earlier achieved_at, which breaks ties in
        // LoadTop.
        if (raised is not null)
        {
            return new ScoreRecord(score, true);
        }
        // The report did not beat the stored score, so the player's standing best is returned
        // instead.
        var best = await Scalar(c, t, "SELECT score FROM scores WHERE board = @b AND account_id = @a", ("b", board), ("a", accountId)).ConfigureAwait(false);
        return new ScoreRecord(Convert.ToInt64(best, CultureInfo.InvariantCulture), false);
    });

    public Task<RankedScore?> LoadPlayerScore(long accountId, string board) => Read(async c =>
    {
        // The subquery counts only strictly higher scores on the board, so equal scores share a
        // rank.
        await using var cmd = Command(c, null,
            "SELECT s.score, a.handle, (SELECT COUNT(*) FROM scores o WHERE o.board = s.board AND o.score > s.score) "
            + "FROM scores s JOIN accounts a ON a.id = s.account_id WHERE s.board = @b AND s.account_id = @a",
            ("b", board), ("a", accountId));
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await reader.ReadAsync().ConfigureAwait(false))
        {
            return null;
        }
        // One more than the number of higher scores: on a board of 90, 80, 80, 70 the ranks are 1,
        // 2, 2, 4, the same as LoadTop gives.
        return new RankedScore(reader.GetInt64(2) + 1, accountId, reader.GetString(1), reader.GetInt64(0));
    });

    public Task<IReadOnlyList<RankedScore>> LoadTop(string board, int count) => Read(async c =>
    {
        // Among equal scores the earlier one comes first, then the lower account id, so the order
        // is fixed and the limit cuts at the same place each time.
        await using var cmd = Command(c, null,
            "SELECT s.account_id, a.handle, s.score FROM scores s JOIN accounts a ON a.id = s.account_id "
            + "WHERE s.board = @b ORDER BY s.score DESC, s.achieved_at, s.account_id LIMIT @n",
            ("b", board), ("n", count));
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<RankedScore>();
        long rank = 0;
        long previous = long.MinValue;
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            var score = reader.GetInt64(2);
            // Every higher score comes first, so a new score's rank is its place in the list.
            if (score != previous)
            {
                // For 90, 80, 80, 70 the list holds 0, 1, 2 and 3 entries as each row is read: the
                // second 80 keeps rank 2, and 70 gets 3 + 1 = 4.
                rank = list.Count + 1;
                previous = score;
            }
            list.Add(new RankedScore(rank, reader.GetInt64(0), reader.GetString(1), score));
        }
        return (IReadOnlyList<RankedScore>)list;
    });

    /// <summary>
    /// Scores are kept one per account and board, so this is also the number of players on the
    /// board.
    /// </summary>
    public Task<long> CountScores(string board) => Read(async c =>
        Convert.ToInt64(await Scalar(c, null, "SELECT COUNT(*) FROM scores WHERE board = @b", ("b", board)).ConfigureAwait(false), CultureInfo.InvariantCulture));

    /// <summary>
    /// Builds a command that the caller must dispose. Parameter names are given without the @ they
    /// carry in the SQL.
    /// </summary>
    protected internal static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(parameters);
        var cmd = connection.CreateCommand();
        // Null for reads; inside a write it must be the open transaction, as Microsoft.Data.Sqlite
        // refuses a command without it while one is pending on the connection.
        cmd.Transaction = transaction;
#pragma warning disable CA2100 // The SQL text is fixed in this file; values are bound as parameters.
        cmd.CommandText = sql;
#pragma warning restore CA2100
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, which ReportProgress uses to learn whether its update
    /// set the unlock time.
    /// </summary>
    protected internal static async Task<int> Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(connection, transaction, sql, parameters);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    protected internal static async Task<object?> Scalar(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(connection, transaction, sql, parameters);
        var value = await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        // No row and an SQL NULL both come back as null, so callers that take null to mean no row
        // must select a column that cannot be NULL.
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// Columns are read by position, so each query passed here must select id, handle and
    /// password_hash in that order. Only the first row is read; no row gives null.
    /// </summary>
    private static async Task<AccountRecord?> Account(DbConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(c, null, sql, parameters);
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false)
            ? new AccountRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2))
            : null;
    }
}
