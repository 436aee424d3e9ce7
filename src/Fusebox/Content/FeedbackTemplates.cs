using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>
/// The sound manager of a level scene: its two channels and its five clips. The clips are made by the
/// host's synthesiser from their names; each length here is the clip as made, before any pitch.
/// </summary>
public static class FeedbackTemplates
{
    /// <summary>The clips: name (what the synthesiser makes) and length in seconds as made.</summary>
    public static readonly AudioClip Fuse = new("fuse", length: 0.6f);
    /// <summary>Played at a third of its pitch, so 0.42 s as made is about 1.2 s as heard.</summary>
    public static readonly AudioClip Blast = new("blast", length: 0.42f);
    public static readonly AudioClip Lose = new("lose", length: 1.2f);
    public static readonly AudioClip Win = new("win", length: 1.0f);
    public static readonly AudioClip Confetti = new("confetti", length: 0.8f);

    public static SoundManager AddTo(SceneBuilder scene)
    {
        var root = scene.Create("Sound Manager");
        var sounds = root.AddComponent<SoundManager>();
        sounds.audioSource = root.AddChild(new GameObject("Audio Source")).AddComponent<AudioChannel>();
        sounds.audioSource2 = root.AddChild(new GameObject("Audio Source Blast")).AddComponent<AudioChannel>();
        sounds.mecha = Fuse;
        sounds.bomb = Blast;
        sounds.lose = Lose;
        sounds.correct = Win;
        sounds.confeti = Confetti;
        return sounds;
    }
}
