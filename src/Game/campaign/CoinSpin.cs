using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Game.Campaign;

/// <summary>Turns a coin's face about the vertical axis; only the look turns, not the pickup's collider.</summary>
public sealed class CoinSpin : Behaviour
{
    public float DegreesPerSecond = 120f;

    protected override void Update() => Transform.Rotate(new Vector3(0, 0, DegreesPerSecond * Time.DeltaTime));
}
