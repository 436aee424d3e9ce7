namespace Fusebox.Desktop.Audio;

/// <summary>What a pool needs of the device: new voices of a clip, and each voice's volume and state.</summary>
public interface IVoiceDevice<TVoice>
{
    /// <summary>Another voice of the same clip (a device-side alias: the samples are shared).</summary>
    TVoice Alias(TVoice main);

    void Play(TVoice voice, float volume, float pitch);

    void SetVolume(TVoice voice, float volume);

    void Stop(TVoice voice);

    bool IsPlaying(TVoice voice);
}

/// <summary>
/// The voices of one clip: a play takes a voice that has finished, or a new one, so overlapping plays
/// never cut each other off. Only past <see cref="MaxVoices"/> sounding at once (far more than any level
/// makes: a chain of blasts puts ten or so in the air) is the oldest restarted. Each voice keeps the
/// volume it was asked for before the game's master volume, so a change of that volume reaches clips
/// already sounding.
/// </summary>
public sealed class VoicePool<TVoice>(TVoice main, IVoiceDevice<TVoice> device)
{
    public const int MaxVoices = 32;

    private readonly List<Slot> slots = [new Slot(main)];
    private long plays;

    private sealed class Slot(TVoice voice)
    {
        public readonly TVoice voice = voice;
        public long started = -1;
        public float level;
    }

    /// <summary>Every voice made so far, the clip's own first.</summary>
    public IEnumerable<TVoice> All => slots.Select(s => s.voice);

    public int Count => slots.Count;

    /// <summary>Plays the clip at <paramref name="level"/> (before the master volume) times <paramref name="master"/>.</summary>
    public void Play(float level, float master, float pitch)
    {
        var slot = Free();
        slot.started = plays++;
        slot.level = level;
        device.Play(slot.voice, Math.Clamp(level * master, 0, 1), pitch);
    }

    /// <summary>The master volume changed: every voice still sounding follows it; 0 stops them.</summary>
    public void SetMaster(float master)
    {
        foreach (var slot in slots)
        {
            if (!device.IsPlaying(slot.voice))
                continue;
            if (master <= 0)
                device.Stop(slot.voice);
            else
                device.SetVolume(slot.voice, Math.Clamp(slot.level * master, 0, 1));
        }
    }

    private Slot Free()
    {
        foreach (var slot in slots)
            if (!device.IsPlaying(slot.voice))
                return slot;
        if (slots.Count < MaxVoices)
        {
            var made = new Slot(device.Alias(slots[0].voice));
            slots.Add(made);
            return made;
        }
        return slots.MinBy(s => s.started)!;
    }
}
