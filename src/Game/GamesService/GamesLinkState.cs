namespace Duskvane.Game.GamesService;

/// <summary>Where the games-service link stands, as the overlay tells the player.</summary>
public enum GamesLinkState
{
    SignedOut,
    SigningIn,
    SignedIn,
    Failed,
}
