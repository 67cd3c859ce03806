/*
 * Adds body-building helpers to HeadlessGame as extension methods and supplies the listener that
 * records contact reports. Box and Sphere differ only in the collider they create; both hand it to
 * Place within game.Act, so the object and its parts are made inside the game's process. Tests
 * attach a ReportLog through Add and compare its Lines after stepping.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Physics;

namespace Duskvane.Engine.Tests.Physics;

/// <summary>Places simple bodies in a headless game, each built inside its process.</summary>
internal static class PhysicsShapes
{
    public static GameObject Box(this HeadlessGame game, string name, Vector3 position, Vector3 size, RigidbodyKind? body = null, bool trigger = false, string? tag = null) =>
        game.Act(() => Place(name, position, tag, new BoxCollider { Size = size, IsTrigger = trigger }, body));

    public static GameObject Sphere(this HeadlessGame game, string name, Vector3 position, float radius, RigidbodyKind? body = null, bool trigger = false, string? tag = null) =>
        game.Act(() => Place(name, position, tag, new SphereCollider { Radius = radius, IsTrigger = trigger }, body));

    /// <summary>
    /// The caller has already constructed the component; only attaching it runs inside the process.
    /// </summary>
    public static T Add<T>(this HeadlessGame game, GameObject go, T component) where T : Component =>
        game.Act(() => go.AddComponent(component));

    /// <summary>
    /// Call it within Act: it makes the object without naming a process. A null body leaves a
    /// collider with no Rigidbody, as for floors and walls.
    /// </summary>
    private static GameObject Place(string name, Vector3 position, string? tag, Collider collider, RigidbodyKind? body)
    {
        var go = new GameObject(name) { Tag = tag ?? GameObject.Untagged };
        go.Transform.Position = position;
        go.AddComponent(collider);
        if (body is { } kind)
        {
            go.AddComponent(new Rigidbody { Kind = kind });
        }
        return go;
    }
}

/// <summary>Writes every contact report it gets as "kind:other" lines.</summary>
internal sealed class ReportLog : Behaviour
{
    public List<string> Lines { get; } = [];

    public Action<string>? OnReport { get; set; }

    private void Add(string line)
    {
        // Stored first, so the enter that makes OnReport switch the object off is still recorded.
        Lines.Add(line);
        OnReport?.Invoke(line);
    }

    protected internal override void OnTriggerEnter(Collider other) => Add("TriggerEnter:" + other.GameObject.Name);

    protected internal override void OnTriggerExit(Collider other) => Add("TriggerExit:" + other.GameObject.Name);

    protected internal override void OnCollisionEnter(Collision collision) => Add("CollisionEnter:" + collision.GameObject.Name);

    protected internal override void OnCollisionExit(Collision collision) => Add("CollisionExit:" + collision.GameObject.Name);
}
