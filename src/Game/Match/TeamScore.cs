using Duskvane.Engine.Core;
using Duskvane.Engine.UI;
using Duskvane.Game.Campaign;
using Duskvane.Game.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Engine.Hosting;

namespace Duskvane.Game.Match;

/// <summary>
/// The team tallies and win flags every client holds, on the match object. Score calls add
/// to a tally and ask for a resend; while a tally is not 0 and a resend is asked for, this
/// client rebroadcasts it, so every client ends on the tally that reached it last. A tally
/// of 0 is never rebroadcast: a late joiner cannot push the room back to 0.
/// </summary>
public sealed class TeamScore : Behaviour
{
    private static MatchState State => GameProcess.RequireCurrent().Services.GetRequiredService<MatchState>();


    public Text? RedText;
    public Text? BlueText;

    /// <summary>A Red (or Blue) score call arrived that this client has not answered with its own tally.</summary>
    public bool RedAsked;
    public bool BlueAsked;

    private NetworkView? view;
    private IRoomClient? room;
    private readonly HudNumber redShown = new("Red\n");
    private readonly HudNumber blueShown = new("Blue\n");

    /// <summary>Red's tally: how many lives Blue players have lost.</summary>
    public static int Red { get => State.Red; set => State.Red = value; }

    /// <summary>Blue's tally: how many lives Red players have lost.</summary>
    public static int Blue { get => State.Blue; set => State.Blue = value; }

    /// <summary>Red has taken the Blue flag.</summary>
    public static bool RedWon { get => State.RedWon; set => State.RedWon = value; }

    /// <summary>Blue has taken the Red flag.</summary>
    public static bool BlueWon { get => State.BlueWon; set => State.BlueWon = value; }

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        room = Process.Services.GetService<IRoomClient>();
    }

    protected override void Update()
    {
        redShown.Show(RedText, Red);
        blueShown.Show(BlueText, Blue);
        if (room is not { InRoom: true } || view is null)
        {
            return;
        }
        if (Blue != 0 && BlueAsked)
        {
            view.RPC(RemoteCallNames.UpdateScoreBlue, Blue);
        }
        if (Red != 0 && RedAsked)
        {
            view.RPC(RemoteCallNames.UpdateScoreRed, Red);
        }
    }

    [RemoteCall(RemoteCallNames.ScoreRed)]
    public void ScoreRed(int red)
    {
        Red += red;
        RedAsked = true;
    }

    [RemoteCall(RemoteCallNames.ScoreBlue)]
    public void ScoreBlue(int blue)
    {
        Blue += blue;
        BlueAsked = true;
    }

    [RemoteCall(RemoteCallNames.UpdateScoreRed)]
    public void UpdateScoreRed(int red)
    {
        Red = red;
        RedAsked = false;
    }

    [RemoteCall(RemoteCallNames.UpdateScoreBlue)]
    public void UpdateScoreBlue(int blue)
    {
        Blue = blue;
        BlueAsked = false;
    }

    [RemoteCall(RemoteCallNames.WinRed)]
    public void WinRed(bool won) => RedWon = won;

    [RemoteCall(RemoteCallNames.WinBlue)]
    public void WinBlue(bool won) => BlueWon = won;
}
