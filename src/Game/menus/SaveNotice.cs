using Duskvane.Engine.Core;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;

namespace Duskvane.Game.Menus;

/// <summary>
/// Tells the player, once a run, that progress will not be saved and why, when
/// the preference store cannot write its file (a read-only data folder, a file in
/// its place, a path too long). The store keeps working in memory, and a profile
/// it could still read is played as usual; only the saving is missing.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    private static readonly ProcessLocal<bool> shown = new();

    /// <summary>The notice's panel, hidden until it is needed.</summary>
    public GameObject? panel;

    public Text? message;

    /// <summary>The notice was shown in this process.</summary>
    public static bool Shown { get => shown.Value; private set => shown.Value = value; }

    protected override void Start()
    {
        if (Shown || Process.Preferences.SaveProblem is not { } problem)
        {
            return;
        }
        Shown = true;
        if (message)
        {
            message!.Content = $"Progress will not be saved: {problem}.\nChoose a data folder that can be written (dataDir in the settings, or --data-dir) and start again.";
        }
        panel?.SetActive(true);
    }

    /// <summary>The notice's OK button.</summary>
    public void Close() => panel?.SetActive(false);
}
