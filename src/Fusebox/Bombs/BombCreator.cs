using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The only source of tray bombs. Deals rounds of up to three: the three colours most common on the
/// board, one swapped for the goal with the most left when none of them helps an open goal; rigged
/// bombs come first on scripted levels. A new round comes once the board has settled after the
/// round's bombs were used; when the rounds are used up the game manager ends the level.
/// </summary>
public sealed class BombCreator : Component
{
    private static BombCreator? registered;

    public static BombCreator? instance => Controllers.Live(registered);

    /// <summary>The bomb dealt for a kind, by <see cref="TypeBarrel"/> value; 0–4 are the colour bombs.</summary>
    public GameObject[] bombs = [];
    public Vector3[] positionsOne = [];
    public Vector3[] positionsTwo = [];
    public Vector3[] positionsThree = [];
    public GameObject? parentCounter;
    public UiText? textBobmsLeft;
    /// <summary>Dealt bombs live under it; hiding it hides the tray's bombs.</summary>
    public GameObject? bombsParent;
    public UiImage? imageBomb;
    /// <summary>The tray, lined up sideways under its screen marker.</summary>
    public GameObject? parentRail;
    /// <summary>Raised each time any bomb, tray or power-up, is seated on a box.</summary>
    public GameEvent OnPlacedBomb = new();
    public int currentRoundsCreated;
    public int currentUsedInRound;
    public Level? level;
    public int currentRiggedBombsCreated;

    public const float FIRST_DEAL_DELAY = 2.25f;
    /// <summary>
    /// Seconds the board must stand still, with bombs in the tray that no box takes, before the level
    /// ends as lost: longer than any strike takes to land and start its refill.
    /// </summary>
    public const float STANDSTILL_SECONDS = 2f;

