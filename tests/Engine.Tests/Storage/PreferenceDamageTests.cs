/*
 * Tests what the preference store does when its SQLite file is damaged, either before opening or
 * between two flushes. The tests write a valid file, close it or make the store drop its
 * connection, overwrite bytes on disk, and let the store meet the result. The damaged bytes must
 * turn up unchanged in a file set aside, while the store goes on with a new database. Damage met
 * on opening leaves an empty store; damage met at a later flush loses nothing, because the values
 * are still in memory. A file of zero bytes counts as new rather than damaged.
 */
using Duskvane.Engine.Core;
using Duskvane.Engine.Storage;

namespace Duskvane.Engine.Tests.Storage;

public class PreferenceDamageTests
{
    /// <summary>
    /// Used to place the damage and to check the file's size; it matches SQLite's default page
    /// size.
    /// </summary>
    private const int PageSize = 4096;

    // Each case damages a closed file of several pages; the bytes are what the store must keep.
    public static TheoryData<string> Damages => ["garbage header", "garbage header with its log beside", "truncated", "damage deep inside"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_fresh(string damage)
    {
        using var folder = new StoreFolder();
        WriteSeveralPages(folder);
        var bytes = File.ReadAllBytes(folder.DatabasePath);
        // The damage cases need room: with eight pages or more, cutting the file in half drops
        // whole pages, and the deep damage has at least pages 2 to 7 to hit.
        Assert.True(bytes.Length >= 8 * PageSize);
        byte[]? wal = null;
        switch (damage)
        {
            case "garbage header":
                Random.Shared.NextBytes(bytes.AsSpan(0, 100));
                break;
            case "garbage header with its log beside":
                Random.Shared.NextBytes(bytes.AsSpan(0, 100));
                wal = [1, 2, 3, 4, 5];
                File.WriteAllBytes(folder.DatabasePath + "-wal", wal);
                break;
            case "truncated":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "damage deep inside":
                // Table pages beyond the first: their headers become nonsense.
                for (var page = 2; page < bytes.Length / PageSize; page++)
                {
                    // Pages count from zero here, so the first one hit starts at byte 8192. The
                    // file header in page 0 stays valid, and the damage shows only when deeper
                    // pages are read.
                    bytes.AsSpan(page * PageSize, 64).Fill(0xA5);
                }
                break;
        }
        File.WriteAllBytes(folder.DatabasePath, bytes);

        var log = new EngineLog();
        using (var store = folder.Open(log))
        {
            Assert.True(store.IsFileOpen);
            // WriteSeveralPages stored k1, so its absence shows that the store began empty instead
            // of salvaging part of the old file.
            Assert.False(store.HasKey("k1"));
            store.SetInt("after", 1);
            Assert.True(store.Flush());
        }

        var error = Assert.Single(StoreFolder.Errors(log));
        Assert.Contains("damaged", error.Text, StringComparison.Ordinal);
        // The log and shared-memory files may be set aside too, so they are filtered out before
        // exactly one database is expected.
        var kept = Assert.Single(folder.CorruptFiles(), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Contains(Path.GetFileName(kept), error.Text, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        if (wal is not null)
        {
            Assert.Equal(wal, File.ReadAllBytes(kept + "-wal"));
        }
        using (var reopened = folder.Open(log))
        {
            Assert.Equal(1, reopened.GetInt("after"));
        }
        // Still the one error from the first opening: the replacement file opened without a second
        // complaint.
        Assert.Single(StoreFolder.Errors(log));
        Assert.Equal("ok", folder.IntegrityCheck());
    }

    [Fact]
    public void A_zero_byte_file_is_an_empty_store_not_a_damaged_one()
    {
        using var folder = new StoreFolder();
        // SQLite itself takes an empty file as a new database, so no header check may reject it.
        File.WriteAllBytes(folder.DatabasePath, []);
        var log = new EngineLog();
        using (var store = folder.Open(log))
        {
            Assert.False(store.HasKey("Coin"));
            store.SetInt("Coin", 3);
            Assert.True(store.Flush());
        }
        using (var reopened = folder.Open(log))
        {
            Assert.Equal(3, reopened.GetInt("Coin"));
        }
        Assert.Empty(StoreFolder.Errors(log));
        Assert.Empty(folder.CorruptFiles());
    }

    [Fact]
    public void A_file_found_damaged_at_a_later_flush_is_kept_aside_and_rewritten_from_memory()
    {
        using var folder = new StoreFolder();
        var log = new EngineLog();
        using var store = folder.Open(log);
        store.SetInt("Coin", 10);
        store.SetString("User", "Budi");
        Assert.True(store.Flush());
        // A failed write closes the connection, so the next flush opens the file again ...
        Execute(store, "PRAGMA query_only = 1");
        // The flush needs a pending change, or there would be no write for query_only to refuse.
        store.SetInt("Obat", 2);
        Assert.False(store.Flush());
        Assert.False(store.IsFileOpen);
        // ... and meanwhile another program scribbles over it.
        var bytes = File.ReadAllBytes(folder.DatabasePath);
        bytes.AsSpan(0, 100).Fill(0x5A);
        File.WriteAllBytes(folder.DatabasePath, bytes);

        // Coin and User were flushed earlier and are no longer pending, so writing only the
        // pending Obat would lose them; the new file needs the whole content of memory.
        Assert.True(store.Flush());
        store.Dispose();

        Assert.Contains(StoreFolder.Errors(log), l => l.Text.Contains("damaged", StringComparison.Ordinal));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(folder.CorruptFiles())));
        using var reopened = folder.Open(new EngineLog());
        Assert.Equal(10, reopened.GetInt("Coin"));
        Assert.Equal("Budi", reopened.GetString("User"));
        Assert.Equal(2, reopened.GetInt("Obat"));
    }

    private static void Execute(PreferenceStore store, string sql)
    {
        // The store must have its file open here, since after a failed write it can be without a
        // connection.
        using var command = store.Connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void WriteSeveralPages(StoreFolder folder)
    {
        using var store = folder.Open(new EngineLog());
        for (var i = 0; i < 200; i++)
        {
            // 200 values of 200 characters make 40,000 characters, which fill more than nine pages
            // of 4096 bytes.
            store.SetString("k" + i, new string((char)('a' + (i % 26)), 200));
        }
        Assert.True(store.Flush());
        // Closing the last connection copies the log into the file and removes it.
    }
}
