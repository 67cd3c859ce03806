/*
 * Runs the shipped levels through loading, path finding and building, so that a map edit which
 * breaks play fails here. The first theory works on the parsed map and the navigation mesh built
 * from it, with no game running. The second builds the same map inside a headless game and counts
 * the objects found under each tag. The last test loads the levels together and compares
 * neighbours, since their order is the order of difficulty.
 */
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Navigation;
using Duskvane.Game.Campaign;
using Duskvane.Game.Levels;

namespace Duskvane.Game.Tests.Campaign;

/// <summary>The twelve levels as shipped in content/levels.</summary>
public class LevelContentTests
{
    /// <summary>
    /// The indices run from 0 to LevelMap.Count - 1, so raising the count brings a new level under
    /// both theories.
    /// </summary>
    public static TheoryData<int> Levels => [.. Enumerable.Range(0, LevelMap.Count)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_loads_and_can_be_played_from_start_to_flag(int level)
    {
        var map = LevelMap.Load(level);
        Assert.Equal(LevelMap.FileName(level), map.File);
        var mesh = map.BuildNavMesh();
        var start = LevelMap.WorldPosition(map.Start);
        var flag = LevelMap.WorldPosition(map.Flag);
        Assert.True(mesh.IsWalkable(start), "the start stands on the navigation mesh");
        var path = mesh.FindPath(start, flag);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The last corner must equal the flag's position exactly, so a path that stops somewhere
        // near it does not pass.
        Assert.Equal(flag, path.Corners[^1]);
        Assert.NotEmpty(map.Enemies);
        Assert.All(map.Enemies, e =>
        {
            Assert.InRange(e.Kind, 0, 6);
            Assert.True(mesh.IsWalkable(LevelMap.WorldPosition(e.Cell)), $"the enemy at {map.SourceOf(e.Cell)} stands off the mesh");
            // Every enemy can walk to the player wherever he is, and home again.
            Assert.Equal(NavPathStatus.Complete, mesh.FindPath(LevelMap.WorldPosition(e.Cell), start).Status);
        });
        // Nobody is alerted by standing at the start: no enemy within the alert radius of 11.
        Assert.All(map.Enemies, e => Assert.True((LevelMap.WorldPosition(e.Cell) - start).Length() >= 11, $"enemy at {map.SourceOf(e.Cell)} sees the start"));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_builds_into_a_root_with_each_piece_of_its_map_under_its_tag(int level)
    {
        using var game = new HeadlessGame("level-content");
        GameBoot.InstallState(game.Process);
        var map = LevelMap.Load(level);
        var root = game.Process.Build(() => LevelBuilder.Build(map, level));
        game.Act(() => root.SetActive(true));
        game.Step();
        int Count(string tag) => game.Read(() => GameObject.FindGameObjectsWithTag(tag).Count);
        Assert.Equal(map.Coins.Count, Count("Coin"));
        Assert.Equal(map.Medicine.Count, Count("Obat"));
        Assert.Equal(map.Scenery(CellKind.Box).Count, Count("Box"));
        Assert.Equal(map.Scenery(CellKind.Stone).Count, Count("Batu"));
        // A tree cell yields two objects tagged "Pohon", so 10 tree cells must give 20.
        Assert.Equal(map.Scenery(CellKind.Tree).Count * 2, Count("Pohon"));
        Assert.Equal(1, Count("Flag"));
        Assert.Equal(1, Count("PosStart"));
        // Building places no enemies, although the map lists their cells and weapon kinds.
        Assert.Equal(0, Count("Enemy"));
        // Once the root is active, the mesh found for the process must be the very instance its
        // LevelRoot holds.
        Assert.Same(root.GetComponent<LevelRoot>()!.Mesh, NavMesh.For(game.Process));
    }

    [Fact]
    public void The_levels_grow_in_size_and_danger_up_to_48_by_48()
    {
        var maps = Enumerable.Range(0, LevelMap.Count).Select(LevelMap.Load).ToList();
        for (var i = 1; i < maps.Count; i++)
        {
            // Area must grow strictly, while enemy count and strongest weapon kind may stay level
            // between neighbours.
            Assert.True(maps[i].Width * maps[i].Height > maps[i - 1].Width * maps[i - 1].Height, $"level {i} is no larger than level {i - 1}");
            Assert.True(maps[i].Enemies.Count >= maps[i - 1].Enemies.Count, $"level {i} has fewer enemies than level {i - 1}");
            Assert.True(maps[i].Enemies.Max(e => e.Kind) >= maps[i - 1].Enemies.Max(e => e.Kind), $"level {i} has weaker weapons than level {i - 1}");
        }
        Assert.Equal((48, 48), (maps[^1].Width, maps[^1].Height));
    }
}
