namespace Duskvane.Desktop.Rendering;

/// <summary>
/// What each quality level draws. Anti-aliasing needs a new window, so it is
/// taken from the level the game starts at; the rest follows the level at once.
/// </summary>
internal sealed record QualityProfile(int ShadowMapSize, bool Msaa, float ParticleDensity, float DrawDistance, int MaxPointLights, int ShadowTaps)
{
    private static readonly QualityProfile[] Levels =
    [
        new(0, false, 0.25f, 45, 0, 0),     // Very Low
        new(0, false, 0.5f, 70, 2, 0),      // Low
        new(0, false, 1f, 100, 4, 0),       // Medium
        new(1024, false, 1f, 140, 4, 1),    // High (default)
        new(2048, true, 1f, 220, 8, 4),     // Very High
        new(4096, true, 1f, 400, 8, 4),     // Ultra
    ];

    public bool Shadows => ShadowMapSize > 0;

    /// <summary>Moving objects cast their coarse shapes; the sharper maps of the top levels would show the facets.</summary>
    public bool CoarseCasters => ShadowMapSize <= 1024;

    public static QualityProfile For(int level) => Levels[Math.Clamp(level, 0, Levels.Length - 1)];
}
