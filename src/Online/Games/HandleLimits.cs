namespace Duskvane.Online.Games;

/// <summary>
/// How long a handle and a password may be. The service refuses anything
/// outside these, and the game's fields stop the player at them.
/// </summary>
public static class HandleLimits
{
    public const int MinLength = 3;
    public const int MaxLength = 20;
    public const int MinPassword = 8;
    public const int MaxPassword = 128;
}
