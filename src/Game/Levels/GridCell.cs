namespace Duskvane.Game.Levels;

/// <summary>A cell of a level grid: column <see cref="X"/> (east) and row <see cref="Z"/> (north), from 0 at the south-west corner.</summary>
public readonly record struct GridCell(int X, int Z);
