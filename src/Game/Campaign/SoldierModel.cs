using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Shop;

namespace Duskvane.Game.Campaign;

/// <summary>
/// The generated low-poly soldier of the campaign, about 1.8 units tall with its
/// feet at the origin and facing +Z: armour, skin and dark gear as three merged
/// meshes (three draws a soldier), and a right hand for the weapon.
/// </summary>
public static class SoldierModel
{
    private static readonly Lazy<Mesh> ArmourMesh = new(BuildArmour);
    private static readonly Lazy<Mesh> SkinMesh = new(BuildSkin);
    private static readonly Lazy<Mesh> GearMesh = new(BuildGear);

    public static readonly Material Skin = new(new Color(0.9f, 0.72f, 0.56f)) { Name = "Skin" };
    public static readonly Material Gear = new(new Color(0.12f, 0.13f, 0.15f)) { Name = "Gear", Smoothness = 0.7f };
    public static readonly Material PlayerArmour = new(new Color(0.25f, 0.45f, 0.82f), MaterialPattern.Metal) { PatternColor = new Color(0.14f, 0.22f, 0.45f), PatternScale = 1.5f, Smoothness = 0.5f, Name = "PlayerArmour" };
    public static readonly Material EnemyArmour = new(new Color(0.78f, 0.22f, 0.18f), MaterialPattern.Metal) { PatternColor = new Color(0.4f, 0.1f, 0.08f), PatternScale = 1.5f, Smoothness = 0.45f, Name = "EnemyArmour" };
    public static readonly Material Gold = new(new Color(1f, 0.78f, 0.25f), MaterialPattern.Metal) { Name = "Gold", Smoothness = 0.9f, Emission = new Color(0.12f, 0.08f, 0.02f) };

    /// <summary>Where the gun's muzzle is, in the soldier's own axes (bullets and minions leave here).</summary>
    public static readonly Vector3 GunMuzzle = new(0.26f, 1.23f, 1.2f);

    /// <summary>Where a launcher's muzzle is (shells leave here).</summary>
    public static readonly Vector3 LauncherMuzzle = new(0.26f, 1.45f, 1.05f);

    /// <summary>Eye height of the line of fire.</summary>
    public static readonly Vector3 Eye = new(0, 1.2f, 0);

    /// <summary>Where the right hand holds a gun's grip; launchers sit on the shoulder above it.</summary>
    public static readonly Vector3 Grip = new(0.26f, 1.15f, 0.45f);

    /// <summary>
    /// Builds the soldier's look under <paramref name="owner"/>: the body parts and an empty
    /// right hand at <see cref="Grip"/> that <see cref="CharacterLooks"/> puts the weapons in.
    /// </summary>
    public static SoldierParts Build(Transform owner, Material armour)
    {
        var model = new GameObject("Model");
        model.Transform.SetParent(owner, false);
        var body = Part(model, "Armour", ArmourMesh.Value, armour, Vector3.Zero, Vector3.One);
        Part(model, "Skin", SkinMesh.Value, Skin, Vector3.Zero, Vector3.One);
        Part(model, "Gear", GearMesh.Value, Gear, Vector3.Zero, Vector3.One);
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(model.Transform, false);
        hand.Transform.LocalPosition = Grip;
        return new SoldierParts(model, body.GetComponent<MeshRenderer>()!, hand.Transform);
    }

    private static GameObject Part(GameObject owner, string name, Mesh mesh, Material material, Vector3 at, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(owner.Transform, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        go.AddComponent(new MeshRenderer(mesh, material));
        return go;
    }

    private static Mesh BuildArmour()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-0.14f, 0.5f, 0), new Vector3(0.2f, 0.62f, 0.24f));     // left leg
        b.Box(new Vector3(0.14f, 0.5f, 0), new Vector3(0.2f, 0.62f, 0.24f));      // right leg
        b.Box(new Vector3(0, 1.12f, 0), new Vector3(0.56f, 0.58f, 0.32f));        // torso
        b.Box(new Vector3(0, 1.36f, -0.02f), new Vector3(0.62f, 0.14f, 0.36f));   // shoulders
        b.Box(new Vector3(-0.36f, 1.1f, 0.04f), new Vector3(0.15f, 0.5f, 0.16f)); // left arm
        b.Box(new Vector3(0.3f, 1.18f, 0.22f), new Vector3(0.15f, 0.16f, 0.44f)); // right arm, reaching for the grip
        b.Sphere(new Vector3(0, 1.69f, -0.01f), 0.19f);                           // helmet
        b.Box(new Vector3(0, 1.1f, -0.24f), new Vector3(0.4f, 0.46f, 0.16f));     // backpack
        return b.Build("soldier_armour");
    }

    private static Mesh BuildSkin()
    {
        var b = new MeshBuilder();
        b.Sphere(new Vector3(0, 1.6f, 0.02f), 0.16f);                             // face
        b.Box(new Vector3(-0.36f, 0.8f, 0.05f), new Vector3(0.12f, 0.12f, 0.12f)); // left hand
        b.Box(new Vector3(0.28f, 1.1f, 0.42f), new Vector3(0.12f, 0.12f, 0.12f));  // right hand on the grip
        return b.Build("soldier_skin");
    }

    private static Mesh BuildGear()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 1.64f, 0.15f), new Vector3(0.26f, 0.08f, 0.06f));    // visor
        b.Box(new Vector3(-0.14f, 0.1f, 0.03f), new Vector3(0.22f, 0.2f, 0.3f));   // left boot
        b.Box(new Vector3(0.14f, 0.1f, 0.03f), new Vector3(0.22f, 0.2f, 0.3f));    // right boot
        b.Box(new Vector3(0, 0.84f, 0), new Vector3(0.58f, 0.1f, 0.34f));          // belt
        return b.Build("soldier_gear");
    }
}

/// <summary>A built soldier: its model root, the armour's renderer (dressed by weapon tag) and the right hand.</summary>
public sealed record SoldierParts(GameObject Model, MeshRenderer Armour, Transform Hand);
