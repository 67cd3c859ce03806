/*
 * Bundles a game process and its headless host for physics tests, with helpers that build box and
 * sphere objects inside that process, and a listener that keeps the reports it gets. A test places
 * bodies, attaches a ReportLog with Add, steps Host and reads Lines. Disposing the fixture
 * disposes the process.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Physics;

namespace Duskvane.Engine.Tests.Physics;

/// <summary>A process with a headless host and helpers to place simple bodies.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Process = new GameProcess("physics-test");
        Host = new HeadlessHost(Process);
    }

    public GameProcess Process { get; }

    public HeadlessHost Host { get; }

    public GameObject Box(string name, Vector3 position, Vector3 size, RigidbodyKind? body = null, bool trigger = false, string? tag = null)
    {
        // Entered until the method returns, because the object is built without naming a process
        // and its components join it here.
        using var scope = Process.Enter();
        var go = new GameObject(name) { Tag = tag ?? GameObject.Untagged };
        go.Transform.Position = position;
        go.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        // Without a kind the object gets a collider and no Rigidbody, which is how level geometry
        // is made.
        if (body is { } kind)
        {
            go.AddComponent(new Rigidbody { Kind = kind });
        }
        return go;
    }

    public GameObject Sphere(string name, Vector3 position, float radius, RigidbodyKind? body = null, bool trigger = false, string? tag = null)
    {
        using var scope = Process.Enter();
        var go = new GameObject(name) { Tag = tag ?? GameObject.Untagged };
        go.Transform.Position = position;
        go.AddComponent(new SphereCollider { Radius = radius, IsTrigger = trigger });
        if (body is { } kind)
        {
            go.AddComponent(new Rigidbody { Kind = kind });
        }
        return go;
    }

    public T Add<T>(GameObject go, T component) where T : Component
    {
        using var scope = Process.Enter();
        return go.AddComponent(component);
    }

    public void Dispose() => Process.Dispose();
}

/// <summary>Writes every contact report it gets as "kind:other" lines.</summary>
internal sealed class ReportLog : Behaviour
{
    public List<string> Lines { get; } = [];

    public Action<string>? OnReport { get; set; }

    /// <summary>
    /// The line is stored before the callback runs, so a callback that deactivates the object or
    /// reads Lines finds the current report already there.
    /// </summary>
    private void Add(string line)
    {
        Lines.Add(line);
        OnReport?.Invoke(line);
    }

    protected internal override void OnTriggerEnter(Collider other) => Add("TriggerEnter:" + other.GameObject.Name);

    protected internal override void OnTriggerExit(Collider other) => Add("TriggerExit:" + other.GameObject.Name);

    protected internal override void OnCollisionEnter(Collision collision) => Add("CollisionEnter:" + collision.GameObject.Name);

    protected internal override void OnCollisionExit(Collision collision) => Add("CollisionExit:" + collision.GameObject.Name);
}
