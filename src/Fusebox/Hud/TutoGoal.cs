using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The goal intro of a first level: the screen darkens and a card presents the goals, one after
/// another, then the bombs, then a tap prompt. Once the goals are shown a tap anywhere, Enter or
/// Space closes it and the tray comes back; a player who has read them need not sit through the rest.
/// Until it darkens it takes no press, so the board and the gear answer under it.
/// </summary>
public sealed class TutoGoal : Component
{
    private static TutoGoal? registered;

    /// <summary>The running level's intro, if it has one: the bot asks every frame, which a search of the scene made costly.</summary>
    public static TutoGoal? instance => Controllers.Live(registered);

    public UiImage? background;
    public GameObject? panelInfo;
    public GameObject? bombGenerator;
    public GameObject? goalParent;
    public GameObject? bombsParent;
    public GameObject? tap;
    /// <summary>The intro's own gear over its backdrop, at the screen gear's place: the settings open at any moment.</summary>
    public GameObject? gear;
    public float colorDark;
    /// <summary>Set once everything has been presented and the tap prompt shows.</summary>
    public bool canClose;
    /// <summary>Set once every goal has popped in: from then on a press closes the intro.</summary>
    public bool goalsShown;

    /// <summary>The intro waits for the goal panel's own entrance to finish.</summary>
    public const float FIRST_SHOW = 2.5f;
    public const float ITEM_TIME = 0.25f;
    public const float READ_TIME = 2f;

    private RoutineHandle show;
    private bool darkened;

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
    }

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

    protected override void Start()
    {
        if (panelInfo != null)
            panelInfo.LocalScale = Vector3.Zero;
        if (background != null)
        {
            colorDark = background.color.a;
            background.color = background.color.WithAlpha(0);
        }
        foreach (var parent in new[] { goalParent, bombsParent })
            if (parent != null)
                foreach (var child in parent.Children)
                    child.LocalScale = Vector3.Zero;
        if (tap != null)
            tap.LocalScale = Vector3.Zero;
        TakePresses(false);
        show = StartRoutine(rutineShow(FIRST_SHOW));
    }

    protected override void Update()
    {
        var input = engine.Input;
        if (goalsShown && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)))
            ButtonBackground();
    }

    /// <summary>
    /// The level's opening was cut short by a press: the intro darkens now rather than at the end of
    /// its wait. Once it has darkened this does nothing.
    /// </summary>
    public void ShowNow()
    {
        if (darkened || !gameObject.ActiveInHierarchy)
            return;
        show.Stop();
        show = StartRoutine(rutineShow(0));
    }

    private IEnumerator rutineShow(float wait)
    {
        if (wait > 0)
            yield return Wait.Seconds(wait);
        darkened = true;
        bombGenerator?.SetActive(false);
        TakePresses(true);
        if (background != null)
        {
            var image = background;
            engine.Tweens.Value(gameObject, 0f, colorDark, Motion.Of(engine).backdropFade, a => image.color = image.color.WithAlpha(a));
        }
        yield return Wait.Seconds(0.1f);
        if (panelInfo != null)
            Motion.PopIn(engine, panelInfo, panelInfo.LocalScale, Vector3.One, 0.25f);
        yield return Wait.Seconds(0.5f);
        foreach (var parent in new[] { goalParent, bombsParent })
        {
            if (parent != null)
            {
                foreach (var child in parent.Children)
                {
                    engine.Tweens.Scale(child, Vector3.One, ITEM_TIME);
                    yield return Wait.Seconds(ITEM_TIME);
                }
            }
            if (parent == goalParent)
                goalsShown = true;
            yield return Wait.Seconds(READ_TIME);
        }
        if (tap != null)
        {
            tap.LocalScale = Vector3.One;
            // The prompt's pulse is motion for its own sake: reduced, it just stands there.
            if (Motion.Of(engine).panelsPop)
                engine.Tweens.Scale(tap, new Vector3(1.25f), 0.5f).SetPingPong(0);
        }
        canClose = true;
    }

    /// <summary>
    /// Whether the backdrop takes presses, and the intro's gear shows: only once it darkens. Before
    /// that the backdrop is clear, and a press must reach what it sees (the gear, the board).
    /// </summary>
    private void TakePresses(bool value)
    {
        if (background != null)
        {
            background.raycastTarget = value;
            if (background.GetComponent<UiButton>() is UiButton close)
                close.raycastTarget = value;
        }
        gear?.SetActive(value);
    }

    /// <summary>The backdrop's tap: ignored until the goals have been shown.</summary>
    public void ButtonBackground()
    {
        if (!goalsShown)
            return;
        bombGenerator?.SetActive(true);
        gameObject.SetActive(false);
    }

    /// <summary>The intro's gear: the screen's settings, with a squeeze of this gear first.</summary>
    public void ButtonSettings() => PressBounce.Run(engine, gear, () => CanvasController.instance?.ShowPanelSettings());
}
