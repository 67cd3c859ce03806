using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Game.GamesService;

namespace Duskvane.Game.Shop;

/// <summary>
/// The catalogue values the menu scene gives its shop: fresh arrays on every
/// call, because the shop changes its own copy (the keyboard-mode price of the
/// gold launcher).
/// </summary>
/// <remarks>
/// Balance: full health is 100, so the starting gun needs 9 hits and each dearer
/// gun fewer; the gold launcher hits hardest (2 hits). The information texts
/// say what the numbers beside them say: keep them in step when a number changes. Speeds are world units per
/// frame: 0.6 is 36 units a second at 60 frames. Coins come 5 at a time, so the
/// first upgrade is about 30 coins of play.
/// </remarks>
public static class ShopCatalogue
{
    public static string[] Names() =>
        ["Dusk Pistol", "Ember Rifle", "Frost Carbine", "Minion Caster", "Storm Repeater", "Bazooka", "Gold Launcher", "Medic Kit"];

    public static string[] Info() =>
    [
        "Your trusty sidearm. Light, quick and always with you.",
        "A warm-barrelled rifle that hits harder than the pistol.",
        "Fast, cold rounds that reach far down a corridor.",
        "Fires little minions that chase into the enemy instead of bullets.",
        "A heavy repeater: the hardest-hitting and fastest bullets in the shop.",
        "Launches shells that burst on impact. Slow, but three shells finish anyone.",
        "Gold shells: the strongest weapon there is. Two hits finish anyone.",
        "Heals you on the battlefield. Press H to use one.",
    ];

    public static int[] Prices() => [0, 150, 300, 450, 600, 900, 500, 50];

    public static float[] Damage() => [12f, 16f, 20f, 18f, 25f, 40f, 60f];

    public static float[] Speeds() => [0.6f, 0.7f, 0.8f, 0.45f, 0.9f, 0.5f, 0.55f];

    public static string[] Boards() =>
    [
        GamesServiceLink.LeaderboardWeapon0, GamesServiceLink.LeaderboardWeapon1, GamesServiceLink.LeaderboardWeapon2,
        GamesServiceLink.LeaderboardWeapon3, GamesServiceLink.LeaderboardWeapon4, GamesServiceLink.LeaderboardWeapon5,
        GamesServiceLink.LeaderboardWeapon6,
    ];

    /// <summary>The five looks of the regular gun, kinds 0..4.</summary>
    public static Material[] GunMaterials() =>
    [
        new(new Color(0.32f, 0.34f, 0.38f), MaterialPattern.Metal) { Name = "Gunmetal", Smoothness = 0.6f },
        new(new Color(0.75f, 0.25f, 0.12f), MaterialPattern.Metal) { Name = "Ember", Smoothness = 0.5f },
        new(new Color(0.45f, 0.72f, 0.9f), MaterialPattern.Metal) { Name = "Frost", Smoothness = 0.7f },
        new(new Color(0.35f, 0.7f, 0.3f), MaterialPattern.Noise) { Name = "Minion", Smoothness = 0.3f },
        new(new Color(0.5f, 0.3f, 0.75f), MaterialPattern.Metal) { Name = "Storm", Smoothness = 0.6f, Emission = new Color(0.08f, 0.03f, 0.12f) },
    ];

    /// <summary>The shell launcher's olive drab.</summary>
    public static Material LauncherMaterial() => new(new Color(0.3f, 0.36f, 0.22f), MaterialPattern.Metal) { Name = "Olive", Smoothness = 0.4f };

    /// <summary>The gold launcher's polished gold.</summary>
    public static Material GoldMaterial() =>
        new(new Color(1f, 0.78f, 0.25f), MaterialPattern.Metal) { Name = "Gold", Smoothness = 0.9f, Emission = new Color(0.12f, 0.08f, 0.02f) };
}
