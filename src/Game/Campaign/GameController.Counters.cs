using Microsoft.Extensions.DependencyInjection;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;

namespace Duskvane.Game.Campaign;

// The level counters: process-wide, kept across scene loads, reset by every set-up.
public sealed partial class GameController : Behaviour
{
    private static CampaignRun State => GameProcess.RequireCurrent().Services.GetRequiredService<CampaignRun>();

    /// <summary>Levels from this number on are played at night.</summary>
    public const int FirstNightLevel = 6;

    /// <summary>Seconds the start tips show, and the length of the death grace.</summary>
    public const float TipSeconds = 3f;

    public const string TipText = "Tips : Shoot Enemy, Run, and find the flag !";
    public const string TipText2 = "Press H to use !";

    /// <summary>Lives left in this attempt.</summary>
    public static int Lives { get => State.Lives; set => State.Lives = value; }

    /// <summary>Coins collected in this level.</summary>
    public static int Coins { get => State.Coins; set => State.Coins = value; }

    /// <summary>Enemies killed in this level.</summary>
    public static int Kill { get => State.Kills; set => State.Kills = value; }

    /// <summary>Medicine kits in hand.</summary>
    public static int Medic { get => State.Kits; set => State.Kits = value; }

    /// <summary>One timer, two uses: the start tips while below 3, and the player's death grace.</summary>
    public static float Timer { get => State.Timer; set => State.Timer = value; }

    /// <summary>The player has just died and the grace runs.</summary>
    public static bool Dead { get => State.Dead; set => State.Dead = value; }

    /// <summary>The flag has been reached.</summary>
    public static bool Win { get => State.Won; set => State.Won = value; }

    /// <summary>The level is being played: lives left and the flag not reached.</summary>
    public static bool Playing => Lives > 0 && !Win;
}
