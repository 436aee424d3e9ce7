using System.Collections;
using System.Numerics;
using Fusebox.Platform;
using Fusebox.Play;

namespace Fusebox;

/// <summary>
/// The bomb hand hint of a first level: 2 s in, once a bomb lies in the tray, a hand keeps showing
/// the drag from that bomb to a box it breaks (the drop the level bot would make, so a newcomer who
/// follows it never wastes the bomb), until the first bomb is seated. Hidden with the tray (the goal
/// intro), it starts over when the tray comes back. It only reads the board and draws nothing from
/// the game's generator.
/// </summary>
public sealed class HandTutorial : Component
{
    public Vector3 startScale;
    public Vector3 startPos;
    public bool active = true;
    public GameObject? hand;
    public int index;

    public const float FIRST_SHOW = 2f;

    /// <summary>The drop the hand shows now, if it shows one.</summary>
    public LevelBot.Choice? pointed { get; private set; }

    private Action? hide;
    private BombCreator? subscribed;
    private bool started;
    // Only its choice is used, which reads the board and the goals and draws from nothing.
    private readonly LevelBot reader = new();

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
        pointed = null;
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
        while (true)
        {
            engine.Tweens.Cancel(gameObject);
            // The tray may still be empty, its bombs on their way in: the hand waits for one to lie in its slot.
            if (reader.Choose() is not LevelBot.Choice choice)
            {
                pointed = null;
                hand?.SetActive(false);
                yield return Wait.Frame;
                continue;
            }
            pointed = choice;
            Position = IdleHint.TopOf(choice.bomb) + IdleHint.FingerOffset;
            LocalScale = startScale;
            hand?.SetActive(true);
            engine.Tweens.Scale(gameObject, startScale * 0.75f, 0.35f);
            yield return Wait.Seconds(0.25f);
            engine.Tweens.Move(gameObject, BoxTop(choice.tile) + IdleHint.FingerOffset, 0.5f);
            yield return Wait.Seconds(0.5f);
            engine.Tweens.Scale(gameObject, startScale, 0.25f);
            yield return Wait.Seconds(0.35f);
        }
    }

    /// <summary>Where a bomb sits on the tile's box: its seat, else the box itself.</summary>
    private static Vector3 BoxTop(Tile tile) =>
        tile.GetBox() is Box box ? box.pointBomb?.Position ?? box.Position : tile.Position;
}
