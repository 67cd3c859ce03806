using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Physics;
using Duskvane.Engine.UI;
using Duskvane.Game.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Game.Flow;

namespace Duskvane.Game.Controls;

/// <summary>
/// Moves and turns a steered character. Its owner calls one step each frame:
/// <see cref="KeyboardInput"/> in keyboard-and-mouse mode (pushes on the rigid body, capped
/// speed, mouse turn) or <see cref="TouchControl"/> in touch mode (the movement stick moves
/// the character directly, the aim stick turns it). Its own frame step only keeps the links to
/// the on-screen controls alive and shows or hides the control panel.
/// </summary>
public sealed class Controller : Behaviour
{
    [Inject]
    private MenuState menuState = null!;

    public const string ControlTag = "Control";
    public const string WalkTag = "Walk";
    public const string RotateTag = "Rotate";

    /// <summary>Keyboard mode's turning rate: degrees per unit of the "Mouse X" axis.</summary>
    public const float MouseTurnRate = 5.5f;

    public Vector3 MoveVector;
    public Vector3 MoveDirection;
    public Vector3 TurnDirection;
    public Vector3 NormalizedVelocity;

    /// <summary>Touch-mode walking speed, world units per second.</summary>
    public float MoveSpeed = 4.5f;

    /// <summary>Touch mode: degrees per second per unit of aim deflection. Keyboard mode sets it to <see cref="MouseTurnRate"/>.</summary>
    public float TurnSpeed = 2500f;

    /// <summary>Keyboard-mode push force per frame while a movement key is held.</summary>
    public float Speed = 5f;

    /// <summary>Keyboard-mode speed cap, world units per second.</summary>
    public float MaxSpeed = 5f;

    /// <summary>Heading: yaw in degrees.</summary>
    public float AimTurn;

    public Joystick? MoveStick;
    public Joystick? AimStick;
    public GameObject? AimStickObject;
    public GameObject? MoveStickObject;
    public GameObject? Control;
    public Rigidbody? Body;

    protected override void Start()
    {
        Body = GameObject.GetComponent<Rigidbody>();
        FindSticks();
    }

    protected override void Update()
    {
        if (!Alive(MoveStick) || !Alive(AimStick))
        {
            FindSticks();
        }
        if (Control)
        {
            if (Process.Services.GetService<IRoomClient>() is not { IsConnected: true } && menuState.InMatch)
            {
                Control!.SetActive(true);
            }
            if (menuState.PcMode)
            {
                Control!.SetActive(false);
            }
        }
    }

    /// <summary>Binds the control panel and both sticks by their tags, then puts the sticks at rest.</summary>
    public void FindSticks()
    {
        Control = GameObject.FindWithTag(ControlTag) ?? Control;
        AimStickObject = GameObject.FindWithTag(RotateTag);
        MoveStickObject = GameObject.FindWithTag(WalkTag);
        AimStick = AimStickObject?.GetComponent<Joystick>();
        MoveStick = MoveStickObject?.GetComponent<Joystick>();
        AimStick?.SetJoystick();
        MoveStick?.SetJoystick();
    }

    /// <summary>Both sticks at rest: the aim stick, then the movement stick.</summary>
    public void SetControl()
    {
        AimStick?.SetJoystick();
        MoveStick?.SetJoystick();
    }

    /// <summary>Sets the heading in degrees (keyboard mode writes it to the character every frame).</summary>
    public void SetAimTurn(float x) => AimTurn = x;

    /// <summary>
    /// Whether the left mouse button went down this frame away from every widget that takes the
    /// pointer: a click on a button of the heads-up display does not fire. A locked cursor is over
    /// no widget, so while the mouse looks around every click fires.
    /// </summary>
    public bool MouseFire() => Input.GetMouseButtonDown(MouseButton.Left) && !Process.UI.IsPointerOverUI();

    /// <summary>The touch-mode step: walk by the movement stick, turn by the aim stick.</summary>
    public void TouchControl()
    {
        AimTurn = Transform.EulerAngles.Y;
        MoveVector = InputMove();
        Move();
        TurnDirection = InputRotate();
        Rotate();
    }

    public Vector3 InputMove()
    {
        MoveDirection = MoveStick is null ? Vector3.Zero : new Vector3(MoveStick.Horizontal(), 0, MoveStick.Vertical());
        if (MoveDirection.Length() > 1)
        {
            MoveDirection = Vector3.Normalize(MoveDirection);
        }
        return MoveDirection;
    }

    /// <summary>A change of position in the character's own axes, not a force.</summary>
    public void Move() => Transform.Translate(MoveVector * MoveSpeed * Time.DeltaTime, Space.Self);

    public Vector3 InputRotate()
    {
        var aim = AimStick is null ? Vector3.Zero : new Vector3(AimStick.Horizontal(), 0, 0);
        return aim.Length() > 1 ? Vector3.Normalize(aim) : aim;
    }

    /// <summary>Turns only while the aim stick is deflected, so a rotation set elsewhere survives rest.</summary>
    public void Rotate()
    {
        if (TurnDirection.X != 0)
        {
            AimTurn += TurnSpeed * Time.DeltaTime * TurnDirection.X;
            Transform.LocalEulerAngles = new Vector3(0, AimTurn, 0);
        }
    }

    /// <summary>The keyboard-and-mouse step: mouse turn, pushes by W, A, S, D (or the arrows), speed cap. Nothing while paused.</summary>
    public void KeyboardInput()
    {
        TurnSpeed = MouseTurnRate;
        if (Time.TimeScale != 1)
        {
            return;
        }
        AimTurn += Input.GetAxis("Mouse X") * TurnSpeed;
        Transform.LocalEulerAngles = new Vector3(0, AimTurn, 0);
        if (Body is null)
        {
            return;
        }
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up))
        {
            Body.AddForce(Transform.Forward * Speed);
        }
        else if (Input.GetKey(Key.S) || Input.GetKey(Key.Down))
        {
            Body.AddForce(-Transform.Forward * Speed);
        }
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left))
        {
            Body.AddForce(-Transform.Right * Speed);
        }
        else if (Input.GetKey(Key.D) || Input.GetKey(Key.Right))
        {
            Body.AddForce(Transform.Right * Speed);
        }
        var velocity = Body.Velocity;
        if (velocity.Length() > MaxSpeed)
        {
            // The cap scales the whole 3-D velocity and then puts the vertical part back: a falling
            // body keeps its fall, and its sideways speed is cut by a speed that counts the fall.
            NormalizedVelocity = Vector3.Normalize(velocity) * MaxSpeed;
            NormalizedVelocity.Y = velocity.Y;
            Body.Velocity = NormalizedVelocity;
        }
    }

    private static bool Alive(Joystick? stick) => stick is not null && !stick.IsDestroyed && stick.GameObject;
}
