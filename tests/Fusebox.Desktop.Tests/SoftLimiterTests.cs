using Fusebox.Content;
using Fusebox.Desktop.Audio;
using Fusebox.Platform;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// The mix's limiter, rendered offline from the game's own clips at its volume scales and pitches: a chain of
/// blasts stays within full scale, and a sound alone passes through untouched.
/// </summary>
public class SoftLimiterTests(ITestOutputHelper output)
{
    /// <summary>A clip as the game plays it at full master volume: its samples times its scale, at the rate its pitch makes heard.</summary>
    private static (float[] samples, int rate) Played(string name)
    {
        var (clip, scale, pitch) = name switch
        {
            "blast" => (FeedbackTemplates.Blast, SoundManager.BOMB_VOLUME, SoundManager.BOMB_PITCH),
            "fuse" => (FeedbackTemplates.Fuse, SoundManager.MECHA_VOLUME, 1f),
            "win" => (FeedbackTemplates.Win, SoundManager.CORRECT_VOLUME, 1f),
            "lose" => (FeedbackTemplates.Lose, SoundManager.LOSE_VOLUME, 1f),
            _ => (FeedbackTemplates.Confetti, SoundManager.CONFETI_VOLUME, 1f),
        };
        var made = ClipSynth.Generate(clip.name, clip.length)!;
        return (made.Select(s => s / 32768f * scale).ToArray(), (int)(ClipSynth.SampleRate * pitch));
    }

    /// <summary>Nine blasts, one every <paramref name="gapSeconds"/>, summed as the device's mixer sums its voices.</summary>
    private static (float[] mix, int rate) NineBlasts(float gapSeconds)
    {
        var (blast, rate) = Played("blast");
        int gap = (int)(gapSeconds * rate);
        var mix = new float[blast.Length + 8 * gap];
        for (int k = 0; k < 9; k++)
            for (int i = 0; i < blast.Length; i++)
                mix[k * gap + i] += blast[i];
        return (mix, rate);
    }

    // Level 1 on seed 1 drops nine blasts within 1.27 s; all at once is the worst case.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void Nine_overlapping_blasts_stay_within_full_scale(float gapSeconds)
    {
        var (mix, rate) = NineBlasts(gapSeconds);
        float before = mix.Max(MathF.Abs);
        new SoftLimiter(rate, 1).Process(mix);
        float after = mix.Max(MathF.Abs);
        output.WriteLine($"nine blasts {gapSeconds:0.000} s apart: peak {before:0.00} summed, {after:0.000} limited");

        Assert.True(before > 1f, $"the nine blasts sum to only {before}: nothing to limit");
        Assert.True(after <= SoftLimiter.Ceiling && after < 1f, $"the limited mix peaks at {after}");
        // Held under full scale, not turned down to a whisper.
        Assert.True(after > SoftLimiter.Threshold, $"the limited mix peaks at only {after}");
    }

    [Theory]
    [InlineData("blast")]
    [InlineData("fuse")]
    [InlineData("win")]
    [InlineData("lose")]
    [InlineData("confetti")]
    public void A_sound_alone_passes_sample_for_sample(string name)
    {
        var (samples, rate) = Played(name);
        var limited = samples.ToArray();
        new SoftLimiter(rate, 1).Process(limited);
        Assert.Equal(samples, limited);
    }

    [Fact]
    public void After_a_chain_the_gain_comes_back_and_a_later_blast_plays_untouched()
    {
        var (chain, rate) = NineBlasts(0.02f);
        var (blast, _) = Played("blast");
        var limiter = new SoftLimiter(rate, 2);
        // Stereo, as the device mixes: both channels the same.
        var stereo = chain.SelectMany(s => new[] { s, s }).ToArray();
        // In the device's buffers of 256 frames, the gain read after each.
        float least = 1f;
        for (int at = 0; at < stereo.Length; at += 512)
        {
            limiter.Process(stereo.AsSpan(at, Math.Min(512, stereo.Length - at)));
            least = Math.Min(least, limiter.Gain);
        }
        Assert.True(least < 0.8f, $"the chain held the gain at {least} at the most");
        var silence = new float[rate * 2];
        limiter.Process(silence);
        Assert.Equal(1f, limiter.Gain);
        var later = blast.SelectMany(s => new[] { s, s }).ToArray();
        var heard = later.ToArray();
        limiter.Process(heard);
        Assert.Equal(later, heard);
    }

    [Fact]
    public void The_bend_starts_at_the_threshold_without_a_step_and_never_reaches_the_ceiling()
    {
        Assert.Equal(SoftLimiter.Threshold, SoftLimiter.Shaped(SoftLimiter.Threshold));
        Assert.InRange(SoftLimiter.Shaped(SoftLimiter.Threshold + 0.001f), SoftLimiter.Threshold + 0.0009f, SoftLimiter.Threshold + 0.001f);
        float last = 0;
        foreach (float peak in new[] { 0.8f, 1f, 1.5f, 2f })
        {
            float shaped = SoftLimiter.Shaped(peak);
            Assert.True(shaped > last && shaped < SoftLimiter.Ceiling, $"{peak} comes out at {shaped}");
            last = shaped;
        }
        Assert.InRange(SoftLimiter.Shaped(50f), last, SoftLimiter.Ceiling);
    }
}
