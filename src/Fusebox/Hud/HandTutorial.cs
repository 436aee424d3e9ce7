using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The bomb hand hint of a first level: after 2 s a hand keeps showing the drag from the tray up to
/// the board, until the first bomb is seated. Hidden with the tray (the goal intro), it starts over
/// when the tray comes back.
/// </summary>
public sealed class HandTutorial : Component
{
    public Vector3 startScale;
    public Vector3 startPos;
    public bool active = true;
    public GameObject? hand;
    public int index;

    public const float FIRST_SHOW = 2f;
    /// <summary>Where one stroke takes the hand, from its start: up the board and a little to the side.</summary>
    public static readonly Vector3 Stroke = new(-1, 0, 7);

    private Action? hide;
    private BombCreator? subscribed;
    private bool started;

    protected override void Start()
    {
        hand = gameObject.ChildCount > 0 ? gameObject.GetChild(0) : null;
        startScale = LocalScale;
        startPos = LocalPosition;
        hand?.SetActive(false);
        subscribed = BombCreator.instance;
        if (subscribed != null)
        {
            hide ??= Hide;
            subscribed.OnPlacedBomb += hide;
        }
        started = true;
        StartRoutine(rutineTutorial());
    }

    protected override void OnEnable()
    {
        // The first enabling comes before Start, which sets up the hint; later ones start it over.
        if (!started)
            return;
        engine.Tweens.Cancel(gameObject);
        LocalPosition = startPos;
        LocalScale = startScale;
        hand?.SetActive(false);
        StartRoutine(rutineTutorial());
    }

    protected override void OnDestroy()
    {
        if (subscribed != null && hide != null)
            subscribed.OnPlacedBomb -= hide;
    }

    public void Hide() => gameObject.SetActive(false);

    private IEnumerator rutineTutorial()
    {
        yield return Wait.Seconds(FIRST_SHOW);
        hand?.SetActive(true);
        while (true)
        {
            engine.Tweens.Cancel(gameObject);
            LocalPosition = startPos;
            LocalScale = startScale;
            engine.Tweens.Scale(gameObject, startScale * 0.75f, 0.35f);
            yield return Wait.Seconds(0.25f);
            engine.Tweens.MoveLocal(gameObject, startPos + Stroke, 0.5f);
            yield return Wait.Seconds(0.5f);
            engine.Tweens.Scale(gameObject, startScale, 0.25f);
            yield return Wait.Seconds(0.35f);
        }
    }
}
