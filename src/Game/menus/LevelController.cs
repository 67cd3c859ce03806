using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;
using Duskvane.Game.Campaign;
using Duskvane.Game.Profile;

namespace Duskvane.Game.Menus;

/// <summary>
/// The level select: when it starts it uncovers the levels reached so far and
/// shows their scores; a level button starts that level. Level 0 is not here:
/// the campaign button starts it for a new player. A level whose map the content
/// check refuses stays covered, and one log line says why.
/// </summary>
public sealed class LevelController : Behaviour
{
    private static readonly ProcessLocal<int> current = new();

    /// <summary>Lock covers: element i covers the button of level i + 1.</summary>
    public GameObject[] lvl = [];

    /// <summary>Score texts: element i belongs to level i + 1.</summary>
    public Text[] highskor = [];

    public int tamp;

    /// <summary>The campaign level to play, kept for the whole process.</summary>
    public static int Level { get => current.Value; set => current.Value = value; }

    private readonly HashSet<int> broken = [];

    /// <summary>Levels of this select that cannot be played: their maps were refused.</summary>
    public IReadOnlySet<int> Broken => broken;

    protected override void Start()
    {
        DataController.GetLevel();
        broken.Clear();
        for (var n = 1; n <= lvl.Length && n < LevelMap.Count; n++)
        {
            if (!LevelMap.TryLoad(n, out _, out var error))
            {
                broken.Add(n);
                Process.Log.Warning("level " + n.ToString(CultureInfo.InvariantCulture) + " stays locked: " + error!.Message);
            }
        }
        var store = Process.Preferences;
        for (var n = 1; n <= DataController.lvl && n <= lvl.Length && n <= highskor.Length; n++)
        {
            if (broken.Contains(n))
            {
                continue;
            }
            lvl[n - 1].SetActive(false);
            tamp = store.GetInt("HighScore" + n.ToString(CultureInfo.InvariantCulture));
            highskor[n - 1].Content = "Score : " + tamp.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SelectLevel(int level)
    {
        if (DataController.lvl >= level && !broken.Contains(level))
        {
            Level = level;
            Process.Scenes.LoadScene("Gameplay");
        }
    }
}
