using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Fusebox.Play;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// Levels 1, 3 and 5 won in the window by the keyboard alone, from their openings: level 1's goal intro closed
/// with Enter, the rainbow's unlock card on level 3 and the cross's on level 5 closed with Tab and Enter on
/// CONTINUE, the new power-up lifted by its key while the tray waits for it, then each drop the level bot would
/// make, made with the keys: 1, 2 or 3 picks a tray bomb (4, 5 lift the power-ups), the arrows steer it, Enter
/// drops it. No mouse event is sent: the window is given the keyboard's focus once, and every key goes to it.
/// </summary>
public class KeysOnlyWindowTests(ITestOutputHelper output)
{
    public static TheoryData<int> Levels => new() { 1, 3, 5 };

    /// <summary>The store the level opens on, as a player arriving there has it: level 5's player unlocked the rainbow on level 3.</summary>
    private static Dictionary<string, int> StoreAt(int level) => level switch
    {
        1 => new(),
        3 => new() { ["level"] = 3, ["levelFake"] = 3 },
        _ => new() { ["level"] = 5, ["levelFake"] = 5, [SavedProgress.PP_POWERUP_ONE_UNLOCKED] = 1 },
    };

    /// <summary>The seed of the play; each level file seeds its own boxes, so any seed gives the same level.</summary>
    private const int Seed = 1;

    /// <summary>One turn of the plan: the key that picks or lifts the bomb, and the tile it goes on ("line.tile").</summary>
    private readonly record struct Turn(string pick, string tile, bool powerUp);

    private static string TileName(Tile tile) => $"{tile.tileLine!.index}.{tile.index}";

