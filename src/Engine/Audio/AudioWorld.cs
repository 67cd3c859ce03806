using Duskvane.Engine.Core;

namespace Duskvane.Engine.Audio;

/// <summary>What a source asked the mixer to do.</summary>
public enum AudioCommandKind
{
    Play,
    OneShot,
    Stop,
}

/// <summary>One request to the mixer, stamped with the frame and game time it was made in.</summary>
public readonly record struct AudioCommand(AudioCommandKind Kind, AudioSource Source, AudioClip? Clip, float Volume, long Frame, double Time, bool Muted)
{
    /// <summary>Name of the clip, or "" for none.</summary>
    public string ClipName => Clip?.Name ?? string.Empty;
}

/// <summary>
/// The audio model of one process: live sources, the listener, this frame's
/// requests for the host's mixer, and a record of what was played (headless
/// runs read it to see what a player would have heard).
/// </summary>
public sealed class AudioWorld
{
    private const int HistoryKept = 4096;
    private readonly ProcessCore process;
    private readonly List<AudioSource> sources = [];
    private readonly List<AudioCommand> frameCommands = [];
    private readonly Queue<AudioCommand> history = new();

    internal AudioWorld(ProcessCore process) => this.process = process;

    /// <summary>Master volume, 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Pauses every source (a menu may do this).</summary>
    public bool Paused { get; set; }

    public AudioListener? Listener { get; internal set; }

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Requests made this frame; the host reads them after drawing.</summary>
    public IReadOnlyList<AudioCommand> FrameCommands => frameCommands;

    /// <summary>Recent requests, oldest first (kept for tests and tools).</summary>
    public IReadOnlyCollection<AudioCommand> History => history;

    /// <summary>Play and one-shot requests of a clip in the history that were audible (not muted) when made.</summary>
    public int PlayCount(string clipName) =>
        history.Count(c => c.Kind != AudioCommandKind.Stop && c.ClipName == clipName && !c.Muted);

    internal void Register(AudioSource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    internal void Unregister(AudioSource source) => sources.Remove(source);

    internal void Record(AudioCommandKind kind, AudioSource source, AudioClip? clip, float volume)
    {
        var command = new AudioCommand(kind, source, clip, volume, process.Clock.FrameCount, process.Clock.Time, source.Mute);
        frameCommands.Add(command);
        history.Enqueue(command);
        while (history.Count > HistoryKept)
        {
            history.Dequeue();
        }
    }

    /// <summary>Clears the frame's requests once the host has had them.</summary>
    internal void EndFrame() => frameCommands.Clear();
}
