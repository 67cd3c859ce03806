using System.Globalization;
using Duskvane.Engine.Core;

namespace Duskvane.Desktop.Hosting;

/// <summary>
/// The log file of a run, duskvane.log in the logs folder. At start the last
/// <see cref="Kept"/> runs' files move up one number (duskvane.1.log is the run
/// before), so a crash's log survives the next start. A file stops growing at
/// <see cref="MaxBytes"/>. Thread safe; a failing disk never stops the game.
/// </summary>
internal sealed class FileLog : IDisposable
{
    public const int Kept = 5;
    public const long MaxBytes = 8 * 1024 * 1024;

    private readonly Lock gate = new();
    private StreamWriter? writer;
    private long written;

    private FileLog(string? path, StreamWriter? writer)
    {
        Path = path;
        this.writer = writer;
    }

    /// <summary>The file written, or null when the folder could not be used.</summary>
    public string? Path { get; }

    /// <summary>Also echo every line to standard error.</summary>
    public bool Echo { get; set; } = true;

    public static FileLog Open(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = System.IO.Path.Combine(folder, "duskvane.log");
            Rotate(folder);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new FileLog(path, new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] cannot write logs to '{folder}' ({e.Message}); logging to the terminal only");
            return new FileLog(null, null);
        }
    }

    private static void Rotate(string folder)
    {
        string Name(int n) => System.IO.Path.Combine(folder, n == 0 ? "duskvane.log" : $"duskvane.{n}.log");
        File.Delete(Name(Kept - 1));
        for (var n = Kept - 2; n >= 0; n--)
        {
            if (File.Exists(Name(n)))
            {
                File.Move(Name(n), Name(n + 1), overwrite: true);
            }
        }
    }

    public void Write(LogLine line) => Write(line.Level, line.Text);

    public void Write(LogLevel level, string text)
    {
        var stamp = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var formatted = $"{stamp} [{level}] {text}";
        lock (gate)
        {
            if (Echo)
            {
                Console.Error.WriteLine(formatted);
            }
            if (writer is null)
            {
                return;
            }
            try
            {
                if (written < MaxBytes)
                {
                    writer.WriteLine(formatted);
                    written += formatted.Length + 1;
                    if (written >= MaxBytes)
                    {
                        writer.WriteLine($"{stamp} [Warning] log file full; later lines go to the terminal only");
                    }
                }
            }
            catch (IOException)
            {
                writer = null;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
