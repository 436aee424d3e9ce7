using System.Globalization;
using System.Text;
using Fusebox.Platform;
using Fusebox.Play;
using Raylib_cs;

namespace Fusebox.Desktop.Diagnostics;

/// <summary>
/// A line of what the play is doing, written each time it changes and at least every
/// <see cref="HeartbeatFrames"/> frames (--state-log), so that a test driving the window waits on what the
/// game has done rather than on the clock: the scene and how many times a level was loaded, whether the
/// board has come to rest with the tray dealt, the bombs left, what the hand holds and is over, which panels are up and
/// have popped in, the pointer as the game last read it, the window's size and place, the board's boxes and,
/// once it has settled, the greedy bot's best drops on it. Each line ends with
/// a newline and is flushed at once, so a reader never sees half of one. Fields are <c>name=value</c>,
/// separated by spaces. The board watch is the level bot's own rule (<see cref="LevelBot.ReadyToDrop"/>),
/// on the board's clock.
/// </summary>
public sealed class StateLog : IDisposable
{
    /// <summary>Game time the board must stand unchanged before it counts as at rest (the level bot's six frames).</summary>
    public const float SettleSeconds = 0.1f;
    /// <summary>The same while tiles stand empty: a refill may still be on its way.</summary>
    public const float SettleSecondsWithGaps = 2.5f;

    /// <summary>A line at least this often, even with nothing changed, so a test can bound a wait in frames.</summary>
    public const int HeartbeatFrames = 30;

    private readonly StreamWriter writer;
    private int lastFrame;
    private readonly StringBuilder line = new();
    private string last = "";
    private readonly List<Box?> board = new();
    private readonly HashSet<Bomb> placed = new(ReferenceEqualityComparer.Instance);
    private readonly List<Bomb> bombs = new();
    private float stillFor;
    private int scene = -1;
    /// <summary>The level's game manager, one per load of a level: a restart or a reload makes a new one.</summary>
    private GameManager? level;
    private int loads;
    /// <summary>
    /// The greedy bot's choice of drop (<see cref="Pick"/>): it reads the board and changes nothing, in about a
    /// millisecond (the look-ahead takes a hundred times that, a hitch in every window test's play).
    /// </summary>
    private readonly LevelBot picker = new();
    private bool picked;
    private string drop = "-", power = "-";

    private StateLog(StreamWriter writer) => this.writer = writer;

    private static readonly string[] DailyStates = ["none", "making", "ready", "failed"];

    /// <summary>The log at <paramref name="path"/>, started afresh; null without a path.</summary>
    public static StateLog? Open(string? path) =>
        path == null ? null : new StateLog(new StreamWriter(path, append: false) { AutoFlush = true });

