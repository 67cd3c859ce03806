namespace Duskvane.Engine.Rendering;

/// <summary>
/// The quality level, 0 (fastest) to 5 (best). The host decides what each level
/// draws (shadows, anti-aliasing, particle density, draw distance).
/// </summary>
public sealed class QualitySettings
{
    /// <summary>The level names in order.</summary>
    public static IReadOnlyList<string> Names { get; } = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    /// <summary>The level a fresh process runs at.</summary>
    public const int DefaultLevel = 3;

    public int Level { get; private set; } = DefaultLevel;

    /// <summary>Sets the level; values outside 0..5 change nothing.</summary>
    public void SetLevel(int level)
    {
        if (level >= 0 && level < Names.Count)
        {
            Level = level;
        }
    }
}
