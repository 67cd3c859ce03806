using System.Collections;
using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Sharing;

/// <summary>
/// The share button of a result stage: swaps the result panel for the share
/// panel, takes the drawn frame at the end of that frame, writes it as
/// "yyyy-MM-dd-HHmmss.png" in the data folder and hands it to the share target
/// (the desktop's share sheet); then the result panel comes back. When the
/// picture cannot be taken or written, or the sheet cannot open, the panels
/// still come back, nothing stays "in progress", and the status line says why.
/// </summary>
public sealed class Share : Behaviour
{
    /// <summary>Seconds the status line stays (real time: the stage may be paused).</summary>
    public const float StatusSeconds = 4f;

    /// <summary>Format of the picture's file name (local time, 24-hour clock), ".png" added.</summary>
    public const string NameFormat = "yyyy-MM-dd-HHmmss";

    public bool IsSharing;


    /// <summary>The panel shown while sharing: it is in the picture.</summary>
    public GameObject? Shares;

    /// <summary>The result panel, hidden while sharing.</summary>
    public GameObject? ResultScene;

    /// <summary>The line that tells the player what went wrong.</summary>
    public Text? Status;

    private float statusLeft;

    /// <summary>The path of the last picture written, or null.</summary>
    public string? LastPicture { get; private set; }

    /// <summary>The text the share sheet offers.</summary>
    public static string ShareText(string storeLink) => "Let's Play it " + storeLink + " and Beat My Highscore !";

    public void ShareNow()
    {
        ResultScene?.SetActive(false);
        Shares?.SetActive(true);
        if (!IsSharing)
        {
            StartCoroutine(ShareRoutine());
        }
    }

    protected override void Update()
    {
        if (statusLeft > 0)
        {
            statusLeft -= Time.UnscaledDeltaTime;
            if (statusLeft <= 0 && Status)
            {
                Status!.Content = string.Empty;
            }
        }
    }

    // A stage hidden mid-share ends the routine with it; nothing may stay "in progress".
    protected override void OnDisable() => IsSharing = false;

    private IEnumerator ShareRoutine()
    {
        IsSharing = true;
        yield return WaitForEndOfFrame.Instance;
        string? problem;
        try
        {
            problem = TakeAndShare();
        }
        finally
        {
            IsSharing = false;
            Shares?.SetActive(false);
            ResultScene?.SetActive(true);
        }
        if (problem is not null)
        {
            Say(problem);
        }
    }

    private string? TakeAndShare()
    {
        if (Process.Services.GetService<IScreenCapture>()?.CaptureFrame() is not { } frame)
        {
            return "No picture taken: the game has no window to capture";
        }
        var settings = Process.Services.GetService<GameSettings>() ?? new GameSettings();
        var now = (Process.Services.GetService<TimeProvider>() ?? TimeProvider.System).GetLocalNow();
        var path = Path.Combine(Path.GetFullPath(Process.DataFolder), now.ToString(NameFormat, CultureInfo.InvariantCulture) + ".png");
        if (Write(path, PngEncoder.Encode(frame)) is { } writeProblem)
        {
            return writeProblem;
        }
        LastPicture = path;
        Process.Log.Info($"share: picture saved as {path} ({frame.Width}x{frame.Height})");
        if (settings.DevelopmentEnvironment)
        {
            Process.Log.Info("share: development environment, no share sheet");
            return null;
        }
        try
        {
            SendToTarget(path, settings.StoreLink);
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Process.Log.Warning($"share: the share sheet did not open: {e.Message}");
            return $"Could not open the share sheet ({e.Message}); the picture is saved as {path}";
        }
    }

    private string? Write(string path, byte[] png)
    {
        var part = path + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(part, png);
            // A second share in the same second replaces the first picture whole, never half-written.
            File.Move(part, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try
            {
                File.Delete(part);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The first failure is the one to report.
            }
            Process.Log.Warning($"share: the picture could not be written to {path}: {e.Message}");
            return $"Could not save the picture in {Path.GetDirectoryName(path)}: {e.Message}";
        }
    }

    private void SendToTarget(string path, string storeLink)
    {
        var target = Process.Services.GetService<IShareTarget>() ?? new DesktopShareTarget(Process);
        target.Share(new ShareContent(path, "Duskvane", ShareText(storeLink), "Share Via"));
    }

    private void Say(string line)
    {
        if (Status)
        {
            Status!.Content = line;
            statusLeft = StatusSeconds;
        }
    }
}
