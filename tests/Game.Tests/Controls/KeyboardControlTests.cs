/*
 * Checks how held keys, mouse movement and clicks move, turn and fire the character in keyboard
 * mode. Each test builds its own ControlsRig, queues input on rig.Input, advances rig.Host and
 * then reads the body's velocity, the controller's heading or the counts of shots and pauses. The
 * tests of the speed cap take the floor away and read rig.Pilot.AfterStep, the velocity the
 * control step leaves behind.
 */
using System.Numerics;
using Duskvane.Engine.Input;

namespace Duskvane.Game.Tests.Controls;

public class KeyboardControlTests
{
    /// <summary>
    /// Opposite keys do not cancel: W with S still gives z = 1, and A with D gives x = -1. Only the
    /// direction is compared, so the diagonal (1, 1) need not have unit length.
    /// </summary>
    public static TheoryData<Key[], float, float> Pushes => new()
    {
        { [Key.W], 0, 1 },
        { [Key.S], 0, -1 },
        { [Key.W, Key.S], 0, 1 },
        { [Key.A], -1, 0 },
        { [Key.D], 1, 0 },
        { [Key.A, Key.D], -1, 0 },
        { [Key.W, Key.D], 1, 1 },
        { [Key.Down, Key.Left], -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Held_keys_push_the_body_forward_over_backward_and_left_over_right(Key[] keys, float x, float z)
    {
        using var rig = new ControlsRig(pc: true);
        foreach (var key in keys)
        {
            rig.Input.HoldKey(key);
        }
        rig.Host.Step(30);
        var v = rig.Body.Velocity with { Y = 0 };
        var expected = Vector3.Normalize(new Vector3(x, 0, z));
        // The length is checked first because normalizing a zero vector gives NaN, which would
        // fail the next assert with a misleading message.
        Assert.True(v.Length() > 1, $"the body moves: {v}");
        // A dot product of unit vectors above 0.99 allows about 8 degrees of error.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), expected) > 0.99f, $"pushed {v}, expected along {expected}");
    }

    [Fact]
    public void The_mouse_turns_the_character_and_the_push_follows_the_new_facing()
    {
        using var rig = new ControlsRig(pc: true);
        // 20 pixels at the axis' 0.1 per pixel and 5.5 degrees per unit: 11 degrees a frame.
        rig.Input.Look(new Vector2(20, 0), 4);
        rig.Host.Step(4);
        Assert.Equal(44f, rig.Controller.AimTurn, 0.01f);
        Assert.Equal(44f, rig.Player.EulerAngles.Y, 0.01f);
        Assert.Equal(5.5f, rig.Controller.TurnSpeed);

        // At heading 90 forward is +X, so a push that ignored the heading would show up in Z
        // instead.
        rig.Read(() => { rig.Controller.SetAimTurn(90); return 0; });
        rig.Input.HoldKey(Key.W);
        rig.Host.Step(30);
        Assert.True(rig.Body.Velocity.X > 1 && MathF.Abs(rig.Body.Velocity.Z) < 0.05f, $"W at heading 90 pushes east: {rig.Body.Velocity}");
    }

    [Fact]
    public void While_paused_the_keyboard_step_does_nothing_at_all()
    {
        using var rig = new ControlsRig(pc: true);
        rig.Process.Clock.TimeScale = 0;
        rig.Input.HoldKey(Key.W);
        rig.Input.Look(new Vector2(50, 0), 10);
        rig.Host.Step(10);
        // Compared with exact zero: a paused frame may not add even a small turn. The mouse
        // movement spans just the ten paused frames, so after the pause only W is left to act.
        Assert.Equal(0, rig.Controller.AimTurn);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        rig.Process.Clock.TimeScale = 1;
        rig.Host.Step(10);
        Assert.True(rig.Body.Velocity.Z > 0.1f);
    }

    // Velocity handed to the step, and what the cap leaves of it.
    public static TheoryData<Vector3, Vector3> Caps => new()
    {
        { new Vector3(8, -10, 0), new Vector3(8 * 5 / 12.80625f, -10, 0) },
        { new Vector3(0, 0, 9), new Vector3(0, 0, 5) },
        { new Vector3(0, -12, 0), new Vector3(0, -12, 0) },
        { new Vector3(3, -3, 0), new Vector3(3, -3, 0) },
    };

    /// <summary>
    /// The cap of 5 applies to the full length, but only X and Z are scaled. For (8, -10, 0) the
    /// length is 12.806, so X becomes 8 * 5 / 12.806 = 3.12 and Y stays -10. (3, -3, 0) has length
    /// 4.24 and passes unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Caps))]
    public void The_speed_cap_counts_the_fall_but_keeps_the_vertical_velocity(Vector3 velocity, Vector3 capped)
    {
        using var rig = new ControlsRig(pc: true, floor: false);
        // Without gravity the step receives exactly the velocity from the table.
        rig.Body.UseGravity = false;
        rig.Body.Velocity = velocity;
        rig.Host.Step();
        Assert.True(Vector3.Distance(capped, rig.Pilot.AfterStep) < 0.001f, $"{velocity} became {rig.Pilot.AfterStep}, expected {capped}");
    }

    [Fact]
    public void A_falling_body_pushed_forward_keeps_falling_freely_and_never_runs_past_the_cap()
    {
        using var rig = new ControlsRig(pc: true, floor: false);
        rig.Input.HoldKey(Key.W);
        var fastest = 0f;
        for (var i = 0; i < 90; i++)
        {
            rig.Host.Step();
            // Sampled after each frame, so a brief overshoot in mid-fall is caught too.
            fastest = MathF.Max(fastest, (rig.Pilot.AfterStep with { Y = 0 }).Length());
        }
        // 1.5 s of free fall: about 14.7 down; the forward speed stays under 5 all the way.
        Assert.InRange(rig.Body.Velocity.Y, -15.5f, -13.5f);
        // The lower bound proves that W does push in the air.
        Assert.InRange(fastest, 0.5f, 5f);
    }

    [Fact]
    public void A_click_on_a_button_of_the_heads_up_display_does_not_fire_and_a_click_elsewhere_does()
    {
        using var rig = new ControlsRig(pc: true);
        // Keyboard mode hides the on-screen panel, so its touch area takes no click either.
        Assert.False(rig.Panel.Panel.ActiveSelf);
        rig.Input.Click("ButtonPause");
        rig.Host.Play();
        Assert.Equal(1, rig.Paused);
        Assert.Equal(0, rig.Pilot.Shots);

        rig.Input.Click(new Vector2(1000, 400));
        rig.Host.Play();
        Assert.Equal(1, rig.Pilot.Shots);
        Assert.Equal(1, rig.Paused);

        // A locked cursor is hidden and its position means nothing: every click fires.
        rig.Process.Input.CursorLocked = true;
        rig.Input.Click("ButtonPause");
        rig.Host.Play();
        Assert.Equal(2, rig.Pilot.Shots);
    }
}
