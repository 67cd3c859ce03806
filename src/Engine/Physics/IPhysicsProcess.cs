namespace Duskvane.Engine.Physics;

/// <summary>A process with a physics world (the game process): what colliders and rigid bodies reach through their process.</summary>
internal interface IPhysicsProcess
{
    PhysicsWorld Physics { get; }
}
