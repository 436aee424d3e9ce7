using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The goal panel: one counter per goal, and the one place that keeps score of a level. It counts
/// broken boxes towards the goals, combos of quick breaks, all breaks for the refill, and bombs used
/// and left; it ends the level when every goal is met.
/// </summary>
public sealed partial class PanelInfo : Component
{
    private static PanelInfo? registered;

    public static PanelInfo? instance => Controllers.Live(registered);

    public UiText? levelText;
    public GameObject? parentBoxes;
    public GameObject? prefabBarrelUI;
    public UiText? bombsLeftText;
    public GameObject? parentBombs;
    public GameObject? panelStartPointMiddle;
    public UiHorizontalLayout? horizontalLayoutGroup;
    public GameObject? prefabBarrelCoinUI;
    public UiImage? backgroundBlack;
    public GameObject? positionBombRayos;
    public GameObject? prefabThunderbolt;
    public GameObject? parentHardLevel;
    /// <summary>The room the row of counters may take, centred on the panel; a longer row is scaled down to it.</summary>
    public float goalsWidth = float.PositiveInfinity;
    /// <summary>
    /// The labels on the board (the blocked tiles' price tags): out of sight while the goals are
    /// presented over the board and during the end-of-level conversion, so nothing of theirs lies
    /// over a card or the badge.
    /// </summary>
    public GameObject? boardLabels;

    public List<BarrelUI> barrelsUI = new();
    public Level? level;
    public int currentBombsUsed;
    public int currentComboQuantity;
    public int currentComboAllKindsQuantity;
    /// <summary>How many combos have started in the scene: tells one running combo from the next.</summary>
    public int currentComboNumber;
    public RoutineHandle coroutineCombo;

    /// <summary>Seconds from a box's report to its coin landing, when no coin is drawn flying.</summary>
    public const float COIN_FLIGHT = 0.5f / 6f + 0.5f;

