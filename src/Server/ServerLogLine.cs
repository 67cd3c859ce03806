using System.Globalization;

namespace Duskvane.Server;

/// <summary>One line of the server's log as operators read it: the UTC time to the second, a space, the message.</summary>
internal static class ServerLogLine
{
    public static string Format(DateTime utc, string message) =>
        $"{utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} {message}";
}
