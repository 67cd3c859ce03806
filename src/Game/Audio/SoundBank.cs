using Duskvane.Engine.Audio;

namespace Duskvane.Game.Audio;

/// <summary>
/// Every clip of the game, synthesised once when first asked for and shared by
/// all processes (clips are never changed after they are made).
/// </summary>
public sealed class SoundBank
{
    private static readonly Lazy<SoundBank> SharedBank = new(() => new SoundBank());
    private readonly Lazy<AudioClip> menuMusic;
    private readonly Lazy<AudioClip> playMusic;

    private SoundBank()
    {
        GunShot = Make("shot_gun", 0.22f, b =>
        {
            Synth.Noise(b, 0, 0.22f, 1.0f, 0.035f, 0.35f, 11);
            Synth.Tone(b, 0, 0.12f, 190, 70, 0.8f, 0.03f);
        });
        ShellLaunch = Make("shot_shell", 0.6f, b =>
        {
            Synth.Noise(b, 0, 0.6f, 0.9f, 0.18f, 0.85f, 12, attack: 0.03f);
            Synth.Tone(b, 0, 0.5f, 140, 45, 0.9f, 0.16f, harmonics: 3);
        });
        MinionShot = Make("shot_minion", 0.25f, b =>
        {
            Synth.Tone(b, 0, 0.25f, 420, 1100, 0.7f, 0.09f, harmonics: 3);
            Synth.Tone(b, 0.05f, 0.2f, 620, 1500, 0.35f, 0.07f);
        });
        Click = Make("click", 0.05f, b => Synth.Tone(b, 0, 0.05f, 1900, 1500, 0.8f, 0.012f, attack: 0.001f));
        Coin = Make("coin", 0.32f, b =>
        {
            Synth.Tone(b, 0, 0.09f, Synth.Note(83), Synth.Note(83), 0.6f, 0.06f, harmonics: 3);
            Synth.Tone(b, 0.07f, 0.25f, Synth.Note(88), Synth.Note(88), 0.6f, 0.12f, harmonics: 3);
        });
        Heal = Make("heal", 0.6f, b =>
        {
            int[] notes = [72, 76, 79, 84];
            for (var i = 0; i < notes.Length; i++)
            {
                Synth.Tone(b, i * 0.09f, 0.6f - (i * 0.09f), Synth.Note(notes[i]), Synth.Note(notes[i]), 0.4f, 0.2f, attack: 0.02f);
            }
        });
        Hurt = Make("hurt", 0.28f, b =>
        {
            Synth.Tone(b, 0, 0.28f, 260, 110, 0.8f, 0.09f, harmonics: 5);
            Synth.Noise(b, 0, 0.12f, 0.4f, 0.03f, 0.6f, 13);
        });
        Buy = Make("buy", 0.55f, b =>
        {
            int[] notes = [76, 83, 88];
            for (var i = 0; i < notes.Length; i++)
            {
                Synth.Tone(b, i * 0.08f, 0.55f - (i * 0.08f), Synth.Note(notes[i]), Synth.Note(notes[i]), 0.45f, 0.15f, harmonics: 3);
            }
            Synth.Noise(b, 0, 0.06f, 0.25f, 0.02f, 0.1f, 14);
        });
        Pickup = Make("getitem", 0.34f, b =>
        {
            Synth.Tone(b, 0, 0.14f, Synth.Note(74), Synth.Note(74), 0.55f, 0.08f, harmonics: 3);
            Synth.Tone(b, 0.1f, 0.24f, Synth.Note(81), Synth.Note(81), 0.55f, 0.1f, harmonics: 3);
        });
        Explosion = Make("explosion", 1.1f, b =>
        {
            Synth.Noise(b, 0, 1.1f, 1.0f, 0.3f, 0.93f, 15, attack: 0.004f);
            Synth.Tone(b, 0, 0.6f, 90, 35, 0.9f, 0.2f);
        });
        Footstep = Make("footstep", 0.09f, b =>
        {
            Synth.Noise(b, 0, 0.09f, 0.9f, 0.025f, 0.8f, 16);
            Synth.Tone(b, 0, 0.06f, 110, 70, 0.5f, 0.02f);
        });
        // Each track is made when a scene first asks for it: the menu's at start, play's at the first level.
        menuMusic = new Lazy<AudioClip>(() => new AudioClip("music_menu", MenuTrack(), 1, Synth.Rate) { Stream = true });
        playMusic = new Lazy<AudioClip>(() => new AudioClip("music_play", PlayTrack(), 1, Synth.Rate) { Stream = true });
    }

