using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Game.Shop;

/// <summary>
/// Spins a displayed weapon model about its own up axis, 20 degrees per second of
/// game time, so a tilted model spins about its tilted axis and a pause stops it.
/// </summary>
public sealed class WeaponController : Behaviour
{
    public const float DegreesPerSecond = 20f;

    protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0), Space.Self);
}
