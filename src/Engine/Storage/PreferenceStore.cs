using System.Globalization;
using Duskvane.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Duskvane.Engine.Storage;

/// <summary>
/// The persistent key-value store of 32-bit integers and texts. Reads come from
/// memory; writes change memory at once and reach the file on <see cref="Flush"/>,
/// which writes every change since the last flush in one transaction. A flush
/// that returned true survives the process being killed.
/// </summary>
/// <remarks>
/// A key holds an integer or a text, never both: writing one kind replaces the
/// other. Storage faults never throw to the game: a damaged file is moved aside
/// and the store starts fresh; a failed flush is logged, returns false, and
/// keeps its changes for the next flush. Use it from the main thread only.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>The name of the file inside the data folder.</summary>
    public const string FileName = "preferences.db";

    /// <summary>How long a write waits for another game process that holds the file.</summary>
    internal const int DefaultBusyTimeoutMs = 2000;

    // Marks a pending delete in the pending changes.
    private static readonly object Deleted = new();

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> pending = new(StringComparer.Ordinal);
    private readonly EngineLog log;
    private readonly int busyTimeoutMs;
    private PreferenceFile? file;
    private bool pendingWipe;
    // The file was replaced by a fresh one, which must receive every value, not only the changes.
    private bool rewriteAll;
    private string? lastFailure;
    private int failedFlushes;
    private bool disposed;
    // The host gave a data folder that is not a path at all: nothing will ever be saved.
    private bool unusablePath;

    private PreferenceStore(EngineLog log, string? filePath, int busyTimeoutMs)
    {
        this.log = log;
        FilePath = filePath;
        this.busyTimeoutMs = busyTimeoutMs;
    }

    /// <summary>The full path of the preference file, or null for a store in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Why changes cannot reach the file, in words for the player (a read-only folder,
    /// a file where the folder should be, a path too long); null while they can, and
    /// for a store that is meant to live in memory. A later flush that succeeds clears it.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>True while the file is open; false for a memory store or after a fault closed it.</summary>
    public bool IsFileOpen => file is not null;

    /// <summary>The open connection, for tests that provoke faults on it.</summary>
    internal SqliteConnection? Connection => file?.Connection;

    /// <summary>A store that lives in memory only (tests, and a process before the host opens the file).</summary>
    public static PreferenceStore InMemory(EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return new(log, null, DefaultBusyTimeoutMs);
    }

    /// <summary>
    /// Opens the store kept in <see cref="FileName"/> inside <paramref name="dataFolder"/>,
    /// creating the folder and the file as needed. Never throws for a storage fault:
    /// a damaged file is kept beside under a <c>.corrupt-</c> name and the store starts
    /// fresh; a folder that cannot be used leaves the store in memory (logged), and
    /// each later flush tries the file again.
    /// </summary>
    public static PreferenceStore Open(string dataFolder, EngineLog log) => Open(dataFolder, log, DefaultBusyTimeoutMs);

    internal static PreferenceStore Open(string dataFolder, EngineLog log, int busyTimeoutMs)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        string path;
        try
        {
            path = Path.GetFullPath(Path.Combine(dataFolder, FileName));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log.Error($"preferences: the data folder '{dataFolder}' is not a usable path ({e.Message}); preferences are kept in memory only");
            return new(log, Path.Combine(dataFolder, FileName), busyTimeoutMs)
            {
                unusablePath = true,
                SaveProblem = e is PathTooLongException ? "the data folder's path is too long" : $"the data folder '{dataFolder}' is not a usable path",
            };
        }
        var store = new PreferenceStore(log, path, busyTimeoutMs);
        store.TryOpenFile(load: true);
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        key is not null && values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        key is not null && values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => key is not null && values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        object boxed = value;
        values[key] = boxed;
        Track(key, boxed);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= string.Empty;
        values[key] = value;
        Track(key, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        values.Remove(key);
        Track(key, Deleted);
    }

    public void DeleteAll()
    {
        values.Clear();
        pending.Clear();
        pendingWipe = FilePath is not null;
    }

    /// <summary>
    /// Writes every change since the last acknowledged flush in one transaction.
    /// True once they are safe in the file (always true for a memory store); false,
    /// with a logged line naming the cause, when they could not be written. The
    /// changes then stay pending and the next flush tries them again.
    /// </summary>
    public bool Flush()
    {
        if (FilePath is null)
        {
            return true;
        }
        if (disposed || unusablePath)
        {
            return false;
        }
        if (file is not null && !rewriteAll && !pendingWipe && pending.Count == 0)
        {
            return true;
        }
        if (file is null && !TryOpenFile(load: false))
        {
            failedFlushes++;
            return false;
        }
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                if (rewriteAll)
                {
                    file!.Write(true, values, Deleted);
                }
                else
                {
                    file!.Write(pendingWipe, pending, Deleted);
                }
                pending.Clear();
                pendingWipe = false;
                rewriteAll = false;
                if (failedFlushes > 0)
                {
                    log.Info($"preferences: saved again after {failedFlushes} failed flushes");
                    failedFlushes = 0;
                }
                lastFailure = null;
                SaveProblem = null;
                return true;
            }
            catch (SqliteException e) when (PreferenceFile.IsDamage(e) && attempt == 0)
            {
                // Damaged under us (another program, a bad disk): memory still holds
                // everything, so keep the file aside and write it all to a fresh one.
                var damaged = file;
                file = null;
                if (!SetAsideAndStartFresh(PreferenceFile.Describe(e), damaged))
                {
                    failedFlushes++;
                    return false;
                }
            }
            catch (Exception e) when (IsStorageFault(e))
            {
                var count = rewriteAll ? values.Count : pending.Count;
                var cause = PreferenceFile.Describe(e);
                Report(cause, $"preferences: could not save {count} changes to '{FilePath}': {cause}; they stay in memory and the next flush tries again");
                failedFlushes++;
                if (!PreferenceFile.IsPassing(e))
                {
                    // The connection itself may be what is wrong (opened read-only, file gone): reopen next time.
                    CloseFile();
                }
                return false;
            }
        }
    }

    /// <summary>
    /// Copies the write-ahead log into the database file. Call it at idle moments
    /// (a scene load, a pause): otherwise SQLite does it inside some flush, which
    /// then takes milliseconds instead of microseconds. False when it could not run.
    /// </summary>
    public bool Checkpoint()
    {
        if (file is null)
        {
            return false;
        }
        try
        {
            file.Checkpoint();
            return true;
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            return false;
        }
    }

    /// <summary>Flushes what is still pending and closes the file.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        if (FilePath is not null && !unusablePath && (pendingWipe || pending.Count > 0 || rewriteAll))
        {
            Flush();
        }
        disposed = true;
        CloseFile();
    }

    private void Track(string key, object change)
    {
        if (FilePath is not null)
        {
            pending[key] = change;
        }
    }

    private bool TryOpenFile(bool load)
    {
        var path = FilePath!;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var loaded = load ? new Dictionary<string, object>(StringComparer.Ordinal) : null;
            file = PreferenceFile.Open(path, busyTimeoutMs, loaded);
            if (loaded is not null)
            {
                foreach (var (key, value) in loaded)
                {
                    values[key] = value;
                }
            }
            return true;
        }
        catch (PreferenceFileDamagedException e)
        {
            return SetAsideAndStartFresh(e.Message, e.OpenConnection);
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            var cause = PreferenceFile.Describe(e);
            Report(cause, $"preferences: cannot open '{path}': {cause}; preferences are kept in memory and each flush tries the file again");
            SaveProblem = ForPlayer(e, path);
            if (load)
            {
                TryReadWhatWeCan(path);
            }
            return false;
        }
    }

    // A file we may read but not write (a read-only folder or disk): the player still gets
    // the stored profile, read from copies of the files in a folder of our own, since
    // SQLite cannot read a database in write-ahead mode where it may create nothing.
    private void TryReadWhatWeCan(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return;
            }
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            PreferenceFile.ReadCopy(path, loaded);
            foreach (var (key, value) in loaded)
            {
                values[key] = value;
            }
            log.Warning($"preferences: read the stored {loaded.Count} values from '{path}' without being able to write there");
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            log.Warning($"preferences: the stored file '{path}' could not be read either: {PreferenceFile.Describe(e)}");
        }
    }

    /// <summary>The cause of an open failure as the player should read it.</summary>
    private static string ForPlayer(Exception e, string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        for (var dir = folder; !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir))
            {
                return $"a file is in the place of the data folder '{dir}'";
            }
        }
        if (e is PathTooLongException || (e is IOException io && io.Message.Contains("too long", StringComparison.OrdinalIgnoreCase)))
        {
            return "the data folder's path is too long";
        }
        if (e is UnauthorizedAccessException || (e is SqliteException s && (s.SqliteErrorCode & 0xff) is 8 or 14 or 23))
        {
            return $"the data folder '{folder}' cannot be written";
        }
        return $"the data folder '{folder}' cannot be used ({PreferenceFile.Describe(e)})";
    }

    private bool SetAsideAndStartFresh(string reason, IDisposable? openConnection)
    {
        var path = FilePath!;
        string target;
        try
        {
            target = CopyAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dispose(openConnection);
            Report("damaged", $"preferences: '{path}' is damaged ({reason}) and could not be copied aside ({e.Message}); preferences are kept in memory");
            return false;
        }
        Dispose(openConnection);
        try
        {
            // The log and shared-memory files go first: a stray -wal beside a fresh
            // database would be replayed into it.
            foreach (var suffix in new[] { "-wal", "-shm", "" })
            {
                File.Delete(path + suffix);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report("damaged", $"preferences: '{path}' is damaged ({reason}) and could not be removed ({e.Message}); a copy is kept as '{Path.GetFileName(target)}'; preferences are kept in memory");
            return false;
        }
        log.Error($"preferences: '{path}' is damaged ({reason}); kept it as '{Path.GetFileName(target)}' beside it and started with fresh preferences");
        rewriteAll = true;
        try
        {
            file = PreferenceFile.Open(path, busyTimeoutMs, null);
            return true;
        }
        catch (Exception e) when (e is PreferenceFileDamagedException || IsStorageFault(e))
        {
            Dispose((e as PreferenceFileDamagedException)?.OpenConnection);
            var cause = PreferenceFile.Describe(e);
            Report(cause, $"preferences: cannot create a fresh '{path}': {cause}; preferences are kept in memory and each flush tries the file again");
            return false;
        }
    }

    // Copies, not moves, made while SQLite still has the file open: closing the
    // last connection may checkpoint into the file or delete its -wal, and the
    // kept copy must be the file as we found it. The copies keep the suffixes,
    // so the kept database still opens together with its log.
    private static string CopyAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target); n++)
        {
            target = $"{path}.corrupt-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        }
        File.Copy(path, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix))
            {
                File.Copy(path + suffix, target + suffix);
            }
        }
        return target;
    }

    private static void Dispose(IDisposable? connection)
    {
        try
        {
            connection?.Dispose();
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            // Closing a connection on a damaged file; nothing more to save through it.
        }
    }

    private void CloseFile()
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            // Closing a connection whose file went bad; nothing more to save through it.
        }
        file = null;
    }

    // One line per cause: a game that flushes on every change would otherwise
    // fill the log while the disk stays full.
    private void Report(string cause, string message)
    {
        if (cause == lastFailure)
        {
            return;
        }
        lastFailure = cause;
        log.Error(message);
    }

    private static bool IsStorageFault(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException;
}
