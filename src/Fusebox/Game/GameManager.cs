using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The play of a level scene from the start of an attempt to its end: counts attempts, reports them,
/// ends the attempt exactly once, runs the win sequence and moves the stored level on.
/// </summary>
public sealed class GameManager : Component
{
    private static GameManager? registered;

    public static GameManager? instance => Controllers.Live(registered);

    /// <summary>Seconds added to every destroy delay by each strike.</summary>
    public static readonly float GAME_DELAY_BOMB_EXPLODE = 0.015f;

    public string[] spritesBombs = [];
    /// <summary>The picture of each goal kind, indexed by its <see cref="TypeBarrel"/> value.</summary>
    public string[] spritesBarrels = [];
    /// <summary>Combo sizes for a special box, a dynamite box and a fire box.</summary>
    public int[] comboValues = [];
    public bool gameActive = true;

    /// <summary>The first scene the game loops back to after the last one is won.</summary>
    public const int LOOP_SCENE = 10;

    /// <summary>After the bomb conversion, as the confetti start.</summary>
    public GameEvent OnConfetti = new();

    protected override void Awake()
    {
        if (Controllers.ShouldRegister(registered, this))
            registered = this;
    }

    protected override void Start()
    {
        var prefs = SavedProgress.Prefs(engine);
        int n = prefs.GetInt(SavedProgress.PP_LEVEL_FAKE);
        string key = SavedProgress.TriesKey(n);
        prefs.SetInt(key, prefs.HasKey(key) ? prefs.GetInt(key) + 1 : 1);
        SavedProgress.Services(engine).Analytics.LevelStart(n, prefs.GetInt(key), 0, MissionType, MissionName);
        engine.Quitting.Add(BookRewardOnQuit);
    }

    protected override void OnDestroy()
    {
        engine.Quitting.Remove(BookRewardOnQuit);
        Controllers.Release(ref registered, this);
    }

    /// <summary>Closing during the celebration of a win: it is played out unseen, so its coins are what waiting pays.</summary>
    private void BookRewardOnQuit()
    {
        if (!winBooked)
            return;
        CelebrationSkip.instance?.PlayOut();
        CanvasController.instance?.panelWin?.PayRewardIfUnpaid();
    }

    /// <summary>Ends the attempt: a win when every goal is met, else a loss. Later calls do nothing.</summary>
    public void EndGame()
    {
        if (!gameActive)
            return;
        gameActive = false;
        var prefs = SavedProgress.Prefs(engine);
        int n = prefs.GetInt(SavedProgress.PP_LEVEL_FAKE);
        int tries = prefs.GetInt(SavedProgress.TriesKey(n));
        var analytics = SavedProgress.Services(engine).Analytics;
        if (PanelInfo.instance?.AreAllBoxesCollected() ?? true)
        {
            // The win is stored the moment it is decided: the celebration takes seconds, and a close
            // or a crash in them must not cost the player the level.
            BookWin();
            PanelStart.instance?.HideSuperPowers();
            BombCreator.instance?.HideBombs();
            CelebrationSkip.instance?.Arm();
            engine.Tweens.DelayedCall(1f, ConvertRemainingBombs, gameObject);
            analytics.LevelComplete(n, tries, 0, MissionType, MissionName);
        }
        else
        {
            engine.Tweens.DelayedCall(0.5f, ShowLosePanel, gameObject);
            analytics.LevelFail(n, tries, 0, MissionType, MissionName);
        }
    }

    /// <summary>How the analytics tell a level apart: the daily level's events name its date.</summary>
    private string MissionType => SavedProgress.Daily(engine) == null ? "Level" : "Daily";

    private string MissionName => SavedProgress.Daily(engine) is DailyPreferences daily ? DailyChallenge.DateText(daily.day) : "Level";

    private static void ShowLosePanel() => CanvasController.instance?.panelLose?.Activate();

    public void Revive() => gameActive = true;

    public bool GetGameStatus() => gameActive;

    private void ConvertRemainingBombs()
    {
        var panel = PanelInfo.instance;
        if (panel == null || panel.GetBombLeft() < 1)
            FinishTheGame();
        else
            panel.StartBombsLeftRayos();
    }

    public void EndConvertingBombs() => FinishTheGame();

    private void FinishTheGame()
    {
        engine.Tweens.DelayedCall(0.5f, ShowPanelWin, gameObject);
        if (Floor.instance is Floor floor)
            floor.StartRoutine(floor.rutineShot());
        OnConfetti.Raise();
    }

    private static void ShowPanelWin() => CanvasController.instance?.ShowPanelWin();

    /// <summary>Whether this attempt's win has moved the stored level on.</summary>
    public bool winBooked { get; private set; }

    /// <summary>The stars this attempt's win earned, as the level list counts them; 0 until the win is booked.</summary>
    public int starsEarned { get; private set; }

