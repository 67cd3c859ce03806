using Duskvane.Engine.Core;
using Duskvane.Engine.UI;
using Duskvane.Game.Campaign;
using Duskvane.Game.Flow;
using Duskvane.Game.Profile;

namespace Duskvane.Game.Match;

/// <summary>
/// The heads-up display of "Multiplayer", on the match object: the player's name, team,
/// coins, lives and health bar, the medicine counts and which heal control shows, the start
/// tips, and the status and reason lines of the loading panel. It only shows state. It has
/// no frame step of its own: <see cref="MatchSession"/> calls it at its places in the match's
/// frame, so the display reads the state at the same moment of every frame.
/// </summary>
public sealed class MatchHud : Behaviour
{
    [Inject]
    private MatchState match = null!;

    [Inject]
    private MenuState menuState = null!;

    [Inject]
    private PlayerProfile profile = null!;

    public const string TipText = "Keep team flag and Get enemy flag !";
    public const string TipText2 = "Press H to use !";
    public const string StartingText = "Starting Game ...";
    public const string DisconnectText = "Your Disconnect !";
    public const string ConnectionFailText = "Your Connection Fail !";
    public const string NoRoomText = "This match has no room: open one from Team match on the mode menu.";

    public Text? TeamText;
    public Text? StatusText;
    public Text? NameText;
    public Text? CoinsText;
    public Text? LivesText;
    public Text? TipsText;
    public Text? HealTipText;
    public Text? HealText;
    public Text? HealKeyText;

    /// <summary>The plain reason under the status line when the connection is gone.</summary>
    public Text? ReasonText;
    public Slider? HealthBar;
    public GameObject? MedicinePanel;
    public GameObject? MedicineKeyPanel;

    private readonly HudNumber coinShown = new(string.Empty);
    private readonly HudNumber lifeShown = new(string.Empty);
    private readonly HudNumber healShown = new(string.Empty, " x");
    private string teamShown = "?";

    /// <summary>In keyboard play the heal key's hint shows in place of the touch heal button.</summary>
    public void ShowHealControl()
    {
        if (menuState.PcMode)
        {
            ShowOnce(MedicinePanel, false);
            ShowOnce(MedicineKeyPanel, true);
        }
    }

    /// <summary>Name, health, coins, lives, team and the medicine counts as the match state has them now.</summary>
    public void Refresh()
    {
        SetText(NameText, profile.UserName ?? string.Empty);
        HealthBar?.SetValueWithoutNotify(match.Health);
        coinShown.Show(CoinsText, match.Coins);
        lifeShown.Show(LivesText, match.Lives);
        if (!ReferenceEquals(teamShown, match.Team) && TeamText)
        {
            teamShown = match.Team!;
            TeamText!.Content = "Team : " + match.Team;
        }
        healShown.Show(HealText, profile.Medicine);
        healShown.Show(HealKeyText, profile.Medicine);
    }

    public void ShowTips()
    {
        SetText(TipsText, TipText);
        SetText(HealTipText, TipText2);
    }

    public void HideTips()
    {
        SetText(TipsText, string.Empty);
        SetText(HealTipText, string.Empty);
    }

    /// <summary>The loading panel's "starting" line; with no room, the reason why, unless one is already there.</summary>
    public void ShowStarting(bool inRoom)
    {
        SetText(StatusText, StartingText);
        // A refused arena has already said why; otherwise a scene opened with no room says so.
        if (!inRoom && ReasonText is { Content.Length: 0 })
        {
            SetText(ReasonText, NoRoomText);
        }
    }

    /// <summary>The open connection was lost; <paramref name="reason"/> is the room service's words.</summary>
    public void ShowDisconnected(string reason) => SetStatus(DisconnectText, reason);

    /// <summary>Connecting failed; <paramref name="reason"/> is the room service's words.</summary>
    public void ShowConnectionFailed(string reason) => SetStatus(ConnectionFailText, reason);

    private void SetStatus(string status, string reason)
    {
        SetText(StatusText, status);
        SetText(ReasonText, reason.Length > 0 ? ChatFeature.Plain(reason) : string.Empty);
    }

    private static void ShowOnce(GameObject? go, bool show)
    {
        if (go && go!.ActiveSelf != show)
        {
            go.SetActive(show);
        }
    }

    private static void SetText(Text? text, string content)
    {
        if (text && text!.Content != content)
        {
            text.Content = content;
        }
    }
}