    private float standstillSeconds;
    /// <summary>How far to the side of its slot a dealt bomb starts.</summary>
    public const float ENTRY_OFFSET = 15f;
    public const float ENTRY_STAGGER = 0.075f;

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
    }

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

    protected override void Start()
    {
        level = Level.instance;
        positionsOne = [Vector3.Zero];
        positionsTwo = [new Vector3(-1.25f, 0, 0), new Vector3(1.25f, 0, 0)];
        positionsThree = [new Vector3(-2.5f, 0, 0), Vector3.Zero, new Vector3(2.5f, 0, 0)];
        firstDeal = engine.Tweens.DelayedCall(FIRST_DEAL_DELAY, CreateRound, gameObject);
        if (CanvasController.instance?.posRail is GameObject marker)
            LineUpRail(marker.Position);
    }

    private TweenHandle firstDeal;

    /// <summary>The level's opening was cut short by a press: the first round, if still to come, is dealt now.</summary>
    public void DealNow()
    {
        if (!firstDeal.IsRunning || currentRoundsCreated > 0)
            return;
        firstDeal.Cancel();
        CreateRound();
    }

    /// <summary>
    /// Moves the tray sideways under a screen point (the tray's marker on the interface): its world x
    /// becomes that of the point where the camera ray through the marker meets the ground plane.
    /// </summary>
    public void LineUpRail(Vector3 markerScreenPosition)
    {
        if (parentRail == null || engine.MainCamera is not Camera cam)
            return;
        var ray = cam.ScreenPointToRay(new Vector2(markerScreenPosition.X, markerScreenPosition.Y));
        if (!GameManager.IntersectHorizontalPlane(ray, 0f, out var hit))
            return;
        var p = parentRail.Position;
        parentRail.Position = new Vector3(hit.X, p.Y, p.Z);
    }

    /// <summary>
    /// Ends the level when the tray holds bombs that can never be used: the board can no longer change
    /// (<see cref="TileManager.AtStandstill"/>). The rounds' own end never comes then, since a round is
    /// used up only by seating its bombs.
    /// </summary>
    protected override void Update()
    {
        if (GameManager.instance is not { gameActive: true } manager || TileManager.instance?.AtStandstill() != true || !TrayHoldsBomb())
        {
            standstillSeconds = 0;
            return;
        }
        standstillSeconds += engine.Time.deltaTime;
        if (standstillSeconds < STANDSTILL_SECONDS)
            return;
        standstillSeconds = 0;
        manager.EndGame();
    }

    /// <summary>True while the tray shows a bomb of its own not yet seated (a hidden tray, as under the goal intro, waits).</summary>
    private bool TrayHoldsBomb()
    {
        if (bombsParent is not GameObject holder || !holder.ActiveInHierarchy)
            return false;
        for (int i = 0; i < holder.ChildCount; i++)
            if (holder.GetChild(i).GetComponent<Bomb>() is { placed: false, isFromCreator: true })
                return true;
        return false;
    }

    private int RiggedCount => level?.bombsRigged.Length ?? 0;

    /// <summary>Deals the next round, or ends the game when the rounds are used up.</summary>
    public void CreateRound()
    {
        var manager = GameManager.instance;
        if (manager == null || !manager.gameActive)
            return;
        if (currentRoundsCreated >= (level?.rounds ?? 0))
        {
            manager.EndGame();
            return;
        }
        var list = GetBombsFromBoxesQuantities();
        int r = RiggedCount;
        if (r == 1)
        {
            PlaceBomb(positionsOne[0], list[0], 0);
        }
        else if (r == 2)
        {
            for (int i = 0; i < 2; i++)
                PlaceBomb(positionsTwo[i], list[i], i);
        }
        else
        {
            MakeSureOneBombIsLikeGoal(list);
            ListSort.Sort(list, RandomComparison);
            for (int i = 0; i < 3; i++)
                PlaceBomb(positionsThree[i], list[i], i);
        }
        currentRoundsCreated++;
    }

    /// <summary>The three colours with the most boxes on the board, most first; ties in colour order.</summary>
    private List<TypeBarrel> GetBombsFromBoxesQuantities()
    {
        var counts = new List<BarrelCheck>(5);
        for (int k = 0; k <= (int)TypeBarrel.purple; k++)
            counts.Add(new BarrelCheck((TypeBarrel)k, 0));
        var grid = TileManager.instance;
        if (grid != null)
        {
            foreach (var line in grid.tileLines)
            {
                foreach (var tile in line.listTiles)
                {
                    if (tile == null || tile.IsFree())
                        continue;
                    int kind = (int)tile.boxOnTop!.typeBarrel;
                    if (kind <= (int)TypeBarrel.purple)
                        counts[kind] = new BarrelCheck((TypeBarrel)kind, counts[kind].quantity + 1);
                }
            }
        }
        ListSort.Sort(counts, static (a, b) => b.quantity.CompareTo(a.quantity));
        return [counts[0].typeBarrel, counts[1].typeBarrel, counts[2].typeBarrel];
    }

    /// <summary>
    /// When no dealt kind helps an open goal, the last entry becomes the kind of the goal with the most
    /// left. Sorts the goal panel's counters in place, most left first, as a lasting side effect.
    /// </summary>
    private List<TypeBarrel> MakeSureOneBombIsLikeGoal(List<TypeBarrel> list)
    {
        var counters = PanelInfo.instance?.GetBarrelsUI();
        if (counters == null || counters.Count == 0)
            return list;
        ListSort.Sort(counters, static (a, b) => b.QuantityRest().CompareTo(a.QuantityRest()));
        var top = counters[0].GetTypeBarrel();
        if (top is TypeBarrel.all or TypeBarrel.Stone or TypeBarrel.Ice)
            return list;
        foreach (var counter in counters)
            if (counter.QuantityRest() > 0 && list.Contains(counter.GetTypeBarrel()))
                return list;
        foreach (var counter in counters)
        {
            if (counter.QuantityRest() <= 0)
                continue;
            // Only a kind that is a bomb's own (a colour, rainbow) is dealt for its goal: a lines, dynamite
            // or fire goal is met by breaking those boxes, and no bomb of theirs exists. A kind this
            // scene has no bomb for leaves the round as the board gave it, too.
            var kind = counter.GetTypeBarrel();
            if (kind <= TypeBarrel.rainbow && (uint)kind < (uint)bombs.Length && bombs[(int)kind] != null)
                list[^1] = kind;
            return list;
        }
        return list;
    }

    /// <summary>−1, 0 or +1 at random, whatever the entries: the shuffle of a three-bomb round.</summary>
    private int RandomComparison(TypeBarrel a, TypeBarrel b) => engine.Random.Range(-1, 2);

    private void PlaceBomb(Vector3 localPos, TypeBarrel typeBarrel, int index)
    {
        GameObject template = bombs[(int)typeBarrel];
        var rigged = level?.bombsRigged ?? [];
        if (rigged.Length > 0 && currentRiggedBombsCreated < rigged.Length)
        {
            template = rigged[currentRiggedBombsCreated];
            currentRiggedBombsCreated++;
        }
        var clone = engine.Instantiate(template, Position, Quaternion.Identity, bombsParent);
        clone.LocalPosition = new Vector3(localPos.X + ENTRY_OFFSET, localPos.Y, localPos.Z);
        var bomb = clone.GetComponent<Bomb>()
            ?? throw new InvalidOperationException($"bomb template '{template.name}' carries no bomb");
        bomb.BombFromCreator();
        bomb.SlideIntoSlot(localPos, index * ENTRY_STAGGER);
    }

    /// <summary>Counts a tray bomb towards its round; every seated bomb raises <see cref="OnPlacedBomb"/>.</summary>
    public void UsedBomb(bool isFromCreator)
    {
        if (isFromCreator)
        {
            currentUsedInRound++;
            PanelInfo.instance?.BombUsed();
        }
        OnPlacedBomb.Raise();
    }

    /// <summary>At the end of every refill pass: deals the next round once the current one is used up.</summary>
    public void TryCreateNewRound()
    {
        int r = RiggedCount;
        // One or two rigged bombs make every deal that many bombs, the rounds a revive adds to a
        // single-round level too, so such a round is used up at that count; waiting for three would
        // stall the level. Any other round is one of three, a single round without rigged bombs as
        // well (at zero the very first refill would count it as spent).
        if (r is 1 or 2 && currentUsedInRound == r)
        {
            currentUsedInRound = 0;
            CreateRound();
        }
        else if (currentUsedInRound == 3)
        {
            currentUsedInRound = 0;
            CreateRound();
        }
    }

    public void HideBombs() => bombsParent?.SetActive(false);

    public void SetBombsVisibility(bool value) => bombsParent?.SetActive(value);
}
