/*
 * Loads the level for a test and gives it short ways to step frames, press keys, click widgets and
 * read objects. The constructor works in a fixed order: install the game, write the preferences,
 * load the scene, run one frame; preferences written later would miss the load. Tests look at the
 * world through Read and change it through Do. Disposing also checks the log, so an unexpected
 * engine error fails any test that uses the fixture.
 */
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;
using Duskvane.Game.Campaign;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Tests.Campaign;

/// <summary>
/// The real "Gameplay" scene at a level, started as the desktop's <c>--scene Gameplay
/// --level N</c> does (the profile and the shop's tables loaded by the scene itself),
/// with a headless host and scripted input.
/// </summary>
internal sealed class GameplayFixture : IDisposable
{
    public GameplayFixture(int level = 0, bool pc = true, Action<PreferenceStore>? seed = null, string? adGameId = null)
    {
        Settings = new GameSettings { PC = pc, StartScene = "Gameplay", StartLevel = level };
        if (adGameId is not null)
        {
            Settings.AdGameId = adGameId;
        }
        Headless = new HeadlessGame("gameplay-test");
        GameBoot.Install(Process, Settings);
        // Written before the seed runs, so a test can replace the name with its own.
        Process.Preferences.SetString("User", "Ann");
        seed?.Invoke(Process.Preferences);
        Host.Input.TouchMode = !pc;
        Host.LoadScene("Gameplay");
        Host.Step();
    }

    public GameSettings Settings { get; }

    public HeadlessGame Headless { get; }

    public GameProcess Process => Headless.Process;

    public HeadlessHost Host => Headless.Host;

    public ScriptedInput Input => Host.Input;

    public PreferenceStore Store => Process.Preferences;

    public GameController Game => Component<GameController>("GameController");

    public Character Player => Component<Character>("Player");

    public PlayerController PlayerControl => Component<PlayerController>("Player");

    /// <summary>
    /// Follows the run's current level number. A win changes that number, so take the enemies of
    /// the level being played before winning.
    /// </summary>
    public GameObject LevelRoot => Game.Level[Read(() => Current.Process.Run.Level)];

    /// <summary>
    /// Includes inactive enemies, so one that was killed is still listed.
    /// </summary>
    public IEnumerable<EnemyController> Enemies => LevelRoot.GetComponentsInChildren<EnemyController>(includeInactive: true);

    public void Step(int frames = 1) => Host.Step(frames);

    public T Read<T>(Func<T> read) => Headless.Read(read);

    public void Do(Action action) => Headless.Act(action);

    /// <summary>
    /// Finds active objects only, and throws with the name and type instead of returning null, so a
    /// missing widget fails where it is asked for.
    /// </summary>
    public T Component<T>(string objectName) where T : class =>
        Read(() => GameObject.Find(objectName)?.GetComponent<T>()) ?? throw new InvalidOperationException($"no active '{objectName}' with {typeof(T).Name}");

    public string TextOf(string objectName) => Component<Text>(objectName).Content;

    public bool Active(string name) => Read(() => GameObject.Find(name) is not null);

    public void Click(string widget)
    {
        // This only scripts the click; Host.Play then runs the frames that carry it out.
        Input.Click(widget);
        Host.Play();
    }

    public void Press(Duskvane.Engine.Input.Key key)
    {
        Input.Press(key);
        Host.Play();
    }

    /// <summary>Error lines the test causes on purpose; any other error line fails it.</summary>
    public HashSet<string> ExpectedErrors { get; } = new(StringComparer.Ordinal);

    public IEnumerable<string> Errors => Headless.Errors.Where(e => !ExpectedErrors.Contains(e));

    public void Dispose()
    {
        // Copied before the host is disposed, and asserted after, so the host is released even
        // when the check fails.
        var errors = Errors.ToList();
        Headless.Dispose();
        Assert.True(errors.Count == 0, "the engine logged errors:\n" + string.Join("\n", errors));
    }
}
