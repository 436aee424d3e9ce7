using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The panel of a lost level: retry plays the level again; once per attempt a revive buys two more
/// rounds in the same game. A level lost on a board that can no longer change offers no revive: its
/// rounds could never be used, and the level would be lost again with the coins gone. A replayed
/// level lost also offers the way back to the level the player has reached.
/// </summary>
public sealed class PanelLost : Component
{
    public UiImage? background;
    /// <summary>The background's alpha, read each time the panel opens; what it fades in to.</summary>
    public float valueBackground;
    public GameObject? buttonRetry;
    public GameObject? buttonRevive;
    public GameObject? parentPanelRevive;
    /// <summary>Says what a revive gives on this level; written each time the panel opens.</summary>
    public UiText? reviveCaption;
    /// <summary>The developer's button that watches the lost play again; shown only with the developer tools on.</summary>
    public GameObject? buttonReplay;
    /// <summary>Shown only when a replayed level is lost: it ends the replay and plays the level reached.</summary>
    public GameObject? buttonReachedLevel;
    public UiText? reachedLevelLabel;
    public bool haveRevived;
    /// <summary>The card, its title, and the row that shows what was left of each goal (one <see cref="goalLeftTemplate"/> a goal).</summary>
    public UiImage? card;
    public GameObject? title;
    public GameObject? goalsLeft;
    public GameObject? goalLeftTemplate;
    /// <summary>Room between the goal icons' centres in <see cref="goalsLeft"/>.</summary>
    public const float GOAL_LEFT_STEP = 150;
    /// <summary>The height the revive offer takes on the card; without it the card closes up by as much.</summary>
    public const float OFFER_ROOM = 300;

    public const int REVIVE_PRICE = 500;
    public const int REVIVE_ROUNDS = 2;
    /// <summary>The height the way back takes under retry, its gap included; with it the card grows by as much.</summary>
    public const float WAY_BACK_ROOM = 190;

    private Dictionary<GameObject, float>? restY;
    private float? cardHeight;

    public void Activate()
    {
        if (background != null)
        {
            valueBackground = background.color.a;
            background.color = background.color.WithAlpha(0);
        }
        gameObject.SetActive(true);
        bool revive = !haveRevived && TileManager.instance?.AtStandstill() != true;
        parentPanelRevive?.SetActive(revive);
        buttonReplay?.SetActive(engine.DeveloperTools);
        ShowGoalsLeft(PanelInfo.instance?.GetBarrelsUI());
        // A replay, or the daily level, is a side trip: the way back to the level reached is offered.
        bool sideTrip = SavedProgress.IsReplay(engine) || SavedProgress.Daily(engine) != null;
        ShowWayBack(sideTrip);
        Fit(revive, sideTrip);
        if (reviveCaption != null)
            reviveCaption.text = ReviveCaption(ReviveBombs(Level.instance));
        StartRoutine(rutineAnimation());
        SoundManager.instance?.PlayLose();
    }

    private IEnumerator rutineAnimation()
    {
        yield return Wait.Seconds(0.1f);
        if (background == null)
            yield break;
        var image = background;
        engine.Tweens.Value(gameObject, 0f, valueBackground, 0.25f, a => image.color = image.color.WithAlpha(a));
    }

    /// <summary>The bombs a revive deals: its rounds, at the level's own round size.</summary>
    public static int ReviveBombs(Level? level) => REVIVE_ROUNDS * (level?.BombsPerRound ?? 3);

    public static string ReviveCaption(int bombs) =>
        "KEEP PLAYING: +" + bombs.ToString(System.Globalization.CultureInfo.InvariantCulture) + (bombs == 1 ? " BOMB" : " BOMBS");

    private void ShowWayBack(bool replay)
    {
        buttonReachedLevel?.SetActive(replay);
        if (replay && reachedLevelLabel != null)
            reachedLevelLabel.text = ReachedLevelCaption(SavedProgress.StoredPrefs(engine).GetInt(SavedProgress.PP_LEVEL_FAKE));
    }

