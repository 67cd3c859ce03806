using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Game.Controls;

/// <summary>
/// Turns its object about the vertical axis at a fixed 15-degree downward tilt,
/// in game time (a pause stops it). On a camera it looks around slowly; on a
/// camera's parent it carries the camera round the parent, looking in.
/// </summary>
public sealed class CameraRotate : Behaviour
{
    /// <summary>Downward tilt in degrees.</summary>
    public const float Pitch = 15f;

    /// <summary>The start yaw in degrees plus the seconds elapsed.</summary>
    public float LookAngle;

    /// <summary>Degrees of yaw per unit of <see cref="LookAngle"/>; 0 faces yaw 0.</summary>
    public float Speed;

    protected override void Start() => LookAngle = Transform.EulerAngles.Y;

    protected override void Update()
    {
        LookAngle += Time.DeltaTime;
        Transform.EulerAngles = new Vector3(Pitch, LookAngle * Speed, 0);
    }
}
