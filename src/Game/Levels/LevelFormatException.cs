/*
 * Map loading and parsing throw this through the four-argument constructor, and LevelMap.TryLoad
 * catches it to hand it back as a value.
 */
using System.Globalization;

namespace Duskvane.Game.Levels;

/// <summary>A level file that cannot be played, with where the fault is: file, line and column (both from 1).</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string file, int line, int column, string reason)
        : base(string.Create(CultureInfo.InvariantCulture, $"{file}, line {line}, column {column}: {reason}"))
    {
        File = file;
        Line = line;
        Column = column;
        Reason = reason;
    }

    public LevelFormatException()
        : this("level", 1, 1, "the level cannot be read")
    {
    }

    public LevelFormatException(string message)
        : this("level", 1, 1, message)
    {
    }

    /// <summary>
    /// Calls the base directly to pass the inner exception, so Message stays without the position
    /// prefix.
    /// </summary>
    public LevelFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
        File = "level";
        Line = 1;
        Column = 1;
        Reason = message;
    }

    public string File { get; }

    public int Line { get; }

    public int Column { get; }

    public string Reason { get; }
}
