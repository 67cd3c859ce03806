/*
 * Builds a repeatable heavy scene for measuring the renderer. Build asks Maze for a grid of walls,
 * turns it into wall blocks and a list of open cells, and then draws from that list to place
 * scenery, the player, enemies, projectiles and sparks. It ends by giving the moving transforms to
 * a StressTraffic. One seeded Random runs through all of it, so adding, removing or reordering a
 * draw changes everything placed after it.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;

namespace Duskvane.Desktop.Demo;

/// <summary>
/// A scene the size of the largest campaign level: a 48 x 48 cell maze of walls
/// with trees, boxes and stones, 20 characters walking, 60 projectiles in flight,
/// the player's flashlight and a few particle effects, seen from behind the
/// player. Seeded, so every run draws the same.
/// </summary>
internal static class StressScene
{
    public const int DefaultCells = 48;
    public const float Cell = 2f;
    public const int Characters = 20;
    public const int Projectiles = 60;

    /// <summary>
    /// Needs at least 2 cells a side, because Maze carves cell (1, 1) without checking.
    /// </summary>
    public static void Build(Scene scene, int cells)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var random = new Random(48);
        var l = scene.Lighting;
        l.AmbientColor = new Color(0.3f, 0.32f, 0.4f);
        var wall = Maze(cells, random);
        var half = cells * Cell / 2;
        // Gives the centre of a cell, with the grid centred on the origin: for 48 cells half is
        // 48, so cell 0 is at -47 and cell 47 at 47.
        Vector3 At(int x, int z, float y = 0) => new((x * Cell) - half + (Cell / 2), y, (z * Cell) - half + (Cell / 2));

        // The slab is 0.1 thick and centred at -0.05, which puts its top at y 0, where everything
        // else stands.
        SceneKit.Solid("Floor", Mesh.Cube, SceneKit.Floor, new Vector3(0, -0.05f, 0), new Vector3(cells * Cell, 0.1f, cells * Cell), true);
        var open = new List<(int X, int Z)>();
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                if (wall[x, z])
                {
                    SceneKit.Solid("Wall", Mesh.Cube, SceneKit.Wall, At(x, z, 1.5f), new Vector3(Cell, 3, Cell), true, "Wall");
                }
                else
                {
                    // Filled row by row along z. The order matters, since the scenery and the
                    // player's start are picked by index.
                    open.Add((x, z));
                }
            }
        }
        // Scenery on about one open cell in twelve.
        foreach (var (x, z) in open.Where((_, i) => i % 12 == 5))
        {
            switch (random.Next(3))
            {
                case 0:
                    // Trees take a second draw for a height from 2.6 up to 3.6; boxes and stones
                    // do not.
                    SceneKit.Tree(At(x, z), 2.6f + random.NextSingle());
                    break;
                case 1:
                    SceneKit.Solid("Box", Mesh.Cube, SceneKit.Crate, At(x, z, 0.5f), Vector3.One, true, "Box");
                    break;
                default:
                    SceneKit.Solid("Stone", Mesh.Sphere, SceneKit.Stone, At(x, z, 0.2f), new Vector3(0.9f, 0.5f, 0.8f), true, "Batu");
                    break;
            }
        }

        var sun = new GameObject("Sun");
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.95f, 0.85f), Intensity = 0.85f, Shadows = true });
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);

        // The list is never empty, as Maze always opens (1, 1). Its middle entry lies roughly half
        // way along z.
        var start = open[open.Count / 2];
        var player = SceneKit.Character("Player", At(start.X, start.Z), 45, SceneKit.Armour);
        player.Tag = "Pemain";
        var flashlight = new GameObject("Flashlight");
        flashlight.Transform.SetParent(player.Transform, false);
        flashlight.Transform.LocalPosition = new Vector3(0.3f, 1.4f, 0.4f);
        // Tilted 12 degrees down from 1.4 high, the beam's centre meets the floor about 6.6 ahead,
        // well within its range of 16.
        flashlight.Transform.LocalEulerAngles = new Vector3(12, 0, 0);
        flashlight.AddComponent(new Light { Type = LightType.Spot, Intensity = 2.2f, Range = 16, SpotAngle = 40 });
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new Camera { FieldOfView = 60, FarClip = 300 });
        camera.Transform.SetParent(player.Transform, false);
        // Being a child of the player, the camera looks the way the player faces. At 9 up it
        // clears the walls, which are 3 high.
        camera.Transform.LocalPosition = new Vector3(0, 9, -11);
        camera.Transform.LocalEulerAngles = new Vector3(32, 0, 0);

        var movers = new List<Transform>();
        for (var i = 0; i < Characters; i++)
        {
            // Cells are drawn with repeats, so two characters can share one, or stand where
            // scenery is.
            var (x, z) = open[random.Next(open.Count)];
            movers.Add(SceneKit.Character($"Enemy{i}", At(x, z), random.Next(360), SceneKit.EnemyArmour).Transform);
        }
        var shot = new Material(new Color(1f, 0.9f, 0.4f)) { Emission = new Color(1f, 0.7f, 0.2f), Unlit = true };
        var shots = new List<Transform>();
        for (var i = 0; i < Projectiles; i++)
        {
            var (x, z) = open[random.Next(open.Count)];
            // Not static, because StressTraffic moves these every frame. Names and tags cycle from
            // Weapon0 to Weapon6, and all of them share one material.
            shots.Add(SceneKit.Solid($"Weapon{i % 7}", Mesh.Sphere, shot, At(x, z, 1.1f), new Vector3(0.18f, 0.18f, 0.18f), false, $"Weapon{i % 7}").Transform);
        }
        for (var i = 0; i < 6; i++)
        {
            var (x, z) = open[random.Next(open.Count)];
            var fx = new GameObject("Sparks");
            fx.Transform.Position = At(x, z, 0.3f);
            fx.Transform.EulerAngles = new Vector3(-90, 0, 0);
            fx.AddComponent(new ParticleSystem { Rate = 40, Lifetime = 0.8f, Speed = 2.5f, SpreadAngle = 35, StartSize = 0.35f, EndSize = 0.05f });
        }
        var traffic = new GameObject("Traffic");
        // half is passed on as the edge at which projectiles wrap round.
        traffic.AddComponent(new StressTraffic(movers, shots, half));
        _ = scene;
    }

    /// <summary>A maze by depth-first carving on odd cells; walls where nothing was carved.</summary>
    private static bool[,] Maze(int cells, Random random)
    {
        var wall = new bool[cells, cells];
        for (var x = 0; x < cells; x++)
        {
            for (var z = 0; z < cells; z++)
            {
                wall[x, z] = true;
            }
        }
        var stack = new Stack<(int X, int Z)>();
        wall[1, 1] = false;
        stack.Push((1, 1));
        (int, int)[] steps = [(2, 0), (-2, 0), (0, 2), (0, -2)];
        while (stack.Count > 0)
        {
            // The cell stays on the stack until it has no way on, so the carving backs up to the
            // last junction by itself.
            var (cx, cz) = stack.Peek();
            // A target must lie inside the border and still be wall, which means not yet visited.
            // From (1, 1) only (3, 1) and (1, 3) qualify. With 48 cells the targets are the odd
            // indices up to 45.
            var options = steps.Where(s => cx + s.Item1 is > 0 and < 47 && cz + s.Item2 is > 0 and < 47 && cx + s.Item1 < cells - 1 && cz + s.Item2 < cells - 1 && wall[cx + s.Item1, cz + s.Item2]).ToList();
            if (options.Count == 0)
            {
                stack.Pop();
                continue;
            }
            var (dx, dz) = options[random.Next(options.Count)];
            // Steps are two cells long, so the cell between must be opened too: going from (1, 1)
            // to (3, 1) also opens (2, 1).
            wall[cx + (dx / 2), cz + (dz / 2)] = false;
            wall[cx + dx, cz + dz] = false;
            stack.Push((cx + dx, cz + dz));
        }
        // Open some extra passages so the maze has loops, as the campaign levels do.
        for (var i = 0; i < cells * 2; i++)
        {
            // For 48 cells this makes 96 picks from 1 to 46, so the border stays wall. A pick may
            // hit a cell that is already open.
            wall[1 + random.Next(cells - 2), 1 + random.Next(cells - 2)] = false;
        }
        return wall;
    }
}
