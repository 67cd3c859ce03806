using Duskvane.Engine.Hosting;
using Duskvane.Game.Profile;
using Duskvane.Game.Shop;

namespace Duskvane.Game.Tests;

public sealed class StoredProfileTests
{
    // Written by the game before its code took English names: every counter saved through the
    // profile's own operations, the name, two level scores and three owned weapons.
    private static string Fixture => Path.Combine(AppContext.BaseDirectory, "Fixtures", "profile-before-renames.db");

    [Fact]
    public void A_profile_stored_by_the_earlier_build_reads_back_whole_and_is_written_under_the_same_keys()
    {
        using var game = new HeadlessGame("stored-profile");
        File.Copy(Fixture, Path.Combine(game.DataFolder, "preferences.db"));
        GameBoot.InstallState(game.Process);
        game.OpenPreferences();
        var profile = game.Profile;
        game.Act(() =>
        {
            profile.Load();
            profile.LoadWeaponInUse();
        });
        Assert.Equal((1234, 87, 5, 41, 700, 3, 2, 4), (profile.Coins, profile.HighScore, profile.Level, profile.Kills, profile.CoinsSpent, profile.TeamWins, profile.Medicine, profile.WeaponInUse));
        var store = game.Process.Preferences;
        Assert.Equal("Zoë 李", store.GetString(PreferenceKeys.UserName));
        Assert.Equal((12, 30), (store.GetInt(PreferenceKeys.LevelHighScore(0)), store.GetInt(PreferenceKeys.LevelHighScore(4))));
        Assert.Equal([true, false, false, false, true, true, false], Enumerable.Range(0, ShopController.WeaponKinds).Select(profile.Owns));

        // A save goes back under the key the earlier build read.
        game.Act(() => profile.SaveMedicine(7));
        Assert.Equal(7, store.GetInt("Obat"));
    }
}
