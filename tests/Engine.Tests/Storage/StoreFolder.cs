using Duskvane.Engine.Core;
using Duskvane.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Duskvane.Engine.Tests.Storage;

/// <summary>A fresh data folder for one test, removed afterwards, with ways to look at its file from outside the store.</summary>
internal sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "duskvane-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string DatabasePath => System.IO.Path.Combine(Path, PreferenceStore.FileName);

    public PreferenceStore Open(EngineLog log, int busyTimeoutMs = PreferenceStore.DefaultBusyTimeoutMs) =>
        PreferenceStore.Open(Path, log, busyTimeoutMs);

    /// <summary>Files set aside as damaged.</summary>
    public string[] CorruptFiles() => Directory.GetFiles(Path, PreferenceStore.FileName + ".corrupt-*");

    /// <summary>The rows of the file as another program sees them.</summary>
    public Dictionary<string, object> ReadRows()
    {
        using var connection = Connect(SqliteOpenMode.ReadOnly);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM prefs";
        using var reader = command.ExecuteReader();
        var rows = new Dictionary<string, object>(StringComparer.Ordinal);
        while (reader.Read())
        {
            rows[reader.GetString(0)] = reader.GetValue(1);
        }
        return rows;
    }

    public string IntegrityCheck()
    {
        using var connection = Connect(SqliteOpenMode.ReadOnly);
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return (string)command.ExecuteScalar()!;
    }

    public SqliteConnection Connect(SqliteOpenMode mode = SqliteOpenMode.ReadWrite)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Mode = mode, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    public static LogLine[] Errors(EngineLog log) => log.Lines.Where(l => l.Level == LogLevel.Error).ToArray();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still be closing its handles; the temp folder is cleaned by the system.
        }
    }
}
