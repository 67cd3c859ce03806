using System.Globalization;

namespace Duskvane.Game.Levels;

/// <summary>An enemy's home cell and its weapon kind, 0 to 6.</summary>
public readonly record struct EnemySpawn(GridCell Cell, int Kind)
{
    /// <summary>The enemy's weapon tag, "Weapon" followed by the kind.</summary>
    public string WeaponTag => "Weapon" + Kind.ToString(CultureInfo.InvariantCulture);
}
