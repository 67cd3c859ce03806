/*
 * Runs one set of behavioural tests against two implementations of IGamesStore. The abstract class
 * holds the shared facts and reaches the database only through Open and Reopen, which each sealed
 * subclass supplies: a file in a temporary folder for SQLite, a schema for PostgreSQL. xUnit
 * builds a new instance for each test, awaits InitializeAsync before the body and DisposeAsync
 * after it, so each test opens its own store. Times are plain numbers passed in by the tests, so
 * nothing waits for a real clock.
 */
using Duskvane.Online.Games.Server;

namespace Duskvane.Online.Tests.Games;

/// <summary>What every games store must do; run against SQLite and against PostgreSQL.</summary>
public abstract class StoreContract : IAsyncLifetime
{
    /// <summary>
    /// Null until Open has completed, which is why DisposeAsync checks it first.
    /// </summary>
    private IGamesStore? store;

    protected IGamesStore Store => store!;

    /// <summary>
    /// Runs once per test, before Reopen can be called. The PostgreSQL subclass relies on that
    /// order, because its Open records the connection string Reopen uses.
    /// </summary>
    protected abstract Task<IGamesStore> Open();

    /// <summary>Opens the same database again (a second process, or the service restarted).</summary>
    protected abstract Task<IGamesStore> Reopen();

    public async Task InitializeAsync() => store = await Open();

    public async Task DisposeAsync()
    {
        if (store is not null)
        {
            await store.DisposeAsync();
        }
    }

    [Fact]
    public async Task Handles_are_unique_without_case_and_stored_as_data()
    {
        // The quote and the SQL text would break or alter a statement built by joining strings, so
        // finding this handle again shows it was stored as a plain value.
        var hostile = "x'); DROP TABLE accounts;--";
        var id = await Store.CreateAccount(hostile, "hash1", 1);
        Assert.NotNull(id);
        // Differs from the first handle only in letter case, so it counts as taken, and
        // CreateAccount answers null instead of throwing.
        Assert.Null(await Store.CreateAccount("X'); drop TABLE ACCOUNTS;--", "hash2", 2));
        var found = await Store.FindAccount(hostile.ToUpperInvariant());
        // The lookup ignores case but returns the handle as it was first written.
        Assert.Equal((id!.Value, hostile, "hash1"), (found!.Id, found.Handle, found.PasswordHash));

        var other = await Store.CreateAccount("Bea", "h", 3);
        Assert.False(await Store.RenameAccount(other!.Value, "X'); DROP table accounts;--"));
        Assert.True(await Store.RenameAccount(other.Value, "Beatrix"));
        // Changing only the case of one's own handle must succeed, so the uniqueness check may not
        // count the account being renamed as a rival.
        Assert.True(await Store.RenameAccount(other.Value, "BEATRIX"));
        Assert.Null(await Store.FindAccount("Bea"));
        Assert.Equal("BEATRIX", (await Store.GetAccount(other.Value))!.Handle);
        await Store.SetPasswordHash(other.Value, "new");
        Assert.Equal("new", (await Store.FindAccount("beatrix"))!.PasswordHash);
    }

    [Fact]
    public async Task Sessions_expire_and_end()
    {
        var ann = (await Store.CreateAccount("Ann", "h", 0))!.Value;
        byte[] a = [1, 2, 3], b = [4, 5, 6], c = [7, 8, 9];
        await Store.CreateSession(a, ann, expiresAt: 1000, now: 0);
        await Store.CreateSession(b, ann, expiresAt: 5000, now: 0);
        await Store.CreateSession(c, ann, expiresAt: 5000, now: 0);
        // A session is valid strictly before expiresAt: with 1000 it is found at 999 and gone at
        // 1000.
        Assert.Equal(ann, await Store.FindSession(a, 999));
        Assert.Null(await Store.FindSession(a, 1000));
        // These two bytes are the start of session a, which is still valid at 0, so a token must
        // match in full.
        Assert.Null(await Store.FindSession([1, 2], 0));
        await Store.DeleteSession(b);
        Assert.Null(await Store.FindSession(b, 0));
        await Store.DeleteOtherSessions(ann, c);
        // At time 0 session a has not expired, so null here can only come from
        // DeleteOtherSessions.
        Assert.Null(await Store.FindSession(a, 0));
        Assert.Equal(ann, await Store.FindSession(c, 0));
        await Store.PurgeExpiredSessions(6000);
        // Asking at time 0 rather than 6000 shows that the purge removed the row. A merely expired
        // session would still be found at 0.
        Assert.Null(await Store.FindSession(c, 0));
    }

