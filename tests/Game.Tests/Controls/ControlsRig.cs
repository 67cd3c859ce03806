/*
 * Sets up the smallest scene in which the player's controls can be tested without a level. The rig
 * builds floor, canvas, control panel and character in one go, then runs a frame; from there a
 * test feeds keys through Input or touches through Fingers. On each frame Pilot passes control to
 * the keyboard or the touch path of the Controller, and the results are read from the body's
 * motion and from the counters for firing, healing and pausing. Disposing the rig fails the test
 * if the engine logged an error.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Input;
using Duskvane.Engine.Physics;
using Duskvane.Engine.UI;
using Duskvane.Game.Controls;

namespace Duskvane.Game.Tests.Controls;

/// <summary>Calls the controller's step for the mode each frame, as the character's owner does, and counts mouse fire.</summary>
internal sealed class Pilot : Behaviour
{
    /// <summary>
    /// Has to be set before the first frame, since Update uses it without a check; the rig does so
    /// when it adds the component.
    /// </summary>
    public Controller? Controller { get; set; }

    public int Shots { get; private set; }

    /// <summary>Velocity right after the last keyboard step.</summary>
    public Vector3 AfterStep { get; private set; }

    protected override void Update()
    {
        if (Current.Process.MenuState.PcMode)
        {
            Controller!.KeyboardInput();
            // Read before the frame goes any further, so it holds what the keyboard step itself
            // set. A controller without a body gives zero.
            AfterStep = Controller.Body?.Velocity ?? Vector3.Zero;
            if (Controller.MouseFire())
            {
                Shots++;
            }
        }
        else
        {
            Controller!.TouchControl();
        }
    }
}

/// <summary>
/// A tiny scene: a floor, a steered character (rigid body, capsule, controller, pilot), a canvas
/// with the on-screen control panel and one button of the heads-up display.
/// </summary>
internal sealed class ControlsRig : IDisposable
{
    /// <summary>
    /// Game state is installed first because the scene build writes MenuState. The mode is set in
    /// two places that must agree, PcMode for the game and TouchMode for the input.
    /// </summary>
    public ControlsRig(bool pc, bool floor = true, int width = 1366, int height = 768)
    {
        Game = new HeadlessGame("controls-test");
        GameBoot.InstallState(Game.Process);
        Process.Screen.Width = width;
        Process.Screen.Height = height;
        Input.TouchMode = !pc;
        Process.Build(() =>
        {
            Current.Process.MenuState.PcMode = pc;
            if (floor)
            {
                var ground = new GameObject("Floor");
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.Transform.LocalScale = new Vector3(200, 1, 200);
                ground.AddComponent<BoxCollider>();
            }
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            // The panel's two callbacks only count, so a test sees that a button worked without a
            // weapon or medicine in the scene.
            Panel = TouchControls.Build(canvas.Transform, () => Fired++, () => Healed++);
            var pause = new GameObject("ButtonPause");
            pause.Transform.SetParent(canvas.Transform, false);
            var rect = pause.AddComponent<RectTransform>().Anchor(1, 0);
            rect.SizeDelta = new Vector2(90, 90);
            rect.AnchoredPosition = new Vector2(-60, 60);
            pause.AddComponent(new Image());
            pause.AddComponent<Button>().OnClick.AddListener(() => Paused++);

            var body = new GameObject("Player") { Tag = "Pemain" };
            // The floor's top lies at y = 0 and the capsule is 1.8 high, so a centre at 1 leaves
            // its lower end 0.1 above the ground. Without a floor the character starts high up
            // instead.
            body.Transform.Position = new Vector3(0, floor ? 1 : 50, 0);
            Body = body.AddComponent(new Rigidbody { Mass = 1, FreezeRotation = true });
            body.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
            Controller = body.AddComponent<Controller>();
            Pilot = body.AddComponent(new Pilot { Controller = Controller });
            return body;
        });
        // Runs one frame so that the scene has been through an update before a test reads it.
        Game.Step();
    }

    public HeadlessGame Game { get; }

    public GameProcess Process => Game.Process;

    public HeadlessHost Host => Game.Host;

    public ScriptedInput Input => Game.Input;

    public TouchControlPanel Panel { get; private set; } = null!;

    public Rigidbody Body { get; private set; } = null!;

    public Controller Controller { get; private set; } = null!;

    public Pilot Pilot { get; private set; } = null!;

    public int Fired { get; private set; }

    public int Healed { get; private set; }

    public int Paused { get; private set; }

    public Transform Player => Controller.Transform;

    /// <summary>Runs one frame with fingers down at these canvas points (by finger id).</summary>
    public void Fingers(params (int Id, Vector2 At)[] fingers)
    {
        // Points are given in canvas units but pointers are in screen pixels, hence the scale. The
        // frame is new on every call, so a finger left out of the next call is up again.
        var frame = new InputFrame();
        var k = Canvas.ScaleFor(Process.Screen.Width, Process.Screen.Height);
        foreach (var (id, at) in fingers)
        {
            frame.Pointers[id] = at * k;
        }
        // Goes straight to the process with this frame, so keys set on Input play no part in it.
        Process.RunFrame(Host.Delta, frame);
    }

    /// <summary>Centre of a widget in canvas units.</summary>
    public Vector2 CentreOf(Component widget)
    {
        // The rectangle gives a corner and a size: one at (100, 40) measuring 90 by 90 has its
        // centre at (145, 85), which can be passed to Fingers.
        var r = widget.GameObject.GetComponent<RectTransform>()!.CanvasRect;
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }

    public T Read<T>(Func<T> read) => Game.Read(read);

    public void Dispose()
    {
        // Errors are copied while the game still exists, and the check comes after disposal so
        // that a failure does not leave the game running.
        var errors = Game.Errors.ToList();
        Game.Dispose();
        Assert.True(errors.Count == 0, "the engine logged errors:\n" + string.Join("\n", errors));
    }
}
