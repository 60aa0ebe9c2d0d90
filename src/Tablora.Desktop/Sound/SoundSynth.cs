/*
 * Turns a name into PCM samples through Render, and samples into an in-memory WAV through ToWav;
 * SoundBank calls the two in turn. Each sound method fills a float buffer with seeded noise,
 * filtered noise or sine tones shaped by Env, then passes it to Finish, which sets the loudness
 * and converts to 16 bits. Levels within one buffer therefore matter only relative to each other.
 * Noise and Svf carry running state, so the methods that use them create new ones per call, and
 * the order of their steps shapes the result.
 */
namespace Tablora.Desktop;

/// <summary>
/// Synthesises the game's short sound effects as 16-bit mono PCM, and wraps them as WAV files in
/// memory. Pure code, no audio device needed; every sound is the same on every run.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>
    /// SoundBank.Play looks a name up here before loading it, so a new sound needs both an entry
    /// here and an arm in Render.
    /// </summary>
    public static readonly string[] Names = { "flip", "pickup", "drop", "foundation", "shuffle", "win", "click" };

    /// <summary>
    /// An unknown name gives no samples; ToWav then returns a bare header, which SoundBank.Load
    /// remembers as a sound without voices.
    /// </summary>
    public static short[] Render(string name) => name switch
    {
        "flip" => Flip(),
        "pickup" => Pickup(),
        "drop" => Drop(),
        "foundation" => Foundation(),
        "shuffle" => Shuffle(),
        "win" => Win(),
        "click" => Click(),
        _ => Array.Empty<short>(),
    };

    /// <summary>A complete RIFF/WAVE file holding the samples (mono, 16-bit, <see cref="SampleRate"/>).</summary>
    public static byte[] ToWav(short[] samples)
    {
        int dataBytes = samples.Length * 2;
        // The header takes 44 bytes. For 1433 samples there are 2866 data bytes, 2910 in all, and
        // the RIFF size field holds 2902 because it leaves out its own first 8 bytes.
        var wav = new byte[44 + dataBytes];
        void Text(int at, string s) { for (int i = 0; i < 4; i++) wav[at + i] = (byte)s[i]; }
        void U32(int at, int v) => BitConverter.TryWriteBytes(wav.AsSpan(at, 4), (uint)v);
        void U16(int at, int v) => BitConverter.TryWriteBytes(wav.AsSpan(at, 2), (ushort)v);
        Text(0, "RIFF");
        U32(4, 36 + dataBytes);
        Text(8, "WAVE");
        Text(12, "fmt ");
        U32(16, 16);
        U16(20, 1);                // PCM
        U16(22, 1);                // mono
        U32(24, SampleRate);
        U32(28, SampleRate * 2);   // bytes a second
        U16(32, 2);                // block align
        U16(34, 16);               // bits a sample
        Text(36, "data");
        U32(40, dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BitConverter.TryWriteBytes(wav.AsSpan(44 + i * 2, 2), samples[i]);
        if (!BitConverter.IsLittleEndian)
        {
            for (int i = 0; i < samples.Length; i++) (wav[44 + i * 2], wav[45 + i * 2]) = (wav[45 + i * 2], wav[44 + i * 2]);
        }
        return wav;
    }

    // ---- building blocks ----

    /// <summary>Deterministic white noise in -1..1.</summary>
    private sealed class Noise
    {
        private uint state;

        /// <summary>
        /// A zero state would stay zero through every shift and xor, so a zero seed becomes 1.
        /// </summary>
        public Noise(uint seed) => state = seed == 0 ? 1u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // The low 24 bits divided by 2^23 run from 0 to just under 2, so the result runs from
            // -1 to just under 1.
            return (state & 0xFFFFFF) / 8388608f - 1f;
        }
    }

    /// <summary>State-variable filter; Band and Low outputs after each <see cref="Step"/>.</summary>
    private sealed class Svf
    {
        public float Low, Band, High;

        public void Step(float input, float cutoffHz, float q)
        {
            // The cutoff is held to a fifth of the sample rate, 4410 Hz, which keeps the
            // coefficient f at or below about 1.18.
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoffHz, SampleRate * 0.2f) / SampleRate);
            // The order counts: Low takes the previous Band, High takes the new Low, and Band
            // takes the new High.
            Low += f * Band;
            High = input - Low - Band / q;
            Band += f * High;
        }
    }

    private static int Len(float seconds) => (int)(seconds * SampleRate);

    /// <summary>
    /// Rises in a straight line from 0 to 1 over the attack, then falls exponentially: one decay
    /// time after the peak about 0.37 is left. A negative time gives 0, so a sound that has not
    /// begun is silent.
    /// </summary>
    private static float Env(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);


    private static short[] Finish(float[] buf, float peak)
    {
        // The tiny starting value keeps the division below finite when the buffer is silent.
        float max = 1e-6f;
        foreach (float v in buf) max = MathF.Max(max, MathF.Abs(v));
        float gain = peak / max;
        // The last 4 ms, 88 samples, ramp down to exactly 0 so that the sound does not end in a
        // click; a shorter buffer fades over its whole length.
        int fade = Math.Min(buf.Length, Len(0.004f));
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
        {
            float v = buf[i] * gain;
            int fromEnd = buf.Length - 1 - i;
            if (fromEnd < fade) v *= fromEnd / (float)fade;
            // With a peak of 0.45 the loudest sample comes to about 14745 of 32767, unless it lies
            // in the fade.
            pcm[i] = (short)Math.Clamp(v * 32767f, -32767f, 32767f);
        }
        return pcm;
    }

    // ---- the sounds ----


    private static short[] Flip()
    {
        // A short swish of band-passed noise sweeping down, with a soft snap at its end.
        var buf = new float[Len(0.065f)];
        var n = new Noise(11);
        var f = new Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The cutoff falls from 3400 Hz to about 1710 Hz at the end of the 65 ms buffer. A
            // longer buffer needs a gentler slope, or the cutoff would go below zero.
            f.Step(n.Next(), 3400f - 26000f * t, 1.6f);
            float swish = f.Band * Env(t, 0.006f, 0.016f);
            // The snap reuses the same filtered noise under a second envelope starting at 38 ms,
            // when the swish has decayed to about 0.14.
            float snap = t > 0.038f ? f.Band * 1.4f * Env(t - 0.038f, 0.001f, 0.004f) : 0f;
            buf[i] = swish + snap;
        }
        return Finish(buf, 0.45f);
    }


    private static short[] Pickup()
    {
        var buf = new float[Len(0.035f)];
        var n = new Noise(23);
        var f = new Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Svf.Step lowers this cutoff to its 4410 Hz limit.
            f.Step(n.Next(), 5200f, 2f);
            float tone = 0.6f * MathF.Sin(2f * MathF.PI * 1500f * t) + 0.3f * MathF.Sin(2f * MathF.PI * 2300f * t);
            buf[i] = (tone + 0.5f * f.Band) * Env(t, 0.001f, 0.006f);
        }
        return Finish(buf, 0.3f);
    }


    private static short[] Drop()
    {
        // A low body with falling pitch under a muffled slap.
        var buf = new float[Len(0.12f)];
        var n = new Noise(37);
        var f = new Svf();
        float phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float hz = 70f + 110f * MathF.Exp(-t / 0.025f);
            // The phase is summed step by step because the pitch changes, from 180 Hz at the start
            // towards 70 Hz; multiplying the current pitch by the time would give the wrong pitch
            // while it falls.
            phase += 2f * MathF.PI * hz / SampleRate;
            f.Step(n.Next(), 900f, 0.8f);
            buf[i] = MathF.Sin(phase) * Env(t, 0.002f, 0.035f) + 0.9f * f.Low * Env(t, 0.001f, 0.012f);
        }
        return Finish(buf, 0.55f);
    }


    private static short[] Foundation()
    {
        // Two bright bell-ish blips, a fifth apart.
        var buf = new float[Len(0.26f)];
        AddTone(buf, 0f, 1046.5f, 0.07f, 0.8f);
        AddTone(buf, 0.075f, 1568f, 0.11f, 1f);
        return Finish(buf, 0.35f);
    }


    /// <summary>
    /// Adds to what the buffer already holds, so notes may overlap; each rings from its start to
    /// the buffer's end, with weaker second and third harmonics. A start beyond the end adds
    /// nothing.
    /// </summary>
    private static void AddTone(float[] buf, float start, float hz, float decay, float level)
    {
        int from = Len(start);
        for (int i = from; i < buf.Length; i++)
        {
            float t = (i - from) / (float)SampleRate;
            float w = 2f * MathF.PI * hz * t;
            float v = MathF.Sin(w) + 0.28f * MathF.Sin(2f * w) + 0.08f * MathF.Sin(3f * w);
            buf[i] += level * v * Env(t, 0.003f, decay);
        }
    }


    private static short[] Shuffle()
    {
        // A riffle: a train of short noise clicks that swells and fades, over a faint rustle.
        var buf = new float[Len(0.55f)];
        // One noise stream feeds the rustle, each click's jitter, level and centre, and the clicks
        // themselves, so adding or reordering a draw changes everything after it.
        var n = new Noise(53);
        var rustle = new Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            rustle.Step(n.Next(), 2500f, 0.7f);
            float t = i / (float)SampleRate;
            buf[i] = 0.05f * rustle.Band * MathF.Sin(MathF.PI * Math.Clamp(t / 0.52f, 0f, 1f));
        }
        const int clicks = 12;
        for (int k = 0; k < clicks; k++)
        {
            float jitter = (n.Next()) * 0.007f;
            // Jitter is at most 7 ms either way, so the first click starts no earlier than 13 ms
            // and the last ends by about 0.5 s, inside the buffer.
            float start = 0.02f + k * 0.041f + jitter;
            float level = (0.55f + 0.45f * MathF.Sin(MathF.PI * (k + 0.5f) / clicks)) * (0.8f + 0.2f * n.Next());
            float centre = 2600f + 900f * n.Next();
            // A new filter for each click keeps the ringing of the one before out of it.
            var f = new Svf();
            int from = Len(start);
            for (int i = from; i < Math.Min(buf.Length, from + Len(0.018f)); i++)
            {
                float t = (i - from) / (float)SampleRate;
                f.Step(n.Next(), centre, 1.8f);
                buf[i] += level * f.Band * Env(t, 0.0008f, 0.0035f);
            }
        }
        return Finish(buf, 0.45f);
    }


    private static short[] Win()
    {
        // A rising arpeggio C5 E5 G5 C6 with the last note left to ring.
        var buf = new float[Len(0.82f)];
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            AddTone(buf, k * 0.11f, notes[k], last ? 0.3f : 0.16f, last ? 1f : 0.75f);
        }
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The last note still has about a third of its level at 0.65 s, so a straight fade
            // takes it to 0 at 0.82 s, the buffer's length. The three numbers belong together: a
            // longer buffer alone would turn the factor negative.
            if (t > 0.65f) buf[i] *= 1f - (t - 0.65f) / 0.17f;
        }
        return Finish(buf, 0.42f);
    }


    private static short[] Click()
    {
        var buf = new float[Len(0.014f)];
        var n = new Noise(71);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The decay is so short that almost nothing is left when the 14 ms buffer ends.
            buf[i] = (MathF.Sin(2f * MathF.PI * 2100f * t) + 0.25f * n.Next()) * Env(t, 0.0005f, 0.0022f);
        }
        return Finish(buf, 0.3f);
    }
}
