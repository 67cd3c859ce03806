/*
 * Turns the audio commands gathered in an AudioWorld into Raylib calls, then keeps what is playing
 * matched to its sources. Open creates the mixer; Update, meant for one call a frame, applies
 * master volume and pause changes, runs the commands through Apply, then places the voices and
 * feeds the streams. An ordinary clip plays on its base Sound, a one-shot on an alias from
 * ClipVoices, and a streamed clip on a MusicStream of its own. Sounds are cached per clip until
 * Dispose, which releases them before closing the device. If no device opened, Update and Dispose
 * return at once.
 */
using Duskvane.Engine.Audio;
using Duskvane.Engine.Core;
using Raylib_cs;
using Transform = Duskvane.Engine.Core.Transform;

namespace Duskvane.Desktop.Audio;

/// <summary>
/// Plays the engine's audio requests on the one audio device: a Raylib sound per
/// clip plus aliases of it so one-shots of the same clip overlap, streaming for
/// clips marked as streams (music), and volume and pan from the listener every
/// frame. Without a device it logs one line and does nothing.
/// </summary>
internal sealed unsafe class AudioMixer : IDisposable
{
    private const int AliasesPerClip = 8;
    /// <summary>
    /// At 44100 Hz a chunk of this many frames lasts about 93 ms, so Update has to come round often
    /// enough to refill the stream before its buffered chunks run out.
    /// </summary>
    private const int StreamChunkFrames = 4096;
    /// <summary>
    /// Keyed by object identity, so two clip objects with equal contents load two sounds. Entries
    /// are only added, which keeps a clip's sound loaded until Dispose.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipVoices> clips = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A source has at most one entry across this table and streams, because both Play cases call
    /// StopMain first. A voice whose sound has ended stays listed until its source is next played
    /// or stopped.
    /// </summary>
    private readonly Dictionary<AudioSource, Voice> mainVoices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> oneShots = [];
    private readonly Dictionary<AudioSource, MusicStream> streams = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The pause state last passed on to Raylib; Update compares against it so that voices are
    /// paused or resumed only on a change.
    /// </summary>
    private bool paused;

    private AudioMixer(bool ready) => Ready = ready;

    /// <summary>An audio device is open.</summary>
    public bool Ready { get; }

