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
    public static void Tone(float[] buf, float start, float length, float fromHz, float toHz, float gain, float decay, float attack = 0.005f, int harmonics = 1)
    {
        var first = (int)(start * Rate);
        var count = Math.Min((int)(length * Rate), buf.Length - first);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)Rate;
            var hz = fromHz + ((toHz - fromHz) * (i / (float)count));
            phase += 2 * Math.PI * hz / Rate;
            var v = 0f;
            for (var h = 1; h <= harmonics; h += 2)
            {
                v += MathF.Sin((float)(phase * h)) / h;
            }
            buf[first + i] += v * gain * Envelope(t, length, attack, decay);
        }
    }

    /// <summary>Adds white noise, low-passed by <paramref name="smooth"/> (0 = raw, near 1 = dull).</summary>
    public static void Noise(float[] buf, float start, float length, float gain, float decay, float smooth, int seed, float attack = 0.002f)
    {
        var random = new Random(seed);
        var first = (int)(start * Rate);
        var count = Math.Min((int)(length * Rate), buf.Length - first);
        var lp = 0f;
        for (var i = 0; i < count; i++)
        {
            var white = (float)((random.NextDouble() * 2) - 1);
            lp += (white - lp) * (1 - smooth);
            buf[first + i] += lp * gain * Envelope(i / (float)Rate, length, attack, decay);
        }
    }

    /// <summary>Attack ramp, exponential decay, and a short fade at the end so nothing clicks.</summary>
    private static float Envelope(float t, float length, float attack, float decay)
    {
        var a = attack > 0 ? Math.Min(1f, t / attack) : 1f;
        var d = decay > 0 ? MathF.Exp(-t / decay) : 1f;
        var tail = Math.Min(1f, (length - t) / 0.004f);
        return a * d * Math.Max(0f, tail);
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
