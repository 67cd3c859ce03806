using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Game.Shop;

/// <summary>Turns a displayed weapon model about its own up axis, 20 degrees per second of game time.</summary>
public sealed class WeaponController : Behaviour
{
    public const float DegreesPerSecond = 20f;

    protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}
