/*
 * Tests that the preference store keeps working from memory when its file cannot be written, and
 * saves everything once it can. Inject sets up a fault on an open store and returns the expected
 * cause with an action that lifts it, so a test can fail a flush, inspect memory, log and file,
 * clear the fault and flush again. Other tests open the store in places that cannot hold a
 * database and check the in-memory fallback, the log and SaveProblem. The fault must be injected
 * after a successful first flush, because it acts on a live connection and a file with known rows.
 */
using Duskvane.Engine.Core;
using Duskvane.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Duskvane.Engine.Tests.Storage;

// These faults come from SQLite itself on the store's own connection, so they
// also happen when the tests run as root, where file modes stop nothing.
public class PreferenceFaultTests
{
    /// <summary>
    /// These names select the cases in Inject, which throws on a name it does not know.
    /// </summary>
    public static TheoryData<string> Faults => ["disk full", "read-only", "locked by another process"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_flush_keeps_its_changes_and_a_later_flush_writes_them(string fault)
    {
        using var folder = new StoreFolder();
        var log = new EngineLog();
        // SQLite waits this long for a lock before it gives up, so a short timeout keeps the
        // locked case quick.
        using var store = folder.Open(log, busyTimeoutMs: 50);
        store.SetInt("before", 1);
        Assert.True(store.Flush());
        var (cause, clear) = Inject(fault, store, folder);

        store.SetInt("small", 7);
        // The text needs more pages than the small file has, so the page limit of the disk full
        // case is sure to be hit; a small value alone might fit into free space.
        store.SetString("big", new string('x', 50_000));
        Assert.False(store.Flush());

        // The failed flush must not roll back memory: reads still give the new values.
        Assert.Equal(7, store.GetInt("small"));
        Assert.Equal(50_000, store.GetString("big").Length);
        var error = Assert.Single(StoreFolder.Errors(log));
        Assert.Contains(cause, error.Text, StringComparison.Ordinal);
        // One transaction: the small change that fitted was not written either.
        var rows = folder.ReadRows();
        Assert.Equal(["before"], rows.Keys);

        clear();
        // Nothing is set again between the two flushes, so the store itself must have kept both
        // changes pending.
        Assert.True(store.Flush());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Text.Contains("saved again", StringComparison.Ordinal));
        Assert.Equal(["before", "big", "small"], folder.ReadRows().Keys.Order(StringComparer.Ordinal));
        Assert.Equal("ok", folder.IntegrityCheck());
    }

    [Fact]
    public void Repeated_failures_log_one_line_and_lose_nothing()
    {
        using var folder = new StoreFolder();
        var log = new EngineLog();
        using var store = folder.Open(log);
        store.SetInt("Coin", 1);
        Assert.True(store.Flush());
        // The page limit belongs to the connection, not to the file. Five failures in a row
        // therefore need the store to keep this connection open after a full disk; a reopened one
        // would have no limit.
        var (_, clear) = Inject("disk full", store, folder);
        for (var i = 0; i < 5; i++)
        {
            store.SetString("name" + i, new string('n', 20_000));
            // Coin is overwritten in each round, 100, 101 and so on to 104, and only the last
            // value may reach the file.
            store.SetInt("Coin", 100 + i);
            Assert.False(store.Flush());
        }
        // name0 was set but not yet written, so the delete must also cancel that pending write, or
        // the key would appear after the fault is cleared.
        store.DeleteKey("name0");
        Assert.Single(StoreFolder.Errors(log));

        clear();
        Assert.True(store.Flush());
        store.Dispose();
        using var reopened = folder.Open(new EngineLog());
        Assert.Equal(104, reopened.GetInt("Coin"));
        Assert.False(reopened.HasKey("name0"));
        Assert.Equal(20_000, reopened.GetString("name4").Length);
    }

    public static TheoryData<string> Unusable => ["data folder below a file", "the database is a folder"];

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_place_runs_in_memory_until_it_can_be_used(string place)
    {
        using var folder = new StoreFolder();
        var blocker = Path.Combine(folder.Path, "blocker");
        string dataFolder;
        if (place == "data folder below a file")
        {
            File.WriteAllText(blocker, "not a folder");
            // No folder can be created below a regular file, so the data folder cannot come into
            // being while the blocker exists.
            dataFolder = Path.Combine(blocker, "Duskvane");
        }
        else
        {
            dataFolder = blocker;
            // A folder that bears the database's name lets the data folder exist but stops SQLite
            // from opening the file.
            Directory.CreateDirectory(Path.Combine(blocker, PreferenceStore.FileName));
        }
        var log = new EngineLog();

        using var store = PreferenceStore.Open(dataFolder, log);
        Assert.False(store.IsFileOpen);
        store.SetInt("Coin", 5);
        Assert.Equal(5, store.GetInt("Coin"));
        Assert.False(store.Flush());
        store.SetString("User", "Budi");
        // Both flushes try the same unusable place, yet the log must hold a single error.
        Assert.False(store.Flush());
        Assert.Contains("cannot open", Assert.Single(StoreFolder.Errors(log)).Text, StringComparison.Ordinal);

        if (File.Exists(blocker))
        {
            File.Delete(blocker);
        }
        else
        {
            Directory.Delete(blocker, recursive: true);
        }
        // Removing the blocker took the data folder away in both cases, so this flush has to
        // create the folder, open the database and write what was set since the start.
        Assert.True(store.Flush());
        Assert.True(store.IsFileOpen);
        using var reopened = PreferenceStore.Open(dataFolder, new EngineLog());
        Assert.Equal(5, reopened.GetInt("Coin"));
        Assert.Equal("Budi", reopened.GetString("User"));
    }

