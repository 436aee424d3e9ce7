using System.Globalization;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The list of levels, opened from the pause card: the day's daily level on top, then every level reached so
/// far with its best result (stars and bombs left at the win), a page at a time, and Play on each level
/// already won. A replay reads the level from memory (see <see cref="ReplayPreferences"/>), so the stored
/// progress stays; during one, or during the daily level, the level reached has a Play too, which ends it there.
/// The daily entry asks for the day's level when the list opens and says it is being made until the worker
/// has it, or that it cannot be made today.
/// </summary>
public sealed class LevelList : Component
{
    public GameObject? panel;
    public GameObject? card;
    /// <summary>The rows live under it, made afresh each time a page is shown.</summary>
    public GameObject? rowsParent;
    public GameObject? rowTemplate;
    public UiText? pageText;
    public GameObject? buttonPrevious;
    public GameObject? buttonNext;
    public GameObject? buttonBack;
    /// <summary>The daily level's row, above the pages: name, stars, result and Play like a level's, and a status in their place while it is not ready.</summary>
    public GameObject? dailyRow;

    public const string DAILY_NAME = "DAILY";
    public const string DAILY_MAKING = "BEING MADE\u2026";
    public const string DAILY_FAILED = "CANNOT BE MADE TODAY";
    public const string DAILY_NEW = "new";

    public const int ROWS_PER_PAGE = 7;
    public const float ROW_STEP = 125;
    public const float FIRST_ROW_Y = 330;
    public static readonly Color StarOn = Color.FromHex("#FFC93C");
    public static readonly Color StarOff = Color.FromHex("#4A4F70");

    public int page { get; private set; }
    public bool IsOpen => panel != null && panel.ActiveSelf;

    /// <summary>The highest displayed level the player has reached: the one now stored to play.</summary>
    public int Reached => Math.Max(1, SavedProgress.StoredPrefs(engine).GetInt(SavedProgress.PP_LEVEL_FAKE));

    public int PageCount => (Reached + ROWS_PER_PAGE - 1) / ROWS_PER_PAGE;

    protected override void Start() => panel?.SetActive(false);

    public void Open()
    {
        // The page with the level being played, so the latest wins are in sight.
        page = (Reached - 1) / ROWS_PER_PAGE;
        Fill();
        if (DailySession.Of(engine) is DailySession daily)
            daily.Ask(SavedProgress.Services(engine).Calendar.Today);
        ShowDaily();
        panel?.SetActive(true);
        if (card == null)
            return;
        Motion.PopIn(engine, card, PanelPause.POP_FROM, PanelPause.POP_TIME);
    }

    public void Close() => panel?.SetActive(false);

    private (DailyState state, DateOnly day, int stars, int? left) dailyShown;

    protected override void Update()
    {
        // The worker's make is taken in on the frame thread, which never waits for it.
        if (!IsOpen || DailySession.Of(engine) is not DailySession daily)
            return;
        daily.Poll();
        if (DailyNow(daily) != dailyShown)
            ShowDaily();
    }

    private (DailyState, DateOnly, int, int?) DailyNow(DailySession daily)
    {
        var prefs = SavedProgress.StoredPrefs(engine);
        return (daily.state, daily.day, DailyChallenge.BestStars(prefs, daily.day), DailyChallenge.BestBombsLeft(prefs, daily.day));
    }

    /// <summary>The daily row as the session has it: hidden in a game with no daily level, a status until it is made.</summary>
    private void ShowDaily()
    {
        if (dailyRow == null)
            return;
        var daily = DailySession.Of(engine);
        dailyRow.SetActive(daily != null);
        if (daily == null)
            return;
        dailyShown = DailyNow(daily);
        var (state, day, stars, left) = dailyShown;
        bool ready = state == DailyState.Ready;
        SetText(dailyRow, "name", DAILY_NAME);
        SetText(dailyRow, "status", state == DailyState.Failed ? DAILY_FAILED : DAILY_MAKING);
        dailyRow.FindChild("status")?.SetActive(!ready);
        SetText(dailyRow, "result", left is int n ? n.ToString(CultureInfo.InvariantCulture) + " left" : DAILY_NEW);
        dailyRow.FindChild("result")?.SetActive(ready);
        for (int s = 1; s <= 3; s++)
            if (dailyRow.FindChild("star" + s.ToString(CultureInfo.InvariantCulture)) is GameObject star)
            {
                star.SetActive(ready);
                if (star.GetComponent<UiImage>() is UiImage image)
                    image.color = s <= stars ? StarOn : StarOff;
            }
        if (dailyRow.FindChild("play") is GameObject play)
        {
            play.SetActive(ready);
            if (ready && daily.level is Content.LevelData level)
                play.GetComponent<UiButton>()!.onClick = () => PressBounce.Run(engine, play, () => DailyChallenge.Play(engine, day, level));
        }
    }

