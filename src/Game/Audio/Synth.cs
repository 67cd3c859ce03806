using System.Runtime.CompilerServices;

namespace Duskvane.Game.Audio;

/// <summary>
/// Small building blocks for the game's sounds: tones, noise, envelopes and a
/// one-pole filter, all writing into mono float buffers at <see cref="Rate"/>.
/// </summary>
internal static class Synth
{
    /// <summary>Sample rate of every generated clip; plenty for these sounds and half the work of 44.1 kHz.</summary>
    public const int Rate = 22050;

    /// <summary>Peak level clips are normalised to, a little under full scale.</summary>
    public const float Peak = 0.89f;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Adds a tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/> with an
    /// attack and exponential decay. <paramref name="harmonics"/> adds odd overtones for a
    /// brighter, hollow voice.
    /// </summary>
    // Full optimisation from the first call: these loops run once, at start-up, where unoptimised code would cost most.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(float[] buf, float start, float length, float fromHz, float toHz, float gain, float decay, float attack = 0.005f, int harmonics = 1)
    {
        var first = (int)(start * Rate);
        var count = Math.Min((int)(length * Rate), buf.Length - first);
        var phase = 0.0;
        var fade = Fade(decay);
        var level = gain;
        var step = fromHz / (double)Rate;
        var glide = count > 0 ? (toHz - fromHz) / (double)Rate / count : 0;
        var edges = new Edges(count, attack);
        for (var i = 0; i < count; i++)
        {
            phase += step;
            step += glide;
            var v = Sine(phase);
            for (var h = 3; h <= harmonics; h += 2)
            {
                v += Sine(phase * h) / h;
            }
            buf[first + i] += v * level * edges.At(i);
            level *= fade;
        }
    }

    /// <summary>Adds white noise, low-passed by <paramref name="smooth"/> (0 = raw, near 1 = dull).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Noise(float[] buf, float start, float length, float gain, float decay, float smooth, int seed, float attack = 0.002f)
    {
        // A small xorshift: seeded, so every run makes the same sound, and far cheaper than Random.
        var state = (uint)seed * 2654435761u | 1u;
        var first = (int)(start * Rate);
        var count = Math.Min((int)(length * Rate), buf.Length - first);
        var lp = 0f;
        var fade = Fade(decay);
        var level = gain;
        var edges = new Edges(count, attack);
        for (var i = 0; i < count; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = (state * (2f / uint.MaxValue)) - 1f;
            lp += (white - lp) * (1 - smooth);
            buf[first + i] += lp * level * edges.At(i);
            level *= fade;
        }
    }

    // Exponential decay as a per-sample factor: one multiply a sample instead of an exp.
    private static float Fade(float decay) => decay > 0 ? MathF.Exp(-1f / (decay * Rate)) : 1f;

    /// <summary>Attack ramp at the start and a 4 ms fade at the end, so nothing clicks.</summary>
    private readonly struct Edges(int count, float attack)
    {
        private readonly float attackSamples = attack * Rate;
        private readonly float tailSamples = 0.004f * Rate;

        public float At(int i)
        {
            var e = 1f;
            if (i < attackSamples)
            {
                e = i / attackSamples;
            }
            var left = count - i;
            if (left < tailSamples)
            {
                e *= left / tailSamples;
            }
            return e;
        }
    }

    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildTable();

    private static float[] BuildTable()
    {
        var table = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++)
        {
            table[i] = MathF.Sin(2 * MathF.PI * i / TableSize);
        }
        return table;
    }

    /// <summary>Sine of a phase in turns, from a table with linear steps (far below hearing at this size).</summary>
    private static float Sine(double turns)
    {
        var x = (turns - (long)turns) * TableSize;
        var i = (int)x;
        var f = (float)(x - i);
        return SineTable[i] + ((SineTable[i + 1] - SineTable[i]) * f);
    }

    /// <summary>Scales the buffer so its loudest sample sits at <see cref="Peak"/>.</summary>
    public static float[] Normalise(float[] buf)
    {
        var max = 0f;
        foreach (var v in buf)
        {
            max = Math.Max(max, Math.Abs(v));
        }
        if (max > 0)
        {
            var k = Peak / max;
            for (var i = 0; i < buf.Length; i++)
            {
                buf[i] *= k;
            }
        }
        return buf;
    }

    /// <summary>Frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);
}
