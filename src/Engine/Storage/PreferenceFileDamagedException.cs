namespace Duskvane.Engine.Storage;

/// <summary>The preference file is not a sound database (bad header, truncated, failed integrity check).</summary>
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
}
