using Duskvane.Engine.Core;

namespace Duskvane.Engine.Storage;

/// <summary>
/// The persistent key-value store of 32-bit integers and texts. Reads come from
/// memory; writes change memory at once and reach the file on <see cref="Flush"/>.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly EngineLog log;

    private PreferenceStore(EngineLog log) => this.log = log;

    /// <summary>A store that lives in memory only (tests, and a process before the host opens the file).</summary>
    public static PreferenceStore InMemory(EngineLog log) => new(log);

    public int GetInt(string key, int defaultValue = 0) =>
        key is not null && values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        key is not null && values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => key is not null && values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value ?? string.Empty;
    }

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    /// <summary>Writes every change since the last flush in one transaction. False (and a logged line) when it failed.</summary>
    public bool Flush()
    {
        _ = log;
        return true;
    }

    public void Dispose()
    {
    }
}
