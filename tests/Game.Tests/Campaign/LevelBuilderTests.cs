/*
 * Builds a level from a small text map and checks its pieces, its collisions and its navigation
 * mesh. Built parses the map and returns the process with a level root that is still inactive. A
 * test that needs the level live switches the root on inside Act and then steps frames, so that
 * physics and navigation can take it up. Places are given as grid cells whose rows count upwards
 * from the last line of the map.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Navigation;
using Duskvane.Engine.Physics;
using Duskvane.Game.Campaign;
using Duskvane.Game.Levels;

namespace Duskvane.Game.Tests.Campaign;

public class LevelBuilderTests
{
    /// <summary>
    /// S is the start, c the coin, T the tree, F the flag and # a wall. Row 0 is the last line, so
    /// the start on the second line is cell (1, 4) and the flag is cell (6, 2).
    /// </summary>
    private const string Map =
        "########\n" +
        "#S.c.T.#\n" +
        "#.####.#\n" +
        "#+..o.F#\n" +
        "#B.....#\n" +
        "########\n";

    /// <summary>
    /// The caller owns the returned process and has to dispose it.
    /// </summary>
    private static (HeadlessGame Game, GameObject Root) Built(string text = Map, int level = 4)
    {
        var game = new HeadlessGame("level-build");
        GameBoot.InstallState(game.Process);
        var root = game.Process.Build(() => LevelBuilder.Build(LevelMap.Parse(text, "test.txt"), level));
        return (game, root);
    }

    private static List<GameObject> Tagged(GameObject root, string tag) => [.. All(root.Transform).Where(g => g.CompareTag(tag))];

    /// <summary>
    /// Walks the transforms, parent before children, so it also reaches objects under an inactive
    /// root, which FindWithTag does not.
    /// </summary>
    private static IEnumerable<GameObject> All(Transform t) => t.Children.SelectMany(All).Prepend(t.GameObject);

    [Fact]
    public void The_root_is_inactive_and_holds_every_piece_under_its_tag()
    {
        var (game, root) = Built();
        // The tuple's parts cannot be declared with using, so a second local disposes the process
        // when the test ends.
        using var owned = game;
        Assert.Equal("Level 4", root.Name);
        Assert.False(root.ActiveSelf);
        // The marker exists but cannot be found while its root is inactive.
        Assert.Null(game.Read(() => GameObject.FindWithTag("PosStart")));
        Assert.Single(Tagged(root, "Coin"));
        Assert.Single(Tagged(root, "Obat"));
        Assert.Single(Tagged(root, "Flag"));
        Assert.Single(Tagged(root, "Box"));
        Assert.Single(Tagged(root, "Batu"));
        Assert.NotEmpty(Tagged(root, "Pohon"));
        var start = Assert.Single(Tagged(root, "PosStart"));
        Assert.Equal(LevelMap.WorldPosition(new GridCell(1, 4)), start.Transform.Position);
        // The longest open run from the start is east along the top corridor.
        Assert.Equal(90f, start.Transform.EulerAngles.Y, 0.01f);
        // Each run of wall cells along a map line is one solid: the top and bottom lines, the
        // four-cell stretch, and the edge cells of the four middle lines (two each).
        Assert.Equal(2 + 1 + 8, Tagged(root, "Wall").Count);
        Assert.All(Tagged(root, "Wall"), w => Assert.False(w.GetComponent<Collider>()!.IsTrigger));
        // Things the player picks up or reaches must let him pass, unlike the walls.
        foreach (var tag in new[] { "Coin", "Obat", "Flag" })
        {
            Assert.True(Tagged(root, tag)[0].GetComponent<Collider>()!.IsTrigger, tag + " is a trigger");
        }
        Assert.NotNull(root.GetComponent<LevelRoot>());
    }

    [Fact]
    public void Shown_the_level_is_solid_where_it_blocks_and_its_mesh_is_the_process_mesh()
    {
        var (game, root) = Built();
        using var owned = game;
        // Building alone registers no mesh; that happens only once the root is switched on.
        Assert.Null(NavMesh.For(game.Process));
        game.Act(() => root.SetActive(true));
        game.Step(2);
        var mesh = NavMesh.For(game.Process);
        Assert.Same(root.GetComponent<LevelRoot>()!.Mesh, mesh);
        game.Act(() =>
        {
            Assert.NotNull(GameObject.FindWithTag("PosStart"));
            // Rays at chest height from the start: east past the coin (a trigger) to the tree,
            // north into the edge wall one cell away, down onto the floor.
            var from = LevelMap.WorldPosition(new GridCell(1, 4)) + new Vector3(0, 1, 0);
            Assert.True(Physics.Raycast(from, Vector3.UnitX, out var hit, 20));
            Assert.Equal("Pohon", hit.Tag);
            Assert.True(Physics.Raycast(from, Vector3.UnitZ, out hit, 20));
            Assert.Equal("Wall", hit.Tag);
            Assert.InRange(hit.Distance, 0.9f, 1.1f);
            // The cell south of the start is open, so this ray begins one cell east, above the
            // inner wall that fills columns 2 to 5 of the row below.
            Assert.True(Physics.Raycast(from + new Vector3(LevelMap.CellSize, 0, 0), -Vector3.UnitZ, out hit, 20));
            Assert.Equal("Wall", hit.Tag);
            Assert.True(Physics.Raycast(from, -Vector3.UnitY, out hit, 5));
            Assert.Equal("Floor", hit.GameObject.Name);
            // The same ray as the first, but with triggers included it stops at the coin in column
            // 3 before it reaches the tree in column 5.
            Assert.True(Physics.Raycast(from, Vector3.UnitX, out hit, 20, includeTriggers: true));
            Assert.Equal("Coin", hit.Tag);
        });
        // The tree stands in the top corridor, but the open first column leads down to the flag's
        // row.
        var path = mesh!.FindPath(LevelMap.WorldPosition(new GridCell(1, 4)), LevelMap.WorldPosition(new GridCell(6, 2)));
        Assert.Equal(NavPathStatus.Complete, path.Status);
    }

    /// <summary>
    /// Records the tag of each trigger its body enters, in order, so a test can ask what was
    /// touched so far.
    /// </summary>
    private sealed class Toucher : Behaviour
    {
        public List<string> Touched { get; } = [];

        protected override void OnTriggerEnter(Collider other) => Touched.Add(other.GameObject.Tag);
    }

    [Fact]
    public void A_body_walking_the_top_corridor_touches_the_coin_and_a_body_at_the_flag_touches_it()
    {
        var (game, root) = Built();
        using var owned = game;
        game.Act(() => root.SetActive(true));
        var toucher = game.Act(() =>
        {
            var body = new GameObject("Walker");
            body.Transform.Position = LevelMap.WorldPosition(new GridCell(1, 4)) + new Vector3(0, 1, 0);
            body.AddComponent(new Rigidbody { Mass = 1, FreezeRotation = true });
            body.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
            return body.AddComponent<Toucher>();
        });
        game.Step(10);
        // Two cells east along the corridor: the coin's cell.
        for (var i = 0; i < 60; i++)
        {
            // The way is split into 60 small moves so that the body passes through the coin's
            // collider; a single jump could skip whatever lies between.
            game.Act(() => toucher.Transform.Position += new Vector3(LevelMap.CellSize * 2 / 60, 0, 0));
            game.Step();
        }
        Assert.Contains("Coin", toucher.Touched);
        // Shows that the flag was not touched on the walk, so the later contact can only come from
        // the move to its cell.
        Assert.DoesNotContain("Flag", toucher.Touched);
        game.Act(() => toucher.Transform.Position = LevelMap.WorldPosition(new GridCell(6, 2)) + new Vector3(0, 1, 0));
        game.Step(5);
        Assert.Contains("Flag", toucher.Touched);
    }
}
