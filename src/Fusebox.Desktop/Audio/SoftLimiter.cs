namespace Fusebox.Desktop.Audio;

/// <summary>
/// The last step of the mix: keeps the sum of every voice within full scale. Overlapping blasts (a chain puts
/// nine or so in the air) add up well past it, and the device would clip them flat. Below
/// <see cref="Threshold"/> nothing changes, sample for sample, so a lone sound plays exactly as made; above it
/// the gain comes down at once to bend the peak softly under <see cref="Ceiling"/>, and rises back over
/// <see cref="ReleaseSeconds"/>. The channels of a frame share one gain, so the picture does not lean.
/// </summary>
public sealed class SoftLimiter(int sampleRate, int channels)
{
    /// <summary>The level up to which the mix passes untouched (about −3 dBFS).</summary>
    public const float Threshold = 0.7f;
    /// <summary>The level the bent peaks approach and never reach, a hair under full scale.</summary>
    public const float Ceiling = 0.98f;
    /// <summary>The time constant of the gain's way back up once the peaks have passed.</summary>
    public const float ReleaseSeconds = 0.12f;

    private readonly float release = 1 - MathF.Exp(-1f / (ReleaseSeconds * Math.Max(1, sampleRate)));
    private readonly int channels = Math.Max(1, channels);
    private float gain = 1f;

    /// <summary>The gain now: 1 while nothing is held down.</summary>
    public float Gain => gain;

    /// <summary>What a peak of <paramref name="peak"/> comes out at: itself up to the threshold, then bent under the ceiling.</summary>
    public static float Shaped(float peak) =>
        peak <= Threshold ? peak : Threshold + (Ceiling - Threshold) * MathF.Tanh((peak - Threshold) / (Ceiling - Threshold));

    /// <summary>Limits interleaved frames in place.</summary>
    public void Process(Span<float> samples)
    {
        for (int frame = 0; frame + channels <= samples.Length; frame += channels)
        {
            var f = samples.Slice(frame, channels);
            float peak = 0;
            foreach (float s in f)
                peak = MathF.Max(peak, MathF.Abs(s));
            float wanted = peak > Threshold ? Shaped(peak) / peak : 1f;
            // Down at once, so no peak gets through; up slowly, from below, so the gain never exceeds what the peak allows.
            if (wanted < gain)
                gain = wanted;
            else if (gain < 1f)
            {
                gain += (wanted - gain) * release;
                // The last steps up are too small for a float to take; a thousandth (0.01 dB) is not heard.
                if (gain > 0.999f)
                    gain = 1f;
            }
            if (gain < 1f)
                for (int c = 0; c < f.Length; c++)
                    f[c] *= gain;
        }
    }
}
