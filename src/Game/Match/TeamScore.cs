using Duskvane.Engine.Core;
using Duskvane.Engine.UI;
using Duskvane.Game.Campaign;
using Duskvane.Game.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Game.Match;

/// <summary>
/// The team tallies and win flags every client holds, on the match object. Score calls add
/// to a tally and ask for a resend; while a tally is not 0 and a resend is asked for, this
/// client rebroadcasts it, so every client ends on the tally that reached it last. A tally
/// of 0 is never rebroadcast: a late joiner cannot push the room back to 0.
/// </summary>
public sealed class TeamScore : Behaviour
{
    [Inject]
    private MatchState match = null!;


    public Text? RedText;
    public Text? BlueText;

    /// <summary>A Red (or Blue) score call arrived that this client has not answered with its own tally.</summary>
    public bool RedAsked;
    public bool BlueAsked;

    private NetworkView? view;
    private IRoomClient? room;
    private readonly HudNumber redShown = new("Red\n");
    private readonly HudNumber blueShown = new("Blue\n");

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        room = Process.Services.GetService<IRoomClient>();
    }

    protected override void Update()
    {
        redShown.Show(RedText, match.Red);
        blueShown.Show(BlueText, match.Blue);
        if (room is not { InRoom: true } || view is null)
        {
            return;
        }
        if (match.Blue != 0 && BlueAsked)
        {
            view.RPC(RemoteCallNames.UpdateScoreBlue, match.Blue);
        }
        if (match.Red != 0 && RedAsked)
        {
            view.RPC(RemoteCallNames.UpdateScoreRed, match.Red);
        }
    }

    [RemoteCall(RemoteCallNames.ScoreRed)]
    public void ScoreRed(int red)
    {
        match.Red += red;
        RedAsked = true;
    }

    [RemoteCall(RemoteCallNames.ScoreBlue)]
    public void ScoreBlue(int blue)
    {
        match.Blue += blue;
        BlueAsked = true;
    }

    [RemoteCall(RemoteCallNames.UpdateScoreRed)]
    public void UpdateScoreRed(int red)
    {
        match.Red = red;
        RedAsked = false;
    }

    [RemoteCall(RemoteCallNames.UpdateScoreBlue)]
    public void UpdateScoreBlue(int blue)
    {
        match.Blue = blue;
        BlueAsked = false;
    }

    [RemoteCall(RemoteCallNames.WinRed)]
    public void WinRed(bool won) => match.RedWon = won;

    [RemoteCall(RemoteCallNames.WinBlue)]
    public void WinBlue(bool won) => match.BlueWon = won;
}
