using Duskvane.Engine.Core;
using Duskvane.Game.Rooms;
using Duskvane.Engine.Hosting;

namespace Duskvane.Game.Tests.Rooms;

/// <summary>Test behaviours that take remote calls and write down what ran.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Ran { get; } = [];

    /// <summary>The view id as it stood when the object woke.</summary>
    public int ViewAtAwake { get; private set; } = -1;

    public int OwnerAtAwake { get; private set; } = -1;

    protected override void Awake()
    {
        var view = GetComponent<NetworkView>();
        ViewAtAwake = view?.ViewId ?? 0;
        OwnerAtAwake = view?.Owner ?? 0;
    }

    [RemoteCall("Hit")]
    public void Hit(int n, string text) => Ran.Add($"Hit {n} {text}");

    [RemoteCall("Flag")]
    private void Flag(bool on, float f) => Ran.Add($"Flag {on} {f}");

    [RemoteCall("Chat")]
    public void Chat(string line, CallSender sender) => Ran.Add($"Chat {line} from {sender.Name}");

    [RemoteCall("Boom")]
    public void Boom() => throw new InvalidOperationException("boom");

    // Not marked: no peer may ever run it.
    public void Wipe() => Ran.Add("Wipe");
}

/// <summary>A second component on the same object that shares one name with <see cref="Probe"/>.</summary>
internal sealed class Echo : Behaviour
{
    public List<string> Ran { get; } = [];

    [RemoteCall("Hit")]
    public void Hit(int n, string text) => Ran.Add($"Echo {n} {text}");

    // Same name, not marked.
    public void Flag(bool on, float f) => Ran.Add("unmarked Flag");
}

internal static class Templates
{
    public const string Ball = "Ball";
    public const string Spark = "Spark";

    /// <summary>Registers the test templates: a ball with a view and both probes, a spark with only a probe (the link gives it a view).</summary>
    public static void Register(GameProcess process)
    {
        process.Templates.Register(Ball, () =>
        {
            var go = new GameObject(Ball);
            go.AddComponent<NetworkView>().ObservePose = true;
            go.AddComponent<Probe>();
            go.AddComponent<Echo>();
            return go;
        });
        process.Templates.Register(Spark, () =>
        {
            var go = new GameObject(Spark);
            go.AddComponent<Probe>();
            return go;
        });
    }
}
