using Duskvane.Engine.Core;

namespace Duskvane.Engine.Audio;

/// <summary>
/// Plays clips from an object: one clip with play, stop and loop, plus
/// overlapping one-shots. A spatial blend of 1 makes volume and pan follow the
/// listener between <see cref="MinDistance"/> and <see cref="MaxDistance"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private double startedAt = double.NaN;
    private bool playing;

    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    /// <summary>A muted source plays on silently (its clip keeps time).</summary>
    public bool Mute { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>0 = flat (2D), 1 = fully placed in the world (3D).</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    /// <summary>The main clip is playing (one-shots do not count).</summary>
    public bool IsPlaying => playing && Clip is not null && (Loop || Process.Clock.UnscaledTime - startedAt < Clip.Length / Math.Max(0.01f, Pitch));

    protected internal override void OnEnable()
    {
        Process.Audio.Register(this);
        if (PlayOnAwake && Clip is not null && !playing)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        if (playing)
        {
            Stop();
        }
        Process.Audio.Unregister(this);
    }

    /// <summary>Plays the main clip from its start.</summary>
    public void Play()
    {
        if (Clip is null || !IsAttached)
        {
            return;
        }
        playing = true;
        startedAt = Process.Clock.UnscaledTime;
        Process.Audio.Record(AudioCommandKind.Play, this, Clip, Volume);
    }

    public void Stop()
    {
        if (!playing || !IsAttached)
        {
            return;
        }
        playing = false;
        Process.Audio.Record(AudioCommandKind.Stop, this, Clip, 0);
    }

    /// <summary>Plays a clip over whatever is playing; several can overlap.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsAttached)
        {
            return;
        }
        Process.Audio.Record(AudioCommandKind.OneShot, this, clip, Volume * volumeScale);
    }
}
