namespace Duskvane.Engine.Storage;

/// <summary>
/// The preference file is not a sound database (bad header, truncated, failed
/// integrity check). It carries the still open connection: whoever keeps a copy
/// of the files closes it afterwards.
/// </summary>
internal sealed class PreferenceFileDamagedException : Exception
{
    public PreferenceFileDamagedException()
    {
    }

    public PreferenceFileDamagedException(string reason)
        : base(reason)
    {
    }

    public PreferenceFileDamagedException(string reason, Exception inner)
        : base(reason, inner)
    {
    }

    public PreferenceFileDamagedException(string reason, IDisposable? openConnection, Exception? inner)
        : base(reason, inner)
    {
        OpenConnection = openConnection;
    }

    /// <summary>The connection on the damaged file, still open.</summary>
    public IDisposable? OpenConnection { get; }
}