    private static readonly WaitSeconds comboWindow = new(0.5f);

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
    }

    protected override void OnDestroy() => Controllers.Release(ref registered, this);

    protected override void Start()
    {
        backgroundBlack?.gameObject.SetActive(true);
        if (levelText != null)
            levelText.text = SavedProgress.Prefs(engine).GetInt(SavedProgress.PP_LEVEL_FAKE).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (parentBoxes != null)
            for (int i = parentBoxes.ChildCount - 1; i >= 0; i--)
                engine.DestroyImmediate(parentBoxes.GetChild(i));
        Load();

        bombsRestScale = parentBombs?.LocalScale ?? Vector3.One;
        if (parentBombs != null)
            parentBombs.LocalScale = Vector3.Zero;
        restPosition = gameObject.LocalPosition;
        restScale = gameObject.LocalScale;
        if (panelStartPointMiddle != null)
            gameObject.Position = panelStartPointMiddle.Position;
        boardLabels?.SetActive(false);
        SetSkipTarget(false);
        opening = engine.Tweens.Scale(gameObject, restScale * 1.1f, OPENING_GROW).SetEase(Ease.OutQuad).OnComplete(() => Settle(OPENING_SETTLE));
        if (parentBombs != null)
            badgeComing = engine.Tweens.DelayedCall(1f, PopBadge, gameObject);
        SetHardLevel(level?.hardLevel ?? false);
    }

    /// <summary>How long the goals grow at mid-screen, and how long they then take back to their place.</summary>
    public const float OPENING_GROW = 2f, OPENING_SETTLE = 0.5f;
    /// <summary>How long the goals take back to their place after a press cut their show short.</summary>
    public const float SKIP_SETTLE = 0.25f;

    private TweenHandle opening, badgeComing, bannerLeaving;
    private Vector3 restPosition, restScale, bombsRestScale;

    /// <summary>
    /// True while the goals stand at mid-screen over the dimmed board: once they have all popped in,
    /// a press on the board, Enter or Space ends the opening (<see cref="SkipOpening"/>).
    /// </summary>
    public bool InOpening => opening.IsRunning;

    private bool skippable;

    private bool GoalsShown()
    {
        foreach (var counter in barrelsUI)
            if (counter.gameObject.LocalScale.X < 1f)
                return false;
        return true;
    }

    protected override void Update()
    {
        if (bannerWaiting)
        {
            bool showing = PowerUpsTutorial.instance is { IsShowing: true };
            cardSeen |= showing;
            if (cardSeen && !showing)
                ShowWaitingBanner();
        }
        if (!InOpening)
            return;
        if (!skippable)
        {
            // Not before the goals have been shown: a press in the scene's first moments (a tap
            // meant for the last one) must not throw away what the player came to read.
            skippable = GoalsShown();
            SetSkipTarget(skippable);
            return;
        }
        // A card over the board has the keys: an unlock's continue button, an end panel's.
        if (PowerUpsTutorial.instance is { IsShowing: true } || CanvasController.instance is { panelLose.gameObject.ActiveSelf: true } or { panelWin.gameObject.ActiveSelf: true })
            return;
        var input = engine.Input;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
            SkipOpening();
    }

    /// <summary>
    /// A press ended the opening: the goals go to their place at once, the banner leaves, and what
    /// would have waited for the opening's end comes now: the first bombs, the power-up bar, the goal
    /// intro. Without a press nothing of it runs, so the timings stay as they are.
    /// </summary>
    public void SkipOpening()
    {
        // A level that has already ended (its panel is up) has nothing more to bring in.
        if (!InOpening || !skippable || GameManager.instance is not { gameActive: true })
            return;
        opening.Cancel();
        if (badgeComing.IsRunning)
        {
            badgeComing.Cancel();
            PopBadge();
        }
        if (bannerLeaving.IsRunning)
        {
            bannerLeaving.Cancel();
            HideBanner();
        }
        Settle(SKIP_SETTLE);
        BombCreator.instance?.DealNow();
        PanelStart.instance?.PowerUpsNow();
        TutoGoal.instance?.ShowNow();
    }

    /// <summary>The goals go back to their place in the top band and the backdrop clears.</summary>
    private void Settle(float seconds)
    {
        SetSkipTarget(false);
        engine.Tweens.MoveLocal(gameObject, restPosition, seconds).SetEase(Ease.OutQuad).OnComplete(ShowBoardLabels);
        engine.Tweens.Scale(gameObject, restScale, seconds).SetEase(Ease.OutQuad);
        if (backgroundBlack != null)
        {
            var image = backgroundBlack;
            engine.Tweens.Value(image.gameObject, image.color.a, 0f, seconds, a => image.color = image.color.WithAlpha(a));
        }
    }

    /// <summary>The backdrop takes presses (to end the opening) only while the goals stand over it.</summary>
    private void SetSkipTarget(bool value)
    {
        if (backgroundBlack?.GetComponent<UiButton>() is UiButton skip)
            skip.raycastTarget = value;
    }

    private void PopBadge()
    {
        if (parentBombs != null)
            Motion.PopIn(engine, parentBombs, parentBombs.LocalScale, bombsRestScale, 0.5f);
    }

    private void ShowBoardLabels() => boardLabels?.SetActive(true);

    /// <summary>Builds one counter per goal of the level, in order.</summary>
    private void Load()
    {
        level = Level.instance;
        if (level != null && prefabBarrelUI != null && parentBoxes != null)
        {
            for (int i = 0; i < level.barrelsToCheck.Length; i++)
            {
                var goal = level.barrelsToCheck[i];
                var clone = engine.Instantiate(prefabBarrelUI, Vector3.Zero, Quaternion.Identity, parentBoxes);
                var counter = clone.GetComponent<BarrelUI>()
                    ?? throw new InvalidOperationException($"goal counter template '{prefabBarrelUI.name}' carries no BarrelUI");
                counter.Set(goal.typeBarrel, goal.quantity, i);
                barrelsUI.Add(counter);
            }
        }
        FitGoals();
        UpdateBombsLeftText();
    }

    /// <summary>
    /// The row keeps one spacing for any number of goals; a row too long for its room shrinks as a
    /// whole, so it never reaches the badge.
    /// </summary>
    private void FitGoals()
    {
        if (parentBoxes == null || horizontalLayoutGroup == null)
            return;
        float row = horizontalLayoutGroup.RowWidth();
        float scale = row > goalsWidth ? goalsWidth / row : 1f;
        parentBoxes.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>How long the hard-level banner stands before it shrinks, and the shrink.</summary>
    public const float HARD_BANNER_SHOWN = 2f, HARD_BANNER_SHRINK = 0.25f;

    /// <summary>
    /// True while a hard level's banner waits for the power-up unlock card that opens the level: the
    /// card's backdrop would cover it, so it shows once the card has gone.
    /// </summary>
    public bool bannerWaiting { get; private set; }
    private bool cardSeen;

    private void SetHardLevel(bool value)
    {
        if (parentHardLevel == null)
            return;
        parentHardLevel.SetActive(false);
        if (!value)
            return;
        // The card comes at the scene's start when a power-up unlocks here; its timing stays, the banner moves.
        if (PanelStart.instance is { PowerUpsComeIn: true } && PanelPowerUps.instance is { } bar && bar.NextUnlock() >= 0 && PowerUpsTutorial.instance != null)
        {
            bannerWaiting = true;
            return;
        }
        ShowBanner();
    }

    private void ShowBanner()
    {
        if (parentHardLevel is not GameObject banner)
            return;
        banner.SetActive(true);
        banner.LocalScale = Vector3.Zero;
        engine.Tweens.Scale(banner, Vector3.One, 0.5f).SetEase(Ease.OutQuad);
        bannerLeaving = engine.Tweens.DelayedCall(HARD_BANNER_SHOWN, HideBanner, gameObject);
    }

    /// <summary>The banner after the unlock card: at mid-screen, where it stands under the goals in the opening.</summary>
    private void ShowWaitingBanner()
    {
        bannerWaiting = false;
        if (parentHardLevel is GameObject banner && panelStartPointMiddle != null)
            banner.Position = panelStartPointMiddle.Position + banner.LocalPosition;
        ShowBanner();
    }

    private void HideBanner()
    {
        if (parentHardLevel is GameObject banner)
            engine.Tweens.Scale(banner, Vector3.Zero, HARD_BANNER_SHRINK).SetEase(Ease.OutQuad);
    }

    // ---- counting ----

    /// <summary>Counts one broken box towards every goal it matches, the combo and the all-breaks count.</summary>
    public void DestroyedBoxOfType(TypeBarrel kind)
    {
        for (int i = 0; i < barrelsUI.Count; i++)
            if (barrelsUI[i].CheckIfBoxExplotedIsThis(kind))
                barrelsUI[i].AddBox();
        AddBarrelToCombo();
        currentComboAllKindsQuantity++;
        CheckBarrelsLeft();
    }

    private void AddBarrelToCombo()
    {
        if (currentComboQuantity == 0)
            currentComboNumber++;
        currentComboQuantity++;
        coroutineCombo.Stop();
        coroutineCombo = StartRoutine(rutineCombo());
    }

    private IEnumerator rutineCombo()
    {
        yield return comboWindow;
        if (currentComboQuantity > 9)
            PanelStart.instance?.ActivateTextCool(currentComboQuantity);
        currentComboQuantity = 0;
    }

    public void CheckBarrelsLeft()
    {
        if (AreAllBoxesCollected())
            GameManager.instance?.EndGame();
    }

    public bool AreAllBoxesCollected()
    {
        foreach (var counter in barrelsUI)
            if (counter.QuantityRest() > 0)
                return false;
        return true;
    }

    /// <summary>Every round the level has, at its own round size (see <see cref="Level.BombsPerRound"/>).</summary>
    private int BombBudget()
    {
        var lv = level ?? Level.instance;
        return lv == null ? 0 : lv.rounds * lv.BombsPerRound;
    }

    public int GetBombLeft() => BombBudget() - currentBombsUsed;

    /// <summary>Every bomb this attempt deals, the rounds a revive adds included.</summary>
    public int BombsDealt() => BombBudget();

    public void UpdateBombsLeftText()
    {
        if (bombsLeftText != null)
            bombsLeftText.text = GetBombLeft().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void BombUsed()
    {
        currentBombsUsed++;
        if (parentBombs != null)
        {
            engine.Tweens.Cancel(parentBombs);
            parentBombs.LocalScale = Vector3.One;
            engine.Tweens.Scale(parentBombs, new Vector3(0.75f), 0.1f).SetEase(Ease.OutQuad).SetPingPong(1);
        }
        UpdateBombsLeftText();
    }

    /// <summary>Bombs used as a whole percentage of rounds × 3, also on levels with rigged bombs.</summary>
    public int GetPercentageBombsUsed()
    {
        var lv = level ?? Level.instance;
        int total = (lv?.rounds ?? 0) * 3;
        return total <= 0 ? 0 : currentBombsUsed * 100 / total;
    }

    public int GetComboQuantity() => currentComboQuantity;

    public int GetComboNumber() => currentComboNumber;

    /// <summary>The breaks since the last call; the count starts again from 0.</summary>
    public int GetComboAllKindsQuantity()
    {
        int n = currentComboAllKindsQuantity;
        currentComboAllKindsQuantity = 0;
        return n;
    }

    /// <summary>The panel's own list; callers sort it in place.</summary>
    public List<BarrelUI> GetBarrelsUI() => barrelsUI;

    // ---- coins ----

    /// <summary>
    /// Sends a coin from a broken box to the counter of its kind. The coin appears after a random
    /// 0–0.25 s, hops and flies, and only when it lands does the counter's shown number go down.
    /// </summary>
    public void CreateBarrelCoinUI(Vector3 worldPosition, TypeBarrel kind)
    {
        var target = CoinTarget(kind);
        if (target == null || target.QuantityRestFake() <= 0)
            return;
        float appear = engine.Random.Range(0f, 0.25f);
        // Owned by the panel: a counter cancels its own tweens at every landing, which must not drop the coins still flying to it.
        engine.Tweens.DelayedCall(appear, () => LaunchCoin(worldPosition, kind, target), gameObject);
    }

    /// <summary>
    /// The counter of the box's own kind, else an "all" counter for a colour. Not merely the first
    /// match in the list: the list is sorted in place, and a red coin landing on "all" because it
    /// sorted first would leave the red counter's number standing although its goal is met.
    /// </summary>
    public BarrelUI? CoinTarget(TypeBarrel kind)
    {
        BarrelUI? any = null;
        foreach (var counter in barrelsUI)
        {
            if (counter.typeBarrel == kind)
                return counter;
            if (any == null && counter.typeBarrel == TypeBarrel.all && kind < TypeBarrel.rainbow)
                any = counter;
        }
        return any;
    }

    private void LaunchCoin(Vector3 worldPosition, TypeBarrel kind, BarrelUI target)
    {
        var cam = engine.MainCamera;
        if (prefabBarrelCoinUI == null || cam == null)
        {
            engine.Tweens.DelayedCall(COIN_FLIGHT, target.FakeNumberRest, gameObject);
            return;
        }
        var screen = cam.WorldToScreenPoint(worldPosition);
        var coin = engine.Instantiate(prefabBarrelCoinUI, new Vector3(screen.X, screen.Y, 0), Quaternion.Identity, gameObject);
        var manager = GameManager.instance;
        string picture = manager != null && (uint)kind < (uint)manager.spritesBarrels.Length ? manager.spritesBarrels[(int)kind] : "";
        coin.GetComponent<CoinUi>()?.Set(target, picture, Palette.Of(kind));
    }
}
