/*
 * Drives the on-screen sticks, buttons and touch area with simulated fingers and checks the
 * deflection, heading, walking and panel visibility that follow. Each rig.Fingers call advances a
 * frame with the full set of fingers that are down, so a finger missing from the next call has
 * been lifted and an empty call lifts them all. Screen points run down in Y while a stick pushed
 * up gives +Z, so the tests flip the sign between the two. ControlPanelShowingTests covers what
 * decides whether the panel is shown, and ToleranceComparer lets the asserts compare points within
 * a distance.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Game.Controls;

namespace Duskvane.Game.Tests.Controls;

public class TouchControlTests
{
    // Offsets from the stick's centre as shares of its half-size (x right, y up), and the deflection they give.
    public static TheoryData<string, float, float, float, float> MoveStickCases => new()
    {
        { "centre", 0, 0, 0, 0 },
        { "right edge", 1, 0, 1, 0 },
        { "top edge", 0, 1, 0, 1 },
        { "bottom left, inside", -0.5f, -0.5f, -0.5f, -0.5f },
        { "upper right corner, clamped to the disc", 1, 1, 0.7071f, 0.7071f },
        { "far outside to the left", -4, 0, -1, 0 },
        { "far below", 0, -9, 0, -1 },
    };

    /// <summary>
    /// Deflections longer than 1 are scaled back to length 1 and shorter ones are kept. The corner
    /// (1, 1) has length 1.414, so each part becomes 0.7071; (-0.5, -0.5) has length 0.707 and
    /// stays as it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(MoveStickCases))]
    public void The_movement_stick_maps_its_background_onto_the_unit_disc(string where, float sx, float sy, float x, float z)
    {
        using var rig = new ControlsRig(pc: false);
        var stick = rig.Panel.MoveStick;
        var centre = rig.CentreOf(stick);
        var half = TouchControls.MoveStickSize / 2;
        // Pressed a little off centre, then dragged to the point: a drag may leave the stick's rectangle.
        rig.Fingers((0, centre + new Vector2(1, 1)));
        // The share sy counts upwards, so it is subtracted from the screen's Y.
        rig.Fingers((0, centre + new Vector2(sx * half.X, -sy * half.Y)));
        Assert.True(Vector3.Distance(new Vector3(x, 0, z), stick.InputDirection) < 0.001f, $"{where}: {stick.InputDirection}");
        // The small excess over 1 leaves room for rounding in the normalized vector.
        Assert.True(stick.InputDirection.Length() <= 1.0001f);
        // The knob sits a quarter of the background's size out at full deflection (Y runs down on the canvas).
        var knob = stick.Transform.GetChild(0).GameObject.GetComponent<Duskvane.Engine.UI.RectTransform>()!;
        Assert.True(Vector2.Distance(new Vector2(x * TouchControls.MoveStickSize.X / 4, -z * TouchControls.MoveStickSize.Y / 4), knob.AnchoredPosition) < 0.01f, $"{where}: knob at {knob.AnchoredPosition}");

        // Lifting the finger must recentre both the reported direction and the knob, or the
        // character would walk on.
        rig.Fingers();
        Assert.Equal(Vector3.Zero, stick.InputDirection);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
    }

    [Fact]
    public void The_movement_stick_walks_the_character_along_its_facing_at_the_touch_speed()
    {
        using var rig = new ControlsRig(pc: false);
        // The middle of the stick's top edge, which is full deflection straight up.
        var top = rig.CentreOf(rig.Panel.MoveStick) - new Vector2(0, TouchControls.MoveStickSize.Y / 2);
        rig.Read(() => rig.Player.EulerAngles = new Vector3(0, 90, 0));
        var from = rig.Player.Position;
        // Sixty frames make the one second over which the distance is measured.
        for (var i = 0; i < 60; i++)
        {
            rig.Fingers((0, top));
        }
        var moved = rig.Player.Position - from;
        // Stick up at yaw 90 walks east: 4.5 units in one second, none sideways.
        Assert.InRange(moved.X, 4.3f, 4.6f);
        Assert.InRange(MathF.Abs(moved.Z), 0, 0.05f);
        // The heading follows the rotation written to the player, and walking does not change it.
        Assert.Equal(90f, rig.Controller.AimTurn, 0.01f);
    }

    [Fact]
    public void The_aim_stick_turns_by_its_sideways_part_only_and_leaves_a_set_rotation_alone_at_rest()
    {
        using var rig = new ControlsRig(pc: false);
        var aim = rig.Panel.AimStick;
        var centre = rig.CentreOf(aim);
        var half = TouchControls.AimStickSize / 2;
        // Up and to the right at 45 degrees, far past the rim: the disc clamp leaves 0.71 sideways.
        rig.Fingers((0, centre));
        // Three half-sizes right and up clamp to (0.7071, 0.7071) on the unit disc.
        rig.Fingers((0, centre + new Vector2(3 * half.X, -3 * half.Y)));
        Assert.Equal(0.7071f, aim.InputDirection.X, 0.001f);
        var knob = aim.Transform.GetChild(0).GameObject.GetComponent<Duskvane.Engine.UI.RectTransform>()!;
        // The knob's Y stays 0 because this stick shows just its sideways part, unlike the
        // movement stick.
        Assert.Equal(new Vector2(0.7071f * TouchControls.AimStickSize.X / 4, 0), knob.AnchoredPosition, new ToleranceComparer(0.01f));
        // Full deflection turns 2500 degrees a second, or 41.67 in a frame of 1/60 s; at 0.7071
        // that is 29.46. The frame before, with the finger on the centre, added nothing.
        Assert.Equal(2500f / 60 * 0.7071f, rig.Controller.AimTurn, 0.05f);

        rig.Fingers((0, centre + new Vector2(half.X, 0)));
        // One more frame at full deflection adds 41.67, which makes about 71.13 in total.
        Assert.Equal((2500f / 60 * 0.7071f) + (2500f / 60), Euler.Wrap(rig.Player.EulerAngles.Y), 0.05f);

        rig.Fingers();
        rig.Read(() => rig.Player.EulerAngles = new Vector3(0, 30, 0));
        // Two idle frames follow the outside change. A stick at rest that still wrote its own
        // heading would bring back about 71 in place of 30.
        rig.Fingers();
        rig.Fingers();
        Assert.Equal(30f, rig.Player.EulerAngles.Y, 0.01f);
    }

    /// <summary>
    /// The same points are used at each screen size, so the stick's placement must not depend on
    /// the resolution.
    /// </summary>
    [Theory]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 576)]
    public void The_first_finger_on_the_touch_area_brings_the_aim_stick_and_only_the_last_lift_sends_it_home(int width, int height)
    {
        using var rig = new ControlsRig(pc: false, width: width, height: height);
        var area = rig.Panel.Area;
        var aim = rig.Panel.AimStick;
        var home = rig.CentreOf(aim);
        var first = new Vector2(800, 300);
        rig.Fingers((0, first));
        Assert.Equal(1, area.Presses);
        // The first touch lands 70 left of and 90 above the stick's lower-right pivot: its centre, so no turn yet.
        Assert.Equal(first, rig.CentreOf(aim), new ToleranceComparer(0.01f));
        Assert.Equal(Vector3.Zero, aim.InputDirection);

        // A second finger raises the press count but must not pull the stick away from the first.
        rig.Fingers((0, first), (1, new Vector2(1000, 200)));
        Assert.Equal(2, area.Presses);
        Assert.Equal(first, rig.CentreOf(aim), new ToleranceComparer(0.01f));

        // The stick's half-width is 70, so a drag of 35 to the right gives 35 / 70 = 0.5.
        rig.Fingers((0, first + new Vector2(35, 0)), (1, new Vector2(1000, 200)));
        Assert.Equal(0.5f, aim.InputDirection.X, 0.001f);

        // The finger that brought the stick is lifted while the other stays down, so the count
        // falls to 1 and the stick keeps its place.
        rig.Fingers((1, new Vector2(1000, 200)));
        Assert.Equal(1, area.Presses);
        Assert.Equal(first, rig.CentreOf(aim), new ToleranceComparer(0.01f));

        rig.Fingers();
        Assert.Equal(0, area.Presses);
        Assert.Equal(home, rig.CentreOf(aim), new ToleranceComparer(0.01f));
        Assert.Equal(Vector3.Zero, aim.InputDirection);
    }

    [Fact]
    public void A_reset_while_a_finger_is_down_does_not_leave_the_area_unable_to_follow_the_next_touch()
    {
        using var rig = new ControlsRig(pc: false);
        var area = rig.Panel.Area;
        var aim = rig.Panel.AimStick;
        var home = rig.CentreOf(aim);
        rig.Fingers((0, new Vector2(800, 300)));
        rig.Read(() => { area.ResetAimStick(); return 0; });
        Assert.Equal(home, rig.CentreOf(aim), new ToleranceComparer(0.01f));
        // The lift that comes after the reset must leave the count at exactly 0, because a press
        // moves the stick only when it is the first one down.
        rig.Fingers();
        Assert.Equal(0, area.Presses);

        rig.Fingers((0, new Vector2(900, 250)));
        Assert.Equal(new Vector2(900, 250), rig.CentreOf(aim), new ToleranceComparer(0.01f));
    }

    [Fact]
    public void Fire_acts_on_the_press_and_heal_on_the_click()
    {
        using var rig = new ControlsRig(pc: false);
        Assert.True(rig.Panel.Panel.ActiveInHierarchy, "touch mode shows the control panel");
        rig.Fingers((0, rig.CentreOf(rig.Panel.FireButton)));
        Assert.Equal(1, rig.Fired);
        // A second frame with the finger held, and then the lift, must not fire again: the shot
        // belongs to the press alone.
        rig.Fingers((0, rig.CentreOf(rig.Panel.FireButton)));
        rig.Fingers();
        Assert.Equal(1, rig.Fired);
        Assert.Equal(0, rig.Healed);
        rig.Input.Click("ButtonHeal");
        rig.Host.Play();
        Assert.Equal(1, rig.Healed);
        Assert.Equal(0, rig.Controller.AimTurn, 0.01f);
    }

    [Fact]
    public void The_controller_binds_the_panel_and_both_sticks_by_tag_and_binds_again_when_one_is_destroyed()
    {
        using var rig = new ControlsRig(pc: false);
        Assert.Same(rig.Panel.MoveStick, rig.Controller.MoveStick);
        Assert.Same(rig.Panel.AimStick, rig.Controller.AimStick);
        Assert.Same(rig.Panel.Panel, rig.Controller.Control);
        Assert.Equal(["Control", "Walk", "Rotate"], new[] { rig.Panel.Panel.Tag, rig.Panel.MoveStick.GameObject.Tag, rig.Panel.AimStick.GameObject.Tag });

        Joystick? spare = null;
        // The replacement has another name but carries the walk tag, so finding it proves that the
        // controller looks by tag and does not hold on to the destroyed stick.
        rig.Read(() =>
        {
            rig.Process.Destroy(rig.Panel.MoveStick.GameObject);
            var go = new GameObject("SpareStick") { Tag = Controller.WalkTag };
            go.Transform.SetParent(rig.Panel.Panel.Transform, false);
            go.AddComponent(new Duskvane.Engine.UI.Image());
            spare = go.AddComponent<Joystick>();
            return 0;
        });
        rig.Host.Step(2);
        Assert.Same(spare, rig.Controller.MoveStick);
    }
}

public class ControlPanelShowingTests
{
    // Mode, match flag, room client (null: none; else connected or not) -> the panel shown after a frame, starting hidden.
    public static TheoryData<bool, bool, bool?, bool> Cases => new()
    {
        { false, false, null, false },
        { false, true, null, true },
        { false, true, false, true },
        { false, true, true, false },
        { true, true, null, false },
    };

    /// <summary>
    /// A client that is attached but not connected counts as being off the room service, so (false,
    /// true, false) shows the panel just as the null row does. Once connected, the same match keeps
    /// it hidden, and keyboard mode does so without any client.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_controller_shows_the_panel_in_a_match_off_the_room_service_and_hides_it_in_keyboard_mode(bool pc, bool multi, bool? connected, bool shown)
    {
        using var rig = new ControlsRig(pc);
        using var rooms = new Duskvane.Game.Tests.Rooms.RoomRig();
        // The pattern matches only a non-null value, so the null rows attach no client at all.
        if (connected is { } c)
        {
            var link = rooms.Attach(rig.Game);
            if (c)
            {
                rig.Game.Act(() => link.ConnectUsingSettings("1.9"));
                Assert.True(rooms.RunUntil(() => link.IsConnected), "never connected");
            }
        }
        // The flag and the hidden panel are set right before a single step, so a visible panel can
        // only be the work of that frame. Current.Process needs an entered process, hence the Act.
        rig.Game.Act(() =>
        {
            Current.Process.MenuState.InMatch = multi;
            rig.Panel.Panel.SetActive(false);
        });
        rig.Game.Step();
        Assert.Equal(shown, rig.Panel.Panel.ActiveSelf);
    }
}

/// <summary>
/// Closeness is not transitive, so this comparer suits a check of two points but not sets or
/// grouping.
/// </summary>
internal sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

    /// <summary>
    /// Points that compare equal must share a hash code, and with a tolerance only a constant
    /// guarantees that.
    /// </summary>
    public int GetHashCode(Vector2 obj) => 0;
}
