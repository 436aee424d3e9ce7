using System.Collections;
using System.Numerics;
using Fusebox.Platform;
using Fusebox.Play;

namespace Fusebox;

/// <summary>
/// The idle hint, a player's option (off unless switched on in the settings): after
/// <see cref="IDLE_SECONDS"/> of play without a move (no press, no bomb in the hand), a hand strokes
/// from a tray bomb to the box the level bot would drop it on, until the next press. It only reads
/// the board: the bot's choice draws nothing from the game's generator, so a play goes the same with
/// the hint on or off. On the board's clock, so a pause does not count as idle.
/// </summary>
public sealed class IdleHint : Component
{
    private static IdleHint? registered;

    public static IdleHint? instance => Controllers.Live(registered);

    /// <summary>The hand model; this object carries it from the bomb to the box.</summary>
    public GameObject? hand;

    public const float IDLE_SECONDS = 10f;
    /// <summary>How often to look again while there is no drop to point (the tray empty, an overlay up).</summary>
    public const float RETRY_SECONDS = 0.5f;
    public const float PRESS_TIME = 0.25f, STROKE_TIME = 0.8f, REST_TIME = 0.5f;
    /// <summary>From the point the finger shows to where the hand stands: the fingertip then rests on it.</summary>
    public static readonly Vector3 FingerOffset = new(0, 0.4f, -0.6f);

    /// <summary>The drop the hand shows now, if it shows one.</summary>
    public LevelBot.Choice? pointed { get; private set; }

    /// <summary>Seconds of play since the last move.</summary>
    public float idleSeconds { get; private set; }

    private bool optionOn;
    private RoutineHandle? showing;
    // Only its choice is used, which reads the board and the goals and draws from nothing.
    private readonly LevelBot reader = new();

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
    }

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

    protected override void Start()
    {
        hand?.SetActive(false);
        ReadOption();
    }

    /// <summary>Takes the stored option; the settings call it when it is switched.</summary>
    public void ReadOption()
    {
        optionOn = SavedProgress.IsOptionOn(SavedProgress.Prefs(engine), SavedProgress.PP_OPTION_IDLE_HINT);
        idleSeconds = 0;
        Hide();
    }

    protected override void Update()
    {
        var input = engine.Input;
        bool moving = input.pointerHeld || input.pointerPressedThisFrame || BombHand.instance?.carried != null;
        if (moving || !optionOn || GameManager.instance is not { gameActive: true })
        {
            idleSeconds = 0;
            Hide();
            return;
        }
        if (showing is { IsRunning: true })
            return;
        idleSeconds += engine.Time.deltaTime;
        if (idleSeconds < IDLE_SECONDS)
            return;
        // The first level's own hand hint has the floor until the first bomb is seated.
        if (engine.FindObjectOfType<HandTutorial>() is { isActiveAndEnabled: true })
            idleSeconds = IDLE_SECONDS - RETRY_SECONDS;
        else if (reader.Choose() is LevelBot.Choice choice)
            showing = StartRoutine(Point(choice));
        else
            idleSeconds = IDLE_SECONDS - RETRY_SECONDS;
    }

    private void Hide()
    {
        if (showing == null && hand is not { ActiveSelf: true })
            return;
        showing?.Stop();
        showing = null;
        pointed = null;
        if (IsAlive)
            engine.Tweens.Cancel(gameObject);
        hand?.SetActive(false);
    }

    /// <summary>The stroke, again and again: the hand presses on the bomb, slides to the box, lifts, rests.</summary>
    private IEnumerator Point(LevelBot.Choice choice)
    {
        while (true)
        {
            if (!StillPlayable(choice))
            {
                // The board moved under the hint (a box that went off by itself): point the drop as it is now.
                if (reader.Choose() is not LevelBot.Choice again)
                {
                    Hide();
                    yield break;
                }
                choice = again;
            }
            pointed = choice;
            Position = TopOf(choice.bomb) + FingerOffset;
            LocalScale = Vector3.One;
            hand?.SetActive(true);
            engine.Tweens.Scale(gameObject, new Vector3(0.8f), PRESS_TIME);
            yield return Wait.Seconds(PRESS_TIME);
            var box = choice.tile.GetBox()!;
            Vector3 top = box.pointBomb != null ? box.pointBomb.Position : box.Position;
            engine.Tweens.Move(gameObject, top + FingerOffset, STROKE_TIME).SetEase(Ease.InOutQuad);
            yield return Wait.Seconds(STROKE_TIME);
            engine.Tweens.Scale(gameObject, Vector3.One, PRESS_TIME);
            yield return Wait.Seconds(PRESS_TIME + REST_TIME);
        }
    }

    /// <summary>The top of the bomb as it lies in the tray, where a finger would press it.</summary>
    internal static Vector3 TopOf(Bomb bomb) =>
        bomb.gameObject.GetComponent<BoxCollider>() is BoxCollider c
            ? bomb.gameObject.TransformPoint(c.center + new Vector3(0, c.size.Y / 2, 0))
            : bomb.Position;

    private static bool StillPlayable(LevelBot.Choice c) =>
        c.bomb.IsAlive && !c.bomb.placed && c.bomb.gameObject.ActiveInHierarchy
        && !c.tile.IsFree() && c.tile.GetBox() is { alive: true, hasBomb: false };
}
