using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Game.Flow;
using Duskvane.Game.Profile;
using Duskvane.Game.Settings;
using Duskvane.Game.Shop;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Game.Scenes;

/// <summary>
/// What the menu does first, for a level or a match opened straight from the command line:
/// the control scheme, the profile, the weapon tables and the weapon in use. A profile that
/// already has its name has been through the menu (or through this) and is left alone.
/// </summary>
internal static class WithoutMenu
{
    public static void Prepare(GameProcess process, GameSettings settings)
    {
        var profile = process.Services.GetRequiredService<PlayerProfile>();
        if (profile.UserName is not null)
        {
            return;
        }
        process.Services.GetRequiredService<MenuState>().PcMode = settings.PC;
        new GameObject("DataController").AddComponent<ProfileLoader>();
        profile.UserName = process.Preferences.GetString(PreferenceKeys.UserName);
        process.Services.GetRequiredService<ShopState>().LoadTables(ShopCatalogue.Damage(), ShopCatalogue.Speeds());
        profile.LoadWeaponInUse();
    }
}
