using System.Globalization;
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Levels;

namespace Duskvane.Game.Campaign;

/// <summary>
/// Builds a level root from its map, inactive and at the world origin: the floor, walls ("Wall"),
/// trees ("Pohon"), boxes ("Box") and stones ("Batu") as static solids, the coins ("Coin"),
/// medicine ("Obat") and flag ("Flag") as triggers, the start marker ("PosStart"), and a
/// <see cref="LevelRoot"/> with the level's navigation mesh. Enemies are not built here: the
/// map lists their cells and weapon kinds.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Height of a coin's centre above the floor.</summary>
    public const float CoinHeight = 0.9f;

    /// <summary>Builds "Level N" in the current process's scene, inactive.</summary>
    public static GameObject Build(LevelMap map, int level)
    {
        ArgumentNullException.ThrowIfNull(map);
        var root = new GameObject("Level " + level.ToString(CultureInfo.InvariantCulture));
        // Inactive before anything is added: no piece joins the physics world or the renderer until the level is shown.
        root.SetActive(false);
        var parent = root.Transform;
        Ground(map, parent);
        Flag(parent, LevelMap.WorldPosition(map.Flag), "Flag", LevelLooks.Cloth, trigger: true);

        var start = Piece("PosStart", parent, LevelMap.WorldPosition(map.Start), Vector3.One, "PosStart");
        start.Transform.EulerAngles = new Vector3(0, map.StartYaw, 0);

        root.AddComponent(new LevelRoot(level, map, map.BuildNavMesh()));
        return root;
    }

    /// <summary>
    /// The map's floor and scenery under <paramref name="parent"/>: floor, walls, trees, boxes,
    /// stones, coins and medicine kits. A campaign level and a match arena share it.
    /// </summary>
    public static void Ground(LevelMap map, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(parent);

        var width = map.Width * LevelMap.CellSize;
        var depth = map.Height * LevelMap.CellSize;
        var floor = Piece("Floor", parent, new Vector3(width / 2, -0.05f, depth / 2), new Vector3(width, 0.1f, depth));
        floor.AddComponent(new MeshRenderer(Mesh.Cube, LevelLooks.Floor) { IsStatic = true, CastShadows = false });
        floor.AddComponent<BoxCollider>();

        Walls(map, parent);
        foreach (var cell in map.Scenery(CellKind.Tree))
        {
            Tree(parent, LevelMap.WorldPosition(cell), cell);
        }
        foreach (var cell in map.Scenery(CellKind.Box))
        {
            var box = Piece("Box", parent, LevelMap.WorldPosition(cell) + new Vector3(0, 0.7f, 0), new Vector3(1.4f, 1.4f, 1.4f), "Box");
            box.Transform.EulerAngles = new Vector3(0, Spin(cell) * 0.2f, 0);
            box.AddComponent(new MeshRenderer(Mesh.Cube, LevelLooks.Crate) { IsStatic = true });
            box.AddComponent<BoxCollider>();
        }
        foreach (var cell in map.Scenery(CellKind.Stone))
        {
            var stone = Piece("Stone", parent, LevelMap.WorldPosition(cell), Vector3.One, "Batu");
            stone.Transform.EulerAngles = new Vector3(0, Spin(cell), 0);
            stone.AddComponent(new MeshRenderer(LevelLooks.Rock, LevelLooks.Stone) { IsStatic = true });
            stone.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 0.8f, 1.2f), Center = new Vector3(0, 0.4f, 0) });
        }
        foreach (var cell in map.Coins)
        {
            Coin(parent, LevelMap.WorldPosition(cell) + new Vector3(0, CoinHeight, 0), Quaternion.Identity);
        }
        foreach (var cell in map.Medicine)
        {
            Medicine(parent, LevelMap.WorldPosition(cell));
        }
    }

    /// <summary>
    /// A coin pickup ("Coin", a trigger) at a position; the level's coins and the coins enemies
    /// drop share this look.
    /// </summary>
    public static GameObject Coin(Transform? parent, Vector3 position, Quaternion rotation)
    {
        var coin = Piece("Coin", parent, position, Vector3.One, "Coin");
        coin.Transform.Rotation = rotation;
        coin.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        coin.AddComponent<PickupSpin>();
        // The disc stands on its edge, facing along the coin's forward axis.
        var face = Piece("CoinFace", coin.Transform, position, new Vector3(0.6f, 0.05f, 0.6f));
        face.Transform.LocalPosition = Vector3.Zero;
        face.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        face.AddComponent(new MeshRenderer(Mesh.Cylinder, LevelLooks.Gold));
        return coin;
    }

    private static void Medicine(Transform parent, Vector3 floor)
    {
        var kit = Piece("Obat", parent, floor + new Vector3(0, 0.45f, 0), Vector3.One, "Obat");
        kit.AddComponent(new BoxCollider { Size = new Vector3(0.9f, 0.9f, 0.9f), IsTrigger = true });
        kit.AddComponent<PickupSpin>();
        var body = Piece("KitBody", kit.Transform, Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f));
        body.Transform.LocalPosition = Vector3.Zero;
        body.AddComponent(new MeshRenderer(Mesh.Cube, LevelLooks.KitWhite));
        var cross = Piece("KitCross", kit.Transform, Vector3.Zero, Vector3.One);
        cross.Transform.LocalPosition = Vector3.Zero;
        cross.AddComponent(new MeshRenderer(LevelLooks.Cross, LevelLooks.KitRed));
    }

    /// <summary>
    /// A flag on its pole, tagged <paramref name="tag"/>: the level's flag is a trigger, a match
    /// arena's team flags are solid, so a soldier runs into them. The cloth shows <paramref name="clothLook"/>.
    /// </summary>
    public static GameObject Flag(Transform parent, Vector3 floor, string tag, Material clothLook, bool trigger)
    {
        var flag = Piece(tag, parent, floor, Vector3.One, tag);
        flag.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 3f, 1.2f), Center = new Vector3(0, 1.5f, 0), IsTrigger = trigger });
        var pole = Piece("FlagPole", flag.Transform, Vector3.Zero, new Vector3(0.1f, 1.5f, 0.1f));
        pole.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        pole.AddComponent(new MeshRenderer(Mesh.Cylinder, LevelLooks.Pole));
        var foot = Piece("FlagFoot", flag.Transform, Vector3.Zero, new Vector3(0.6f, 0.05f, 0.6f));
        foot.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        foot.AddComponent(new MeshRenderer(Mesh.Cylinder, LevelLooks.Pole));
        var cloth = Piece("FlagCloth", flag.Transform, Vector3.Zero, Vector3.One);
        cloth.Transform.LocalPosition = new Vector3(0.05f, 2.65f, 0);
        cloth.AddComponent(new MeshRenderer(LevelLooks.FlagCloth, clothLook));
        return flag;
    }

    private static void Tree(Transform parent, Vector3 floor, GridCell cell)
    {
        // The trunk carries the collider and its renderer on one object, so whatever hides a
        // struck piece finds the renderer there. Trees differ by a uniform scale and a turn.
        var tree = Piece("Tree", parent, floor, Vector3.One * (0.9f + (Spin(cell) % 25 / 100f)), "Pohon");
        tree.Transform.EulerAngles = new Vector3(0, Spin(cell), 0);
        tree.AddComponent(new MeshRenderer(LevelLooks.Trunk, LevelLooks.Bark) { IsStatic = true });
        tree.AddComponent(new CylinderCollider { Radius = 0.6f, Height = LevelLooks.TrunkHeight, Center = new Vector3(0, LevelLooks.TrunkHeight / 2, 0) });
        var canopy = Piece("Canopy", tree.Transform, Vector3.Zero, Vector3.One, "Pohon");
        canopy.Transform.LocalPosition = new Vector3(0, LevelLooks.TrunkHeight + 0.5f, 0);
        canopy.AddComponent(new MeshRenderer(LevelLooks.Canopy, LevelLooks.Leaves) { IsStatic = true });
        canopy.AddComponent(new SphereCollider { Radius = 0.95f });
    }

    // Runs of wall cells along each map line become one solid each: far fewer objects and
    // colliders than one per cell; the wall pattern is laid out in world space, so it does not stretch.
    private static void Walls(LevelMap map, Transform parent)
    {
        for (var z = 0; z < map.Height; z++)
        {
            var x = 0;
            while (x < map.Width)
            {
                if (map[x, z] != CellKind.Wall)
                {
                    x++;
                    continue;
                }
                var first = x;
                while (x < map.Width && map[x, z] == CellKind.Wall)
                {
                    x++;
                }
                var length = (x - first) * LevelMap.CellSize;
                var centre = new Vector3((first * LevelMap.CellSize) + (length / 2), LevelMap.WallHeight / 2, (z + 0.5f) * LevelMap.CellSize);
                var wall = Piece("Wall", parent, centre, new Vector3(length, LevelMap.WallHeight, LevelMap.CellSize), "Wall");
                wall.AddComponent(new MeshRenderer(Mesh.Cube, LevelLooks.Wall) { IsStatic = true });
                wall.AddComponent<BoxCollider>();
            }
        }
    }

    // A child made under its parent before any component is added, so it is inactive from the start with an inactive root.
    private static GameObject Piece(string name, Transform? parent, Vector3 position, Vector3 scale, string tag = GameObject.Untagged)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        return go;
    }

    // A turn that differs from cell to cell but is the same at every build.
    private static float Spin(GridCell cell) => ((cell.X * 73) + (cell.Z * 151)) % 360;
}
