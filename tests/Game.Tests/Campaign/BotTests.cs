using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Navigation;
using Duskvane.Engine.Physics;

namespace Duskvane.Game.Tests.Campaign;

/// <summary>A scripted player that walks a level with the keyboard and the mouse, as a person would.</summary>
public class BotTests
{
    /// <summary>Counts the solid scenery the player's body touches.</summary>
    private sealed class SceneryProbe : Behaviour
    {
        public List<string> Touched { get; } = [];

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.GameObject.Tag is "Wall" or "Pohon" or "Box" or "Batu")
            {
                Touched.Add(collision.GameObject.Tag + " at " + collision.Point);
            }
        }
    }

    [Fact]
    public void A_scripted_player_walks_level_zero_from_the_start_to_the_flag_along_the_navigation_path_and_wins()
    {
        using var g = new GameplayFixture(0);
        var player = g.Player.Transform;
        var body = g.Player.GetComponent<Rigidbody>()!;
        var probe = g.Read(() => player.GameObject.AddComponent(new SceneryProbe()));
        var flag = g.Read(() => GameObject.FindWithTag("Flag")!.Transform.Position);
        var path = g.Read(() => NavMesh.For(g.Process)!.FindPath(player.Position, flag));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        var corners = path.Corners.Skip(1).ToList();

        var next = 0;
        var frames = 0;
        while (!g.Process.Run.Won && frames++ < 60 * 90)
        {
            var at = player.Position;
            var target = corners[next];
            var to = new Vector3(target.X - at.X, 0, target.Z - at.Z);
            if (to.Length() < 0.4f && next < corners.Count - 1)
            {
                next++;
                continue;
            }
            var forward = player.Forward with { Y = 0 };
            // Positive error: the target lies to the right, which a rightward mouse move turns to.
            var error = MathF.Atan2(Vector3.Cross(Vector3.Normalize(forward), Vector3.Normalize(to)).Y, Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(to))) * 180 / MathF.PI;
            var turn = Math.Clamp(error / DegreesPerPixel, -40f, 40f);
            g.Input.Look(new Vector2(turn, 0));
            var speed = (body.Velocity with { Y = 0 }).Length();
            // Walk only when facing the next corner, and slowly into it.
            var wanted = MathF.Abs(error) > 12 ? 0 : MathF.Min(4f, 0.8f + to.Length() * 1.5f);
            if (speed < wanted)
            {
                g.Input.HoldKey(Key.W);
            }
            else
            {
                g.Input.ReleaseKey(Key.W);
            }
            g.Step();
        }
        Assert.True(g.Process.Run.Won, $"the flag was not reached: at {player.Position}, corner {next} of {corners.Count}");
        Assert.Empty(probe.Touched);
        Assert.Equal(3, g.Process.Run.Lives);
        Assert.True(g.Active("Winner"));
    }

    // The mouse turn: "Mouse X" is the pixels times 0.1, and the keyboard step turns 5.5 degrees for each.
    private const float DegreesPerPixel = 0.55f;
}
