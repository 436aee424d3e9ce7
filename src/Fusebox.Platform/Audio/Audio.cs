namespace Fusebox.Platform;

/// <summary>A sound: a file under the content folder, or a name the host can synthesise.</summary>
public sealed class AudioClip(string name, string? path = null, float length = 0.5f)
{
    public readonly string name = name;
    public readonly string? path = path;
    public readonly float length = length;

    public override string ToString() => name;
}

/// <summary>One clip to play: its volume with every scale applied, its pitch, and the channel that asked (by its object's name).</summary>
public readonly record struct SoundRequest(AudioClip clip, float volume, float pitch, string channel = "");

/// <summary>A channel that plays clips once, with its own volume and pitch.</summary>
public sealed class AudioChannel : Component
{
    public float volume = 1f;
    public float pitch = 1f;
    public bool mute;

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!mute)
            engine.Audio.Enqueue(new SoundRequest(clip, volume * volumeScale, pitch, gameObject.name));
    }
}

/// <summary>Sounds asked for this frame, for the host's device; the recent ones are kept for tests.</summary>
public sealed class AudioMixer
{
    private readonly List<SoundRequest> pending = new();
    private readonly List<SoundRequest> history = new();

    /// <summary>Scales every sound; 0 silences the game.</summary>
    public float globalVolume { get; set; } = 1f;

    public IReadOnlyList<SoundRequest> History => history;

    internal void Enqueue(SoundRequest request)
    {
        if (globalVolume <= 0f)
            return;
        var scaled = request with { volume = request.volume * globalVolume };
        pending.Add(scaled);
        if (history.Count == 256)
            history.RemoveAt(0);
        history.Add(scaled);
    }

    /// <summary>The host plays these, then clears them.</summary>
    public List<SoundRequest> Pending => pending;

    public void ClearHistory() => history.Clear();
}
