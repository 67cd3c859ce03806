namespace Duskvane.Game.Levels;

/// <summary>What one cell of a level map holds.</summary>
public enum CellKind
{
    Floor,
    Wall,
    Tree,
    Box,
    Stone,
    Start,
    Flag,
    Coin,
    Medicine,
    Enemy,

    /// <summary>The Red team's flag of a match arena.</summary>
    FlagRed,

    /// <summary>The Blue team's flag of a match arena.</summary>
    FlagBlue,

    /// <summary>A spawn point of a match arena, numbered by arrival.</summary>
    Spawn,
}