    /// <summary>Call once a frame, after it was shown: writes a line when anything in it changed.</summary>
    public void FrameShown(Engine engine, int frame, bool focused)
    {
        if (engine.Scenes.activeSceneIndex != scene || !ReferenceEquals(GameManager.instance, level))
        {
            scene = engine.Scenes.activeSceneIndex;
            level = GameManager.instance;
            if (level != null)
                loads++;
            board.Clear();
            placed.Clear();
            stillFor = 0;
        }
        bool full = WatchBoard(engine.Time.deltaTime);
        int drops = CountDrops(engine, out bool burning);
        var game = GameManager.instance;
        var hand = BombHand.instance;
        int tray = LevelBot.ReadyBombs().Count;
        // A bomb of the tray neither in its slot nor in the hand is still being dealt (or sliding back).
        bool dealing = TrayBombs() != tray + (hand?.carried is { placed: false } ? 1 : 0);
        string panels = Panels(engine);
        bool overlay = LevelBot.OverlayUp(out _);
        // The board at rest with nothing over it and nothing in the hand: a turn, once a bomb waits in the tray
        // (or the unlock show waits for a power-up, the tray hidden).
        bool settled = game is { gameActive: true } && !engine.Paused && !overlay && panels.Length == 0 && !burning && !SelfSetting()
            && hand?.carried == null && !dealing && stillFor >= (full ? SettleSeconds : SettleSecondsWithGaps);
        bool ready = settled && tray > 0;
        Pick(settled);

        line.Clear();
        var inv = CultureInfo.InvariantCulture;
        line.Append(inv, $"scene={scene} loads={loads}");
        line.Append(" play=").Append(game == null ? "none" : game.winBooked ? "won" : game.gameActive ? "on" : "ended");
        line.Append(inv, $" ready={(ready ? 1 : 0)} full={(full ? 1 : 0)} tray={tray} drops={drops}");
        // The bombs left, as the simulator reads them when the level is decided (a win then strikes with them).
        line.Append(inv, $" left={PanelInfo.instance?.GetBombLeft() ?? 0}");
        line.Append(" held=").Append(hand?.carried == null ? "0" : "1");
        line.Append(" target=").Append(TileName(hand?.target));
        // The tile whose box the carried bomb would go on if let go now.
        line.Append(" over=").Append(TileName(hand?.carried?.currentBox is { IsAlive: true } box ? box.tile : null));
        line.Append(inv, $" paused={(engine.Paused ? 1 : 0)} focus={(focused ? 1 : 0)}");
        line.Append(" intro=").Append(TutoGoal.instance is { } intro && intro.gameObject.ActiveInHierarchy ? intro.canClose ? "closable" : "showing" : "-");
        line.Append(" panels=").Append(panels.Length == 0 ? "-" : panels);
        // The daily level: its make (none before the list asks, making, ready, failed), and 1 while it is the level played.
        line.Append(" daily=").Append(DailySession.Of(engine) is DailySession daily ? DailyStates[(int)daily.state] : "-");
        line.Append(" dailyplay=").Append(SavedProgress.Daily(engine) == null ? "0" : "1");
        line.Append(" strip=").Append(engine.FindObjectOfType<MessageStrip>() is { bar: { ActiveInHierarchy: true } bar } ? engine.Tweens.IsTweening(bar) ? "moving" : "shown" : "-");
        var prefs = SavedProgress.StoredPrefs(engine);
        line.Append(inv, $" sound={prefs.GetInt(SavedProgress.PP_OPTION_SOUND)} coins={prefs.GetInt(SavedProgress.PP_COINS)}");
        var p = engine.Input.pointerPosition;
        line.Append(inv, $" pointer={MathF.Round(p.X)},{MathF.Round(p.Y)} finger={(engine.Input.pointerHeld ? "down" : "up")}");
        // The window as the game sees it (asking where it is costs a round trip to the X server: test runs only).
        var at = Raylib.GetWindowPosition();
        line.Append(inv, $" window={Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} at={(int)at.X},{(int)at.Y} fullscreen={(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? 1 : 0)}");
        // The pixels drawn, which the pointer is scaled by: they differ from the window's size only on high-DPI screens.
        line.Append(inv, $" render={Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}");
        line.Append(" board=");
        Board(line);
        line.Append(" drop=").Append(drop).Append(" power=").Append(power);
        string now = line.ToString();
        if (now == last && frame - lastFrame < HeartbeatFrames)
            return;
        last = now;
        lastFrame = frame;
        // The frame and the board's clock say when; they change every frame, so they alone write no line.
        writer.Write(string.Create(inv, $"frame={frame} time={engine.Time.timeAsDouble:0.000} {now}\n"));
    }

    /// <summary>
    /// Follows the board from frame to frame: how long it has stood with the same boxes, each at rest on its
    /// tile. True when every tile holds a box or is blocked.
    /// </summary>
    private bool WatchBoard(float deltaTime)
    {
        bool same = BoardSnapshot.Update(board, out bool full, out int i);
        stillFor = same && i > 0 ? stillFor + deltaTime : 0;
        return full && i > 0;
    }

    /// <summary>Bombs set on a box in this scene so far; <paramref name="burning"/> while one of them has not gone off yet.</summary>
    private int CountDrops(Engine engine, out bool burning)
    {
        burning = false;
        bombs.Clear();
        engine.FindObjectsOfType(bombs);
        foreach (var bomb in bombs)
        {
            if (!bomb.placed || !bomb.IsAlive)
                continue;
            placed.Add(bomb);
            burning = true;
        }
        return placed.Count;
    }

    /// <summary>The tray's bombs not set on a box yet, wherever they are.</summary>
    private static int TrayBombs()
    {
        if (BombCreator.instance?.bombsParent is not GameObject holder || !holder.ActiveInHierarchy)
            return 0;
        int n = 0;
        foreach (var child in holder.Children)
            if (child.GetComponent<Bomb>() is { placed: false, isFromCreator: true } && child.ActiveInHierarchy)
                n++;
        return n;
    }