    /// <summary>The clips of this run.</summary>
    public static SoundBank Shared => SharedBank.Value;

    /// <summary>A fresh synthesis of every clip (the benchmark measures it; the game uses <see cref="Shared"/>).</summary>
    public static SoundBank Create() => new();

    public AudioClip GunShot { get; }

    public AudioClip ShellLaunch { get; }

    public AudioClip MinionShot { get; }

    public AudioClip Click { get; }

    public AudioClip Coin { get; }

    public AudioClip Heal { get; }

    public AudioClip Hurt { get; }

    public AudioClip Buy { get; }

    public AudioClip Pickup { get; }

    public AudioClip Explosion { get; }

    public AudioClip Footstep { get; }

    /// <summary>A calm loop for the menu.</summary>
    public AudioClip MenuMusic => menuMusic.Value;

    /// <summary>A darker, driving loop for play.</summary>
    public AudioClip PlayMusic => playMusic.Value;

    /// <summary>Every clip, for checks over all of them.</summary>
    public IReadOnlyList<AudioClip> All =>
        [GunShot, ShellLaunch, MinionShot, Click, Coin, Heal, Hurt, Buy, Pickup, Explosion, Footstep, MenuMusic, PlayMusic];

    private static AudioClip Make(string name, float seconds, Action<float[]> fill)
    {
        var buf = Synth.Buffer(seconds);
        fill(buf);
        return new AudioClip(name, Synth.Normalise(buf), 1, Synth.Rate);
    }

    // Four bars of two seconds: Am, F, C, G. Every note ends inside the loop, so it repeats without a seam.
    private static float[] MenuTrack()
    {
        const float Bar = 2f;
        var buf = Synth.Buffer(Bar * 4);
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 55, 64], [55, 59, 62]];
        for (var c = 0; c < chords.Length; c++)
        {
            var at = c * Bar;
            foreach (var n in chords[c])
            {
                Synth.Tone(buf, at, Bar, Synth.Note(n), Synth.Note(n), 0.18f, 1.4f, attack: 0.25f);
            }
            Synth.Tone(buf, at, Bar, Synth.Note(chords[c][0] - 12), Synth.Note(chords[c][0] - 12), 0.25f, 1.0f, attack: 0.05f);
            for (var s = 0; s < 8; s++)
            {
                var n = chords[c][s % 3] + (s >= 4 ? 12 : 0) + 12;
                Synth.Tone(buf, at + (s * 0.25f), 0.24f, Synth.Note(n), Synth.Note(n), 0.12f, 0.12f, harmonics: 3);
            }
        }
        return Synth.Normalise(buf);
    }

    // Eight beats a Bar at 120 per minute over D minor and B flat: a pulsing bass, ticks and a sparse lead.
    private static float[] PlayTrack()
    {
        const float Beat = 0.25f;
        var buf = Synth.Buffer(Beat * 32);
        int[] roots = [38, 38, 34, 36];
        for (var i = 0; i < 32; i++)
        {
            var at = i * Beat;
            var root = roots[i / 8];
            Synth.Tone(buf, at, Beat, Synth.Note(root), Synth.Note(root), 0.4f, 0.12f, harmonics: 3);
            Synth.Noise(buf, at, 0.05f, i % 2 == 0 ? 0.12f : 0.07f, 0.012f, 0.05f, 100 + i);
            if (i % 4 == 0)
            {
                Synth.Tone(buf, at, 0.18f, 120, 45, 0.6f, 0.06f);
            }
        }
        int[] lead = [62, 65, 69, 67, 65, 62, 60, 62];
        for (var i = 0; i < lead.Length; i++)
        {
            Synth.Tone(buf, i * Beat * 4, Beat * 3.8f, Synth.Note(lead[i] + 12), Synth.Note(lead[i] + 12), 0.1f, 0.5f, attack: 0.03f);
        }
        return Synth.Normalise(buf);
    }
}
