using Duskvane.Engine.Core;

namespace Duskvane.Game.Match;

/// <summary>
/// A coin dropped by a death. Every client makes it where it sees the dead soldier, and on
/// the clients other than his owner's that copy of the soldier still stands there until its
/// next pose arrives: the coin takes no pickup until <see cref="Grace"/> has passed, so the
/// dead soldier does not sweep up his own coins.
/// </summary>
public sealed class DroppedCoin : Behaviour
{
    /// <summary>Seconds of game time before the coin can be picked up.</summary>
    public const float Grace = 0.6f;

    private Collider? pickup;
    private float age;

    protected override void Awake()
    {
        pickup = GetComponent<Collider>();
        if (pickup is not null)
        {
            pickup.Enabled = false;
        }
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age >= Grace)
        {
            if (pickup is not null)
            {
                pickup.Enabled = true;
            }
            Enabled = false;
        }
    }
}
