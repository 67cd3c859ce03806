/*
 * Builds the gun, the two launchers and the medic kit from boxes, cylinders and a sphere, in code.
 * Each property reads a lazy field whose builder runs on first access, and every later caller gets
 * the same mesh. A change made to a returned mesh would therefore show on each object that draws
 * it; the looks differ through the material given to the renderer, as CharacterLooks does. Parts
 * are placed around one model origin with +Z forward and +Y up.
 */
using System.Numerics;
using Duskvane.Engine.Rendering;

namespace Duskvane.Game.Shop;

/// <summary>Generated meshes of the weapons and the medic kit, built once and shared. The muzzle points along +Z.</summary>
public static class WeaponModels
{
    private static readonly Lazy<Mesh> GunMesh = new(BuildGun);
    private static readonly Lazy<Mesh> BazookaMesh = new(() => BuildLauncher("bazooka", 0.16f));
    /// <summary>
    /// Only the radius differs from the bazooka: it scales the rings and the shell and pushes the
    /// grips and sight outwards, while the tube stays 1.3 long.
    /// </summary>
    private static readonly Lazy<Mesh> GoldMesh = new(() => BuildLauncher("gold_launcher", 0.19f));
    private static readonly Lazy<Mesh> KitMesh = new(BuildKit);
    private static readonly Lazy<Mesh> CrossMesh = new(BuildCross);

    public static Mesh Gun => GunMesh.Value;

    public static Mesh Bazooka => BazookaMesh.Value;

    public static Mesh GoldLauncher => GoldMesh.Value;

    public static Mesh MedicKit => KitMesh.Value;

    public static Mesh MedicCross => CrossMesh.Value;

    /// <summary>
    /// A quarter turn about X carries +Y to +Z, so a cylinder that stands upright by default lies
    /// along the line of fire.
    /// </summary>
    private static Quaternion AlongZ => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    private static Mesh BuildGun()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(0.16f, 0.18f, 0.7f));                                   // body
        // The barrel runs from z 0.3 to 0.8 and the body ends at 0.35, so they overlap by 0.05 and
        // no gap shows.
        b.Cylinder(new Vector3(0, 0.08f, 0.55f), 0.045f, 0.5f, AlongZ);                                      // barrel
        b.Box(new Vector3(0, -0.17f, -0.18f), new Vector3(0.12f, 0.32f, 0.14f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f)); // grip
        b.Box(new Vector3(0, -0.08f, -0.02f), new Vector3(0.03f, 0.1f, 0.14f));                              // trigger guard
        b.Box(new Vector3(0, 0.17f, 0.05f), new Vector3(0.05f, 0.05f, 0.3f));                                // sight rail
        b.Box(new Vector3(0, 0.0f, -0.48f), new Vector3(0.12f, 0.15f, 0.3f));                                // stock
        return b.Build("gun");
    }

    private static Mesh BuildLauncher(string name, float radius)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, radius, 1.3f, AlongZ);                                                      // tube
        b.Cylinder(new Vector3(0, 0, 0.66f), radius * 1.25f, 0.12f, AlongZ);                                 // muzzle ring
        b.Cylinder(new Vector3(0, 0, -0.66f), radius * 1.15f, 0.1f, AlongZ);                                 // back ring
        // The offset follows the radius to keep the grip attached: at 0.16 its centre is at -0.28
        // and its top at -0.15, just inside the tube's underside at -0.16.
        b.Box(new Vector3(0, -radius - 0.12f, 0.1f), new Vector3(0.1f, 0.26f, 0.12f));                       // grip
        b.Box(new Vector3(0, -radius - 0.08f, -0.25f), new Vector3(0.09f, 0.18f, 0.1f));                     // rear grip
        b.Box(new Vector3(0.0f, radius + 0.06f, 0.2f), new Vector3(0.06f, 0.1f, 0.2f));                      // sight
        b.Sphere(new Vector3(0, 0, 0.72f), radius * 0.7f);                                                   // loaded shell
        return b.Build(name);
    }

    private static Mesh BuildKit()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(0.7f, 0.45f, 0.25f));                                                // case
        b.Box(new Vector3(0, 0.28f, 0), new Vector3(0.3f, 0.08f, 0.06f));                                    // handle
        // The posts span y 0.21 to 0.29, bridging the case's top at 0.225 and the handle's
        // underside at 0.24.
        b.Box(new Vector3(-0.12f, 0.25f, 0), new Vector3(0.05f, 0.08f, 0.06f));                              // handle posts
        b.Box(new Vector3(0.12f, 0.25f, 0), new Vector3(0.05f, 0.08f, 0.06f));
        b.Box(new Vector3(0, -0.2f, 0), new Vector3(0.72f, 0.05f, 0.27f));                                  // rim of the lid
        return b.Build("medic_kit");
    }

    /// <summary>The red cross on both faces of the medic kit, drawn in a material of its own.</summary>
    private static Mesh BuildCross()
    {
        var b = new MeshBuilder();
        // The case's faces lie at z -0.125 and 0.125. Bars 0.02 thick centred at 0.135 start on
        // the face and stand out to 0.145, so a deeper case would swallow the cross unless these
        // values move too.
        foreach (var z in new[] { -0.135f, 0.135f })
        {
            b.Box(new Vector3(0, 0, z), new Vector3(0.3f, 0.09f, 0.02f));                                    // across
            b.Box(new Vector3(0, 0, z), new Vector3(0.09f, 0.3f, 0.02f));                                    // up
        }
        return b.Build("medic_cross");
    }
}
