/*
 * Measures synthesised sound clips instead of listening to them: length, loudness, peak and
 * spectrum are computed from samples and held to fixed limits. Heard is the common entry, making a
 * clip, passing it through a WAV file and returning samples with the rate they are played at.
 * Single-clip tests use that result directly or through PowerSpectrum, which relies on Fft; the
 * tests that compare events in decibels go through Rendered, which adds the volume scale and, on
 * request, HighPass. The WAV path depends only on the clip's name, so tests overwrite each other's
 * files.
 */
using System.Numerics;
using Fusebox.Content;
using Fusebox.Desktop.Audio;
using Fusebox.Platform;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// The five clips, written to WAV files and read back, as they sound when played: as long and as loud as
/// meant, with their energy in their own band (the blast low, the chime high), and mixed with the game's
/// volume scales into one balance, rendered offline.
/// </summary>
public class ClipSynthTests(ITestOutputHelper output)
{
    public static TheoryData<string> Clips => new() { "fuse", "blast", "win", "lose", "confetti" };

    /// <summary>Heard length in seconds, and the band (Hz, as heard) that holds most of the clip's energy.</summary>
    private static readonly Dictionary<string, (float seconds, float low, float high)> Intended = new()
    {
        ["fuse"] = (BombTemplates.TimeMecha + Bomb.SWELL_TIME, 1500, 8000),
        ["blast"] = (1.2f, 25, 4000),
        ["win"] = (1.0f, 900, 7000),
        ["lose"] = (1.2f, 200, 1200),
        ["confetti"] = (0.8f, 2500, 10000),
    };

    /// <summary>
    /// The last arm takes whatever name is not listed, so a name added to the test data without an
    /// arm here would be measured as confetti.
    /// </summary>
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
        // Pitch is applied by changing the rate, not the samples: a pitch of 0.5 would double the
        // length and halve every frequency. Whatever is later derived from this rate is therefore
        // as heard.
        float pitch = name == "blast" ? SoundManager.BOMB_PITCH : 1f;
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
        // A share of the clip's own total, so the result does not depend on how loud the clip is.
        float inBand = spectrum.Where(b => b.freq >= low && b.freq <= high).Sum(b => b.power) / total;
        float centroid = spectrum.Sum(b => b.freq * b.power) / total;
        output.WriteLine($"{name}: {length:0.000} s heard, peak {peak:0.00}, rms {rms:0.000}, centroid {centroid:0} Hz, {inBand:P0} in {low}-{high} Hz");

