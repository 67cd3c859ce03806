using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Desktop.Demo;

/// <summary>Turns its object slowly about Y, so the demo has something that moves.</summary>
internal sealed class Spinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 25;

    protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Process.Clock.DeltaTime, 0));
}
