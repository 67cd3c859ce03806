using Duskvane.Engine.Core;
using Duskvane.Engine.UI;

namespace Duskvane.Game.GamesService;

/// <summary>
/// The games-service panel of the main screen: the sign-in line ("Connected" or
/// "Disconnect"), the sign-in button's caption, and its buttons. The first panel of a
/// process to start begins the automatic sign-in.
/// </summary>
public sealed class GamesPanel : Behaviour
{
    /// <summary>The sign-in line: "Connected" or "Disconnect".</summary>
    public Text? Status;

    /// <summary>The sign-in button's caption, which names what a press will do.</summary>
    public Text? SignLabel;

    [Inject]
    private GamesServiceLink link = null!;

    /// <summary>The link this panel shows and drives.</summary>
    public GamesServiceLink Link => link;

    protected override void Start() => link.StartOnce();

    protected override void Update()
    {
        if (Status)
        {
            Status!.Content = link.SignedIn ? "Connected" : "Disconnect";
        }
        if (SignLabel)
        {
            SignLabel!.Content = link.SignedIn ? "Sign out" : "Sign in";
        }
    }

    public void SignInOrOut() => link.SignInOrOut();

    public void ShowAchievements() => link.ShowAchievements();

    public void ShowLeaderboard() => link.ShowLeaderboard();
}
