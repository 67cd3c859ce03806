using Duskvane.Engine.Storage;
using Duskvane.Engine.Hosting;

namespace Duskvane.Game.Profile;

/// <summary>The counters of the profile that the games service keeps a board of.</summary>
public enum ProfileCounter
{
    HighScore,
    Coins,
    Level,
    Kills,
    CoinsSpent,
    TeamWins,
    Medicine,
}

/// <summary>
/// The player's lasting progress in one process: the counters, loaded from the
/// preference store when a scene's <see cref="ProfileLoader"/> starts, and one save
/// operation per counter that writes its key and flushes. Saves are of three kinds:
/// set (the argument is the new total), add (the argument is added; 0 re-saves the
/// total) and write only (the field is left alone). Each save of a counter with a
/// board is told to <see cref="Saved"/> (the games service reports it while signed in).
/// </summary>
public sealed class PlayerProfile(GameProcess process)
{
    public int Coins { get; set; }

    public int HighScore { get; set; }

    /// <summary>Highest level number that may be chosen: the number of levels completed.</summary>
    public int Level { get; set; }

    public int Kills { get; set; }

    public int CoinsSpent { get; set; }

    public int TeamWins { get; set; }

    public int Medicine { get; set; }

    /// <summary>The equipped weapon kind, as stored under its key.</summary>
    public int WeaponInUse { get; set; }

    /// <summary>The player's name; null until the menu has read it, "" when none was entered.</summary>
    public string? UserName { get; set; }

    /// <summary>A counter was saved, with its new total.</summary>
    public event Action<ProfileCounter, int>? Saved;

    private PreferenceStore Store => process.Preferences;

    /// <summary>Reads every counter from the store.</summary>
    public void Load()
    {
        var store = Store;
        Kills = store.GetInt(PreferenceKeys.Kills);
        CoinsSpent = store.GetInt(PreferenceKeys.CoinsSpent);
        TeamWins = store.GetInt(PreferenceKeys.TeamWins);
        HighScore = store.GetInt(PreferenceKeys.HighScore);
        Medicine = store.GetInt(PreferenceKeys.Medicine);
        Coins = store.GetInt(PreferenceKeys.Coins);
        LoadLevel();
    }

    public void LoadLevel() => Level = Store.GetInt(PreferenceKeys.Level);

    public void LoadWeaponInUse() => WeaponInUse = Store.GetInt(PreferenceKeys.WeaponInUse);

    /// <summary>Whether the store holds a value under <paramref name="key"/> (a profile that never stored one).</summary>
    public bool Holds(string key) => Store.HasKey(key);

    /// <summary>Whether the weapon of <paramref name="kind"/> is recorded as owned.</summary>
    public bool Owns(int kind) => Store.GetInt(PreferenceKeys.OwnedWeapon(kind)) == kind;

    public void SaveHighScore(int score)
    {
        HighScore = score;
        Write(PreferenceKeys.HighScore, HighScore);
        Saved?.Invoke(ProfileCounter.HighScore, HighScore);
    }

    /// <summary>Writes the coin count; callers set <see cref="Coins"/> first and pass it.</summary>
    public void SaveCoins(int coins)
    {
        Write(PreferenceKeys.Coins, coins);
        Saved?.Invoke(ProfileCounter.Coins, coins);
    }

    public void SaveLevel(int levels)
    {
        Level += levels;
        Write(PreferenceKeys.Level, Level);
        Saved?.Invoke(ProfileCounter.Level, Level);
    }

    /// <summary>Stores the equipped weapon kind and makes it the weapon in use.</summary>
    public void SaveCurrentWeapon(int kind)
    {
        Write(PreferenceKeys.WeaponInUse, kind);
        WeaponInUse = kind;
    }

    public void SaveKills(int kills)
    {
        Kills += kills;
        Write(PreferenceKeys.Kills, Kills);
        Saved?.Invoke(ProfileCounter.Kills, Kills);
    }

    public void SaveSpent(int amount)
    {
        CoinsSpent += amount;
        Write(PreferenceKeys.CoinsSpent, CoinsSpent);
        Saved?.Invoke(ProfileCounter.CoinsSpent, CoinsSpent);
    }

    public void SaveTeamWins(int wins)
    {
        TeamWins = wins;
        Write(PreferenceKeys.TeamWins, TeamWins);
        Saved?.Invoke(ProfileCounter.TeamWins, TeamWins);
    }

    public void SaveMedicine(int kits)
    {
        Medicine = kits;
        Write(PreferenceKeys.Medicine, Medicine);
        Saved?.Invoke(ProfileCounter.Medicine, Medicine);
    }

    /// <summary>Deletes every key of the store; the counters in memory stay until the next load.</summary>
    public void Wipe()
    {
        var store = Store;
        store.DeleteAll();
        store.Flush();
    }

    private void Write(string key, int value)
    {
        var store = Store;
        store.SetInt(key, value);
        store.Flush();
    }
}
