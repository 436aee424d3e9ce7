/*
 * Checks the synthesised sound clips by measurement rather than by ear. Each clip is generated,
 * written to a WAV file in the temp folder and read back, with its sample rate scaled by the pitch
 * it is played at. Length, peak and loudness come straight from those samples, while the band
 * share and centroid come from a power spectrum built on the small FFT at the end. Further tests
 * compare the blast with the win chime and check that generation is repeatable.
 */
using System.Numerics;
using Fusebox.Content;
using Fusebox.Desktop.Audio;
using Fusebox.Platform;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// The five clips, written to WAV files and read back, as they sound when played: long enough, loud
/// enough, and with their energy in their own band (the blast low, the chime high).
/// </summary>
public class ClipSynthTests(ITestOutputHelper output)
{
    /// <summary>
    /// A name added here also needs an entry in Intended, whose lookup throws without one, and an
    /// arm in ClipOf, which otherwise hands back the confetti clip.
    /// </summary>
    public static TheoryData<string> Clips => new() { "fuse", "blast", "win", "lose", "confetti" };

    /// <summary>Heard length in seconds, and the band (Hz, as heard) that holds most of the clip's energy.</summary>
    private static readonly Dictionary<string, (float seconds, float low, float high)> Intended = new()
    {
        ["fuse"] = (0.6f, 1500, 8000),
        ["blast"] = (1.2f, 25, 350),
        ["win"] = (1.0f, 900, 7000),
        ["lose"] = (1.2f, 200, 1200),
        ["confetti"] = (0.8f, 2500, 10000),
    };

    private static AudioClip ClipOf(string name) => name switch
    {
        "fuse" => FeedbackTemplates.Fuse,
        "blast" => FeedbackTemplates.Blast,
        "win" => FeedbackTemplates.Win,
        "lose" => FeedbackTemplates.Lose,
        _ => FeedbackTemplates.Confetti,
    };

    /// <summary>The clip as the player hears it: through a WAV file, at the pitch its channel plays it.</summary>
    private static (float[] samples, float rate) Heard(string name)
    {
        var clip = ClipOf(name);
        string path = Path.Combine(Path.GetTempPath(), $"fusebox-clip-{name}.wav");
        WavFile.Write(path, ClipSynth.Generate(clip.name, clip.length)!, ClipSynth.SampleRate);
        var (samples, rate) = WavFile.Read(path);
        float pitch = name == "blast" ? SoundManager.BOMB_PITCH : 1f;
        // Scaling the rate rather than resampling gives the pitched sound: at a pitch of 0.5 the
        // same samples last twice as long and every frequency halves. Dividing by 32768 maps a
        // sample of 16384 to 0.5.
        return (samples.Select(s => s / 32768f).ToArray(), rate * pitch);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_loud_enough_as_long_as_meant_and_has_its_energy_in_its_band(string name)
    {
        var (samples, rate) = Heard(name);
        var (seconds, low, high) = Intended[name];
        float length = samples.Length / rate;
        float peak = samples.Max(MathF.Abs);
        float rms = MathF.Sqrt(samples.Average(s => s * s));
        var spectrum = PowerSpectrum(samples, rate);
        float total = spectrum.Sum(b => b.power);
        float inBand = spectrum.Where(b => b.freq >= low && b.freq <= high).Sum(b => b.power) / total;
        float centroid = spectrum.Sum(b => b.freq * b.power) / total;
        output.WriteLine($"{name}: {length:0.000} s heard, peak {peak:0.00}, rms {rms:0.000}, centroid {centroid:0} Hz, {inBand:P0} in {low}-{high} Hz");

        // Two percent either way: a clip meant to last 1.2 s may measure 1.176 to 1.224 s.
        Assert.InRange(length, seconds * 0.98f, seconds * 1.02f);
        Assert.InRange(peak, 0.7f, 0.85f);
        Assert.True(rms > 0.05f, $"{name} is too quiet: rms {rms}");
        Assert.True(inBand > 0.7f, $"{name}: only {inBand:P0} of its energy in {low}-{high} Hz");
        // No clip starts or stops with a click.
        Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f, $"{name} starts or ends off zero");
    }

    [Fact]
    public void The_blast_as_heard_sits_low_and_the_chime_high()
    {
        float Centroid(string name)
        {
            var (samples, rate) = Heard(name);
            var spectrum = PowerSpectrum(samples, rate);
            return spectrum.Sum(b => b.freq * b.power) / spectrum.Sum(b => b.power);
        }
        float blast = Centroid("blast"), chime = Centroid("win");
        Assert.True(blast < 250, $"blast centroid {blast} Hz");
        Assert.True(chime > 1500, $"chime centroid {chime} Hz");
        // Stricter than the two limits above, which alone would allow a ratio of 6: a blast at 240
        // Hz needs a chime above 1920 Hz.
        Assert.True(chime > 8 * blast);
    }

    [Fact]
    public void The_clips_are_the_same_on_every_run_and_an_unknown_name_is_left_to_the_tone()
    {
        Assert.Equal(ClipSynth.Generate("fuse", 0.6f), ClipSynth.Generate("fuse", 0.6f));
        Assert.Null(ClipSynth.Generate("tap", 0.2f));
    }

    /// <summary>Power per frequency bin, averaged over Hann-windowed frames of 4096 samples.</summary>
    private static List<(float freq, float power)> PowerSpectrum(float[] samples, float rate)
    {
        const int N = 4096;
        var power = new double[N / 2];
        var frame = new Complex[N];
        // Frames overlap by half, so sound faded by the window at one frame's edge is near the
        // middle of a neighbour. The last frames are padded with zeros.
        for (int start = 0; start < samples.Length; start += N / 2)
        {
            for (int i = 0; i < N; i++)
            {
                float s = start + i < samples.Length ? samples[start + i] : 0;
                frame[i] = s * 0.5 * (1 - Math.Cos(2 * Math.PI * i / (N - 1)));
            }
            Fft(frame);
            // Bin 0 stays at zero, so a constant offset adds nothing to the total. Powers are
            // summed without dividing by the frame count, which cancels out because callers only
            // use ratios.
            for (int k = 1; k < N / 2; k++)
                power[k] += frame[k].Magnitude * frame[k].Magnitude;
        }
        return Enumerable.Range(0, N / 2).Select(k => (k * rate / N, (float)power[k])).ToList();
    }

    /// <summary>
    /// Transforms the array in place; its length must be a power of two.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Puts the entries in bit-reversed order, with j counting as i does but from the top bit
        // down. For n = 8 this swaps 1 with 4 and 3 with 6.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
                (a[i], a[j]) = (a[j], a[i]);
        }
        // Merges neighbouring transforms of half the length into ones of len, doubling until one
        // spans the array.
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                Complex x = 1;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * x;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    x *= w;
                }
            }
        }
    }
}
