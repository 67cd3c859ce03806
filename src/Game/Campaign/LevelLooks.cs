using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;

namespace Duskvane.Game.Campaign;

/// <summary>The generated meshes and materials of the level pieces, made once and shared.</summary>
public static class LevelLooks
{
    public static readonly Material Floor = new(new Color(0.47f, 0.52f, 0.42f), MaterialPattern.Checker) { PatternColor = new Color(0.36f, 0.41f, 0.32f), PatternScale = 0.25f, Name = "LevelFloor" };
    public static readonly Material Wall = new(new Color(0.7f, 0.43f, 0.31f), MaterialPattern.Bricks) { PatternColor = new Color(0.33f, 0.29f, 0.27f), PatternScale = 0.5f, Name = "LevelWall" };
    public static readonly Material Bark = new(new Color(0.45f, 0.31f, 0.2f), MaterialPattern.Bark) { PatternColor = new Color(0.2f, 0.13f, 0.08f), PatternScale = 1.5f, Name = "LevelBark" };
    public static readonly Material Leaves = new(new Color(0.27f, 0.56f, 0.24f), MaterialPattern.Noise) { PatternColor = new Color(0.12f, 0.32f, 0.12f), PatternScale = 0.7f, Name = "LevelLeaves" };
    public static readonly Material Crate = new(new Color(0.78f, 0.6f, 0.36f), MaterialPattern.Metal) { PatternColor = new Color(0.42f, 0.3f, 0.17f), PatternScale = 1f, Name = "LevelCrate" };
    public static readonly Material Stone = new(new Color(0.6f, 0.6f, 0.58f), MaterialPattern.Noise) { PatternColor = new Color(0.35f, 0.35f, 0.36f), PatternScale = 1.2f, Name = "LevelStone" };
    // Pickups glow a little so they read at night as well as by day.
    public static readonly Material Gold = new(new Color(1f, 0.8f, 0.2f)) { Emission = new Color(0.45f, 0.32f, 0.05f), Smoothness = 0.8f, Name = "CoinGold" };
    public static readonly Material KitWhite = new(new Color(0.95f, 0.95f, 0.93f)) { Emission = new Color(0.2f, 0.2f, 0.2f), Name = "KitWhite" };
    public static readonly Material KitRed = new(new Color(0.85f, 0.1f, 0.12f)) { Emission = new Color(0.35f, 0.02f, 0.02f), Name = "KitRed" };
    public static readonly Material Pole = new(new Color(0.75f, 0.75f, 0.78f), MaterialPattern.Metal) { Smoothness = 0.7f, PatternScale = 4, Name = "FlagPole" };
    public static readonly Material Cloth = new(new Color(0.95f, 0.25f, 0.15f)) { Emission = new Color(0.5f, 0.1f, 0.05f), Name = "FlagCloth" };

    private static readonly Lazy<Mesh> CanopyMesh = new(() => new MeshBuilder()
        .Sphere(new Vector3(0, 0, 0), 0.95f)
        .Sphere(new Vector3(0.35f, 0.5f, 0.1f), 0.6f)
        .Sphere(new Vector3(-0.3f, 0.35f, -0.25f), 0.55f)
        .Build("TreeCanopy"));

    private static readonly Lazy<Mesh> TrunkMesh = new(() => new MeshBuilder()
        .Cylinder(new Vector3(0, TrunkHeight / 2, 0), 0.2f, TrunkHeight)
        .Build("TreeTrunk"));

    private static readonly Lazy<Mesh> StoneMesh = new(() => new MeshBuilder()
        .Add(Mesh.Sphere, Matrix4x4.CreateScale(1.5f, 0.8f, 1.2f) * Matrix4x4.CreateTranslation(0, 0.3f, 0))
        .Add(Mesh.Sphere, Matrix4x4.CreateScale(0.8f, 0.6f, 0.7f) * Matrix4x4.CreateTranslation(0.45f, 0.45f, 0.2f))
        .Build("Stone"));

    // Two bars through the kit along each axis: a cross shows on all six faces.
    private static readonly Lazy<Mesh> CrossMesh = new(() => new MeshBuilder()
        .Box(Vector3.Zero, new Vector3(0.4f, 0.12f, 0.62f))
        .Box(Vector3.Zero, new Vector3(0.12f, 0.4f, 0.62f))
        .Box(Vector3.Zero, new Vector3(0.62f, 0.12f, 0.4f))
        .Box(Vector3.Zero, new Vector3(0.62f, 0.4f, 0.12f))
        .Box(Vector3.Zero, new Vector3(0.4f, 0.62f, 0.12f))
        .Box(Vector3.Zero, new Vector3(0.12f, 0.62f, 0.4f))
        .Build("MedicineCross"));

    private static readonly Lazy<Mesh> ClothMesh = new(() => new MeshBuilder()
        .Box(new Vector3(0.45f, 0, 0), new Vector3(0.9f, 0.6f, 0.04f))
        .Build("FlagCloth"));

    /// <summary>Height of a tree's trunk, from the floor to the foot of its canopy.</summary>
    public const float TrunkHeight = 1.9f;

    /// <summary>A tree's trunk standing on the floor.</summary>
    public static Mesh Trunk => TrunkMesh.Value;

    /// <summary>Three overlapping spheres: the top of a tree.</summary>
    public static Mesh Canopy => CanopyMesh.Value;

    /// <summary>A flat rock with a smaller one leaning on it.</summary>
    public static Mesh Rock => StoneMesh.Value;

    /// <summary>The red cross of a medicine kit, sticking out of each side of a 0.6 cube.</summary>
    public static Mesh Cross => CrossMesh.Value;

    /// <summary>The flag's cloth, hanging from the pole along +X.</summary>
    public static Mesh FlagCloth => ClothMesh.Value;
}
