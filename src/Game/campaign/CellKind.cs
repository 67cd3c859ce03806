namespace Duskvane.Game.Campaign;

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
}
