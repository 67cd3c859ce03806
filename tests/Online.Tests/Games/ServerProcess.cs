/*
 * Runs the server program as a child process and collects what it prints. Start launches it, and
 * each line of output or error text goes through Seen, which stores it and looks for the line that
 * announces the address. Address waits for that line, after which a test can connect, then end the
 * server with Terminate or just dispose it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Duskvane.Online.Tests.Games;

/// <summary>The dedicated server program as a child process, started with the tests' own dotnet host.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Output and error lines can arrive on different threads, so every use of this list takes its
    /// lock.
    /// </summary>
    private readonly List<string> output = [];
    /// <summary>
    /// Continuations run elsewhere, so a waiting test does not resume inside Seen and hold up the
    /// reading of output.
    /// </summary>
    private readonly TaskCompletionSource<Uri> address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        this.process = process;
        // The handlers are attached before reading begins, or the first lines could be lost.
        process.OutputDataReceived += (_, e) => Seen(e.Data);
        process.ErrorDataReceived += (_, e) => Seen(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (output) { return string.Join('\n', output); } }
    }

    public static ServerProcess Start(params string[] args)
    {
        var program = typeof(Duskvane.Server.Program).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) || !File.Exists(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        return new ServerProcess(Process.Start(start)!);
    }

    /// <summary>The address the server printed, once it listens.</summary>
    public async Task<Uri> Address()
    {
        // Whichever comes first decides: an early exit or 30 seconds without the address throws,
        // with the output so far in the message.
        var done = await Task.WhenAny(address.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        return done == address.Task ? address.Task.Result : throw new InvalidOperationException("the server did not start: " + Output);
    }

    /// <summary>Sends SIGTERM and waits for the exit code.</summary>
    public async Task<int> Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        await kill.WaitForExitAsync();
        return await Exit();
    }

    public async Task<int> Exit()
    {
        // After 30 seconds the wait is cancelled and throws, so a server that hangs fails the test
        // instead of blocking it.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(patience.Token);
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }

    private void Seen(string? line)
    {
        // A null line marks the end of a stream.
        if (line is null)
        {
            return;
        }
        lock (output)
        {
            output.Add(line);
        }
        var m = Started().Match(line);
        if (m.Success)
        {
            // A second matching line is ignored: the first address stands.
            address.TrySetResult(new Uri(m.Groups[1].Value));
        }
    }

    [GeneratedRegex(@"games service started on (http://\S+)")]
    private static partial Regex Started();
}
