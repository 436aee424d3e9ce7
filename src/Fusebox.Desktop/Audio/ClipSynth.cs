namespace Fusebox.Desktop.Audio;

/// <summary>
/// The game's sounds, made in code: noise, envelopes and filtered tones. Each is built for how it
/// sounds as played: the blast is played at a third of its pitch, so it is made three times higher
/// and shorter than it is heard. The noise comes from a fixed seed, so every run sounds the same.
/// Each clip is made to a loudness of its own (<see cref="Loudness"/>), not to one peak, so the mix
/// is set here and by the game's volume scales alone.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 44100;

    /// <summary>The pitch the blast is played at; its frequencies and length are made for after it.</summary>
    public const float BlastPitch = 0.35f;

    /// <summary>The clip of that name at that length (seconds as made), or null for a name this synthesiser does not know.</summary>
    public static short[]? Generate(string name, float length) => name switch
    {
        "fuse" => Render(name, length, Fuse),
        "blast" => Render(name, length, Blast, BlastPitch),
        "win" => Render(name, length, Win),
        "lose" => Render(name, length, Lose),
        "confetti" => Render(name, length, Confetti),
        "click" => Render(name, length, Click),
        _ => null,
    };

    /// <summary>
    /// Each clip's loudness as made, in dB of full scale: the RMS of its loudest 0.4 s as heard
    /// (<see cref="MomentaryLoudness"/>). With the game's volume scales (blast 0.5, fuse and chime 0.25,
    /// lose 1.0, confetti 0.5) they put the blast on top and every other event within 6 dB under it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, float> Loudness = new Dictionary<string, float>
    {
        ["blast"] = -12f,
        ["fuse"] = -11.5f,
        ["win"] = -11f,
        ["lose"] = -22f,
        ["confetti"] = -17.5f,
        // Quiet: with its 0.25 scale some 15 dB under the blast, a touch felt rather than heard.
        ["click"] = -21f,
    };

    /// <summary>The window loudness is measured over, in seconds as heard.</summary>
    public const float LoudnessWindow = 0.4f;

    private delegate void Voice(float[] buffer, Noise noise);

    private static short[] Render(string name, float length, Voice voice, float pitch = 1f)
    {
        var buffer = new float[Math.Max(1, (int)(length * SampleRate))];
        voice(buffer, new Noise(0x9E3779B9u));
        Fade(buffer, 0.004f, 0.03f);
        float gain = MathF.Pow(10, Loudness[name] / 20) / MathF.Max(1e-6f, MomentaryLoudness(buffer, (int)(LoudnessWindow * pitch * SampleRate)));
        return ToSamples(buffer, gain);
    }

    /// <summary>Where the soft limit starts bending peaks down; nothing comes out above <see cref="Ceiling"/>.</summary>
    private const float Knee = 0.7f, Ceiling = 0.95f;

    /// <summary>The RMS of the loudest run of <paramref name="window"/> samples (the whole clip when shorter), as a linear level.</summary>
    public static float MomentaryLoudness(ReadOnlySpan<float> b, int window)
    {
        window = Math.Clamp(window, 1, b.Length);
        double sum = 0, best;
        for (int i = 0; i < window; i++)
            sum += b[i] * (double)b[i];
        best = sum;
        for (int i = window; i < b.Length; i++)
        {
            sum += b[i] * (double)b[i] - b[i - window] * (double)b[i - window];
            best = Math.Max(best, sum);
        }
        return (float)Math.Sqrt(Math.Max(0, best) / window);
    }

    // ---- the clips ----

    /// <summary>A burning wick: hissing noise in the 2–7 kHz band, crackling, fluttering as it burns.</summary>
    private static void Fuse(float[] b, Noise noise)
    {
        // Two band-passes in a row: white noise through one alone keeps too much of the top octave.
        var band = new BandPass(3800, 1.2f);
        var band2 = new BandPass(3800, 1.2f);
        var top = new LowPass(6500);
        var crackleBand = new BandPass(2600, 2.5f);
        float crackle = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate, u = i / (float)b.Length;
            float env = Attack(t, 0.02f) * (0.75f + 0.25f * MathF.Sin(2 * MathF.PI * 11 * t)) * (1 - 0.55f * u);
            if (noise.Next01() < 0.0012f)
                crackle = 0.9f + 0.6f * noise.Next01();
            crackle *= 0.985f;
            b[i] = env * top.Step(band2.Step(band.Step(noise.NextSigned()))) + crackle * crackleBand.Step(noise.NextSigned());
        }
    }

    /// <summary>
    /// A boom as heard after the pitch: a thump falling from 110 to 42 Hz and a rumble of noise under
    /// 350 Hz that roll off over the second, over a crack (noise around 2 kHz, gone in a few tens of
    /// milliseconds) and a body of noise around 700 Hz. The crack and the body carry the blast on a small
    /// speaker, which gives nothing under 300 Hz.
    /// </summary>
    private static void Blast(float[] b, Noise noise)
    {
        // Made at the pitch it is raised by; these are the heard frequencies.
        float up = 1 / BlastPitch;
        var rumble = new LowPass(350 * up);
        var rumble2 = new LowPass(350 * up);
        var crack = new BandPass(2000 * up, 0.9f);
        var body = new BandPass(700 * up, 0.8f);
        var body2 = new BandPass(700 * up, 0.8f);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate, heard = t * up;
            float f = (42 + 68 * MathF.Exp(-heard / 0.12f)) * up;
            phase += 2 * Math.PI * f / SampleRate;
            float thump = (float)Math.Sin(phase) * MathF.Exp(-heard / 0.35f) * Attack(heard, 0.006f);
            float roll = rumble2.Step(rumble.Step(noise.NextSigned())) * 2.2f * MathF.Exp(-heard / 0.45f) * Attack(heard, 0.01f);
            float snap = crack.Step(noise.NextSigned()) * CrackGain * MathF.Exp(-heard / 0.035f) * Attack(heard, 0.001f);
            float mid = body2.Step(body.Step(noise.NextSigned())) * BodyGain * MathF.Exp(-heard / 0.2f) * Attack(heard, 0.004f);
            b[i] = SoftClip(1.1f * thump + roll + snap + mid);
        }
    }

    private const float CrackGain = 3f, BodyGain = 7f;

    /// <summary>A bright chime: a rising arpeggio of bell tones (C6 E6 G6 C7), the last ringing out.</summary>
    private static void Win(float[] b, Noise noise)
    {
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (int n = 0; n < notes.Length; n++)
            Bell(b, n * 0.085f, notes[n], n == notes.Length - 1 ? 0.45f : 0.22f, n == notes.Length - 1 ? 1f : 0.7f);
        // A soft octave shimmer under the last note.
        Bell(b, 3 * 0.085f + 0.02f, 3136f, 0.3f, 0.25f);
    }

    /// <summary>A falling phrase: three soft notes down (G4 E4 C4), the last sagging to B-flat 3 with a slow vibrato.</summary>
    private static void Lose(float[] b, Noise noise)
    {
        (float start, float freq, float end, float length)[] notes = [(0f, 392f, 392f, 0.26f), (0.26f, 329.6f, 329.6f, 0.26f), (0.52f, 261.6f, 233f, 0.68f)];
        foreach (var (start, freq, end, length) in notes)
        {
            int from = (int)(start * SampleRate), count = Math.Min((int)(length * SampleRate), b.Length - from);
            var soften = new LowPass(1400);
            double phase = 0;
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)SampleRate, u = i / (float)count;
                float f = freq + (end - freq) * u * u;
                f *= 1 + 0.012f * MathF.Sin(2 * MathF.PI * 5.5f * t) * u;
                phase += 2 * Math.PI * f / SampleRate;
                // A reedy tone: odd harmonics, rounded off by the low-pass.
                float s = (float)(Math.Sin(phase) + 0.35 * Math.Sin(3 * phase) + 0.15 * Math.Sin(5 * phase));
                float env = Attack(t, 0.015f) * (1 - 0.35f * u) * (1 - MathF.Pow(u, 6));
                b[from + i] += 0.6f * soften.Step(s) * env;
            }
        }
    }

    /// <summary>A sparkle: dozens of tiny high pings (3–7 kHz) over a hiss, thinning out as the pieces fall.</summary>
    private static void Confetti(float[] b, Noise noise)
    {
        float seconds = b.Length / (float)SampleRate;
        for (int k = 0; k < 46; k++)
        {
            float when = seconds * 0.85f * MathF.Pow(noise.Next01(), 1.6f);
            float freq = 3000 + 4000 * noise.Next01();
            Bell(b, when, freq, 0.05f + 0.06f * noise.Next01(), 0.25f + 0.3f * noise.Next01());
        }
        var hiss = new BandPass(6000, 1.4f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            b[i] += 0.12f * hiss.Step(noise.NextSigned()) * Attack(t, 0.01f) * MathF.Exp(-t / 0.25f);
        }
    }

    /// <summary>A dry tick: a 2.4 kHz ping and a burst of noise, both gone in a few milliseconds.</summary>
    private static void Click(float[] b, Noise noise)
    {
        var band = new BandPass(3000, 1.5f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate, env = Attack(t, 0.0005f) * MathF.Exp(-t / 0.004f);
            b[i] = env * (0.6f * MathF.Sin(2 * MathF.PI * 2400 * t) + band.Step(noise.NextSigned()));
        }
    }

    // ---- pieces ----

    /// <summary>A struck bell: the fundamental with two inharmonic partials that die faster.</summary>
    private static void Bell(float[] b, float start, float freq, float decay, float gain)
    {
        int from = (int)(start * SampleRate);
        int count = Math.Min((int)(decay * 7 * SampleRate), b.Length - from);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float w = 2 * MathF.PI * freq * t;
            float s = MathF.Sin(w) * MathF.Exp(-t / decay)
                + 0.4f * MathF.Sin(2.76f * w) * MathF.Exp(-t / (decay * 0.4f))
                + 0.2f * MathF.Sin(5.4f * w) * MathF.Exp(-t / (decay * 0.2f));
            b[from + i] += gain * 0.5f * s * Attack(t, 0.002f);
        }
    }

    private static float Attack(float t, float seconds) => MathF.Min(1, t / seconds);

    private static float SoftClip(float x) => MathF.Tanh(x);

    /// <summary>Short fades at both ends, so no clip starts or stops with a click.</summary>
    private static void Fade(float[] b, float inSeconds, float outSeconds)
    {
        // A clip of a few milliseconds (the click) keeps its strike: its fades shrink with it.
        int fadeIn = Math.Max(1, Math.Min(b.Length / 50, (int)(inSeconds * SampleRate))), fadeOut = Math.Max(1, Math.Min(b.Length / 2, (int)(outSeconds * SampleRate)));
        for (int i = 0; i < fadeIn; i++)
            b[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++)
            b[b.Length - 1 - i] *= i / (float)fadeOut;
    }

    private static short[] ToSamples(float[] b, float gain)
    {
        var samples = new short[b.Length];
        for (int i = 0; i < b.Length; i++)
        {
            // A loud clip's rare spikes (the fuse's crackles, a bell's strike) are bent under full scale, not clamped.
            float x = b[i] * gain, over = MathF.Abs(x) - Knee;
            if (over > 0)
                x = MathF.CopySign(Knee + (Ceiling - Knee) * MathF.Tanh(over / (Ceiling - Knee)), x);
            samples[i] = (short)(x * short.MaxValue);
        }
        return samples;
    }

    /// <summary>A small fixed-seed noise source (xorshift), the same on every machine.</summary>
    private sealed class Noise(uint state)
    {
        private uint state = state == 0 ? 1 : state;

        private uint Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state;
        }

        public float Next01() => Next() / (float)uint.MaxValue;

        public float NextSigned() => 2 * Next01() - 1;
    }

    /// <summary>One-pole low-pass.</summary>
    private sealed class LowPass(float cutoff)
    {
        private readonly float a = 1 - MathF.Exp(-2 * MathF.PI * Math.Min(cutoff, SampleRate * 0.45f) / SampleRate);
        private float y;

        public float Step(float x) => y += a * (x - y);
    }

    /// <summary>A resonant band-pass (state-variable filter).</summary>
    private sealed class BandPass(float centre, float q)
    {
        private readonly float f = 2 * MathF.Sin(MathF.PI * Math.Min(centre, SampleRate * 0.2f) / SampleRate);
        private readonly float damp = 1 / q;
        private float low, band;

        public float Step(float x)
        {
            low += f * band;
            float high = x - low - damp * band;
            band += f * high;
            return band;
        }
    }
}
