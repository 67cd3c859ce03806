/*
 * Tests the navigation mesh by itself and then through agents that walk on it. The mesh tests
 * build a NavMesh from text rows or a random grid and query it directly, often checking the answer
 * against a slower calculation made in the test. The agent tests activate a mesh on a headless
 * game, add agents, step once, set a destination and then step frames while watching position,
 * velocity and the mesh's count of searches. That count shows whether a path was reused or
 * searched for again.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Navigation;

namespace Duskvane.Engine.Tests.Navigation;

public class NavigationTests
{
    // Row z, column x; cells of 1 unit. A wall across the middle with one opening at the right.
    private static readonly string[] Maze =
    [
        "#########",
        "#.......#",
        "#.......#",
        "#######.#",
        "#.......#",
        "#.......#",
        "#########",
    ];

    private static Vector3 At(float x, float z) => new(x, 0, z);

    /// <summary>
    /// With cells of 1 unit and the origin at zero, the character in column 1 of row 1 covers x and
    /// z from 1 to 2, so its centre is At(1.5f, 1.5f).
    /// </summary>
    private static NavMesh Mesh(string[] rows, float radius = 0.3f) => NavMesh.FromRows(rows, 1f, Vector3.Zero, radius);

    [Fact]
    public void A_path_goes_around_walls_and_every_leg_stays_on_the_mesh()
    {
        var mesh = Mesh(Maze);
        // The shortest line around the wall's two corners, (7, 3) and (7, 4), is 5.7 + 1 + 5.7 =
        // 12.4 units. Keeping the agent's radius away from them adds a little, which is why the
        // range below starts at 12 and ends at 14.5.
        var path = mesh.FindPath(At(1.5f, 1.5f), At(1.5f, 5.5f));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(At(1.5f, 5.5f), path.Corners[^1]);
        // Through the opening at x = 7: far longer than the 4 units straight across.
        Assert.InRange(path.Length, 12f, 14.5f);
        Assert.Contains(path.Corners, c => c.X > 6.5f);
        for (var i = 1; i < path.Corners.Count; i++)
        {
            Assert.True(mesh.LineOfSight(path.Corners[i - 1], path.Corners[i]), $"leg {i} crosses a carved cell");
        }
        // Smoothing leaves only the turns, not one point per cell.
        Assert.InRange(path.Corners.Count, 3, 6);
    }

    [Theory]
    [InlineData(0.3f, NavPathStatus.Complete)]
    [InlineData(0.45f, NavPathStatus.Complete)]
    [InlineData(0.55f, NavPathStatus.Partial)]
    public void A_gap_narrower_than_the_agent_lets_no_path_through(float radius, NavPathStatus expected)
    {
        // The opening is one cell (1 unit) wide: passable for radii up to 0.5.
        var mesh = NavMesh.FromRows(Maze, 1f, Vector3.Zero, radius);
        // The free width left for the agent's centre is 1 minus twice the radius: 0.1 at 0.45, but
        // less than nothing at 0.55. The wall fills z from 3 to 4, so a partial path has to end
        // below 3.
        var path = mesh.FindPath(At(2.5f, 1.5f), At(2.5f, 5.2f));
        Assert.Equal(expected, path.Status);
        if (expected == NavPathStatus.Partial)
        {
            Assert.True(path.Corners[^1].Z < 3, "the partial path ends on the start's side of the wall");
        }
    }

    /// <summary>
    /// In the maze, (4.5, 3.5) is a wall character in row 3, x = 40 lies past the 9 columns, and
    /// (6.5, 2.5) is open floor.
    /// </summary>
    public static TheoryData<string, Vector3, NavPathStatus> OffMeshCases => new()
    {
        { "inside a wall", At(4.5f, 3.5f), NavPathStatus.Partial },
        { "outside the level", At(40f, 1.5f), NavPathStatus.Partial },
        { "on the mesh", At(6.5f, 2.5f), NavPathStatus.Complete },
    };

    [Theory]
    [MemberData(nameof(OffMeshCases))]
    public void A_destination_off_the_mesh_leads_to_the_nearest_reachable_point(string name, Vector3 target, NavPathStatus expected)
    {
        // The name only labels the case in the test results.
        _ = name;
        var mesh = Mesh(Maze);
        var path = mesh.FindPath(At(1.5f, 1.5f), target);
        Assert.Equal(expected, path.Status);
        Assert.True(mesh.IsWalkable(path.Corners[^1]));
        if (expected == NavPathStatus.Partial)
        {
            Assert.True(mesh.SamplePosition(target, 100, out var nearest));
            // The path may end up to half a unit farther from the target than the nearest sampled
            // point, so the two need not pick the same spot.
            Assert.True(Vector3.Distance(path.Corners[^1], target) <= Vector3.Distance(nearest, target) + 0.5f);
        }
    }

    [Theory]
    [InlineData("inside a wall", 4.5f, 3.5f)]
    [InlineData("just outside the level", 9.4f, 0.2f)]
    [InlineData("far off the level", -2e5f, 3e5f)]
    [InlineData("far along one side", 4f, -1e6f)]
    public void The_nearest_point_off_the_mesh_is_the_nearest_walkable_cell_however_far(string name, float x, float z)
    {
        var mesh = Mesh(Maze);
        var target = At(x, z);
        // The reference answer comes from brute force: the distance from the target to the closest
        // walkable cell centre, over all cells of the mesh. The centres need no offset because the
        // mesh starts at zero.
        var closest = float.MaxValue;
        for (var cx = 0; cx < mesh.Width; cx++)
        {
            for (var cz = 0; cz < mesh.Depth; cz++)
            {
                var centre = At((cx + 0.5f) * mesh.Resolution, (cz + 0.5f) * mesh.Resolution);
                if (mesh.IsWalkable(centre))
                {
                    closest = MathF.Min(closest, Vector3.Distance(centre, target));
                }
            }
        }
        // A search radius too large for a whole number of cells reaches as far as an endless one.
        foreach (var reach in new[] { 2e6f, float.MaxValue, float.PositiveInfinity })
        {
            Assert.True(mesh.SamplePosition(target, reach, out var nearest), $"{name}, reach {reach}");
            // The tolerance grows with the distance because float precision shrinks. For the
            // target at (-2e5, 3e5) the distance is about 360,000, where neighbouring floats are
            // 0.03 apart, and the allowance is about 3.6 units.
            Assert.Equal(closest, Vector3.Distance(nearest, target), closest * 1e-5f + 1e-4f);
        }
        // A path there ends on the mesh, at that nearest point.
        var path = mesh.FindPath(At(1.5f, 1.5f), target);
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.Equal(closest, Vector3.Distance(path.Corners[^1], target), closest * 1e-5f + 1e-4f);
    }

    [Fact]
    public void A_start_in_a_sealed_room_gives_a_partial_path_that_ends_inside_it()
    {
        var mesh = Mesh(["#####", "#...#", "#####", "#...#", "#####"]);
        var path = mesh.FindPath(At(1.5f, 1.5f), At(3.5f, 3.5f));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The start's room covers z from 1 to 2, so an end below 2 has not leaked through the wall
        // row.
        Assert.True(path.Corners[^1].Z < 2);
        // A start far off the mesh, or one that is not a number, makes the path Invalid, whereas a
        // destination off the mesh still gives a Partial one.
        Assert.Equal(NavPathStatus.Invalid, mesh.FindPath(At(50, 50), At(1.5f, 1.5f)).Status);
        Assert.Equal(NavPathStatus.Invalid, mesh.FindPath(At(float.NaN, 0), At(1.5f, 1.5f)).Status);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void Line_of_sight_agrees_with_testing_every_sample_along_the_line(float radius)
    {
        // Lines cross clear cells without testing each sample there; on a seeded scatter of
        // blocked cells the answer must be that of testing every sample (a quarter of the agent
        // radius apart, at most a quarter of a navigation cell).
        var random = new Random(11);
        // True marks a blocked cell. The 16 cells of 2 units span 32 units from the corner at (-3,
        // 5), the same area the random end points are drawn from.
        var grid = new bool[16, 16];
        for (var x = 0; x < 16; x++)
        {
            for (var z = 0; z < 16; z++)
            {
                grid[x, z] = random.NextDouble() < 0.12;
            }
        }
        var mesh = NavMesh.FromGrid(grid, 2f, new Vector3(-3, 0, 5), radius);
        // The floor of 0.05 keeps the spacing above zero for a radius of 0; otherwise the sample
        // count below would come from a division by zero.
        var spacing = MathF.Min(mesh.Resolution, MathF.Max(radius, 0.05f)) * 0.25f;
        var seen = 0;
        for (var i = 0; i < 3000; i++)
        {
            var a = new Vector3(-3 + random.NextSingle() * 32, 0, 5 + random.NextSingle() * 32);
            // One line in three is short, at most 2 units along each axis, and may reach past the
            // edge of the grid. Short lines are more often clear, which helps to give both answers
            // enough cases.
            var b = i % 3 == 0 ? a + new Vector3(random.NextSingle() * 4 - 2, 0, random.NextSingle() * 4 - 2)
                : new Vector3(-3 + random.NextSingle() * 32, 0, 5 + random.NextSingle() * 32);
            var samples = (int)MathF.Ceiling(Vector3.Distance(a, b) / spacing);
            var expected = true;
            for (var k = 0; k <= samples && expected; k++)
            {
                // Identical end points give zero samples; the special case then tests the point
                // itself instead of computing 0 / 0.
                expected = mesh.IsWalkable(a + (b - a) * (samples == 0 ? 0 : (float)k / samples));
            }
            var actual = mesh.LineOfSight(a, b);
            Assert.True(expected == actual, $"{a} to {b}: {actual}, every sample says {expected}");
            seen += actual ? 1 : 0;
        }
        // Both answers must occur in at least a tenth of the 3000 lines, or a mesh that always
        // gave the same answer could agree by accident.
        Assert.InRange(seen, 300, 2700);
    }

    [Fact]
    public void Cell_paths_are_reused()
    {
        var mesh = Mesh(Maze);
        mesh.FindPath(At(1.5f, 1.5f), At(1.5f, 5.5f));
        // Both ends stay in the same navigation cells as before: with cells a third of a unit
        // wide, 1.4 to 1.6 falls within 1.333 to 1.667, and 5.4 and 5.5 within 5.333 to 5.667.
        mesh.FindPath(At(1.6f, 1.6f), At(1.4f, 5.4f));
        Assert.Equal(1, mesh.Searches);
    }

    /// <summary>A walkable mesh from rows of a maze, made the game's mesh.</summary>
    private static NavMesh Walkable(HeadlessGame game, string[] rows, float radius = 0.3f)
    {
        var mesh = Mesh(rows, radius);
        // Agents are never handed a mesh, so this has to happen before they are given a
        // destination.
        mesh.Activate(game.Process);
        return mesh;
    }

    /// <summary>
    /// The object is placed before the agent is added, so that hooks run on adding already see the
    /// starting position.
    /// </summary>
    private static NavAgent Agent(HeadlessGame game, Vector3 at, float stoppingDistance = 0) => game.Act(() =>
    {
        var go = new GameObject("agent");
        go.Transform.Position = at;
        return go.AddComponent(new NavAgent { Speed = 3, Acceleration = 20, StoppingDistance = stoppingDistance, Radius = 0.3f });
    });

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_walks_the_maze_and_stops_at_its_stopping_distance(float stoppingDistance)
    {
        using var scene = new HeadlessGame("nav-test");
        var mesh = Walkable(scene, Maze);
        var agent = Agent(scene, At(1.5f, 1.5f), stoppingDistance);
        scene.Host.Step();
        var goal = At(1.5f, 5.5f);
        Assert.True(agent.SetDestination(goal));
        var offMesh = 0;
        // The condition also works as a probe, counting the times it finds the agent off the mesh.
        // Arrival needs zero velocity as well as a short remaining distance, so an agent merely
        // passing the mark does not count.
        var arrived = scene.Host.RunUntil(() =>
        {
            if (!mesh.IsWalkable(agent.Transform.Position))
            {
                offMesh++;
            }
            return agent.RemainingDistance <= stoppingDistance + 0.02f && agent.Velocity == Vector3.Zero;
        }, 600);
        Assert.True(arrived);
        Assert.Equal(0, offMesh);
        // Straight distance can stand in for path distance here because the last leg along the
        // lower corridor is straight. A stopping distance of 1.5 leaves the agent near x = 3.
        var distance = Vector3.Distance(agent.Transform.Position, goal);
        Assert.InRange(distance, stoppingDistance - 0.05f, stoppingDistance + 0.05f);
        // It last walked left along the lower corridor, and faces that way.
        Assert.True(agent.Transform.Forward.X < -0.5f);
    }

    [Fact]
    public void A_target_moving_within_its_cell_moves_the_path_end_without_a_new_search()
    {
        using var scene = new HeadlessGame("nav-test");
        var mesh = Walkable(scene, Maze);
        var agent = Agent(scene, At(1.5f, 1.5f));
        scene.Host.Step();
        agent.SetDestination(At(1.4f, 5.4f));
        Assert.Equal(1, mesh.Searches);
        // A chased target drifting inside one navigation cell (a third of a level cell), asked
        // for every frame and for longer than the re-path interval.
        for (var i = 0; i < 40; i++)
        {
            // The last pass, i = 39, adds 0.195 and reaches (1.595, 5.595), still inside the cell
            // that ends at 1.667 and 5.667. A larger step or more passes would cross into another
            // cell and justify a new search.
            var target = At(1.4f + i * 0.005f, 5.4f + i * 0.005f);
            agent.SetDestination(target);
            // The end of the path must follow within the call itself, before the next frame runs.
            Assert.Equal(target, agent.PathCorners[^1]);
            scene.Host.Step();
        }
        Assert.Equal(1, mesh.Searches);
        var last = At(1.595f, 5.595f);
        Assert.True(scene.Host.RunUntil(() =>
        {
            // Asking again on each check shows that repeated requests do not keep the agent from
            // arriving.
            agent.SetDestination(last);
            return Vector3.Distance(agent.Transform.Position, last) < 0.05f;
        }, 600));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void Stop_halts_the_agent_and_resume_finishes_the_walk()
    {
        using var scene = new HeadlessGame("nav-test");
        var mesh = Walkable(scene, Maze);
        var agent = Agent(scene, At(1.5f, 1.5f));
        scene.Host.Step();
        agent.SetDestination(At(6.5f, 1.5f));
        scene.Host.Step(20);
        agent.Stop();
        // These frames are for braking: from speed 3 at 20 units per second squared, a halt takes
        // about 0.15 seconds. Only the 30 frames after them must show no movement at all.
        scene.Host.Step(30);
        var held = agent.Transform.Position;
        scene.Host.Step(30);
        Assert.Equal(held, agent.Transform.Position);
        // Still short of the goal at 6.5, so that Resume has a distance left to cover.
        Assert.True(held.X < 6);
        agent.Resume();
        Assert.True(scene.Host.RunUntil(() => Vector3.Distance(agent.Transform.Position, At(6.5f, 1.5f)) < 0.05f, 300));
    }

    [Fact]
    public void An_unreachable_destination_stops_the_agent_without_looping()
    {
        using var scene = new HeadlessGame("nav-test");
        var mesh = Walkable(scene, ["#######", "#..#..#", "#######"]);
        var agent = Agent(scene, At(1.5f, 1.5f));
        scene.Host.Step();
        agent.SetDestination(At(5.5f, 1.5f));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        scene.Host.Step(200);
        Assert.True(agent.Transform.Position.X < 3, "it never crosses the wall");
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Over 200 frames a partial result must not make the agent search again and again.
        Assert.True(mesh.Searches <= 2);
    }

    [Fact]
    public void Agents_keep_apart_and_never_leave_the_mesh()
    {
        using var scene = new HeadlessGame("nav-test");
        var mesh = Walkable(scene, ["#########", "#.......#", "#.......#", "#.......#", "#########"]);
        // The agents start 0.2 apart although two radii of 0.3 need 0.6, and they share one goal,
        // so they are crowded at both ends of the walk.
        var agents = Enumerable.Range(0, 4).Select(i => Agent(scene, At(1.5f + i * 0.2f, 2.5f))).ToList();
        scene.Host.Step();
        foreach (var a in agents)
        {
            a.SetDestination(At(7f, 2.5f));
        }
        var closest = float.MaxValue;
        var offMesh = 0;
        for (var frame = 0; frame < 300; frame++)
        {
            scene.Host.Step();
            for (var i = 0; i < agents.Count; i++)
            {
                offMesh += mesh.IsWalkable(agents[i].Transform.Position) ? 0 : 1;
                for (var j = i + 1; j < agents.Count; j++)
                {
                    // The first frames are left out because the agents start overlapped and need
                    // time to separate.
                    if (frame > 10)
                    {
                        closest = MathF.Min(closest, Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position));
                    }
                }
            }
        }
        Assert.Equal(0, offMesh);
        // Slightly less than the full 0.6 is accepted, as agents may squeeze together around the
        // shared goal.
        Assert.True(closest > 0.5f, $"agents overlapped: {closest}");
    }
}
