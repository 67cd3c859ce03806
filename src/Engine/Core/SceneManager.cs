namespace Duskvane.Engine.Core;

/// <summary>
/// Scenes registered by name. A load asked for during a frame happens at its end
/// (step 12): the old scene's objects are destroyed with their hooks, then the
/// new scene's builder runs and its objects wake together.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Name of the scene that holds objects made before any scene was loaded.</summary>
    public const string UntitledName = "Untitled";

    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly ProcessCore process;
    private readonly Scene persistent = new("KeepAcrossScenes");
    private Scene? active;

    internal SceneManager(ProcessCore process) => this.process = process;

    /// <summary>The scene loaded now (an untitled one until the first load).</summary>
    public Scene Active => active ??= new Scene(UntitledName);

    /// <summary>The scene a pending load will bring, or null.</summary>
    public string? PendingLoad { get; private set; }

    /// <summary>Names of the registered scenes.</summary>
    public IReadOnlyCollection<string> Names => builders.Keys;

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public bool IsRegistered(string name) => name is not null && builders.ContainsKey(name);

    /// <summary>Asks for a scene to replace the current one at the end of this frame. An unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!IsRegistered(name))
        {
            process.Log.Error($"scene '{name}' is not registered; staying in '{Active.Name}'");
            return;
        }
        PendingLoad = name;
    }

    /// <summary>Keeps an object (a root) alive when scenes change.</summary>
    public void KeepAcrossScenes(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.Transform.Parent is not null)
        {
            go.Transform.SetParent(null);
        }
        go.Scene.RemoveRoot(go);
        go.Transform.SetSceneRecursive(persistent);
        persistent.AddRoot(go);
    }

    internal Scene SceneForNewObjects() => Active;

    internal void RunPendingLoad()
    {
        if (PendingLoad is { } name)
        {
            PendingLoad = null;
            LoadNow(name);
        }
    }

    /// <summary>
    /// Replaces the current scene at once, inside this process (the host need not enter it).
    /// Hosts use it for the first scene; game code calls <see cref="LoadScene"/>.
    /// </summary>
    public void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            throw new InvalidOperationException($"scene '{name}' is not registered");
        }
        // The builder and every hook run inside this process, whether or not the host entered it.
        using var scope = process.Enter();
        var old = Active;
        foreach (var root in old.RootObjects.ToList())
        {
            process.Lifecycle.DestroyNow(root);
        }
        var scene = new Scene(name);
        active = scene;
        using (process.Lifecycle.BatchWake())
        {
            try
            {
                build(scene);
            }
            catch (Exception e)
            {
                process.Log.Error($"building scene '{name}' failed: {e}");
            }
        }
        process.Log.Info($"scene '{name}' loaded ({scene.RootCount} root objects)");
        SceneLoaded?.Invoke(scene);
    }
}
