using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Physics;
using Duskvane.Engine.UI;
using Duskvane.Game.Menus;
using Duskvane.Game.Platform;

namespace Duskvane.Game.Controls;

/// <summary>
/// Moves and turns a steered character. Its owner calls one step each frame:
/// <see cref="KeyboardInput"/> in keyboard-and-mouse mode (pushes on the rigid body, capped
/// speed, mouse turn) or <see cref="AndroidControl"/> in touch mode (the movement stick moves
/// the character directly, the aim stick turns it). Its own frame step only keeps the links to
/// the on-screen controls alive and shows or hides the control panel.
/// </summary>
public sealed class Controller : Behaviour
{
    public const string ControlTag = "Control";
    public const string WalkTag = "Walk";
    public const string RotateTag = "Rotate";

    /// <summary>Keyboard mode's turning rate: degrees per unit of the "Mouse X" axis.</summary>
    public const float MouseTurnRate = 5.5f;

    public Vector3 movevector;
    public Vector3 dirmove;
    public Vector3 dirrotate;
    public Vector3 normalizedVelocity;

    /// <summary>Touch-mode walking speed, world units per second.</summary>
    public float movespeed = 4.5f;

    /// <summary>Touch mode: degrees per second per unit of aim deflection. Keyboard mode sets it to <see cref="MouseTurnRate"/>.</summary>
    public float rotatespeed = 2500f;

    /// <summary>Keyboard-mode push force per frame while a movement key is held.</summary>
    public float speed = 5f;

    /// <summary>Keyboard-mode speed cap, world units per second.</summary>
    public float maxSpeed = 5f;

    /// <summary>Heading: yaw in degrees.</summary>
    public float rotx;

    public Joystick? movejoy;
    public Joystick? rotatejoy;
    public GameObject? rotjoy;
    public GameObject? movjoy;
    public GameObject? control;
    public Rigidbody? rb;

    protected override void Start()
    {
        rb = GameObject.GetComponent<Rigidbody>();
        SetObjek();
    }

    protected override void Update()
    {
        if (!Alive(movejoy) || !Alive(rotatejoy))
        {
            SetObjek();
        }
        if (control)
        {
            if (Process.Services.Get<IRoomClient>() is not { IsConnected: true } && MenuController.multi)
            {
                control!.SetActive(true);
            }
            if (MenuController.PC)
            {
                control!.SetActive(false);
            }
        }
    }

    /// <summary>Binds the control panel and both sticks by their tags, then puts the sticks at rest.</summary>
    public void SetObjek()
    {
        control = GameObject.FindWithTag(ControlTag) ?? control;
        rotjoy = GameObject.FindWithTag(RotateTag);
        movjoy = GameObject.FindWithTag(WalkTag);
        rotatejoy = rotjoy?.GetComponent<Joystick>();
        movejoy = movjoy?.GetComponent<Joystick>();
        rotatejoy?.SetJoystick();
        movejoy?.SetJoystick();
    }

    /// <summary>Both sticks at rest: the aim stick, then the movement stick.</summary>
    public void SetControl()
    {
        rotatejoy?.SetJoystick();
        movejoy?.SetJoystick();
    }

    /// <summary>Sets the heading in degrees (keyboard mode writes it to the character every frame).</summary>
    public void SetPos(float x) => rotx = x;

    /// <summary>
    /// Whether the left mouse button went down this frame away from every widget that takes the
    /// pointer: a click on a button of the heads-up display does not fire. A locked cursor is over
    /// no widget, so while the mouse looks around every click fires.
    /// </summary>
    public bool MouseFire() => Input.GetMouseButtonDown(MouseButton.Left) && !Process.UI.IsPointerOverUI();

    /// <summary>The touch-mode step: walk by the movement stick, turn by the aim stick.</summary>
    public void AndroidControl()
    {
        rotx = Transform.EulerAngles.Y;
        movevector = InputMove();
        move();
        dirrotate = InputRotate();
        rotate();
    }

    public Vector3 InputMove()
    {
        dirmove = movejoy is null ? Vector3.Zero : new Vector3(movejoy.Horizontal(), 0, movejoy.Vertical());
        if (dirmove.Length() > 1)
        {
            dirmove = Vector3.Normalize(dirmove);
        }
        return dirmove;
    }

    /// <summary>A change of position in the character's own axes, not a force.</summary>
    public void move() => Transform.Translate(movevector * movespeed * Time.DeltaTime, Space.Self);

    public Vector3 InputRotate()
    {
        var aim = rotatejoy is null ? Vector3.Zero : new Vector3(rotatejoy.Horizontal(), 0, 0);
        return aim.Length() > 1 ? Vector3.Normalize(aim) : aim;
    }

    /// <summary>Turns only while the aim stick is deflected, so a rotation set elsewhere survives rest.</summary>
    public void rotate()
    {
        if (dirrotate.X != 0)
        {
            rotx += rotatespeed * Time.DeltaTime * dirrotate.X;
            Transform.LocalEulerAngles = new Vector3(0, rotx, 0);
        }
    }

    /// <summary>The keyboard-and-mouse step: mouse turn, pushes by W, A, S, D (or the arrows), speed cap. Nothing while paused.</summary>
    public void KeyboardInput()
    {
        rotatespeed = MouseTurnRate;
        if (Time.TimeScale != 1)
        {
            return;
        }
        rotx += Input.GetAxis("Mouse X") * rotatespeed;
        Transform.LocalEulerAngles = new Vector3(0, rotx, 0);
        if (rb is null)
        {
            return;
        }
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up))
        {
            rb.AddForce(Transform.Forward * speed);
        }
        else if (Input.GetKey(Key.S) || Input.GetKey(Key.Down))
        {
            rb.AddForce(-Transform.Forward * speed);
        }
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left))
        {
            rb.AddForce(-Transform.Right * speed);
        }
        else if (Input.GetKey(Key.D) || Input.GetKey(Key.Right))
        {
            rb.AddForce(Transform.Right * speed);
        }
        var velocity = rb.Velocity;
        if (velocity.Length() > maxSpeed)
        {
            // The cap scales the whole 3-D velocity and then puts the vertical part back: a falling
            // body keeps its fall, and its sideways speed is cut by a speed that counts the fall.
            normalizedVelocity = Vector3.Normalize(velocity) * maxSpeed;
            normalizedVelocity.Y = velocity.Y;
            rb.Velocity = normalizedVelocity;
        }
    }

    private static bool Alive(Joystick? stick) => stick is not null && !stick.IsDestroyed && stick.GameObject;
}
