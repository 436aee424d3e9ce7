using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The overlay of a power-up's unlock: the screen darkens, the power-up's card pops in on spinning
/// light rays, and a continue button follows a moment later.
/// </summary>
public sealed class PowerUpsTutorial : Component
{
    private static PowerUpsTutorial? registered;

    public static PowerUpsTutorial? instance => Controllers.Live(registered);

    public GameObject[] powersParents = [];
    public GameObject[] rayos = [];
    public GameObject[] buttonsOkay = [];
    /// <summary>Degrees per second.</summary>
    public float speedRotateRayos = 45f;
    public UiImage? background;
    public Color backgroundColor = Color.Black.WithAlpha(0.8f);
    public int number;

    /// <summary>How long after the card the continue button comes, so the card is read first.</summary>
    public const float BUTTON_DELAY = 2f;

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
    }

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

    protected override void Start()
    {
        for (int i = 0; i < powersParents.Length; i++)
        {
            powersParents[i].SetActive(false);
            if (i < buttonsOkay.Length)
                buttonsOkay[i].LocalScale = Vector3.Zero;
        }
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        float step = speedRotateRayos * engine.Time.deltaTime;
        foreach (var ray in rayos)
            ray.LocalRotation = ray.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step * MathF.PI / 180f);
    }

    public bool IsShowing => gameObject.ActiveSelf;

    public void ShowPower(int number)
    {
        this.number = number;
        if (background != null)
            background.color = background.color.WithAlpha(0);
        gameObject.SetActive(true);
        StartRoutine(rutineAnimation(number));
    }

    private IEnumerator rutineAnimation(int number)
    {
        if (background != null)
        {
            var image = background;
            engine.Tweens.Value(gameObject, 0f, backgroundColor.a, Motion.Of(engine).backdropFade, a => image.color = image.color.WithAlpha(a));
        }
        yield return Wait.Seconds(0.25f);
        if (number < powersParents.Length)
        {
            var card = powersParents[number];
            card.SetActive(true);
            Motion.PopIn(engine, card, 0f, 0.25f);
        }
        yield return Wait.Seconds(BUTTON_DELAY);
        if (number < buttonsOkay.Length)
        {
            var button = buttonsOkay[number];
            Motion.PopIn(engine, button, 0f, 0.25f);
        }
    }

    /// <summary>The continue button: the power-up's button celebrates once more and the overlay goes.</summary>
    public void ButtonContinue()
    {
        // Not before it can be seen: a tap that lands on the button while it is still at scale 0 does nothing.
        if (number < buttonsOkay.Length && buttonsOkay[number].LocalScale.X < 0.5f)
            return;
        if (PanelPowerUps.instance is { } bar && number < bar.powerUps.Length)
            bar.powerUps[number].UnlockAnimation();
        gameObject.SetActive(false);
    }
}
