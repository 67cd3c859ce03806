using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Game.Match;

/// <summary>
/// The team match in one process: the local player's side, health, lives, coins and
/// score, both teams' tallies and flags, the room's day or night, the own soldier's
/// camera and muzzle, and the arena. The match scene's behaviours share it; it lasts
/// across scene loads and every start of a match resets what belongs to one match.
/// </summary>
public sealed class MatchState
{
    /// <summary>Arrival number in the room: odd plays Red, even Blue; spawn point <c>Arrival</c> − 1.</summary>
    public int Arrival { get; set; }

    /// <summary>"Red" or "Blue"; none until the first match of the process.</summary>
    public string? Team { get; set; }

    /// <summary>The local player's health: 1 is full, 0 or less is a death.</summary>
    public float Health { get; set; }

    public int Lives { get; set; }

    /// <summary>Coins earned in this match.</summary>
    public int Coins { get; set; }

    /// <summary>The local player's side's tally, copied every frame.</summary>
    public int Tally { get; set; }

    public int Score { get; set; }

    /// <summary>Day or night as the last "SetMode" told it; "morning" until one does.</summary>
    public string LastMode { get; set; } = MatchSession.Morning;

    /// <summary>Day or night of the room: "morning" or "night" when this player created it; null when he joined one.</summary>
    public string? RoomMode { get; set; }

    /// <summary>The local Red player has touched the Blue flag.</summary>
    public bool RedTookFlag { get; set; }

    /// <summary>The local Blue player has touched the Red flag.</summary>
    public bool BlueTookFlag { get; set; }

    /// <summary>Red's tally: how many lives Blue players have lost.</summary>
    public int Red { get; set; }

    /// <summary>Blue's tally: how many lives Red players have lost.</summary>
    public int Blue { get; set; }

    /// <summary>Red has taken the Blue flag.</summary>
    public bool RedWon { get; set; }

    /// <summary>Blue has taken the Red flag.</summary>
    public bool BlueWon { get; set; }

    /// <summary>The local player has fired: the own soldier announces the shot sound.</summary>
    public bool Fired { get; set; }

    /// <summary>The local player has used a medicine kit: the own soldier shows the heal effect.</summary>
    public bool Healed { get; set; }

    /// <summary>The own soldier's camera in the last frame: where the result's camera goes.</summary>
    public Vector3 CameraPosition { get; set; }

    public Vector3 CameraAngles { get; set; }

    /// <summary>The own soldier's muzzle.</summary>
    public GameObject? Muzzle { get; set; }

    /// <summary>The arena of the match scene, or null outside one.</summary>
    public MatchArena? Arena { get; set; }
}