    public void ButtonBack() => PressBounce.Run(engine, buttonBack, Close);

    public void ButtonPrevious() => PressBounce.Run(engine, buttonPrevious, PreviousPage);

    public void ButtonNext() => PressBounce.Run(engine, buttonNext, NextPage);

    private void PreviousPage() => Turn(-1);

    private void NextPage() => Turn(1);

    private void Turn(int by)
    {
        page = Math.Clamp(page + by, 0, PageCount - 1);
        Fill();
    }

    /// <summary>The rows of this page: level, three stars, bombs left, and Play where the level was won.</summary>
    private void Fill()
    {
        if (rowsParent == null || rowTemplate == null)
            return;
        for (int i = rowsParent.ChildCount - 1; i >= 0; i--)
            engine.DestroyImmediate(rowsParent.GetChild(i));
        var prefs = SavedProgress.StoredPrefs(engine);
        int reached = Reached, first = page * ROWS_PER_PAGE + 1;
        for (int n = first; n <= Math.Min(reached, first + ROWS_PER_PAGE - 1); n++)
        {
            var row = engine.Instantiate(rowTemplate, rowsParent);
            row.name = "Level " + n.ToString(CultureInfo.InvariantCulture);
            row.LocalPosition = new Vector3(0, FIRST_ROW_Y - (n - first) * ROW_STEP, 0);
            bool won = n < reached;
            int stars = won ? prefs.GetInt(SavedProgress.BestStarsKey(n)) : 0;
            SetText(row, "name", "Level " + n.ToString(CultureInfo.InvariantCulture));
            SetText(row, "result", !won ? "playing" : prefs.HasKey(SavedProgress.BestBombsLeftKey(n))
                ? prefs.GetInt(SavedProgress.BestBombsLeftKey(n)).ToString(CultureInfo.InvariantCulture) + " left"
                : "won");
            for (int s = 1; s <= 3; s++)
                if (row.FindChild("star" + s.ToString(CultureInfo.InvariantCulture))?.GetComponent<UiImage>() is UiImage star)
                    star.color = s <= stars ? StarOn : StarOff;
            if (row.FindChild("play") is GameObject play)
            {
                bool backFromReplay = !won && (SavedProgress.IsReplay(engine) || SavedProgress.Daily(engine) != null);
                play.SetActive(won || backFromReplay);
                int level = n;
                // Bound on the live row: rows are made here, never cloned again.
                Action start = backFromReplay ? PlayReached : () => Replay(level);
                play.GetComponent<UiButton>()!.onClick = () => PressBounce.Run(engine, play, start);
            }
        }
        if (pageText != null)
            pageText.text = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount.ToString(CultureInfo.InvariantCulture);
        buttonPrevious?.SetActive(page > 0);
        buttonNext?.SetActive(page < PageCount - 1);
    }

    private static void SetText(GameObject row, string child, string text)
    {
        if (row.FindChild(child)?.GetComponent<UiText>() is UiText t)
            t.text = text;
    }

    /// <summary>Ends a replay and plays the level reached, as the stored progress has it.</summary>
    private void PlayReached() => GameManager.instance?.LoadScene();

    /// <summary>Plays a won level again, its level keys in memory only.</summary>
    public void Replay(int displayedLevel)
    {
        int scene = GameManager.SceneOfLevel(displayedLevel, engine.Scenes.sceneCount);
        SavedProgress.BeginReplay(engine, scene, displayedLevel);
        engine.Tweens.CancelAll();
        engine.Scenes.LoadScene(scene);
    }
}
