using System.Globalization;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The list of levels, opened from the pause card: every level reached so far with its best result
/// (stars and bombs left at the win), a page at a time, and Play on each level already won. A replay
/// reads the level from memory (see <see cref="ReplayPreferences"/>), so the stored progress stays;
/// during one the level reached has a Play too, which ends the replay there.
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
        panel?.SetActive(true);
        if (card == null)
            return;
        Motion.PopIn(engine, card, PanelPause.POP_FROM, PanelPause.POP_TIME);
    }

    public void Close() => panel?.SetActive(false);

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
                bool backFromReplay = !won && SavedProgress.IsReplay(engine);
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
