namespace Duskvane.Game.Campaign;

/// <summary>
/// The campaign level being played in one process: which level, and its counters.
/// The counters last across scene loads and every set-up of a level resets them.
/// </summary>
public sealed class CampaignRun
{
    /// <summary>The level chosen to play (the level select sets it; a retry keeps it).</summary>
    public int Level { get; set; }

    /// <summary>Lives left in this attempt.</summary>
    public int Lives { get; set; }

    /// <summary>Coins collected in this level.</summary>
    public int Coins { get; set; }

    /// <summary>Enemies killed in this level.</summary>
    public int Kills { get; set; }

    /// <summary>Medicine kits in hand.</summary>
    public int Kits { get; set; }

    /// <summary>One timer, two uses: the start tips while below 3, and the player's death grace.</summary>
    public float Timer { get; set; }

    /// <summary>The player has just died and the grace runs.</summary>
    public bool Dead { get; set; }

    /// <summary>The flag has been reached.</summary>
    public bool Won { get; set; }

    /// <summary>The level is being played: lives left and the flag not reached.</summary>
    public bool Playing => Lives > 0 && !Won;

    /// <summary>How far a campaign projectile flies each frame.</summary>
    public float ProjectileSpeed { get; set; }

    /// <summary>The pools of the level's projectiles and coins, once the level has made them.</summary>
    public ObjectPooler? Pool { get; set; }
}
