namespace Duskvane.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next physics step (the result depends on mass).</summary>
    Force,

    /// <summary>A continuous acceleration, applied over the next step whatever the mass.</summary>
    Acceleration,

    /// <summary>An instant push in newton-seconds (depends on mass).</summary>
    Impulse,

    /// <summary>An instant change of velocity whatever the mass.</summary>
    VelocityChange,
}
