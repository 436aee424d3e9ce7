using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The goal intro of a first level: the screen darkens and a card presents the goals, one after
/// another, then the bombs; once all is shown a tap anywhere closes it and the tray comes back.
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
    public float colorDark;
    public bool canClose;

    /// <summary>The intro waits for the goal panel's own entrance to finish.</summary>
    public const float FIRST_SHOW = 2.5f;
    public const float ITEM_TIME = 0.25f;
    public const float READ_TIME = 2f;

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
    }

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
        StartRoutine(rutineShow());
    }

    private IEnumerator rutineShow()
    {
        yield return Wait.Seconds(FIRST_SHOW);
        bombGenerator?.SetActive(false);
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

    /// <summary>The backdrop's tap: ignored until everything has been presented.</summary>
    public void ButtonBackground()
    {
        if (!canClose)
            return;
        bombGenerator?.SetActive(true);
        gameObject.SetActive(false);
    }
}
