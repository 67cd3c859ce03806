namespace Duskvane.Game.Rooms;

/// <summary>
/// The names the game's remote calls carry on the wire, in one place. Other clients
/// (older builds among them) find a method by these strings, so they never change
/// when a method is renamed; docs/protocol.md lists them with their argument kinds.
/// </summary>
public static class RemoteCallNames
{
    // The soldier's calls.
    public const string Nickname = "Nickname";
    public const string PlayerTag = "PlayerTag";
    public const string Flashlight = "PlayerSenter";
    public const string SpawnCoin = "SpawnCoin";
    public const string SoundEffect = "SoundEffect";
    public const string HurtEffect = "HurtEffect";
    public const string WeaponUse = "WeaponUse";
    public const string LauncherUse = "BazokaUse";

    // A match bullet's calls.
    public const string BulletTag = "BulletTag";
    public const string BulletSpeed = "BulletSpeed";

    // The chat's calls.
    public const string Chat = "Chat";
    public const string AddText = "AddTeks";
    public const string AddName = "AddName";

    // The match's calls.
    public const string SetMode = "SetMode";
    public const string ScoreRed = "ScoreRed";
    public const string ScoreBlue = "ScoreBlue";
    public const string UpdateScoreRed = "UpdateScoreRed";
    public const string UpdateScoreBlue = "UpdateScoreBlue";
    public const string WinRed = "WinRed";
    public const string WinBlue = "WinBlue";
}
