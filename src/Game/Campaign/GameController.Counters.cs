using Duskvane.Engine.Core;

namespace Duskvane.Game.Campaign;

// The level counters: process-wide, kept across scene loads, reset by every set-up.
public sealed partial class GameController : Behaviour
{
    /// <summary>Levels from this number on are played at night.</summary>
    public const int FirstNightLevel = 6;

    /// <summary>Seconds the start tips show, and the length of the death grace.</summary>
    public const float TipSeconds = 3f;

    public const string TipText = "Tips : Shoot Enemy, Run, and find the flag !";
    public const string TipText2 = "Press H to use !";

    private static readonly ProcessLocal<int> lives = new();
    private static readonly ProcessLocal<int> coins = new();
    private static readonly ProcessLocal<int> kills = new();
    private static readonly ProcessLocal<int> kits = new();
    private static readonly ProcessLocal<float> timer = new();
    private static readonly ProcessLocal<bool> dead = new();
    private static readonly ProcessLocal<bool> won = new();

    /// <summary>Lives left in this attempt.</summary>
    public static int Lives { get => lives.Value; set => lives.Value = value; }

    /// <summary>Coins collected in this level.</summary>
    public static int Coins { get => coins.Value; set => coins.Value = value; }

    /// <summary>Enemies killed in this level.</summary>
    public static int Kill { get => kills.Value; set => kills.Value = value; }

    /// <summary>Medicine kits in hand.</summary>
    public static int Medic { get => kits.Value; set => kits.Value = value; }

    /// <summary>One timer, two uses: the start tips while below 3, and the player's death grace.</summary>
    public static float Timer { get => timer.Value; set => timer.Value = value; }

    /// <summary>The player has just died and the grace runs.</summary>
    public static bool Dead { get => dead.Value; set => dead.Value = value; }

    /// <summary>The flag has been reached.</summary>
    public static bool Win { get => won.Value; set => won.Value = value; }

    /// <summary>The level is being played: lives left and the flag not reached.</summary>
    public static bool Playing => Lives > 0 && !Win;
}
