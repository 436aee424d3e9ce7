using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The panel of a won level. Opening it books the win at once (the stored level moves on and the
/// reward is paid), so leaving the game on this panel keeps both; its button loads the next level.
/// </summary>
public sealed class PanelWin : Component
{
    public UiImage? background;
    /// <summary>Only its alpha is used: how dark the background fades in to.</summary>
    public Color colorBackground = Color.Black.WithAlpha(0.75f);
    public GameObject? buttonNext;
    public UiText? coins;
    /// <summary>The coin and the amount; a replay, which pays nothing, shows <see cref="replayNote"/> in their place.</summary>
    public GameObject? parentReward;
    public GameObject? replayNote;
    /// <summary>The win's stars, left to right, lit as the level list keeps them.</summary>
    public UiImage[] stars = [];
    public GameObject? parentPoints;
    public UiText? pointsText;

    /// <summary>The reward is drawn from this range, upper bound excluded.</summary>
    public const int REWARD_MIN = 15, REWARD_MAX = 25;

    public void Activate()
    {
        buttonNext?.SetActive(false);
        if (background != null)
        {
            var image = background;
            image.color = image.color.WithAlpha(0);
            gameObject.SetActive(true);
            engine.Tweens.Value(gameObject, 0f, colorBackground.a, Motion.Of(engine).backdropFade, a => image.color = image.color.WithAlpha(a));
        }
        else
        {
            gameObject.SetActive(true);
        }
        engine.Tweens.DelayedCall(0.5f, ShowButtonNext, gameObject);
        // Booked already when the win was decided; a panel opened without a decided win books it here.
        GameManager.instance?.BookWin();
        SoundManager.instance?.PlayCorrect();

        int reward = PayReward();
        // A replay, and a daily level won again the same day, pay nothing and say why in the reward's place.
        string? note = SavedProgress.IsReplay(engine) ? REPLAY_NOTE : dailyPaidBefore ? DAILY_PAID_NOTE : null;
        if (coins != null)
            coins.text = "+" + reward.ToString(System.Globalization.CultureInfo.InvariantCulture);
        parentReward?.SetActive(note == null);
        if (note != null && replayNote?.GetComponent<UiText>() is UiText noteText)
            noteText.text = note;
        replayNote?.SetActive(note != null);
        ShowStars(GameManager.instance?.starsEarned ?? 0);
        if (pointsText != null)
            pointsText.text = (TileManager.instance?.GetPointsRanking() ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A replay was paid for when the level was first won: it says so instead of "+0".</summary>
    public const string REPLAY_NOTE = "REPLAY: NO COINS";

    /// <summary>The daily level pays once a day: a later win of the same day's level says so.</summary>
    public const string DAILY_PAID_NOTE = "PAID TODAY: NO COINS";

    /// <summary>Whether this win is of a daily level whose coins were paid already.</summary>
    private bool dailyPaidBefore;

    private void ShowStars(int earned)
    {
        for (int i = 0; i < stars.Length; i++)
            stars[i].color = i < earned ? LevelList.StarOn : LevelList.StarOff;
    }

    public bool rewardPaid { get; private set; }

    /// <summary>Draws and pays the reward, once. The draw comes when the panel opens, in its place in the
    /// game's sequence of random numbers.</summary>
    private int PayReward()
    {
        rewardPaid = true;
        int reward = engine.Random.Range(REWARD_MIN, REWARD_MAX);
        // A replayed level was paid for when it was first won; the draw still comes, in its place.
        if (SavedProgress.IsReplay(engine))
            reward = 0;
        else if (SavedProgress.Daily(engine) is DailyPreferences daily && !DailyChallenge.TakePayment(SavedProgress.StoredPrefs(engine), daily.day))
        {
            dailyPaidBefore = true;
            reward = 0;
        }
        PanelStart.instance?.AddCoins(reward);
        return reward;
    }

    /// <summary>A game closed during the celebration of a booked win still gets the win's coins.</summary>
    public void PayRewardIfUnpaid()
    {
        if (!rewardPaid)
            PayReward();
    }

    private void ShowButtonNext() => buttonNext?.SetActive(true);

    /// <summary>The next button: loads the stored level, already moved on when the panel opened.</summary>
    public void Next() => PressBounce.Run(engine, buttonNext, LoadNextLevel);

    private void LoadNextLevel() => GameManager.instance?.LoadScene();
}