    [Fact]
    public async Task An_achievement_unlocks_once_at_100_and_progress_never_falls()
    {
        var ann = (await Store.CreateAccount("Ann", "h", 0))!.Value;
        Assert.Equal((50.0, (long?)null, false), Parts(await Store.ReportProgress(ann, "a", 50, now: 10)));
        // A lower report changes nothing and answers with the progress kept so far, 50 rather than
        // 30.
        Assert.Equal((50.0, (long?)null, false), Parts(await Store.ReportProgress(ann, "a", 30, now: 11)));
        Assert.Equal((100.0, (long?)12, true), Parts(await Store.ReportProgress(ann, "a", 100, now: 12)));
        // A repeated 100 keeps the first unlock time, 12, and NewlyUnlocked is true only in the
        // answer to the report that unlocked it.
        Assert.Equal((100.0, (long?)12, false), Parts(await Store.ReportProgress(ann, "a", 100, now: 13)));
        await Store.ReportProgress(ann, "b", 100, now: 14);
        var all = await Store.LoadAchievements(ann);
        Assert.Equal([("a", (long?)12), ("b", (long?)14)], all.Select(x => (x.Id, x.UnlockedAt)));
        Assert.Empty(await Store.LoadAchievements((await Store.CreateAccount("Bea", "h", 0))!.Value));
    }

    [Fact]
    public async Task A_board_keeps_each_players_best_and_ranks_ties_together()
    {
        var ann = (await Store.CreateAccount("Ann", "h", 0))!.Value;
        var bea = (await Store.CreateAccount("Bea", "h", 0))!.Value;
        var cid = (await Store.CreateAccount("Cid", "h", 0))!.Value;
        var dan = (await Store.CreateAccount("Dan", "h", 0))!.Value;
        Assert.Equal(new ScoreRecord(10, true), await Store.ReportScore(ann, "hs", 10, 1));
        Assert.Equal(new ScoreRecord(10, false), await Store.ReportScore(ann, "hs", 5, 2));
        // Equalling the best is not a new record; the flag is true only when the score rises.
        Assert.Equal(new ScoreRecord(10, false), await Store.ReportScore(ann, "hs", 10, 3));
        Assert.Equal(new ScoreRecord(30, true), await Store.ReportScore(ann, "hs", 30, 4));
        await Store.ReportScore(bea, "hs", 50, 5);
        await Store.ReportScore(cid, "hs", 30, 6);
        await Store.ReportScore(dan, "hs", 7, 7);
        await Store.ReportScore(dan, "other", 1000, 7);

        var top = await Store.LoadTop("hs", 10);
        // Ann reached 30 before Cid, so she is listed first; both hold rank 2.
        Assert.Equal([(1L, "Bea", 50L), (2L, "Ann", 30L), (2L, "Cid", 30L), (4L, "Dan", 7L)], top.Select(r => (r.Rank, r.Handle, r.Score)));
        // The limit counts rows, not ranks: two rows are Bea and Ann, though Cid shares Ann's
        // rank.
        Assert.Equal(2, (await Store.LoadTop("hs", 2)).Count);
        Assert.Equal((2L, 30L), Rank(await Store.LoadPlayerScore(cid, "hs")));
        Assert.Equal((4L, 7L), Rank(await Store.LoadPlayerScore(dan, "hs")));
        Assert.Null(await Store.LoadPlayerScore(bea, "other"));
        // Counts players, not reports: Ann reported four times and counts once.
        Assert.Equal(4, await Store.CountScores("hs"));
        Assert.Equal(0, await Store.CountScores("nobody"));
    }

