using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Feedback;

/// <summary>
/// Everything the player hears and feels, frame by frame: each sound with its channel, volume and
/// pitch, and each request that reached the simulated vibrator, stamped with the board's clock.
/// </summary>
public sealed class FeedbackRecorder
{
    public sealed record Sound(float time, string clip, string channel, float volume, float pitch);

    public sealed record Haptic(float time, string request);

    public readonly List<Sound> sounds = new();
    public readonly List<Haptic> haptics = new();
    private readonly FakeAndroidBridge android;
    private int vibrationsSeen;

    public FeedbackRecorder(BoardFixture f, Action<float>? everyFrame = null)
    {
        android = f.services.FakeAndroid;
        vibrationsSeen = android.Vibrations.Count;
        var engine = f.engine;
        f.host.afterFrame += () =>
        {
            float t = engine.Time.time;
            foreach (var s in engine.Audio.Pending)
                sounds.Add(new Sound(t, s.clip.name, s.channel, s.volume, s.pitch));
            while (vibrationsSeen < android.Vibrations.Count)
                haptics.Add(new Haptic(t, android.Vibrations[vibrationsSeen++]));
            everyFrame?.Invoke(t);
        };
    }

    public List<Sound> Of(string clip) => sounds.Where(s => s.clip == clip).ToList();

    public List<float> HapticTimes(string request) => haptics.Where(h => h.request == request).Select(h => h.time).ToList();

    /// <summary>The one-shots as an Android 8+ device receives them.</summary>
    public const string Tick = "vibrate(oneShot(20, 150))";
    public const string BlastThud = "vibrate(oneShot(30, 75))";
}
