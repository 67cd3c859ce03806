using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Duskvane.Engine.Core;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Game.Shell;

/// <summary>
/// The desktop's own openers: files and folders go to <c>xdg-open</c>, started
/// directly with the path as its one argument (never through a shell, so no
/// character in a path can become a command); text goes to the window's clipboard.
/// </summary>
public sealed class XdgShell : IDesktopShell
{
    public const string Opener = "xdg-open";

    private readonly ProcessCore process;
    private readonly string opener;

    public XdgShell(ProcessCore process, string opener = Opener)
    {
        ArgumentNullException.ThrowIfNull(process);
        this.process = process;
        this.opener = opener;
    }

    /// <summary>The start information for opening a path: the opener and the path as its single argument.</summary>
    public static ProcessStartInfo StartInfo(string path, string opener = Opener)
    {
        var info = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(path);
        return info;
    }

    public void Open(string path, Action<string?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            answer($"{path} is no longer there");
            return;
        }
        var child = new Process { StartInfo = StartInfo(path, opener), EnableRaisingEvents = true };
        try
        {
            child.Exited += (_, _) =>
            {
                var code = child.ExitCode;
                child.Dispose();
                process.MainThread.Post(() => answer(code == 0 ? null : Explain(code, path, opener)));
            };
            child.Start();
        }
        catch (Win32Exception)
        {
            child.Dispose();
            answer($"Cannot open files here: {opener} is not installed (install xdg-utils)");
        }
        catch (InvalidOperationException e)
        {
            child.Dispose();
            answer($"Cannot open {Path.GetFileName(path)}: {e.Message}");
        }
    }

    public string? CopyText(string text)
    {
        if (process.Services.GetService<IClipboard>() is not { } clipboard)
        {
            return "No clipboard to copy to: the game runs without a window";
        }
        try
        {
            clipboard.SetText(text);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return "The clipboard refused the text: " + e.Message;
        }
    }

    private static string Explain(int code, string path, string opener) => code switch
    {
        2 => $"{path} is no longer there",
        3 => $"No program on this desktop opens {Path.GetFileName(path)}",
        _ => $"{opener} could not open {Path.GetFileName(path)} (exit code {code.ToString(CultureInfo.InvariantCulture)})",
    };
}
