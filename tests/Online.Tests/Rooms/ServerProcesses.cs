/*
 * Starts real child processes for the tests and ends them. Both starters return only once the
 * child is up: Redis when it accepts a TCP connection, the room server when it prints its address.
 * Redirected output is read asynchronously from the start, because a child blocks once its pipe is
 * full. The caller owns the returned Process: Stop kills and disposes it, while Terminate asks it
 * to exit, returns its exit code and leaves disposal to the caller.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Duskvane.Online.Tests.Rooms;

/// <summary>Processes a test starts and always stops: a throwaway redis-server and dedicated room servers.</summary>
internal static class ServerProcesses
{
    /// <summary>
    /// Binding to port 0 makes the system pick a port, which is released again on return. Another
    /// process can take it before the caller binds it.
    /// </summary>
    public static int FreeTcpPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>A redis-server on a free port of 127.0.0.1, saving nothing. Fails the test with the way out when Redis is not installed.</summary>
    public static Process StartRedis(out int port)
    {
        var binary = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        Assert.True(binary is not null, "redis-server is not installed: ./test.sh installs it as root (apt-get install -y redis-server)");
        // Makes up to four attempts, numbered 0 to 3, each on a new port in case the last was
        // taken meanwhile. The assert after the fourth failure ends the loop.
        for (var attempt = 0; ; attempt++)
        {
            port = FreeTcpPort();
            var start = new ProcessStartInfo(binary!) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            {
                start.ArgumentList.Add(a);
            }
            var redis = Process.Start(start)!;
            redis.OutputDataReceived += (_, _) => { };
            redis.BeginOutputReadLine();
            if (WaitForTcp(port, redis))
            {
                return redis;
            }
            Stop(redis);
            Assert.True(attempt < 3, "redis-server did not start");
        }
    }

    /// <summary>
    /// A refused connection means nothing listens yet, so it tries again after 50 ms. If the
    /// process exits, the wait ends at once rather than after 10 s.
    /// </summary>
    private static bool WaitForTcp(int port, Process p)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        return false;
    }

    /// <summary>The dedicated host (built beside the tests); returns once it printed its address.</summary>
    public static Process StartRoomServer(string dataDir, string redis, out int port, List<string> output)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Duskvane.Server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--room-port", "0", "--endpoints", "2", "--data-dir", dataDir, "--redis", redis })
        {
            start.ArgumentList.Add(a);
        }
        var p = Process.Start(start)!;
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            // The stdout and stderr handlers can run at the same time and List is not thread-safe.
            // A test that reads the list while the server runs needs this same lock.
            lock (output)
            {
                output.Add(e.Data);
            }
            var at = e.Data.IndexOf("room server listening on ", StringComparison.Ordinal);
            if (at >= 0)
            {
                var address = e.Data[(at + 25)..].Split(' ')[0];
                listening.TrySetResult(int.Parse(address[(address.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (output)
                {
                    output.Add("stderr: " + e.Data);
                }
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(20)))
        {
            Stop(p);
            Assert.Fail("the room server printed no address: " + string.Join(" | ", output));
        }
        port = listening.Task.Result;
        return p;
    }

    /// <summary>SIGTERM, as a service manager stops it; killed if it does not go within 10 s.</summary>
    public static int Terminate(Process p)
    {
        if (!p.HasExited)
        {
            _ = Kill(p.Id, 15);
            if (!p.WaitForExit(10_000))
            {
                p.Kill(true);
            }
        }
        // Unlike the timed wait, this overload also waits until the redirected output is read to
        // its end, so the last lines have been handled before the exit code is returned.
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>
    /// HasExited throws InvalidOperationException on a Process already disposed, so a repeated Stop
    /// ends quietly. Kill(true) takes the child's own children down too.
    /// </summary>
    public static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(true);
            }
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
