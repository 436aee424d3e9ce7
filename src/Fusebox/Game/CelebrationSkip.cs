using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// A click during a win's celebration (the bombs left striking the board, the confetti) goes straight
/// to the win panel. The rest of the celebration is still played, only unseen: the engine runs its
/// frames ahead within the click's frame, so the strikes, their breaks, the draws and the reward come
/// out exactly as if the player had waited. A close in the celebration plays it out the same way.
/// </summary>
public sealed class CelebrationSkip : Component
{
    private static CelebrationSkip? registered;

    public static CelebrationSkip? instance => Controllers.Live(registered);

    /// <summary>A press catcher over the whole window, up only while the celebration runs.</summary>
    public GameObject? catcher;

    /// <summary>More than the longest celebration: 99 rounds of bombs left striking, then the confetti and the panel's delay.</summary>
    public const float MAX_SECONDS = 60f;

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
    }

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

    protected override void Start() => catcher?.SetActive(false);

    /// <summary>The win is decided: from now until its panel opens, a click skips.</summary>
    public void Arm() => catcher?.SetActive(true);

    protected override void Update()
    {
        if (catcher is { ActiveSelf: true } && WinPanelOpen())
            catcher.SetActive(false);
    }

    /// <summary>The catcher's click.</summary>
    public void Skip()
    {
        catcher?.SetActive(false);
        engine.RunAhead(WinPanelOpen, MaxFrames);
    }

    /// <summary>
    /// The game is closing in the celebration (from the pause card too): the rest of it is played out now,
    /// unseen, so the reward is drawn in its place in the sequence and pays what waiting would have.
    /// </summary>
    public void PlayOut()
    {
        if (catcher is not { ActiveSelf: true })
            return;
        catcher.SetActive(false);
        // The board's clock stands under the pause card, and a run ahead stops with it; nothing is shown any more.
        engine.Paused = false;
        engine.RunAheadNow(WinPanelOpen, MaxFrames);
    }

    private int MaxFrames => (int)(MAX_SECONDS * engine.Time.targetFrameRate);

    /// <summary>The win panel is up, or the scene that had it is gone.</summary>
    private static bool WinPanelOpen() =>
        CanvasController.instance is not { panelWin: { } panel } || panel.gameObject.ActiveSelf;
}
