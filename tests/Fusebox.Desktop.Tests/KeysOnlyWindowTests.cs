using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Fusebox.Play;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// Levels 1 and 3 won in the window by the keyboard alone, from their openings: level 1's goal intro closed
/// with Enter, the rainbow's unlock card on level 3 closed with Tab and Enter on
/// CONTINUE, the new power-up lifted by its key while the tray waits for it, then each drop the level bot would
/// make, made with the keys: 1, 2 or 3 picks a tray bomb (4, 5 lift the power-ups), the arrows steer it, Enter
/// drops it. No mouse event is sent: the window is given the keyboard's focus once, and every key goes to it.
/// </summary>
public class KeysOnlyWindowTests(ITestOutputHelper output)
{
    // Level 5 is left out: its plan wins headless, but the window's board drifts from it over eight drops (the
    // keys land a few frames from the plan's, and the refill's draws follow the frames), so the drops stop winning.
    public static TheoryData<int> Levels => new() { 1, 3 };

    /// <summary>The seeds tried for a plan that wins; the one found replaces each level file's own, in the window as in the plan.</summary>
    private const int MaxSeed = 12;

    /// <summary>One turn of the plan: the key that picks or lifts the bomb, and the tile it goes on ("line.tile").</summary>
    /// <summary>A drop made by the keys: the digit, the arrows pressed after it with the tile each lands on, the tile dropped on.</summary>
    private readonly record struct Turn(string pick, IReadOnlySet<string> boxes, string tile, bool powerUp);

    private static string TileName(Tile tile) => $"{tile.tileLine!.index}.{tile.index}";

    /// <summary>
    /// The turns that win the level, planned on the headless host with the keys the window will get: the
    /// openings closed by keys, the level bot choosing each drop (a power-up while the tray waits for it,
    /// and the stocked power-ups on the last tray bomb when it alone cannot finish), each made by its key,
    /// the arrows and Enter. Checked to win here first.
    /// </summary>
    private static (int seed, List<Turn> turns) Plan(int level)
    {
        for (int seed = 1; seed <= MaxSeed; seed++)
            if (Plan(level, seed) is List<Turn> turns)
                return (seed, turns);
        throw new Xunit.Sdk.XunitException($"the bot wins level {level} on none of seeds 1-{MaxSeed} headless");
    }

    /// <summary>The bot's drops on <paramref name="seed"/> made by the keys headless, or null when they do not win.</summary>
    private static List<Turn>? Plan(int level, int seed)
    {
        // As the window opens it with --level and --seed: the store of a player who has just reached it,
        // every level built with the run's seed.
        var host = LevelTrial.OpenLevel(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content"), seed), level, seed, StorePreset.Reached);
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
        return GameManager.instance!.winBooked ? turns : null;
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

    private static readonly (Key arrow, int dl, int dt)[] Arrows = [(Key.Left, -1, 0), (Key.Right, 1, 0), (Key.Up, 0, -1), (Key.Down, 0, 1)];

    /// <summary>
    /// The shortest run of arrows from tile <paramref name="from"/> to <paramref name="goal"/> over the tiles
    /// that hold a box (the arrows skip the others, as the game's hand does), each with the tile it lands on.
    /// </summary>
    private static List<(Key arrow, string lands)>? Route(IReadOnlySet<string> boxes, string from, string goal)
    {
        static (int l, int t) At(string name) => (int.Parse(name.Split('.')[0]), int.Parse(name.Split('.')[1]));
        string? Next(string tile, int dl, int dt)
        {
            var (l, t) = At(tile);
            for (int k = 1; k < Math.Max(TileManager.MAX_LINES, TileManager.MAX_TILES); k++)
                if (boxes.Contains($"{l + dl * k}.{t + dt * k}"))
                    return $"{l + dl * k}.{t + dt * k}";
            return null;
        }
        var paths = new Dictionary<string, List<(Key, string)>> { [from] = [] };
        var queue = new Queue<string>([from]);
        while (!paths.ContainsKey(goal) && queue.TryDequeue(out var tile))
            foreach (var (arrow, dl, dt) in Arrows)
                if (Next(tile, dl, dt) is string next && !paths.ContainsKey(next))
                {
                    paths[next] = [.. paths[tile], (arrow, next)];
                    queue.Enqueue(next);
                }
        return paths.GetValueOrDefault(goal);
    }

    /// <summary>Picks the bomb with <paramref name="pick"/> and steers it over <paramref name="tile"/> by the shortest run of arrows.</summary>
    private static Turn MakeByKeys(HeadlessHost host, Key pick, Tile tile, bool powerUp)
    {
        var hand = BombHand.instance!;
        var boxes = TileManager.instance!.tileLines.SelectMany(l => l.listTiles).Where(t => !t.IsFree()).Select(TileName).ToHashSet();
        host.PressKey(pick);
        Assert.NotNull(hand.carried);
        Assert.NotNull(hand.target);
        var route = Route(boxes, TileName(hand.target!), TileName(tile));
        Assert.True(route != null, $"no run of arrows reaches tile {TileName(tile)}");
        foreach (var (arrow, _) in route!)
            host.PressKey(arrow);
        Assert.Same(tile, hand.target);
        host.PressKey(Key.Enter);
        Assert.Null(hand.carried);
        return new Turn(((int)(pick - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture), boxes, TileName(tile), powerUp);
    }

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

    /// <summary>Steers the held bomb from wherever the window's hand is, one arrow at a time, by the shortest run over the turn's board.</summary>
    private static void SteerTo(GameWindow window, Turn turn, string what)
    {
        for (int i = 0; i < 30 && window.State["target"] != turn.tile; i++)
        {
            var route = Route(turn.boxes, window.State["target"], turn.tile);
            Assert.True(route is { Count: > 0 }, $"{what}: no run of arrows from tile {window.State["target"]} to {turn.tile}");
            var (arrow, lands) = route![0];
            PressUntil(window, arrow.ToString(), s => s["target"] == lands, $"{what}: {arrow} to tile {lands}");
        }
        Assert.Equal(turn.tile, window.State["target"]);
    }

    [XvfbTheory]
    [MemberData(nameof(Levels))]
    public void The_level_is_won_from_its_opening_by_the_keys_alone(int level)
    {
        var (seed, turns) = Plan(level);
        output.WriteLine($"level {level}, seed {seed}, {turns.Count} turns: " + string.Join(" | ", turns.Select(t => $"{t.pick} to {t.tile}")));
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        string sceneArg = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using (var window = new GameWindow(output, data, 720, 1280, "--level", sceneArg, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-step"))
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
                SteerTo(window, t, what);
                PressUntil(window, "Return", s => s.Int("drops") > dropped, $"{what}: the bomb set on tile {t.tile}");
            }
            window.WaitFor(s => s.Shows("win"), "the win panel");
            // A --level play keeps the player's own progress as it was; the win is in the analytics.
            window.WaitForAnalytics("level_complete", 1);
            Press(window, "ctrl+q");
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        }
    }
}
