/*
 * Tests how the camera treats scenery that comes between it and the player, and how the turning
 * camera moves. The volume is tried first on bare cubes placed by hand, then in a real level with
 * the player backed against a wall. In both, objects are moved by setting their position, and a
 * few frames must run before the renderers' Enabled flags are read. The process's View holds the
 * last hidden object, which the death grace shows again.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Controls;

namespace Duskvane.Game.Tests;

/// <summary>The camera's volume that hides scenery, and the slowly turning camera.</summary>
public sealed class CameraTests
{
    /// <summary>
    /// Makes a one-unit cube centred on the given point. Without a renderer it still collides but
    /// has nothing to hide. Call it inside Do, since it creates objects in the current process.
    /// </summary>
    private static GameObject Solid(string name, string tag, Vector3 at, bool renderer = true)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent(new BoxCollider { Size = Vector3.One });
        if (renderer)
        {
            go.AddComponent(new MeshRenderer(Mesh.Cube, new Material(Color.White)));
        }
        return go;
    }

    private static bool Drawn(GameObject go) => go.GetComponent<MeshRenderer>()!.Enabled;

    [Fact]
    public void Scenery_in_the_volume_is_hidden_while_inside_enemies_never_and_the_last_one_shows_through_the_death_grace()
    {
        using var game = new MenuFixture(load: false);
        // The component gets a lambda over this local, so changing it later takes effect without
        // touching the component.
        var grace = false;
        GameObject camera = null!, wallA = null!, wallB = null!, enemy = null!, bare = null!;
        game.Do(() =>
        {
            wallA = Solid("WallA", "Wall", new Vector3(0, 0, 5));
            wallB = Solid("WallB", "Wall", new Vector3(1.2f, 0, 5));
            enemy = Solid("Enemy", "Enemy", new Vector3(-1.2f, 0, 5));
            bare = Solid("Marker", "Box", new Vector3(0, 0, 5.2f), renderer: false);
            camera = new GameObject("Cam");
            camera.AddComponent(new Rigidbody { Kind = RigidbodyKind.Kinematic, UseGravity = false });
            // The volume is 4 wide and 1 deep. At z = 5 it spans x from -2 to 2 and z from 4.5 to
            // 5.5, so it meets both walls, the enemy and the marker; at the origin it ends at z =
            // 0.5, clear of them all.
            camera.AddComponent(new BoxCollider { Size = new Vector3(4, 1, 1), IsTrigger = true });
            camera.AddComponent<CameraCollision>().DeathGrace = () => grace;
        });
        game.Host.Step(3);
        Assert.True(Drawn(wallA) && Drawn(wallB) && Drawn(enemy));

        // The camera backs into both walls and the enemy.
        game.Do(() => camera.Transform.Position = new Vector3(0, 0, 5));
        game.Host.Step(3);
        Assert.False(Drawn(wallA));
        Assert.False(Drawn(wallB));
        Assert.True(Drawn(enemy));
        // Both walls are entered by the same move, so either may be the last. The marker has no
        // renderer and must not be recorded.
        var last = game.Process.View.LastHidden;
        Assert.True(last == wallA || last == wallB, $"the last hidden object is {last}");
        Assert.NotEqual(bare, last);

        grace = true;
        game.Host.Step();
        // The volume has not moved: the grace shows only the last hidden wall, and the other stays
        // hidden.
        Assert.True(Drawn(last!));
        Assert.False(Drawn(last == wallA ? wallB : wallA));
        grace = false;

        game.Do(() => camera.Transform.Position = new Vector3(0, 0, -5));
        game.Host.Step(3);
        Assert.True(Drawn(wallA) && Drawn(wallB) && Drawn(enemy));
    }

    [Fact]
    public void In_play_the_wall_the_player_backs_against_stops_drawing_and_the_walls_beside_him_do_not()
    {
        using var g = new Campaign.GameplayFixture(0);
        // Level 0 starts in its north-west corner cell facing south, so the camera looks from the north.
        var start = g.Read(() => g.Player.Transform.Position);
        // Finds the one wall whose footprint holds the point, taking its local scale as its size.
        // Single throws if no wall or more than one matches, so a changed map fails here and not
        // in a later assertion.
        MeshRenderer WallAt(float x, float z) => g.Read(() => GameObject.FindGameObjectsWithTag("Wall")
            .Single(w => MathF.Abs(w.Transform.Position.X - x) < w.Transform.LocalScale.X / 2 && MathF.Abs(w.Transform.Position.Z - z) < w.Transform.LocalScale.Z / 2)
            .GetComponent<MeshRenderer>()!);
        // North is +Z, so the camera behind a player who faces south stands on this wall's side.
        var behind = WallAt(start.X, start.Z + 2);
        var beside = WallAt(start.X - 2, start.Z);
        void StandAt(Vector3 at)
        {
            g.Do(() => g.Player.Transform.Position = at);
            g.Step(3);
        }

        StandAt(start);
        Assert.True(behind.Enabled && beside.Enabled);
        // His back against the north wall and his side against the west one: the wall between him and the camera goes.
        StandAt(new Vector3(start.X - 0.6f, 0, start.Z + 0.62f));
        Assert.False(behind.Enabled, "the wall between the camera and the player is drawn");
        Assert.True(beside.Enabled, "the wall beside the player was hidden");
        StandAt(start);
        Assert.True(behind.Enabled);
    }

    [Fact]
    public void A_link_to_a_destroyed_object_counts_as_none()
    {
        using var game = new MenuFixture(load: false);
        game.Do(() => Current.Process.View.LastHidden = Solid("Gone", "Wall", Vector3.Zero));
        game.Do(() => Component.Destroy(Current.Process.View.LastHidden));
        game.Host.Step();
        // Assert.Null looks at the reference itself, so the property must return a real null for a
        // destroyed object.
        Assert.Null(game.Process.View.LastHidden);
    }

    /// <summary>
    /// Speed multiplies the whole yaw, the starting angle included: (30 + 2) * 2 = 64, and speed 0
    /// gives 0. With time stopped nothing is added, so 30 * 1 stays 30.
    /// </summary>
    [Theory]
    [InlineData(30f, 1f, 2f, 1f, 32f)]
    [InlineData(30f, 2f, 2f, 1f, 64f)]
    [InlineData(30f, 0f, 2f, 1f, 0f)]
    [InlineData(30f, 1f, 2f, 0f, 30f)]
    public void The_turning_camera_keeps_a_15_degree_tilt_and_turns_in_game_time(float startYaw, float speed, float seconds, float timeScale, float yaw)
    {
        using var game = new MenuFixture(load: false);
        GameObject cam = null!;
        game.Do(() =>
        {
            game.Process.Clock.TimeScale = timeScale;
            cam = new GameObject("Cam");
            cam.Transform.EulerAngles = new Vector3(0, startYaw, 0);
            cam.AddComponent(new CameraRotate { Speed = speed });
        });
        // The first frame starts it; then every frame turns it by its frame time.
        game.Host.Step((int)(seconds * 60) + 1);
        var angles = game.Read(() => cam.Transform.EulerAngles);
        Assert.Equal(CameraRotate.Pitch, angles.X, 0.01f);
        Assert.Equal(0, MathF.Abs(angles.Z) % 360, 0.01f);
        // Brings the yaw into 0 to 360 before comparing, so that -10 would read as 350.
        Assert.Equal(yaw, ((angles.Y % 360) + 360) % 360, 0.1f);
    }
}
