using Fusebox.Desktop.Audio;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// The voice pool's bookkeeping against a device with a clock: overlapping plays each sound to their end,
/// and the master volume reaches voices already sounding.
/// </summary>
public class VoicePoolTests
{
    /// <summary>A device whose voices sound for a clip's length from their last start, and which keeps what each voice was told.</summary>
    private sealed class ClockDevice(float clipSeconds) : IVoiceDevice<int>
    {
        public float now;
        private int made = 1;
        public readonly Dictionary<int, (float start, float volume)> voices = new();
        /// <summary>Each voice's start times, so a restart shows as a cut.</summary>
        public readonly List<(int voice, float at)> starts = new();

        public int Alias(int main) => made++;

        public void Play(int voice, float volume, float pitch)
        {
            voices[voice] = (now, volume);
            starts.Add((voice, now));
        }

        public void SetVolume(int voice, float volume) => voices[voice] = (voices[voice].start, volume);

        public void Stop(int voice) => voices.Remove(voice);

        public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && now - v.start < clipSeconds;
    }

    private const float BlastSeconds = 1.2f;

    [Fact]
    public void Nine_blasts_within_1_27_s_all_sound_to_their_end()
    {
        var device = new ClockDevice(BlastSeconds);
        var pool = new VoicePool<int>(0, device);
        // The blasts of a chain on the first level, as they fell.
        float[] at = [0f, 0.1f, 0.27f, 0.4f, 0.55f, 0.7f, 0.9f, 1.1f, 1.27f];
        foreach (float t in at)
        {
            device.now = t;
            pool.Play(0.5f, 1f, 0.35f);
        }
        // No voice was started again while it still sounded.
        foreach (var group in device.starts.GroupBy(s => s.voice))
        {
            var times = group.Select(s => s.at).Order().ToList();
            for (int i = 1; i < times.Count; i++)
                Assert.True(times[i] - times[i - 1] >= BlastSeconds, $"voice {group.Key} cut at {times[i]} s");
        }
    }

    [Fact]
    public void A_finished_voice_is_used_again_rather_than_a_new_one_made()
    {
        var device = new ClockDevice(BlastSeconds);
        var pool = new VoicePool<int>(0, device);
        for (int i = 0; i < 5; i++)
        {
            device.now = i * 1.5f;
            pool.Play(0.5f, 1f, 1f);
        }
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void Past_the_bound_the_oldest_voice_is_restarted()
    {
        var device = new ClockDevice(100f);
        var pool = new VoicePool<int>(0, device);
        for (int i = 0; i <= VoicePool<int>.MaxVoices; i++)
        {
            device.now = i * 0.01f;
            pool.Play(0.5f, 1f, 1f);
        }
        Assert.Equal(VoicePool<int>.MaxVoices, pool.Count);
        Assert.Equal(0, device.starts[^1].voice);
    }

    [Theory]
    [InlineData(0.5f, 0.5f * 0.5f)]
    [InlineData(0.2f, 0.5f * 0.2f)]
    public void Turning_the_volume_down_reaches_clips_already_sounding(float master, float heard)
    {
        var device = new ClockDevice(BlastSeconds);
        var pool = new VoicePool<int>(0, device);
        pool.Play(0.5f, 1f, 1f);
        device.now = 0.5f;
        pool.SetMaster(master);
        Assert.Equal(heard, device.voices[0].volume, 4);
    }

    [Fact]
    public void Turning_the_sound_off_stops_clips_already_sounding_and_leaves_finished_ones_alone()
    {
        var device = new ClockDevice(BlastSeconds);
        var pool = new VoicePool<int>(0, device);
        pool.Play(1f, 1f, 1f);
        device.now = 0.3f;
        pool.Play(1f, 1f, 1f);
        device.now = 1.3f;
        // The first has finished; the second still sounds.
        pool.SetMaster(0f);
        Assert.Contains(0, device.voices.Keys);
        Assert.DoesNotContain(1, device.voices.Keys);
    }
}
