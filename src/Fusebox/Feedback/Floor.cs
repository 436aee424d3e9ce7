/*
 * Starts a row of particle bursts on a timed coroutine and ends with one sound, reached through a
 * static property that holds the registered component.
 */
using System.Collections;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>The confetti that crowns a won level: its bursts one after another, then their sparkle.</summary>
public sealed class Floor : Component
{
    private static Floor? registered;

    public static Floor? instance => Controllers.Live(registered);

    /// <summary>Fired in this order.</summary>
    public ParticleEffect[] confetis = [];
    public GameObject? position3DPanelInfo;

    public const float BURST_GAP = 0.05f;
    public const float SOUND_AFTER_LAST = 0.1f;

    private static readonly WaitSeconds burstGap = new(BURST_GAP);
    private static readonly WaitSeconds soundDelay = new(SOUND_AFTER_LAST);

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
    }

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

    /// <summary>
    /// Returns at once; the bursts and the sound follow from the routine over later frames.
    /// </summary>
    public void ShotConfetis() => StartRoutine(rutineShot());

    public IEnumerator rutineShot()
    {
        for (int i = 0; i < confetis.Length; i++)
        {
            confetis[i].Play();
            yield return burstGap;
        }
        // The last burst has already waited its own gap, so the sound comes about 0.05 + 0.1 =
        // 0.15 s after it; with no bursts, only 0.1 s.
        yield return soundDelay;
        SoundManager.instance?.PlayCofeti();
    }
}
