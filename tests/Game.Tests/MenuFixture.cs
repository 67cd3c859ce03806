using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;
using Duskvane.Game.Menus;
using Duskvane.Game.Shop;
using Duskvane.Game.Rooms;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Tests;

/// <summary>A headless game with the game installed and the real "Menu" scene loaded and started.</summary>
internal sealed class MenuFixture : IDisposable
{
    /// <param name="realStore">Keep the profile in a real store file in the game's own data folder rather than in memory.</param>
    public MenuFixture(GameSettings? settings = null, Action<PreferenceStore>? seed = null, Action<GameProcess>? before = null, bool load = true, bool realStore = false)
    {
        Settings = settings ?? new GameSettings { PC = true };
        if (Settings.RoomServer is null && Settings.EmbeddedRoomPort == RoomService.DefaultPort)
        {
            // A test that opens the lobby hosts its own room server, never on the player's port.
            Settings.EmbeddedRoomPort = FreeUdpPort();
        }
        Game = new HeadlessGame("menu-test");
        GameBoot.Install(Process, Settings);
        if (realStore)
        {
            Game.OpenPreferences();
        }
        seed?.Invoke(Process.Preferences);
        Input.TouchMode = !Settings.PC;
        if (before is not null)
        {
            Game.Act(() => before(Process));
        }
        if (load)
        {
            LoadMenu();
        }
    }

    public static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>Stored name for tests that skip the name entry.</summary>
    public static Action<PreferenceStore> Named(string name = "Ann", Action<PreferenceStore>? more = null) => store =>
    {
        store.SetString("User", name);
        more?.Invoke(store);
    };

    public GameSettings Settings { get; }

    public HeadlessGame Game { get; }

    public GameProcess Process => Game.Process;

    public HeadlessHost Host => Game.Host;

    public ScriptedInput Input => Game.Input;

    public PreferenceStore Store => Process.Preferences;

    /// <summary>
    /// Reads the profile as the next start would: from the store file, opened afresh, so a
    /// write the game never flushed is not there. Needs <c>realStore</c>.
    /// </summary>
    public T OnDisk<T>(Func<PreferenceStore, T> read)
    {
        Assert.True(Store.FilePath is not null, "this fixture keeps its profile in memory");
        using var file = PreferenceStore.Open(Game.DataFolder, new EngineLog());
        Assert.True(file.IsFileOpen, "the store file did not open");
        return read(file);
    }

    public MenuController Menu => Component<MenuController>("MenuController");

    public ShopController Shop => Component<ShopController>("Shop");

    public string SceneName => Process.Scenes.Active.Name;

    public void LoadMenu()
    {
        Host.LoadScene("Menu");
        Host.Step();
    }

    /// <summary>Reads process-wide state (the game's static properties) inside this process.</summary>
    public T Read<T>(Func<T> read) => Game.Read(read);

    public void Do(Action action) => Game.Act(action);

    /// <summary>Whether an object of this name is active in the scene.</summary>
    public bool Active(string name) => Read(() => GameObject.Find(name) is not null);

    public T Component<T>(string objectName) where T : class =>
        Read(() => GameObject.Find(objectName)?.GetComponent<T>()) ?? throw new InvalidOperationException($"no active '{objectName}' with {typeof(T).Name}");

    public string TextOf(string objectName) => Component<Text>(objectName).Content;

    /// <summary>Clicks widgets in turn by object name, as a player would, and plays the clicks out.</summary>
    public void Click(params string[] widgets)
    {
        foreach (var w in widgets)
        {
            Input.Click(w);
        }
        Host.Play();
    }

    public void Press(Duskvane.Engine.Input.Key key)
    {
        Input.Press(key);
        Host.Play();
    }

    /// <summary>Steps until a scene of this name is loaded.</summary>
    public void WaitForScene(string name) => Assert.True(Host.RunUntil(() => SceneName == name, 10), $"scene '{name}' did not load; in '{SceneName}'");

    /// <summary>Errors the engine logged (a hook that threw is logged and the frame goes on).</summary>
    public IEnumerable<string> Errors => Game.Errors;

    public void Dispose()
    {
        var errors = Errors.ToList();
        Game.Dispose();
        // A behaviour that threw is only logged; every test with this fixture fails on it.
        Assert.True(errors.Count == 0, "the engine logged errors:\n" + string.Join("\n", errors));
    }
}
