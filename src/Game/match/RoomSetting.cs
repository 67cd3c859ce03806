using Duskvane.Engine.Core;

namespace Duskvane.Game.Match;

/// <summary>
/// The lobby's values that the match reads: the scenes it moves between, and day or night
/// of the room ("morning" or "night" when this player created it; none when he joined one).
/// </summary>
public sealed partial class RoomSetting : Behaviour
{
    public const string SceneNameMenu = "Menu";
    public const string SceneNameGame = "Multiplayer";

    private static readonly ProcessLocal<string?> roomMode = new();

    public static string? mode { get => roomMode.Value; set => roomMode.Value = value; }
}
