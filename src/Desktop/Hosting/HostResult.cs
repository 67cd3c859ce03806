namespace Duskvane.Desktop.Hosting;

/// <summary>Exit codes of the program.</summary>
internal static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The run failed: a crash, or a script step that could not be played.</summary>
    public const int Failed = 1;

    /// <summary>The program could not start as asked: bad flags, no display, a script that does not parse.</summary>
    public const int Usage = 2;
}
