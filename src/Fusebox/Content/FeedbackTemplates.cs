using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Content;

/// <summary>
/// The sound manager of a level scene: its two channels and its five clips. The clips are made by the
/// host's synthesiser from their names; each length here is the clip as made, before any pitch.
/// </summary>
public static class FeedbackTemplates
{
    /// <summary>The clips: name (what the synthesiser makes) and length in seconds as made.</summary>
    /// <summary>The hiss lasts as long as a fuse burns: its burn, then its swell, up to the boom.</summary>
    public static readonly AudioClip Fuse = new("fuse", length: BombTemplates.TimeMecha + Bomb.SWELL_TIME);
    /// <summary>Played at a third of its pitch, so 0.42 s as made is about 1.2 s as heard.</summary>
    public static readonly AudioClip Blast = new("blast", length: 0.42f);
    public static readonly AudioClip Lose = new("lose", length: 1.2f);
    public static readonly AudioClip Win = new("win", length: 1.0f);
    public static readonly AudioClip Confetti = new("confetti", length: 0.8f);

    /// <summary>Played where the game would vibrate, on a device without a vibrator: a tick of 25 ms.</summary>
    public static readonly AudioClip Click = new("click", length: 0.025f);

    /// <summary>Every clip above, for a host that makes them before the first frame.</summary>
    public static readonly AudioClip[] Clips = [Fuse, Blast, Lose, Win, Confetti, Click];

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
        sounds.click = Click;
        return sounds;
    }

    /// <summary>One burst per box colour, left and right of the board in turn, so the shower fills the view from both sides.</summary>
    private static readonly (float x, float z)[] ConfettiSpots = [(5.5f, 1f), (-5.5f, 1f), (3f, 4.5f), (-3f, 4.5f), (0f, 2.5f)];

    private static ParticlePreset ConfettiBurst(Color color) => new()
    {
        burst = 60, lifetime = 1.8f, speed = 15f, spread = 0.45f, gravity = new Vector3(0, -13f, 0),
        size = 0.42f, endSize = 0.3f, color = color, endColor = Palette.Lighter(color, 0.3f).WithAlpha(0),
        shape = ParticleShape.Cube,
    };

    /// <summary>The review prompt and the capture key; the capture's draw comes after the scene's other start draws.</summary>
    public static void AddReviewAndCapture(SceneBuilder scene)
    {
        scene.Create("Review Controller").AddComponent<ReviewController>();
        // On the interface clock, so the key works under the pause card too.
        var capture = scene.Create("Screen Shot");
        capture.interfaceClock = true;
        capture.AddComponent<ScreenShot>();
    }

    /// <summary>Above the goal intro and the power-up show, under the pause card: the celebration's click catcher.</summary>
    public const int SkipSortOrder = 45;

    /// <summary>The click that skips a win's celebration: an invisible button over the whole window.</summary>
    public static CelebrationSkip AddCelebrationSkip(SceneBuilder scene)
    {
        var root = scene.Create("Celebration Skip");
        root.AddComponent<UiCanvas>().sortOrder = SkipSortOrder;
        var skip = root.AddComponent<CelebrationSkip>();
        var catcher = root.AddChild(new GameObject("Catcher"));
        var button = catcher.AddComponent<UiButton>();
        button.size = new Vector2(Screen.CanvasWidth, Screen.CanvasHeight);
        button.fillsWindow = true;
        button.onClick = skip.Skip;
        skip.catcher = catcher;
        return skip;
    }

    public static Floor AddConfetti(SceneBuilder scene)
    {
        var root = scene.Create("Confetti");
        var floor = root.AddComponent<Floor>();
        var bursts = new ParticleEffect[ConfettiSpots.Length];
        for (int i = 0; i < bursts.Length; i++)
        {
            var spot = root.AddChild(new GameObject($"Confetti {i}"));
            spot.LocalPosition = new Vector3(ConfettiSpots[i].x, 0.5f, ConfettiSpots[i].z);
            bursts[i] = ConfettiBurst(Palette.BoxColors[i]).AddTo(spot);
            bursts[i].seed = 17 * (i + 1);
        }
        floor.confetis = bursts;
        return floor;
    }
}
