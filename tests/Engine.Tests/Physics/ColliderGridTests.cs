/*
 * Checks that ColliderGrid keeps finding a collider after Move, without a full Rebuild. Build
 * places three balls by hand and bins them in a grid of its own; the tests then change one ball,
 * call Move and query the place where it should be.
 */
using System.Numerics;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Hosting;

namespace Duskvane.Engine.Tests.Physics;

public class ColliderGridTests
{
    // Three balls along X at 0, 4 and 8: a grid of 4-unit cells three wide, from -0.5 to 11.5 on X
    // and -0.5 to 3.5 on Z.
    private static (HeadlessGame Fixture, List<PrimitiveCollider> Balls, ColliderGrid Grid) Build()
    {
        var f = new HeadlessGame("physics-test");
        var balls = new List<PrimitiveCollider>();
        foreach (var x in new[] { 0f, 4f, 8f })
        {
            balls.Add(f.Sphere("ball" + x, new Vector3(x, 0, 0), 0.5f).GetComponent<SphereCollider>()!);
        }
        // The world is never stepped: the grid below is the only one that bins them.
        foreach (var c in balls)
        {
            // The shape is built and placed here because no world step does it, and Rebuild needs
            // the resulting bounds.
            c.BuildShape(c.Transform);
            c.Place(c.Transform.Position, Quaternion.Identity);
        }
        var grid = new ColliderGrid(4f);
        grid.Rebuild(balls);
        return (f, balls, grid);
    }

    /// <summary>
    /// The ball starts in the first column. At X 10 it spans 9.5 to 10.5, which is the third column
    /// (7.5 to 11.5). At X 20, Z -6 it lies beyond both edges: Move returns false, yet the query
    /// must still find it.
    /// </summary>
    [Theory]
    [InlineData("within its cells", 0.2f, 0.1f, true)]
    [InlineData("into other cells", 10f, 2f, true)]
    [InlineData("past the grid's edge", 20f, -6f, false)]
    public void A_moved_collider_is_found_where_it_went(string move, float x, float z, bool inside)
    {
        var (f, balls, grid) = Build();
        using var _ = f;
        var ball = balls[0];
        ball.Place(new Vector3(x, 0, z), Quaternion.Identity);
        Assert.Equal(inside, grid.Move(ball));
        var found = new List<PrimitiveCollider>();
        grid.Query(new Vector3(x - 0.1f, -0.1f, z - 0.1f), new Vector3(x + 0.1f, 0.1f, z + 0.1f), 1, found);
        Assert.True(found.Contains(ball), $"moved {move}, not found");
        // A moved collider must not be counted a second time.
        Assert.Equal(3, grid.Count);
    }

    [Fact]
    public void A_collider_that_got_a_listener_is_found_by_a_query_for_listeners_once_moved()
    {
        var (f, balls, grid) = Build();
        using var _ = f;
        var found = new List<PrimitiveCollider>();
        // The ball at X 4 is within this box, so the empty result comes from the listener filter
        // and not from the place.
        grid.Query(new Vector3(3, -1, -1), new Vector3(5, 1, 1), 1, found, listenersOnly: true);
        Assert.Empty(found);
        f.Add(balls[1].GameObject, new ReportLog());
        // It stands still: only its listening changed.
        grid.Move(balls[1]);
        grid.Query(new Vector3(3, -1, -1), new Vector3(5, 1, 1), 2, found, listenersOnly: true);
        Assert.Equal([balls[1]], found);
    }
}