    [Fact]
    public async Task Concurrent_reports_keep_the_best_across_two_openings_of_one_database()
    {
        var ann = (await Store.CreateAccount("Ann", "h", 0))!.Value;
        await using var second = await Reopen();
        // Scatters the scores so that the best is not the last: i = 1 gives 919, i = 2 gives 838,
        // and the highest, 996, comes at i = 284.
        var scores = Enumerable.Range(0, 300).Select(i => (long)((i * 7919) % 1000)).ToList();
        // Even reports go through one opening and odd ones through the other, so a lock held
        // inside a single store object is not enough to pass.
        var reports = scores.Select((s, i) => Task.Run(() => (i % 2 == 0 ? Store : second).ReportScore(ann, "hs", s, i)));
        var answers = await Task.WhenAll(reports);
        Assert.Equal(scores.Max(), (await second.LoadPlayerScore(ann, "hs"))!.Score);
        Assert.All(answers, a => Assert.True(a.Best >= 0));
        var unlocks = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() => (i % 2 == 0 ? Store : second).ReportProgress(ann, "a", 100, 100 + i))));
        // Of 40 simultaneous reports exactly one may claim the unlock, and all 40 must answer with
        // that winner's time.
        Assert.Single(unlocks, u => u.NewlyUnlocked);
        Assert.Single(unlocks.Select(u => u.UnlockedAt).Distinct());
    }

    [Fact]
    public async Task A_write_that_fails_among_many_at_once_loses_none_of_the_others()
    {
        var ann = (await Store.CreateAccount("Ann", "h", 0))!.Value;
        const long Nobody = 987_654;
        var writes = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Task.Run(async () =>
        {
            try
            {
                // Every tenth names an account that does not exist.
                await Store.ReportScore(i % 10 == 3 ? Nobody : ann, "b" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), i, i);
                return true;
            }
            catch (System.Data.Common.DbException)
            {
                return false;
            }
        })));
        // WhenAll returns results in task order, so position i belongs to write i. Exactly 3, 13,
        // 23 and so on up to 193 must fail.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => i % 10 != 3), writes);
        for (var i = 0; i < 200; i++)
        {
            // Each write has a board of its own, so a lost one shows up as null and cannot hide
            // behind a better score.
            var board = "b" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(i % 10 == 3 ? null : i, (await Store.LoadPlayerScore(ann, board))?.Score);
        }
    }

    [Fact]
    public async Task Reopening_keeps_the_data_and_does_not_migrate_twice()
    {
        var ann = (await Store.CreateAccount("Ann", "h", 0))!.Value;
        await Store.ReportScore(ann, "hs", 42, 1);
        // The first store is still open here, so this also covers two openings at once.
        await using var again = await Reopen();
        Assert.Equal(42, (await again.LoadPlayerScore(ann, "hs"))!.Score);
    }

    private static (double, long?, bool) Parts(AchievementRecord r) => (r.Progress, r.UnlockedAt, r.NewlyUnlocked);

    /// <summary>
    /// Fails with a null reference when the player has no score on the board.
    /// </summary>
    private static (long, long) Rank(RankedScore? r) => (r!.Rank, r.Score);
}

public sealed class SqliteStoreTests : StoreContract, IDisposable
{
    private readonly TempFolder folder = new();

    /// <summary>
    /// Open and Reopen share this path, which is what makes them the same database.
    /// </summary>
    private string File => Path.Combine(folder.Path, "games.db");

    protected override async Task<IGamesStore> Open() => await SqliteGamesStore.Open(File);

    protected override async Task<IGamesStore> Reopen() => await SqliteGamesStore.Open(File);

    /// <summary>
    /// xUnit calls this after DisposeAsync, so the store is closed before its folder is removed.
    /// </summary>
    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task The_file_is_in_wal_mode_and_a_newer_schema_is_refused()
    {
        // WAL mode is recorded in the database file, so a plain connection that never asked for it
        // can still read it back.
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + File))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", (string?)await cmd.ExecuteScalarAsync());
            cmd.CommandText = "INSERT INTO schema_version(version) VALUES(99)";
            await cmd.ExecuteNonQueryAsync();
        }
        // The added row claims version 99, and the refusal must name the version it found.
        var e = await Assert.ThrowsAsync<InvalidDataException>(Reopen);
        Assert.Contains("schema version 99", e.Message, StringComparison.Ordinal);
    }
}

public sealed class PostgresStoreTests : StoreContract
{
    /// <summary>
    /// Set by Open and reused by Reopen; asking for a new schema there would show an empty
    /// database.
    /// </summary>
    private string? connection;

    protected override async Task<IGamesStore> Open()
    {
        connection = await Postgres.NewSchema();
        return await PostgresGamesStore.Open(connection);
    }

    protected override async Task<IGamesStore> Reopen() => await PostgresGamesStore.Open(connection!);
}