        Assert.InRange(length, seconds * 0.98f, seconds * 1.02f);
        // 20 log10 turns amplitude into decibels. The window is counted in samples at the heard
        // rate, so it spans the same heard time whatever the pitch.
        float loudness = 20 * MathF.Log10(ClipSynth.MomentaryLoudness(samples, (int)(ClipSynth.LoudnessWindow * rate)));
        Assert.InRange(loudness, ClipSynth.Loudness[name] - 1f, ClipSynth.Loudness[name] + 0.5f);
        // 0.96 of full scale leaves about 0.35 dB of headroom.
        Assert.True(peak < 0.96f, $"{name} peaks at {peak}");
        Assert.True(rms > 0.05f, $"{name} is too quiet: rms {rms}");
        Assert.True(inBand > 0.7f, $"{name}: only {inBand:P0} of its energy in {low}-{high} Hz");
        // No clip starts or stops with a click.
        Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f, $"{name} starts or ends off zero");
    }

    [Fact]
    public void The_fuse_hisses_until_the_boom_not_stopping_before_it()
    {
        var (samples, rate) = Heard("fuse");
        float burns = BombTemplates.TimeMecha + Bomb.SWELL_TIME;
        Assert.InRange(samples.Length / rate, burns - 0.02f, burns + 0.02f);
        // Still hissing in the last tenth of a second before the final fade: no silent tail.
        var last = samples.AsSpan(samples.Length - (int)(0.13f * rate), (int)(0.1f * rate));
        // The slice begins 0.13 s before the end and lasts 0.1 s, which keeps the closing 0.03 s
        // out of the measurement. Its window is the whole slice. The limit of 0.25 below is an
        // amplitude ratio, about 12 dB down.
        float tail = ClipSynth.MomentaryLoudness(last, last.Length), whole = ClipSynth.MomentaryLoudness(samples, (int)(0.4f * rate));
        Assert.True(tail > whole * 0.25f, $"the fuse has faded to {tail / whole:P0} before the boom");
    }

    [Fact]
    public void The_blast_as_heard_sits_low_and_the_chime_high()
    {
        float Centroid(string name)
        {
            var (samples, rate) = Heard(name);
            var spectrum = PowerSpectrum(samples, rate);
            // The power-weighted mean frequency; dividing by the total cancels the clip's level.
            return spectrum.Sum(b => b.freq * b.power) / spectrum.Sum(b => b.power);
        }
        float blast = Centroid("blast"), chime = Centroid("win");
        Assert.True(blast < 600, $"blast centroid {blast} Hz");
        Assert.True(chime > 1500, $"chime centroid {chime} Hz");
        // Stricter than the two limits above once the blast passes 375 Hz: at 500 Hz the chime
        // must exceed 2000 Hz.
        Assert.True(chime > 4 * blast);
    }

    [Fact]
    public void The_clips_are_the_same_on_every_run_and_an_unknown_name_is_left_to_the_tone()
    {
        // Arrays are compared element by element, so a single differing sample between the two
        // calls fails this.
        Assert.Equal(ClipSynth.Generate("fuse", 0.6f), ClipSynth.Generate("fuse", 0.6f));
        Assert.Null(ClipSynth.Generate("tap", 0.2f));
    }

    /// <summary>Each event as the game plays it: its clip, its volume scale and its channel's pitch.</summary>
    public static TheoryData<string> Events => new() { "fuse", "win", "lose", "confetti" };

    /// <summary>
    /// The blast has an arm although Events leaves it out, because Rendered is also called for it
    /// as the reference.
    /// </summary>
    private static float ScaleOf(string name) => name switch
    {
        "fuse" => SoundManager.MECHA_VOLUME,
        "blast" => SoundManager.BOMB_VOLUME,
        "win" => SoundManager.CORRECT_VOLUME,
        "lose" => SoundManager.LOSE_VOLUME,
        _ => SoundManager.CONFETI_VOLUME,
    };

    /// <summary>The event rendered offline: the clip as heard times its volume scale, optionally through a 300 Hz high-pass.</summary>
    private static (float loudnessDb, float peak) Rendered(string name, bool highPass = false)
    {
        var (samples, rate) = Heard(name);
        float scale = ScaleOf(name);
        var mixed = samples.Select(s => s * scale).ToArray();
        if (highPass)
            mixed = HighPass(mixed, rate, 300);
        // Measured after scaling and filtering. A silent result would give negative infinity
        // decibels, which falls outside any finite range.
        float loudness = ClipSynth.MomentaryLoudness(mixed, (int)(ClipSynth.LoudnessWindow * rate));
        return (20 * MathF.Log10(loudness), mixed.Max(MathF.Abs));
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void With_the_volume_scales_every_event_sits_within_6_dB_under_the_blast_and_none_clips(string name)
    {
        var (blast, blastPeak) = Rendered("blast");
        var (loudness, peak) = Rendered(name);
        output.WriteLine($"blast {blast:0.0} dB (peak {blastPeak:0.00}), {name} {loudness:0.0} dB (peak {peak:0.00})");

        // With the blast at -12 dB the event must lie between -18 and -12 dB; 6 dB down is about
        // half the amplitude.
        Assert.InRange(loudness - blast, -6f, 0f);
        // A clip made louder than full scale would be clamped: flat tops, heard as a crackle.
        foreach (var n in new[] { name, "blast" })
        {
            var made = ClipSynth.Generate(n, ClipOf(n).length)!;
            // The cast to int matters: Math.Abs on a short of -32768 throws, while as an int it
            // gives 32768 and fails the check as it should.
            Assert.True(made.Max(s => Math.Abs((int)s)) < short.MaxValue, $"{n} clips as made");
        }
        Assert.True(peak < 1f && blastPeak < 1f);
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Through_a_300_Hz_high_pass_as_on_a_small_speaker_the_blast_stays_the_loudest_event(string name)
    {
        var (blast, _) = Rendered("blast", highPass: true);
        var (loudness, _) = Rendered(name, highPass: true);
        var (blastFull, _) = Rendered("blast");
        output.WriteLine($"high-passed: blast {blast:0.0} dB ({blast - blastFull:0.0} dB off), {name} {loudness:0.0} dB");
        Assert.True(blast > loudness, $"high-passed, {name} ({loudness:0.0} dB) is louder than the blast ({blast:0.0} dB)");
        // A loss under 6 dB means that more than about half of the blast's amplitude survives the
        // filter.
        Assert.True(blastFull - blast < 6, $"the high-pass takes {blastFull - blast:0.0} dB off the blast");
    }

    [Fact]
    public void The_click_that_stands_in_for_a_vibration_is_short_and_sits_well_under_the_blast()
    {
        var made = ClipSynth.Generate(FeedbackTemplates.Click.name, FeedbackTemplates.Click.length)!;
        var samples = made.Select(s => s / 32768f * SoundManager.CLICK_VOLUME).ToArray();
        // The window is the whole click, as it lasts 30 ms at most.
        float click = 20 * MathF.Log10(ClipSynth.MomentaryLoudness(samples, samples.Length));
        var (blast, _) = Rendered("blast");
        output.WriteLine($"click {click:0.0} dB, {samples.Length / (float)ClipSynth.SampleRate * 1000:0} ms; blast {blast:0.0} dB");
        Assert.True(samples.Length / (float)ClipSynth.SampleRate <= 0.03f);
        Assert.InRange(blast - click, 10f, 20f);
        Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f, "the click starts or ends off zero");
    }

    /// <summary>A second-order Butterworth high-pass (the usual biquad).</summary>
    private static float[] HighPass(float[] x, float rate, float cutoff)
    {
        // The square root of 0.5 is the filter's Q, the value that makes the biquad a Butterworth,
        // 3 dB down at the cutoff.
        double w = 2 * Math.PI * cutoff / rate, alpha = Math.Sin(w) / (2 * Math.Sqrt(0.5)), cos = Math.Cos(w);
        // Everything is divided by a0 here so the loop need not do it. b0, b1 and b2 add up to
        // zero, so a constant offset is removed entirely.
        double a0 = 1 + alpha, b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, b2 = b0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        var y = new float[x.Length];
        // The last two inputs and outputs, starting as if silence came before. Outputs are carried
        // on as doubles, so rounding to float does not feed back.
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double o = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            (x2, x1, y2, y1) = (x1, x[i], y1, o);
            y[i] = (float)o;
        }
        return y;
    }

    /// <summary>Power per frequency bin, averaged over Hann-windowed frames of 4096 samples.</summary>
    private static List<(float freq, float power)> PowerSpectrum(float[] samples, float rate)
    {
        // Must be a power of two, as Fft requires.
        const int N = 4096;
        var power = new double[N / 2];
        var frame = new Complex[N];
        // Frames overlap by half, so samples faded at one frame's edge count fully in the next.
        // 6000 samples give frames at 0, 2048 and 4096, the last filled up with zeros.
        for (int start = 0; start < samples.Length; start += N / 2)
        {
            for (int i = 0; i < N; i++)
            {
                float s = start + i < samples.Length ? samples[start + i] : 0;
                frame[i] = s * 0.5 * (1 - Math.Cos(2 * Math.PI * i / (N - 1)));
            }
            Fft(frame);
            // Bin 0, the constant part, is skipped and stays zero. Powers are summed over the
            // frames without dividing by their number, which cancels out because callers only take
            // ratios.
            for (int k = 1; k < N / 2; k++)
                power[k] += frame[k].Magnitude * frame[k].Magnitude;
        }
        return Enumerable.Range(0, N / 2).Select(k => (k * rate / N, (float)power[k])).ToList();
    }

    /// <summary>
    /// Radix-2 transform that overwrites its input; the length must be a power of two.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Puts the elements in bit-reversed order, with j counting from the top bit down: for n =
        // 8, i = 1, 2, 3, 4 gives j = 4, 2, 6, 1.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            // Swapping only when i is below j keeps each pair from being swapped back: 1 and 4
            // change places at i = 1 and are left alone at i = 4.
            if (i < j)
                (a[i], a[j]) = (a[j], a[i]);
        }
        // Merges transforms of half the length into ones of len, doubling until the whole array is
        // one transform: 12 passes for 4096.
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                Complex x = 1;
                for (int k = 0; k < len / 2; k++)
                {
                    // Both halves are read before either is written, since the results go into the
                    // same two places.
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
