using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Game.Campaign;

/// <summary>Turns a pickup slowly about the vertical axis, so coins and kits catch the eye.</summary>
public sealed class PickupSpin : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float Rate { get; set; } = 90f;

    protected override void Update()
    {
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y + (Rate * Time.DeltaTime), e.Z);
    }
}
