/*
 * Builds the objects a campaign level fires, drops or flashes up, and puts a factory for each
 * under a name in a process's template table. Register is the entry point, and the factories it
 * passes assemble an object only when they are called. Projectile roots come from one helper that
 * gives them body, collider and controller, and the piece methods then hang plain visual children
 * beneath. Effects are a root with a ParticleController over one or two one-shot particle systems.
 * The static materials are shared between the objects built from them, except the shell's default
 * head.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Rendering;

namespace Duskvane.Game.Campaign;

/// <summary>
/// The campaign's templates: the pooled projectiles and coin, and the short-lived
/// effects left by impacts, explosions and pickups. Registered once per process.
/// </summary>
public static class CampaignTemplates
{
    /// <summary>
    /// These strings are template keys. The projectile and explosion factories also use them as
    /// root names, but the Burst calls in Register repeat the text as literals, so a renamed effect
    /// must be changed in both places.
    /// </summary>
    public const string Bullet = "Bullet";
    public const string Minion = "Minion";
    public const string Shell = "Shell";
    public const string Coin = "Coin";
    public const string ImpactTree = "ImpactTree";
    public const string ImpactBox = "ImpactBox";
    public const string ImpactWall = "ImpactWall";
    public const string ImpactStone = "ImpactStone";
    public const string Blood = "Blood";
    public const string Explosion = "Explosion";
    public const string CoinSparkle = "CoinSparkle";

    /// <summary>Index of the shell's part that turns gold for a gold shell.</summary>
    public const int ShellHead = 2;

    /// <summary>
    /// One instance serves all the pieces that use it, so treat these looks as read-only: a
    /// property changed at run time is not confined to one projectile.
    /// </summary>
    private static readonly Material BulletLook = new(new Color(1f, 0.9f, 0.45f)) { Emission = new Color(1f, 0.75f, 0.3f), Unlit = true, Name = "Tracer" };
    private static readonly Material MinionLook = new(new Color(0.4f, 0.85f, 0.3f), MaterialPattern.Noise) { Emission = new Color(0.05f, 0.2f, 0.02f), Name = "Minion" };
    private static readonly Material EyeLook = new(new Color(1f, 1f, 0.95f)) { Unlit = true, Name = "MinionEye" };
    private static readonly Material ShellBody = new(new Color(0.32f, 0.36f, 0.26f), MaterialPattern.Metal) { Name = "ShellBody", Smoothness = 0.4f };
    private static readonly Material ShellFins = new(new Color(0.2f, 0.22f, 0.2f)) { Name = "ShellFins" };
    private static readonly Material ShellHeadLook = new(new Color(0.55f, 0.55f, 0.5f), MaterialPattern.Metal) { Name = "ShellHead", Smoothness = 0.6f };

    /// <summary>
    /// Passes factories rather than finished objects, so each call of one yields a new object with
    /// its own components. A null process throws before anything is registered.
    /// </summary>
    public static void Register(GameProcess process)
    {
        ArgumentNullException.ThrowIfNull(process);
        var t = process.Templates;
        t.Register(Bullet, MakeBullet);
        t.Register(Minion, MakeMinion);
        t.Register(Shell, MakeShell);
        // Dropped coins look like the level's own.
        t.Register(Coin, () => LevelBuilder.Coin(null, Vector3.Zero, Quaternion.Identity));
        // The end colours here have zero alpha, so the particles fade out over their life instead
        // of vanishing at full strength.
        t.Register(ImpactTree, () => Burst("ImpactTree", new Color(0.35f, 0.6f, 0.2f), new Color(0.3f, 0.2f, 0.1f, 0f), 14, 2.5f, 0.5f, 0.16f));
        t.Register(ImpactBox, () => Burst("ImpactBox", new Color(0.85f, 0.65f, 0.38f), new Color(0.5f, 0.35f, 0.2f, 0f), 12, 3f, 0.45f, 0.12f));
        t.Register(ImpactWall, () => Burst("ImpactWall", new Color(0.8f, 0.75f, 0.7f), new Color(0.5f, 0.45f, 0.42f, 0f), 14, 2.5f, 0.5f, 0.2f));
        t.Register(ImpactStone, () => Burst("ImpactStone", new Color(1f, 0.95f, 0.7f), new Color(0.6f, 0.6f, 0.6f, 0f), 16, 4f, 0.35f, 0.1f));
        // Alpha blending lets the dark red cover what lies behind it; the default additive blend
        // could only brighten the background.
        t.Register(Blood, () => Burst("Blood", new Color(0.85f, 0.05f, 0.05f), new Color(0.4f, 0f, 0f, 0f), 18, 2.5f, 0.45f, 0.14f, ParticleBlend.Alpha));
        t.Register(Explosion, MakeExplosion);
        // Sparkles have no incoming direction to spray back along, so turnBack is off and the cone
        // is wider, 80 against the default 55.
        t.Register(CoinSparkle, () => Burst("CoinSparkle", new Color(1f, 0.9f, 0.3f), new Color(1f, 0.6f, 0f, 0f), 20, 2f, 0.6f, 0.15f, spread: 80, turnBack: false));
    }

    /// <summary>
    /// The tag and collider must stay on the root, because Character reads the weapon kind from the
    /// tag of the object that struck it. "Weapon0" is only a starting value: Character.Shoot writes
    /// the shooter's own tag before activating the projectile. The body is kinematic and ignores
    /// gravity, so its flight comes from code and not from forces.
    /// </summary>
    private static GameObject Projectile(string name, float radius)
    {
        var root = new GameObject(name) { Tag = "Weapon0" };
        root.AddComponent(new Rigidbody { Kind = RigidbodyKind.Kinematic, UseGravity = false });
        root.AddComponent(new SphereCollider { Radius = radius });
        root.AddComponent<ProjectileController>();
        return root;
    }

    /// <summary>Radii of the projectiles' spheres: bullet, minion, shell.</summary>
    public const float BulletRadius = 0.08f;
    /// <summary>
    /// Collision size is set apart from the mesh scales in the piece methods, so resizing a look
    /// leaves what it hits unchanged.
    /// </summary>
    public const float MinionRadius = 0.18f;
    public const float ShellRadius = 0.16f;

    private static GameObject MakeBullet()
    {
        var root = Projectile(Bullet, BulletRadius);
        BulletPieces(root);
        return root;
    }

    private static GameObject MakeMinion()
    {
        var root = Projectile(Minion, MinionRadius);
        MinionPieces(root);
        return root;
    }

    private static GameObject MakeShell()
    {
        var root = Projectile(Shell, ShellRadius);
        ShellPieces(root, gold: null);
        return root;
    }

    /// <summary>The glowing tracer of a bullet, under a projectile's root (the match's bullets look the same).</summary>
    public static void BulletPieces(GameObject root) =>
        Piece(root, "Tracer", Mesh.Capsule, BulletLook, Vector3.Zero, new Vector3(0.07f, 0.07f, 0.35f), new Vector3(90, 0, 0));

    /// <summary>The little green minion with its two eyes.</summary>
    public static void MinionPieces(GameObject root)
    {
        Piece(root, "Body", Mesh.Sphere, MinionLook, Vector3.Zero, new Vector3(0.34f, 0.3f, 0.38f), Vector3.Zero);
        Piece(root, "EyeLeft", Mesh.Sphere, EyeLook, new Vector3(-0.07f, 0.06f, 0.16f), new Vector3(0.08f), Vector3.Zero);
        Piece(root, "EyeRight", Mesh.Sphere, EyeLook, new Vector3(0.07f, 0.06f, 0.16f), new Vector3(0.08f), Vector3.Zero);
    }

    /// <summary>A shell: children in this order, body, fins, head; the head is gold when <paramref name="gold"/> is given.</summary>
    public static void ShellPieces(GameObject root, Material? gold)
    {
        // The quarter turn about X lays the cylinder's long axis along Z, the direction in which
        // the fins (-0.22) and the head (+0.22) are set off from the centre.
        Piece(root, "Body", Mesh.Cylinder, ShellBody, Vector3.Zero, new Vector3(0.2f, 0.22f, 0.2f), new Vector3(90, 0, 0));
        Piece(root, "Fins", Mesh.Cube, ShellFins, new Vector3(0, 0, -0.22f), new Vector3(0.3f, 0.04f, 0.12f), Vector3.Zero);
        // Must remain the third piece added: Character.Shoot gilds child 2 by its index, so a
        // piece inserted earlier would turn gold instead. The default look is cloned to give each
        // shell its own head material, while a gold passed in is used as it is.
        Piece(root, "Head", Mesh.Sphere, gold ?? ShellHeadLook.Clone(), new Vector3(0, 0, 0.22f), new Vector3(0.2f), Vector3.Zero);
    }

    private static GameObject MakeExplosion()
    {
        var root = new GameObject(Explosion);
        root.AddComponent<ParticleController>();
        var fire = new GameObject("Fire");
        fire.Transform.SetParent(root.Transform, false);
        // With a rate of zero and no loop, the burst is the whole emission: 24 particles, spread
        // in all directions.
        fire.AddComponent(new ParticleSystem
        {
            Rate = 0, Burst = 24, Loop = false, Duration = 0.1f, Lifetime = 0.6f, Speed = 4.5f, SpreadAngle = 180,
            StartSize = 0.55f, EndSize = 1.1f, StartColor = new Color(1f, 0.75f, 0.3f), EndColor = new Color(0.5f, 0.1f, 0f, 0f), Drag = 3,
        });
        var smoke = new GameObject("Smoke");
        smoke.Transform.SetParent(root.Transform, false);
        // Slower and longer-lived than the fire (1 s against 0.6 s), so smoke is left when the
        // flames are gone. Its positive Y gravity makes it rise.
        smoke.AddComponent(new ParticleSystem
        {
            Rate = 0, Burst = 8, Loop = false, Duration = 0.1f, Lifetime = 1f, Speed = 1.5f, SpreadAngle = 180,
            StartSize = 0.7f, EndSize = 1.5f, StartColor = new Color(0.3f, 0.28f, 0.26f, 0.8f), EndColor = new Color(0.2f, 0.2f, 0.2f, 0f),
            Gravity = new Vector3(0, 1.2f, 0), Blend = ParticleBlend.Alpha,
        });
        return root;
    }

    /// <summary>A one-off burst that sprays back the way the projectile came, then removes itself.</summary>
    private static GameObject Burst(string name, Color start, Color end, int count, float speed, float life, float size,
        ParticleBlend blend = ParticleBlend.Additive, float spread = 55, bool turnBack = true)
    {
        var root = new GameObject(name);
        root.AddComponent<ParticleController>();
        var spray = new GameObject("Spray");
        spray.Transform.SetParent(root.Transform, false);
        // The turn is on the child, so it adds to whatever rotation the root is given: half a turn
        // about Y points the spray opposite to the root's forward direction.
        spray.Transform.LocalEulerAngles = turnBack ? new Vector3(0, 180, 0) : new Vector3(-90, 0, 0);
        // All particles leave in one burst and shrink to 30% of their size, so a tree impact goes
        // from 0.16 to 0.048 while gravity pulls it down.
        spray.AddComponent(new ParticleSystem
        {
            Rate = 0, Burst = count, Loop = false, Duration = 0.05f, Lifetime = life, Speed = speed, SpreadAngle = spread,
            StartSize = size, EndSize = size * 0.3f, StartColor = start, EndColor = end, Gravity = new Vector3(0, -6, 0), Blend = blend,
        });
        return root;
    }

    /// <summary>
    /// Children take their index from the order of these calls. The offsets are local to the owner,
    /// and no collider is added, so pieces never affect hits.
    /// </summary>
    private static void Piece(GameObject owner, string name, Mesh mesh, Material material, Vector3 at, Vector3 scale, Vector3 euler)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(owner.Transform, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        go.Transform.LocalEulerAngles = euler;
        go.AddComponent(new MeshRenderer(mesh, material) { CastShadows = false });
    }
}