    /// <summary>
    /// Pairs a place that cannot be written with a piece of the text that SaveProblem must contain
    /// for it.
    /// </summary>
    public static TheoryData<string, string> PlayerProblems => new()
    {
        { "a file in its place", "a file is in the place of the data folder" },
        { "a path too long", "the data folder's path is too long" },
        { "a folder that takes no new files", "cannot be written" },
    };

    /// <summary>
    /// Root ignores file modes, so the folder that takes no new files is made with what
    /// stops root too: the store's shared-memory file cannot be created there (a folder holds
    /// its name). Run as another user, a read-only folder is tried as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayerProblems))]
    public void A_store_that_cannot_be_written_says_why_in_plain_words_and_still_reads_a_stored_profile(string place, string problem)
    {
        using var folder = new StoreFolder();
        var dataFolder = folder.Path;
        var stored = place == "a folder that takes no new files";
        if (stored)
        {
            // The store has to be closed before its side files are replaced, so that the profile
            // is in the main database file and no connection still uses them.
            using (var first = folder.Open(new EngineLog()))
            {
                first.SetString("User", "Sari");
                first.SetInt("Coin", 40);
                Assert.True(first.Flush());
            }
            foreach (var side in new[] { "-shm", "-wal" })
            {
                // File.Delete does nothing when the file is absent, so it does not matter whether
                // closing has already removed it.
                File.Delete(folder.DatabasePath + side);
                Directory.CreateDirectory(folder.DatabasePath + side);
            }
        }
        else if (place == "a file in its place")
        {
            dataFolder = Path.Combine(folder.Path, "data");
            File.WriteAllText(dataFolder, "in the way");
        }
        else
        {
            // Twenty names of 250 characters and 19 separators add 5019 characters. A single name
            // stays within the usual limit of 255, so it is the length of the whole path that
            // fails.
            dataFolder = Path.Combine(folder.Path, string.Join('/', Enumerable.Repeat(new string('d', 250), 20)));
        }

        using var store = PreferenceStore.Open(dataFolder, new EngineLog());
        Assert.Contains(problem, store.SaveProblem ?? "(none)", StringComparison.Ordinal);
        if (stored)
        {
            // The player is not asked for a name again: the profile is there, only not saved.
            Assert.Equal(("Sari", 40), (store.GetString("User"), store.GetInt("Coin")));
        }
        store.SetInt("Coin", 45);
        // A readable profile does not make the store writable: the change stays in memory and the
        // problem stays reported.
        Assert.False(store.Flush());
        Assert.NotNull(store.SaveProblem);
    }

    [Fact]
    public void A_read_only_folder_keeps_the_stored_profile_readable()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root")
        {
            // File modes do not stop root; the test above covers the same road for root.
            return;
        }
        using var folder = new StoreFolder();
        using (var first = folder.Open(new EngineLog()))
        {
            first.SetString("User", "Sari");
            Assert.True(first.Flush());
        }
        // Without the write bit on the folder, its files can still be opened but no new ones
        // created, which SQLite needs for its log and shared memory.
        File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var store = PreferenceStore.Open(folder.Path, new EngineLog());
            Assert.Equal("Sari", store.GetString("User"));
            Assert.NotNull(store.SaveProblem);
        }
        finally
        {
            // The write bit must come back even when an assertion throws, because files cannot be
            // removed from a folder without it. The finally block runs before the outer
            // StoreFolder is disposed.
            File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_data_folder_that_is_no_path_runs_in_memory()
    {
        var log = new EngineLog();
        // A NUL character is not allowed in a path, so this fails on the path itself, before any
        // file is touched.
        using var store = PreferenceStore.Open("bad\0folder", log);
        store.SetInt("Coin", 5);
        Assert.Equal(5, store.GetInt("Coin"));
        Assert.False(store.Flush());
        Assert.Contains("not a usable path", Assert.Single(StoreFolder.Errors(log)).Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the words the error line must contain and the action that ends the fault. The
    /// store's connection must be open when this is called.
    /// </summary>
    private static (string Cause, Action Clear) Inject(string fault, PreferenceStore store, StoreFolder folder)
    {
        switch (fault)
        {
            case "disk full":
            {
                // The file may not grow past the pages it has: SQLite answers exactly as on a full disk.
                var pages = Scalar(store.Connection!, "PRAGMA page_count");
                // With the limit equal to the present page count, a write that needs one more page
                // fails, while reads go on.
                Scalar(store.Connection!, $"PRAGMA max_page_count = {pages}");
                return ("the disk is full", () => Scalar(store.Connection!, "PRAGMA max_page_count = 1000000"));
            }
            case "read-only":
                // The connection refuses writes as one opened on a read-only file does; the store reopens it.
                Scalar(store.Connection!, "PRAGMA query_only = 1");
                // There is nothing to undo: query_only is a setting of the connection, and the one
                // the store opens next does not have it.
                return ("read-only", () => { });
            case "locked by another process":
            {
                var other = folder.Connect();
                // BEGIN IMMEDIATE takes the write lock at once, without writing a row, so the
                // store's flush finds the file locked until the COMMIT. The connection has to
                // outlive this method, which is why the returned action disposes it.
                Scalar(other, "BEGIN IMMEDIATE");
                return ("locked", () =>
                {
                    Scalar(other, "COMMIT");
                    other.Dispose();
                });
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        // Gives the first column of the first row, or null for a statement without rows such as
        // BEGIN.
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
