using Duskvane.Game.Campaign;
using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;
using Duskvane.Game.Profile;
using Duskvane.Game.Levels;

namespace Duskvane.Game.Menus;

/// <summary>
/// The level select: when it starts it uncovers the levels reached so far and
/// shows their scores; a level button starts that level. Level 0 is not here:
/// the campaign button starts it for a new player. A level whose map the content
/// check refuses stays covered, and one log line says why.
/// </summary>
public sealed class LevelController : Behaviour
{
    [Inject]
    private CampaignRun run = null!;

    [Inject]
    private PlayerProfile profile = null!;

    /// <summary>Lock covers: element i covers the button of level i + 1.</summary>
    public GameObject[] LevelButtons = [];

    /// <summary>Score texts: element i belongs to level i + 1.</summary>
    public Text[] HighScores = [];

    public int ShownScore;

    private readonly HashSet<int> broken = [];

    /// <summary>Levels of this select that cannot be played: their maps were refused.</summary>
    public IReadOnlySet<int> Broken => broken;

    protected override void Start()
    {
        profile.LoadLevel();
        broken.Clear();
        for (var n = 1; n <= LevelButtons.Length && n < LevelMap.Count; n++)
        {
            if (!LevelMap.TryLoad(n, out _, out var error))
            {
                broken.Add(n);
                Process.Log.Warning("level " + n.ToString(CultureInfo.InvariantCulture) + " stays locked: " + error!.Message);
            }
        }
        var store = Process.Preferences;
        for (var n = 1; n <= profile.Level && n <= LevelButtons.Length && n <= HighScores.Length; n++)
        {
            if (broken.Contains(n))
            {
                continue;
            }
            LevelButtons[n - 1].SetActive(false);
            ShownScore = store.GetInt(PreferenceKeys.LevelHighScore(n));
            HighScores[n - 1].Content = "Score : " + ShownScore.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SelectLevel(int level)
    {
        if (profile.Level >= level && !broken.Contains(level))
        {
            run.Level = level;
            Process.Scenes.LoadScene("Gameplay");
        }
    }
}
