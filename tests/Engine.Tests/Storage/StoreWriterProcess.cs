using System.Diagnostics;
using System.Text;

namespace Duskvane.Engine.Tests.Storage;

/// <summary>
/// The StoreWriter child program, started with the same dotnet host as the tests.
/// A watchdog kills it if a test waits for it too long, so a hang fails the test
/// instead of stalling the run.
/// </summary>
internal sealed class StoreWriterProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder errors = new();
    private readonly CancellationTokenSource watchdog;

    private StoreWriterProcess(Process process, TimeSpan timeout)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        process.BeginErrorReadLine();
        watchdog = new CancellationTokenSource(timeout);
        watchdog.Token.Register(Kill);
    }

    public string Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    public int ExitCode => process.ExitCode;

    public static StoreWriterProcess Start(TimeSpan timeout, params string[] args)
    {
        var program = typeof(Duskvane.StoreWriter.Program).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) || !File.Exists(host) ? "dotnet" : host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return new StoreWriterProcess(Process.Start(start)!, timeout);
    }

    /// <summary>The next line the child printed, or null once it has exited.</summary>
    public string? ReadLine() => process.StandardOutput.ReadLine();

    public void WriteLine(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>SIGKILL on Linux: the child gets no chance to close anything.</summary>
    public void Kill()
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    public void WaitForExit() => process.WaitForExit();

    public void Dispose()
    {
        watchdog.Dispose();
        Kill();
        process.WaitForExit();
        process.Dispose();
    }
}
