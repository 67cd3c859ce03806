using Duskvane.Engine.Core;

namespace Duskvane.Engine.Physics;

/// <summary>The physics world of a process.</summary>
public static class PhysicsProcessExtensions
{
    extension(ProcessCore process)
    {
        /// <summary>The process's physics world.</summary>
        public PhysicsWorld Physics => ((IPhysicsProcess)process).Physics;
    }
}