    /// <summary>
    /// The greedy bot's best drop (by the blast forecast) of a tray bomb and of a power-up on the settled board, worked out once each
    /// time it settles (again while the power-up bar is still sliding in): "2@3.4" is the second tray bomb
    /// from the left (or power-up button) on tile 3.4, "-" none. A test playing by the keys chooses its
    /// drop from the window's own board this way: the refill's draws follow the frames, so a board worked
    /// out apart from the window would drift from it.
    /// </summary>
    private void Pick(bool settled)
    {
        if (!settled)
        {
            picked = false;
            drop = power = "-";
            return;
        }
        if (picked)
            return;
        drop = picker.Choose() is LevelBot.Choice c && BombHand.instance is BombHand hand
            ? Move(hand.TrayLeftToRight().IndexOf(c.bomb), c.tile) : "-";
        power = picker.ChoosePowerUp() is LevelBot.PowerUpChoice use && PanelPowerUps.instance is PanelPowerUps bar
            ? Move(Array.IndexOf(bar.powerUps, use.button), use.tile) : "-";
        picked = !LevelBot.BarComing();
    }

    private static string Move(int index, Tile tile) => string.Create(CultureInfo.InvariantCulture, $"{index + 1}@{TileName(tile)}");

    /// <summary>Box letters by kind: the level file's colours, '*' rainbow, 'a' any, the lines boxes, dynamite, fire, ice, stone.</summary>
    private const string KindLetters = "rbgyp*aHVDFIS";

    /// <summary>
    /// The board's boxes: lines 0 to 5 from the left, parted by '/', each tiles 0 to 6 from the top: a box's
    /// letter, '.' for a tile with no box, '-' where there is no tile.
    /// </summary>
    private static void Board(StringBuilder to)
    {
        if (TileManager.instance is not TileManager grid)
        {
            to.Append('-');
            return;
        }
        for (int l = 0; l < TileManager.MAX_LINES; l++)
        {
            if (l > 0)
                to.Append('/');
            for (int t = 0; t < TileManager.MAX_TILES; t++)
                to.Append(grid.TryGetTile(l, t) switch
                {
                    null => '-',
                    { } tile when tile.IsFree() => '.',
                    { boxOnTop: { } box } when (uint)box.typeBarrel < KindLetters.Length => KindLetters[(int)box.typeBarrel],
                    _ => '?',
                });
        }
    }

    /// <summary>True while a box that goes off by itself stands on the board.</summary>
    private static bool SelfSetting()
    {
        if (TileManager.instance is not TileManager grid)
            return false;
        foreach (var tileLine in grid.tileLines)
            foreach (var tile in tileLine.listTiles)
                if (!tile.IsFree() && tile.boxOnTop is BoxDynamite or BoxFire)
                    return true;
        return false;
    }

    /// <summary>The panels up, in a fixed order, each once it has popped in (the end panels once open): pause, settings, levels, win, lose, picker, tutorial.</summary>
    private static string Panels(Engine engine)
    {
        var names = new List<string>(2);
        var pause = engine.FindObjectOfType<PanelPause>();
        if (pause is { IsOpen: true } && Grown(pause.card))
            names.Add("pause");
        var screen = CanvasController.instance;
        // The end panels are up for a scene's first frame, until the screen hides them: only an ended level's count.
        bool ended = GameManager.instance is { gameActive: false };
        // The settings between opening and closed (popping in, fading out) are "settings~".
        if (screen?.panelSettings is { } settings && settings.gameObject.ActiveSelf)
            names.Add(settings.visible && Grown(settings.panel) ? "settings" : "settings~");
        if (pause?.levelList is { IsOpen: true } list && Grown(list.card))
            names.Add("levels");
        if (ended && screen?.panelWin is { } win && win.gameObject.ActiveInHierarchy)
            names.Add("win");
        if (ended && screen?.panelLose is { } lose && lose.gameObject.ActiveInHierarchy)
            names.Add("lose");
        if (screen?.panelTest is { } picker && picker.gameObject.ActiveSelf)
            names.Add("picker");
        if (PowerUpsTutorial.instance is { IsShowing: true })
            names.Add("tutorial");
        return string.Join(',', names);
    }

    private static string TileName(Tile? tile) =>
        tile is { tileLine: { } l } ? string.Create(CultureInfo.InvariantCulture, $"{l.index}.{tile.index}") : "-";

    /// <summary>True once a popped-in object has reached its full size (or has no pop).</summary>
    private static bool Grown(GameObject? o) => o == null || o.LocalScale.X >= 0.999f;

    public void Dispose() => writer.Dispose();
}
