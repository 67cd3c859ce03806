using Duskvane.Game.Flow;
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
    [Inject]
    private MenuState menuState = null!;


    /// <summary>The notice's panel, hidden until it is needed.</summary>
    public GameObject? Panel;

    public Text? Message;

    protected override void Start()
    {
        if (menuState.SaveNoticeShown || Process.Preferences.SaveProblem is not { } problem)
        {
            return;
        }
        menuState.SaveNoticeShown = true;
        if (Message)
        {
            Message!.Content = $"Progress will not be saved: {problem}.\nChoose a data folder that can be written (dataDir in the settings, or --data-dir) and start again.";
        }
        Panel?.SetActive(true);
    }

    /// <summary>The notice's OK button.</summary>
    public void Close() => Panel?.SetActive(false);
}