    /// <summary>
    /// The turns that win the level, planned on the headless host with the keys the window will get: the
    /// openings closed by keys, the level bot choosing each drop (a power-up while the tray waits for it,
    /// and the stocked power-ups on the last tray bomb when it alone cannot finish), each made by its key,
    /// the arrows and Enter. Checked to win here first.
    /// </summary>
    private static List<Turn> Plan(int level)
    {
        var services = PlatformServices.ForTests();
        foreach (var (k, v) in StoreAt(level))
            services.Preferences.SetInt(k, v);
        GameScenes.ApplyFirstRunDefaults(services.Preferences);
        var host = new HeadlessHost(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content")), services);
        host.engine.Random.Seed(Seed);
        host.Load(level);
        var bot = new LevelBot();
        var turns = new List<Turn>();
        string last = "";
        int still = 0;
        for (int frame = 0; frame < 60 * 600 && GameManager.instance is { winBooked: false, gameActive: true }; frame++)
        {
            host.Step();
            if (PowerUpsTutorial.instance is { IsShowing: true })
            {
                if (LevelBot.OverlayUp(out var tap) && tap != null)
                {
                    host.PressKey(Key.Tab);
                    host.PressKey(Key.Enter);
                }
                continue;
            }
            if (TutoGoal.instance is { } intro && intro.gameObject.ActiveInHierarchy)
            {
                if (intro.canClose)
                    host.PressKey(Key.Enter);
                continue;
            }
            var grid = TileManager.instance!;
            var tray = LevelBot.ReadyBombs();
            var bar = PanelPowerUps.instance;
            string now = string.Join(";", grid.GetAllTilesWithBox().Select(t => $"{t.name}{t.boxOnTop!.Position}")) + string.Join(",", tray.Select(b => b.LocalPosition));
            bool showMode = bar is { isInShowPowerMode: true };
            still = now == last && (tray.Count > 0 || showMode) && !Burning() ? still + 1 : 0;
            last = now;
            if (still < 30)
                continue;
            still = 0;
            if ((showMode || LastTrayBomb(tray)) && bot.ChoosePowerUp() is LevelBot.PowerUpChoice use)
            {
                int index = Array.IndexOf(bar!.powerUps, use.button);
                turns.Add(MakeByKeys(host, Key.Digit4 + index, use.tile, powerUp: true));
            }
            else if (!showMode && bot.Choose() is LevelBot.Choice choice)
            {
                int slot = BombHand.instance!.TrayLeftToRight().IndexOf(choice.bomb);
                turns.Add(MakeByKeys(host, Key.Digit1 + slot, choice.tile, powerUp: false));
            }
        }
        Assert.True(GameManager.instance!.winBooked, $"the plan does not win level {level} headless ({turns.Count} turns)");
        return turns;
    }

    /// <summary>A bomb seated and still to blow up.</summary>
    private static bool Burning()
    {
        foreach (var line in TileManager.instance!.tileLines)
            foreach (var tile in line.listTiles)
                if (tile.GetBox() is { hasBomb: true })
                    return true;
        return false;
    }

    /// <summary>The level's last tray bomb waits alone: the bot's moment for the stocked power-ups.</summary>
    private static bool LastTrayBomb(List<Bomb> tray) =>
        tray.Count == 1 && BombCreator.instance is { } creator && Level.instance is { } level && creator.currentRoundsCreated >= level.rounds;

    private static Turn MakeByKeys(HeadlessHost host, Key pick, Tile tile, bool powerUp)
    {
        var hand = BombHand.instance!;
        host.PressKey(pick);
        Assert.NotNull(hand.carried);
        string goal = TileName(tile);
        for (int i = 0; i < 20 && hand.target != tile; i++)
            host.PressKey(Enum.Parse<Key>(Toward(hand.target == null ? "-" : TileName(hand.target), goal)));
        Assert.Same(tile, hand.target);
        host.PressKey(Key.Enter);
        Assert.Null(hand.carried);
        return new Turn(((int)(pick - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture), goal, powerUp);
    }

    /// <summary>The arrow that moves the hand from tile <paramref name="at"/> towards <paramref name="goal"/> (line.tile names).</summary>
    private static string Toward(string at, string goal)
    {
        if (at == "-")
            return "Down";
        int[] from = at.Split('.').Select(int.Parse).ToArray(), to = goal.Split('.').Select(int.Parse).ToArray();
        return from[0] < to[0] ? "Right" : from[0] > to[0] ? "Left" : from[1] < to[1] ? "Down" : "Up";
    }

    /// <summary>Taps keys as a keyboard does (the X test extension) into the focused window, with no pointer move.</summary>
    private static void Press(GameWindow window, string keys) => window.Xdotool("key", keys);

    /// <summary>The state log writes a line at least this often, in frames.</summary>
    private const int Heartbeat = 30;

    /// <summary>
    /// Presses a key until the state shows it taken: a press made a frame too early (a card's button still
    /// growing, the bar still sliding in) is waited out for the heartbeat and made again.
    /// </summary>
    private static GameState PressUntil(GameWindow window, string key, Func<GameState, bool> taken, string what)
    {
        for (int i = 0; i < 20; i++)
        {
            int frame = window.State.Int("frame");
            Press(window, key);
            var now = window.WaitFor(s => s.Int("frame") > frame && (taken(s) || s.Int("frame") > frame + Heartbeat), what);
            if (taken(now))
                return now;
        }
        throw new Xunit.Sdk.XunitException($"{key} was never taken: {what}");
    }

    /// <summary>Steers the held bomb with the arrows, from where the window's hand is, until it is over <paramref name="goal"/>.</summary>
    private static void SteerTo(GameWindow window, string goal, string what)
    {
        for (int i = 0; i < 30 && window.State["target"] != goal; i++)
        {
            string from = window.State["target"];
            PressUntil(window, Toward(from, goal), s => s["target"] != from, $"{what}: the hand moved from tile {from}");
        }
        Assert.Equal(goal, window.State["target"]);
    }

    [XvfbTheory]
    [MemberData(nameof(Levels))]
    public void The_level_is_won_from_its_opening_by_the_keys_alone(int level)
    {
        var turns = Plan(level);
        output.WriteLine($"level {level}, {turns.Count} turns: " + string.Join(" | ", turns.Select(t => $"{t.pick} to {t.tile}")));
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        Directory.CreateDirectory(data);
        var opened = SqlitePreferences.Open(data);
        Assert.True(opened.IsPersistent, opened.Message);
        using (var store = (SqlitePreferences)opened.Store)
            foreach (var (k, v) in StoreAt(level))
                store.SetInt(k, v);
        string sceneArg = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using (var window = new GameWindow(output, data, 720, 1280, "--level", sceneArg, "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-step"))
        {
            window.WaitForAnalytics("level_start", 1);
            // With no window manager the focus would follow the pointer; it is set once instead, and the pointer never moves.
            window.Xdotool("windowfocus", "--sync", window.WindowId);
            if (level == 1)
            {
                window.WaitFor(s => s["intro"] == "closable", "the goal intro ready to close");
                PressUntil(window, "Return", s => s["intro"] == "-", "the goal intro closed by Enter");
            }
            if (level != 1)
            {
                window.WaitFor(s => s.Shows("tutorial"), "the power-up's unlock card");
                // Tab frames CONTINUE once it has grown in, Enter presses it; each key in a frame of its own.
                for (int i = 0; i < 20 && window.State.Shows("tutorial"); i++)
                {
                    int frame = window.State.Int("frame");
                    Press(window, "Tab");
                    window.WaitFor(s => s.Int("frame") > frame, "Tab taken");
                    frame = window.State.Int("frame");
                    Press(window, "Return");
                    window.WaitFor(s => s.Int("frame") > frame && (!s.Shows("tutorial") || s.Int("frame") > frame + Heartbeat), "the unlock card closed by Tab and Enter");
                }
                Assert.False(window.State.Shows("tutorial"), "Tab and Enter did not close the unlock card");
            }
            for (int turn = 0; turn < turns.Count; turn++)
            {
                var t = turns[turn];
                int dropped = turn;
                string what = $"turn {turn + 1} ({t.pick} to {t.tile})";
                var state = window.WaitFor(s => s["play"] == "won" || s.Int("drops") == dropped && s["held"] == "0" && s["panels"] == "-"
                    && (s["ready"] == "1" || t.powerUp && s.Int("tray") == 0), $"{what}: the board waiting for the turn");
                if (state.Is("play", "won"))
                    break;
                PressUntil(window, t.pick, s => s["held"] == "1", $"{what}: the bomb in the hand");
                SteerTo(window, t.tile, what);
                PressUntil(window, "Return", s => s.Int("drops") > dropped, $"{what}: the bomb set on tile {t.tile}");
            }
            window.WaitFor(s => s.Shows("win"), "the win panel");
            Press(window, "ctrl+q");
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        }
        var reopened = SqlitePreferences.Open(data);
        using var played = (SqlitePreferences)reopened.Store;
        Assert.True(played.GetInt("levelFake") > level, $"level {level} was not won by the keys: the stored level is {played.GetInt("levelFake")}");
    }
}
