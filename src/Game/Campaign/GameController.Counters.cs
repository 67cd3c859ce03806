using Duskvane.Engine.Core;

namespace Duskvane.Game.Campaign;

// The level's fixed figures; its counters are the process's CampaignRun.
public sealed partial class GameController : Behaviour
{
    /// <summary>Levels from this number on are played at night.</summary>
    public const int FirstNightLevel = 6;

    /// <summary>Seconds the start tips show, and the length of the death grace.</summary>
    public const float TipSeconds = 3f;

    public const string TipText = "Tips : Shoot Enemy, Run, and find the flag !";
    public const string TipText2 = "Press H to use !";
}
