using Duskvane.Engine.Core;

namespace Duskvane.Game.Match;

/// <summary>
/// The match controller on the match object. The lobby already hands it the
/// player's arrival number; the match's own rules live with the match.
/// </summary>
public sealed class NetworkController : Behaviour
{
    private static readonly ProcessLocal<int> arrival = new();

    /// <summary>The player's arrival number in his room (1..6): odd plays Red, even Blue; spawn point id − 1.</summary>
    public static int id
    {
        get => arrival.Value;
        set => arrival.Value = value;
    }
}