    /// <summary>Moves the stored level on for this attempt's win, once however often it is asked. The daily
    /// level's win is kept as its day's best and moves nothing on.</summary>
    public void BookWin()
    {
        if (winBooked)
            return;
        winBooked = true;
        var daily = SavedProgress.Daily(engine);
        if (PanelInfo.instance is PanelInfo panel)
        {
            // Counted here: the end-of-level conversion spends the bombs left before the win panel opens.
            starsEarned = SavedProgress.Stars(panel.GetBombLeft(), panel.BombsDealt());
            if (daily != null)
                SavedProgress.RecordDailyWin(SavedProgress.StoredPrefs(engine), daily.day, panel.GetBombLeft(), panel.BombsDealt());
            else
                SavedProgress.RecordWin(SavedProgress.StoredPrefs(engine), SavedProgress.Prefs(engine).GetInt(SavedProgress.PP_LEVEL_FAKE), panel.GetBombLeft(), panel.BombsDealt());
        }
        if (daily == null)
            IncreaseLevel();
    }

    /// <summary>Moves the stored level on after a win; past the last scene it loops back to scene 10.</summary>
    public void IncreaseLevel()
    {
        var prefs = SavedProgress.Prefs(engine);
        int i = engine.Scenes.activeSceneIndex, c = engine.Scenes.sceneCount;
        prefs.SetInt(SavedProgress.PP_LEVEL, i + 1 < c ? prefs.GetInt(SavedProgress.PP_LEVEL) + 1 : LOOP_SCENE);
        prefs.SetInt(SavedProgress.PP_LEVEL_FAKE, prefs.GetInt(SavedProgress.PP_LEVEL_FAKE) + 1);
    }

    /// <summary>Cancels every tween and loads the stored level scene; a replay or a daily level ends here, back to the real progress.</summary>
    public void LoadScene()
    {
        engine.Tweens.CancelAll();
        SavedProgress.EndReplay(engine);
        engine.Scenes.LoadScene(StoredLevelScene(engine));
    }

    /// <summary>
    /// The stored level scene index, kept inside the build: a store from a build with more levels, or
    /// one edited by hand, must not stop the game from loading. A clamped index is stored as well, so
    /// the next win moves on from the scene actually played instead of from the index out of range.
    /// </summary>
    public static int StoredLevelScene(Engine engine)
    {
        var prefs = SavedProgress.Prefs(engine);
        int stored = prefs.GetInt(SavedProgress.PP_LEVEL);
        int count = engine.Scenes.sceneCount;
        if (count <= 1)
            return 0;
        int scene = stored < 1 ? 1 : stored < count ? stored : Math.Min(LOOP_SCENE, count - 1);
        if (scene != stored)
            prefs.SetInt(SavedProgress.PP_LEVEL, scene);
        return scene;
    }

    /// <summary>The scene a displayed level plays in: its own up to the last, then round from scene 10 as wins move on.</summary>
    public static int SceneOfLevel(int displayedLevel, int sceneCount)
    {
        if (displayedLevel < sceneCount)
            return Math.Max(1, displayedLevel);
        if (sceneCount <= LOOP_SCENE)
            return sceneCount - 1;
        return LOOP_SCENE + (displayedLevel - sceneCount) % (sceneCount - LOOP_SCENE);
    }

    public void TestLevelNext()
    {
        IncreaseLevel();
        LoadScene();
    }

    public void TestLevelBefore()
    {
        var prefs = SavedProgress.Prefs(engine);
        int i = engine.Scenes.activeSceneIndex;
        prefs.SetInt(SavedProgress.PP_LEVEL, i - 1 > 0 ? prefs.GetInt(SavedProgress.PP_LEVEL) - 1 : 1);
        prefs.SetInt(SavedProgress.PP_LEVEL_FAKE, prefs.GetInt(SavedProgress.PP_LEVEL_FAKE) - 1);
        LoadScene();
    }

    /// <summary>
    /// The point under a screen position on the horizontal plane at height <paramref name="y"/>, or
    /// zero when the camera's ray runs parallel to the plane or meets it behind the camera.
    /// </summary>
    public static Vector3 GetWorldPositionOnPlane(Engine engine, Vector3 screenPosition, float y)
    {
        var cam = engine.MainCamera;
        if (cam == null)
            return Vector3.Zero;
        var ray = cam.ScreenPointToRay(new Vector2(screenPosition.X, screenPosition.Y));
        return IntersectHorizontalPlane(ray, y, out var point) ? point : Vector3.Zero;
    }

    /// <summary>Where a ray meets the horizontal plane at height <paramref name="y"/>; false when parallel or behind.</summary>
    public static bool IntersectHorizontalPlane(Ray ray, float y, out Vector3 point)
    {
        point = Vector3.Zero;
        float denom = ray.direction.Y;
        if (MathF.Abs(denom) < 1e-6f)
            return false;
        float distance = (y - ray.origin.Y) / denom;
        if (distance <= 0f)
            return false;
        point = ray.GetPoint(distance);
        return true;
    }

    /// <summary>The game's one in-place shuffle: Fisher–Yates from the top index down, one draw per step.</summary>
    public static void Shuffle<T>(List<T> list, GameRandom random)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Range(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
            n--;
        }
    }
}