    public static AudioMixer Open(EngineLog log)
    {
        // Without a device the sound libraries report the failure in dozens of lines of their
        // own; they are kept off the terminal and the game logs one line of its own.
        using (QuietStandardError.Begin())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no audio device: the game runs silent");
            return new AudioMixer(false);
        }
        return new AudioMixer(true);
    }

    /// <summary>Plays this frame's requests and updates every playing voice.</summary>
    public void Update(AudioWorld world)
    {
        if (!Ready)
        {
            return;
        }
        Raylib.SetMasterVolume(Math.Clamp(world.MasterVolume, 0, 1));
        if (world.Paused != paused)
        {
            paused = world.Paused;
            SetPaused(paused);
        }
        foreach (var command in world.FrameCommands)
        {
            // Caught per command, so one clip that cannot be played leaves the rest of the frame's
            // commands to run.
            try
            {
                Apply(command);
            }
            catch (ArgumentException e)
            {
                world.Listener?.Process.Log.Warning($"sound '{command.ClipName}' could not play: {e.Message}");
            }
        }
        // With no attached listener this is null, and Placement then gives full gain and centre
        // pan instead of a computed position.
        var listener = world.Listener is { } l && l.IsAttached ? l.Transform : null;
        foreach (var (source, voice) in mainVoices)
        {
            Place(voice, source, listener);
        }
        foreach (var (source, stream) in streams)
        {
            stream.Feed(source.Loop);
            var (gain, pan) = Placement(source, listener);
            Raylib.SetAudioStreamVolume(stream.Stream, source.Mute ? 0 : gain * source.Volume);
            Raylib.SetAudioStreamPan(stream.Stream, RaylibPan(pan));
        }
        // Only the list entry goes; the alias stays loaded in its ClipVoices for a later one-shot.
        oneShots.RemoveAll(v => !Raylib.IsSoundPlaying(v.Sound));
        foreach (var voice in oneShots)
        {
            // A one-shot outlives its source: once the source is detached or destroyed, the sound
            // plays on with the last volume and pan it was given.
            if (voice.Source.IsAttached && !voice.Source.IsDestroyed)
            {
                Place(voice, voice.Source, listener);
            }
        }
    }

    private void Apply(AudioCommand command)
    {
        var source = command.Source;
        switch (command.Kind)
        {
            // This case must stay above the plain Play case, which would also match a streaming
            // clip and load it as an ordinary sound. A Play without a clip matches neither and
            // leaves the source's current sound alone.
            case AudioCommandKind.Play when command.Clip is { Stream: true } music:
                StopMain(source);
                var stream = new MusicStream(music);
                streams[source] = stream;
                stream.Feed(source.Loop);
                Raylib.PlayAudioStream(stream.Stream);
                break;
            case AudioCommandKind.Play when command.Clip is { } clip:
                StopMain(source);
                var main = new Voice(Voices(clip).Base, source, command.Volume);
                mainVoices[source] = main;
                // Placed before it starts, so the first samples do not sound with the volume, pan
                // and pitch left from the previous use of this Sound.
                Place(main, source, CurrentListener(source));
                Raylib.PlaySound(main.Sound);
                break;
            case AudioCommandKind.OneShot when command.Clip is { } shot:
                var free = Voices(shot).Free();
                var voice = new Voice(free, source, command.Volume);
                // The alias may still be listed under an earlier one-shot that has ended or was
                // just cut off. That entry is removed, or two voices would set volume and pan on
                // the same buffer each frame.
                oneShots.RemoveAll(v => v.Sound.Stream.Buffer == free.Stream.Buffer);
                oneShots.Add(voice);
                Place(voice, source, CurrentListener(source));
                Raylib.PlaySound(free);
                break;
            case AudioCommandKind.Stop:
                StopMain(source);
                break;
        }
    }

    private static Transform? CurrentListener(AudioSource source) =>
        source.Process.Audio.Listener is { IsAttached: true } l ? l.Transform : null;

    private void StopMain(AudioSource source)
    {
        if (mainVoices.Remove(source, out var v))
        {
            Raylib.StopSound(v.Sound);
        }
        if (streams.Remove(source, out var s))
        {
            s.Dispose();
        }
    }

    /// <summary>
    /// The voice's volume was fixed by its command, while mute, pitch and position are read from
    /// the source at each call. A placement gain of 0.5 with a command volume of 0.8 gives 0.4.
    /// </summary>
    private static void Place(Voice voice, AudioSource source, Transform? listener)
    {
        var (gain, pan) = Placement(source, listener);
        Raylib.SetSoundVolume(voice.Sound, source.Mute ? 0 : Math.Clamp(gain * voice.Volume, 0, 1));
        Raylib.SetSoundPan(voice.Sound, RaylibPan(pan));
        Raylib.SetSoundPitch(voice.Sound, Math.Clamp(source.Pitch, 0.1f, 4f));
    }

    private static (float Gain, float Pan) Placement(AudioSource source, Transform? listener) =>
        listener is null || !source.IsAttached
            ? (1, 0)
            : Spatializer.Place(source.Transform.Position, listener.Position, listener.Right, source.SpatialBlend, source.MinDistance, source.MaxDistance);

    /// <summary>Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).</summary>
    private static float RaylibPan(float pan) => Math.Clamp(0.5f - (pan * 0.5f), 0, 1);

    private void SetPaused(bool pause)
    {
        foreach (var v in mainVoices.Values.Concat(oneShots))
        {
            if (pause)
            {
                Raylib.PauseSound(v.Sound);
            }
            else
            {
                Raylib.ResumeSound(v.Sound);
            }
        }
        foreach (var s in streams.Values)
        {
            if (pause)
            {
                Raylib.PauseAudioStream(s.Stream);
            }
            else
            {
                Raylib.ResumeAudioStream(s.Stream);
            }
        }
    }

    private ClipVoices Voices(AudioClip clip)
    {
        if (!clips.TryGetValue(clip, out var voices))
        {
            voices = new ClipVoices(LoadSound(clip));
            clips[clip] = voices;
        }
        return voices;
    }

    private static Sound LoadSound(AudioClip clip)
    {
        var pcm = ToPcm16(clip.Samples);
        // The wave carries a raw pointer, so the array is pinned until Raylib has read it. The
        // samples are interleaved: 88200 of them on 2 channels make 44100 frames.
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                // Raylib-cs names the frame count (samples per channel) SampleCount.
                SampleCount = (uint)(pcm.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            // The sound copies the samples into the device's format, so the managed buffer may go after this.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>
    /// Clamps to -1..1 and scales by 32767, so -1 becomes -32767 and 0.5 becomes 16384 (16383.5
    /// rounded to even). NaN and infinities become silence, since Clamp would let NaN through.
    /// </summary>
    internal static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }
        return pcm;
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }
        // Streams and sounds belong to the open device, so they are released before it is closed.
        foreach (var s in streams.Values)
        {
            s.Dispose();
        }
        foreach (var v in clips.Values)
        {
            v.Dispose();
        }
        Raylib.CloseAudioDevice();
    }

    private sealed record Voice(Sound Sound, AudioSource Source, float Volume);

    /// <summary>A clip's sound and its aliases, handed out round the table.</summary>
    private sealed class ClipVoices(Sound baseSound) : IDisposable
    {
        private readonly List<Sound> aliases = [];
        private int next;

        public Sound Base { get; } = baseSound;

        public Sound Free()
        {
            foreach (var a in aliases)
            {
                if (!Raylib.IsSoundPlaying(a))
                {
                    return a;
                }
            }
            // Aliases are made only when the existing ones are all playing, so a clip that never
            // overlaps itself needs just one.
            if (aliases.Count < AliasesPerClip)
            {
                var alias = Raylib.LoadSoundAlias(Base);
                aliases.Add(alias);
                return alias;
            }
            // Every alias is busy: the oldest one restarts.
            next = (next + 1) % aliases.Count;
            Raylib.StopSound(aliases[next]);
            return aliases[next];
        }

        public void Dispose()
        {
            foreach (var a in aliases)
            {
                // An alias shares the base sound's sample data, so the aliases go before the base.
                Raylib.UnloadSoundAlias(a);
            }
            Raylib.UnloadSound(Base);
        }
    }

    /// <summary>A long clip fed to the device a chunk at a time instead of loaded whole.</summary>
    private sealed class MusicStream : IDisposable
    {
        private readonly short[] pcm;
        private readonly int channels;
        /// <summary>
        /// Index of the next sample in pcm, counted in single samples and not in frames.
        /// </summary>
        private int position;

        public MusicStream(AudioClip clip)
        {
            pcm = ToPcm16(clip.Samples);
            channels = clip.Channels;
            // Raylib reads this default when a stream is loaded, so it has to be set first; Feed's
            // chunks are then exactly one stream buffer long.
            Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
            Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
        }

        public AudioStream Stream { get; }

        public void Feed(bool loop)
        {
            var chunk = new short[StreamChunkFrames * channels];
            while (Raylib.IsAudioStreamProcessed(Stream))
            {
                for (var i = 0; i < chunk.Length; i++)
                {
                    // Take 10000 samples and a stereo chunk of 8192: the second chunk copies the
                    // last 1808, then wraps and ends at position 6384 when looping. Otherwise its
                    // remainder is zeroed and position stays at the end, so later chunks are
                    // silent. The empty-clip test keeps a looping stream from indexing an empty
                    // array.
                    if (position >= pcm.Length)
                    {
                        if (!loop || pcm.Length == 0)
                        {
                            chunk.AsSpan(i).Clear();
                            break;
                        }
                        position = 0;
                    }
                    chunk[i] = pcm[position++];
                }
                fixed (short* p = chunk)
                {
                    Raylib.UpdateAudioStream(Stream, p, StreamChunkFrames);
                }
            }
        }

        public void Dispose()
        {
            Raylib.StopAudioStream(Stream);
            Raylib.UnloadAudioStream(Stream);
        }
    }
}
