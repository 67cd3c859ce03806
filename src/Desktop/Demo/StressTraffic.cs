/*
 * Each frame turns the characters on the spot and moves the projectiles in straight lines, scaled
 * by the frame time.
 */
using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Desktop.Demo;

/// <summary>Keeps the stress scene's characters turning and its projectiles flying, so every frame has moving renderers.</summary>
internal sealed class StressTraffic(List<Transform> characters, List<Transform> projectiles, float half) : Behaviour
{
    protected override void Update()
    {
        var dt = Process.Clock.DeltaTime;
        foreach (var c in characters)
        {
            c.Rotate(new Vector3(0, 40 * dt, 0));
        }
        for (var i = 0; i < projectiles.Count; i++)
        {
            var p = projectiles[i];
            // Even projectiles fly along +X and odd ones along +Z, with no check for walls.
            var dir = i % 2 == 0 ? Vector3.UnitX : Vector3.UnitZ;
            var next = p.Position + (dir * (12 * dt));
            // Travel is only ever positive, so the upper edge alone needs a test: with half at 48,
            // 48.1 becomes -47.9.
            if (next.X > half)
            {
                next.X -= half * 2;
            }
            if (next.Z > half)
            {
                next.Z -= half * 2;
            }
            p.Position = next;
        }
    }
}
