namespace Duskvane.Engine.Core;

/// <summary>
/// Frame time of one process. Game time (<see cref="Time"/>) advances by the scaled
/// delta, so a time scale of 0 stops it and every wait that counts in it.
/// </summary>
public sealed class Clock
{
    /// <summary>Longest frame the clock accepts; a longer stall is counted as this.</summary>
    public const float MaxDelta = 0.1f;

    /// <summary>Length of one physics step (50 Hz).</summary>
    public const float FixedDeltaTime = 0.02f;

    private float timeScale = 1f;

    /// <summary>Seconds of the current frame, unscaled, clamped to <see cref="MaxDelta"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of the current frame times <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Game time since the process started, in scaled seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Real time since the process started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun since the process started (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplier of game time: 0 pauses, 1 plays. Negative and non-finite values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsFinite(value) && value >= 0)
            {
                timeScale = value;
            }
        }
    }

    internal void Advance(double unscaledDelta)
    {
        var dt = double.IsFinite(unscaledDelta) ? Math.Clamp(unscaledDelta, 0, MaxDelta) : 0;
        UnscaledDeltaTime = (float)dt;
        DeltaTime = (float)(dt * timeScale);
        UnscaledTime += dt;
        Time += DeltaTime;
        FrameCount++;
    }
}