    /// <summary>One goal icon a goal, with what was still to break of it, or a tick where it was met.</summary>
    private void ShowGoalsLeft(List<BarrelUI>? goals)
    {
        if (goalsLeft == null || goalLeftTemplate == null)
            return;
        for (int i = goalsLeft.ChildCount - 1; i >= 0; i--)
            engine.DestroyImmediate(goalsLeft.GetChild(i));
        if (goals == null)
            return;
        // In the order the goal panel shows them, left to right.
        goals = goals.OrderBy(g => g.gameObject.Position.X).ToList();
        for (int i = 0; i < goals.Count; i++)
        {
            var goal = goals[i];
            var item = engine.Instantiate(goalLeftTemplate, goalsLeft);
            item.name = "goal" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            item.LocalPosition = new Vector3((i - (goals.Count - 1) / 2f) * GOAL_LEFT_STEP, 0, 0);
            if (item.FindChild("icon")?.GetComponent<UiImage>() is UiImage icon && goal.imageBarrel != null)
            {
                icon.sprite = goal.imageBarrel.sprite;
                icon.color = goal.imageBarrel.color;
            }
            int left = Math.Max(0, goal.QuantityRest());
            if (item.FindChild("count")?.GetComponent<UiText>() is UiText count)
            {
                count.text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
                count.gameObject.SetActive(left > 0);
            }
            item.FindChild("met")?.SetActive(left == 0);
        }
        // A long row shrinks to the card's width.
        float width = goals.Count * GOAL_LEFT_STEP;
        goalsLeft.LocalScale = new Vector3(Math.Min(1f, 800f / Math.Max(1f, width)));
    }

    /// <summary>
    /// The card fits what it shows, from the layout it was built with (revive offered, no way back): without
    /// the offer it closes up round the offer's room (the parts above it move down and those below move up
    /// by half the room each); with the way back under retry it grows at the bottom by its room, every part
    /// on it moving up by half and the developer's button below it down by half.
    /// </summary>
    private void Fit(bool revive, bool replay)
    {
        if (card == null)
            return;
        float cut = revive ? 0 : OFFER_ROOM, grow = replay ? WAY_BACK_ROOM : 0;
        cardHeight ??= card.size.Y;
        card.size = card.size with { Y = cardHeight.Value - cut + grow };
        if (restY == null)
        {
            restY = new();
            foreach (var part in new[] { title, goalsLeft, parentPanelRevive, buttonRetry, buttonReachedLevel, buttonReplay })
                if (part != null)
                    restY[part] = part.LocalPosition.Y;
        }
        foreach (var (part, y) in restY)
        {
            float shift = part == buttonReplay ? cut / 2 - grow / 2 : (y > 0 ? -cut / 2 : cut / 2) + grow / 2;
            part.LocalPosition = part.LocalPosition with { Y = y + shift };
        }
    }

    public static string ReachedLevelCaption(int level) =>
        "GO TO LEVEL " + Math.Max(1, level).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Ends the replay and loads the level the store holds, the one the player has reached.</summary>
    public void ButtonReachedLevel() => PressBounce.Run(engine, buttonReachedLevel, PlayReachedLevel);

    private void PlayReachedLevel() => GameManager.instance?.LoadScene();

    public void ButtonRetry() => PressBounce.Run(engine, buttonRetry, Retry);

    private void Retry() => CanvasController.instance?.Reset();

    public void ButtonReplay() => PressBounce.Run(engine, buttonReplay, RequestReplay);

    private void RequestReplay() => engine.Application.RequestReplay();

    /// <summary>
    /// Buys the revive when the balance covers it; short of coins, the coin label and the message strip say so
    /// and nothing changes. The panel stays up for the button's 0.1 s bounce; a press in that time finds
    /// <see cref="haveRevived"/> set and buys nothing.
    /// </summary>
    public void ButtonRevive()
    {
        if (haveRevived)
            return;
        var start = PanelStart.instance;
        if (start == null)
            return;
        if (start.GetCurrentCoins() < REVIVE_PRICE)
        {
            PriceTag.AnswerShort(engine, REVIVE_PRICE);
            return;
        }
        start.SubstractCoins(REVIVE_PRICE);
        haveRevived = true;
        GameManager.instance?.Revive();
        if (Level.instance is Level level)
            level.rounds += REVIVE_ROUNDS;
        BombCreator.instance?.CreateRound();
        PanelInfo.instance?.UpdateBombsLeftText();
        if (buttonRevive == null)
        {
            Hide();
            return;
        }
        engine.Tweens.Scale(buttonRevive, buttonRevive.LocalScale * PressBounce.SQUEEZE, PressBounce.HALF).SetPingPong(1).OnComplete(Hide);
    }

    private void Hide() => gameObject.SetActive(false);
}
