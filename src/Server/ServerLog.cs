using System.Globalization;

namespace Duskvane.Server;

/// <summary>Log lines with the time, to standard output and (with a data folder) to server.log there.</summary>
public sealed class ServerLog : IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter? file;

    public ServerLog(string? dataDir)
    {
        if (dataDir is not null)
        {
            Directory.CreateDirectory(dataDir);
            file = new StreamWriter(Path.Combine(dataDir, "server.log"), append: true) { AutoFlush = true };
        }
    }

    public void Line(string text)
    {
        var line = $"{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} {text}";
        lock (gate)
        {
            Console.WriteLine(line);
            file?.WriteLine(line);
        }
    }

    public void Dispose() => file?.Dispose();
}
