/*
 * Tests the everyday behaviour of the preference store: typed values, odd keys, deletes, closing
 * and checkpoints. The table Cases pairs a write step with a check step, and two theories run it
 * by name, one with a file and one purely in memory. The file theory checks twice, before closing
 * and after reopening, so memory and file must agree. A new case needs only an entry in the table,
 * but its check must hold without a flush in between, since it also runs on the store that has
 * just been written. Null keys and the idle checkpoint have tests of their own.
 */
using Duskvane.Engine.Core;
using Duskvane.Engine.Storage;

namespace Duskvane.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    /// <summary>
    /// A high and a low surrogate that do not form a pair are not valid Unicode text. A plain
    /// conversion to UTF-8 would replace them, so they come back intact only if the store encodes
    /// such strings in another way.
    /// </summary>
    private const string LoneSurrogates = "\uD800 and \uDC00";

    // Each case writes through a store, then the same check runs on that store
    // (memory) and on a new store over the same file (what was persisted).
    private static readonly Dictionary<string, (Action<PreferenceStore> Write, Action<PreferenceStore> Check)> Cases = new()
    {
        ["ints"] = (
            s =>
            {
                s.SetInt("Coin", 42);
                s.SetInt("min", int.MinValue);
                s.SetInt("max", int.MaxValue);
                s.SetInt("zero", 0);
                Assert.True(s.Flush());
            },
            s =>
            {
                Assert.Equal(42, s.GetInt("Coin"));
                // The fallback differs from the stored value, so a missing key cannot pass for a
                // stored one.
                Assert.Equal(int.MinValue, s.GetInt("min", 5));
                Assert.Equal(int.MaxValue, s.GetInt("max"));
                Assert.True(s.HasKey("zero"));
                // A stored zero is a value: the fallback 9 may come back only for a key that is
                // absent, as in the next line.
                Assert.Equal(0, s.GetInt("zero", 9));
                Assert.Equal(9, s.GetInt("absent", 9));
                Assert.False(s.HasKey("absent"));
            }),
        ["texts and any key"] = (
            s =>
            {
                s.SetString("User", "Budi");
                s.SetString("empty", "");
                s.SetString("unicode", "名前 ✓ 🎯 é");
                s.SetString("nul", "a\0b");
                s.SetString("lone", LoneSurrogates);
                s.SetString("ключ 🔑", "key in Cyrillic");
                s.SetString("", "empty key");
                // The key reads as SQL and would break a statement built by joining strings, so it
                // must travel as data.
                s.SetString("'; DROP TABLE prefs; --", "quoted");
                s.SetInt("\uD800", 1);
                // A conversion that replaces lone surrogates would turn this key and the one
                // before it into the same text, and the value 2 would overwrite the 1.
                s.SetInt("\uDBFF", 2);
                s.SetInt("k\0", 3);
                Assert.True(s.Flush());
            },
            s =>
            {
                Assert.Equal("Budi", s.GetString("User"));
                Assert.True(s.HasKey("empty"));
                // An empty text is stored as such and must not be treated as missing, or the
                // default would come back.
                Assert.Equal("", s.GetString("empty", "default"));
                Assert.Equal("名前 ✓ 🎯 é", s.GetString("unicode"));
                Assert.Equal("a\0b", s.GetString("nul"));
                Assert.Equal(LoneSurrogates, s.GetString("lone"));
                Assert.Equal("key in Cyrillic", s.GetString("ключ 🔑"));
                Assert.Equal("empty key", s.GetString(""));
                Assert.Equal("quoted", s.GetString("'; DROP TABLE prefs; --"));
                Assert.Equal(1, s.GetInt("\uD800"));
                Assert.Equal(2, s.GetInt("\uDBFF"));
                Assert.Equal(3, s.GetInt("k\0"));
                // The key "k\0" must not be cut at its NUL character, which would make it answer
                // to "k".
                Assert.False(s.HasKey("k"));
            }),
        ["delete one"] = (
            s =>
            {
                s.SetInt("a", 1);
                s.SetInt("b", 2);
                Assert.True(s.Flush());
                s.DeleteKey("a");
                // Deleting a key that does not exist is allowed and must not make the flush fail.
                s.DeleteKey("never there");
                Assert.True(s.Flush());
            },
            s =>
            {
                Assert.False(s.HasKey("a"));
                Assert.Equal(-1, s.GetInt("a", -1));
                Assert.Equal(2, s.GetInt("b"));
            }),
        ["delete all, then write in the same flush"] = (
            s =>
            {
                s.SetInt("a", 1);
                s.SetString("User", "Budi");
                Assert.True(s.Flush());
                s.SetInt("b", 2);
                // Order matters within one flush: this removes the stored a and User and also b,
                // which is still pending, but not Obat, which is set afterwards. Replaying the
                // changes in another order would bring b back or lose Obat.
                s.DeleteAll();
                s.SetInt("Obat", 2);
                Assert.True(s.Flush());
            },
            s =>
            {
                Assert.False(s.HasKey("a"));
                Assert.False(s.HasKey("b"));
                Assert.False(s.HasKey("User"));
                Assert.Equal(2, s.GetInt("Obat"));
            }),
        ["delete all alone"] = (
            s =>
            {
                s.SetInt("a", 1);
                Assert.True(s.Flush());
                s.DeleteAll();
                Assert.True(s.Flush());
            },
            s => Assert.False(s.HasKey("a"))),
        ["a write replaces the other kind"] = (
            s =>
            {
                s.SetInt("i then s", 5);
                s.SetString("s then i", "text");
                Assert.True(s.Flush());
                // A key holds one value of one kind, so the text must remove the number instead of
                // standing beside it.
                s.SetString("i then s", "now text");
                s.SetInt("s then i", 7);
                Assert.True(s.Flush());
            },
            s =>
            {
                Assert.Equal("now text", s.GetString("i then s"));
                // Reading with the wrong kind gives the fallback, with no conversion and no
                // exception.
                Assert.Equal(-1, s.GetInt("i then s", -1));
                Assert.Equal(7, s.GetInt("s then i"));
                Assert.Equal("none", s.GetString("s then i", "none"));
            }),
        ["many changes in one flush, last one wins"] = (
            s =>
            {
                for (var i = 0; i < 300; i++)
                {
                    s.SetInt("k" + i, i);
                }
                for (var i = 0; i < 300; i += 3)
                {
                    // Removes k0, k3, k6 and so on up to k297, which are 100 of the 300 keys,
                    // before any of them has been written.
                    s.DeleteKey("k" + i);
                }
                s.SetInt("k1", -1);
                Assert.True(s.Flush());
            },
            s =>
            {
                for (var i = 2; i < 300; i++)
                {
                    // Absent keys become null, so one comparison covers both outcomes: k3 must be
                    // gone and give null, while k4 must give 4. The loop starts at 2 because k1
                    // was changed to -1 and is checked on its own.
                    Assert.Equal(i % 3 == 0 ? (int?)null : i, s.HasKey("k" + i) ? s.GetInt("k" + i) : null);
                }
                Assert.Equal(-1, s.GetInt("k1"));
            }),
        ["closing writes what was not flushed"] = (
            s =>
            {
                s.SetInt("flushed", 1);
                Assert.True(s.Flush());
                s.SetInt("not flushed", 2);
                // No flush follows, so only disposing the store can carry this delete and the new
                // key into the file.
                s.DeleteKey("flushed");
            },
            s =>
            {
                Assert.False(s.HasKey("flushed"));
                Assert.Equal(2, s.GetInt("not flushed"));
            }),
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Values_are_the_same_in_memory_and_after_reopening(string name)
    {
        var (write, check) = Cases[name];
        using var folder = new StoreFolder();
        var log = new EngineLog();
        // The block disposes the store before the file is opened again, which the last case in the
        // table depends on.
        using (var store = folder.Open(log))
        {
            Assert.True(store.IsFileOpen);
            write(store);
            check(store);
        }
        using (var reopened = folder.Open(log))
        {
            check(reopened);
        }
        // Both openings share this log, so an error from writing, closing or reopening fails the
        // case.
        Assert.Empty(StoreFolder.Errors(log));
        Assert.Equal("ok", folder.IntegrityCheck());
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_memory_store_behaves_the_same(string name)
    {
        var (write, check) = Cases[name];
        using var store = PreferenceStore.InMemory(new EngineLog());
        // The write steps assert that Flush returns true, so a memory store has to report success
        // although it has no file.
        write(store);
        check(store);
        Assert.Null(store.FilePath);
    }

    [Fact]
    public void Null_keys_are_refused_on_writes_and_read_as_absent()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open(new EngineLog());
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.SetString(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => store.DeleteKey(null!));
        // Reads are lenient where writes throw: a null key gives the fallback, like a key that is
        // absent.
        Assert.Equal(4, store.GetInt(null!, 4));
        Assert.False(store.HasKey(null!));
        // The refused calls must leave nothing behind that would make a later flush fail.
        Assert.True(store.Flush());
    }

    [Fact]
    public void Idle_checkpoint_moves_the_log_into_the_database()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open(new EngineLog());
        for (var i = 0; i < 50; i++)
        {
            store.SetString("k" + i, new string('x', 500));
            // Flushing in each round puts 50 separate transactions into the log, with 25,000
            // characters of text in total, so the checkpoint has something to move.
            Assert.True(store.Flush());
        }
        var before = new FileInfo(folder.DatabasePath).Length;
        Assert.True(store.Checkpoint());
        // The database file only grows when the checkpoint copies the log's pages into it.
        Assert.True(new FileInfo(folder.DatabasePath).Length > before);
        // The rows are counted apart from the store's own memory, so this shows that the
        // checkpoint kept all 50 in the database.
        Assert.Equal(50, folder.ReadRows().Count);
    }
}
