namespace Duskvane.Game.Shop;

/// <summary>
/// The weapon catalogue's figures and what is on show, in one process: the damage and
/// speed tables combat reads (the shop fills them as the menu loads, a level started
/// without the menu fills them too), the kind on the shop's page, and the weapon the
/// player's character shows.
/// </summary>
public sealed class ShopState
{
    /// <summary>Damage of one hit per weapon kind, as a fraction of full health.</summary>
    public float[] Hits { get; } = new float[ShopController.WeaponKinds];

    /// <summary>Projectile speed per weapon kind, in world units per frame.</summary>
    public float[] BulletSpeeds { get; } = new float[ShopController.WeaponKinds];

    /// <summary>The kind on the shop's page, 0..7.</summary>
    public int ShownKind { get; set; }

    /// <summary>Number of materials of display model 0 (kinds below it share that model).</summary>
    public int MaterialCount { get; set; }

    /// <summary>The weapon kind the player's character shows.</summary>
    public int CharacterKind { get; set; }

    /// <summary>The player's character shows a launcher rather than a gun.</summary>
    public bool CharacterLauncher { get; set; }

    /// <summary>Fills the damage and speed tables from catalogue values (damage in hundredths of full health).</summary>
    public void LoadTables(float[] damages, float[] speeds)
    {
        ArgumentNullException.ThrowIfNull(damages);
        ArgumentNullException.ThrowIfNull(speeds);
        for (var k = 0; k < damages.Length && k < ShopController.WeaponKinds; k++)
        {
            Hits[k] = damages[k] * 0.01f;
            BulletSpeeds[k] = k < speeds.Length ? speeds[k] : 0;
        }
    }
}
