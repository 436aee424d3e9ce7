using System.Globalization;
using Fusebox.Platform;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// Levels 1, 3 and 5 won in the window by the keyboard alone, from their openings: level 1's goal intro closed
/// with Enter, the power-up's unlock card on levels 3 and 5 closed with Tab and Enter on CONTINUE, the new
/// power-up lifted by its key while the tray waits for it, then each turn's drop made with the keys: 1, 2 or 3
/// picks a tray bomb (4, 5, 6 lift the power-ups), the arrows steer it, Enter drops it. Each drop is chosen on
/// the window's own board as the state log gives it once it has settled (the greedy bot's best tray bomb and
/// power-up there): the refill's draws follow the frames, so no plan made apart from the window holds past
/// its first blast. No mouse event is sent: the window is given the keyboard's focus once, and every key
/// goes to it.
/// </summary>
public class KeysOnlyWindowTests(ITestOutputHelper output)
{
    public static TheoryData<int> Levels => new() { 1, 3, 5 };

    /// <summary>
    /// Seeds tried, a fresh window each, before the level counts as not won: the hard level is lost now and
    /// then on the greedy drops (the simulator's greedy bot wins it about six plays in ten, so all six lost is
    /// about one run in 300), while a key that fails fails the test at once.
    /// </summary>
    private const int Attempts = 6;

    private static readonly (Key arrow, int dl, int dt)[] Arrows = [(Key.Left, -1, 0), (Key.Right, 1, 0), (Key.Up, 0, -1), (Key.Down, 0, 1)];

    /// <summary>The tiles holding a box ("line.tile") in the state log's board: lines parted by '/', a letter per tile with a box.</summary>
    private static HashSet<string> Boxes(string board)
    {
        var boxes = new HashSet<string>();
        var lines = board.Split('/');
        for (int l = 0; l < lines.Length; l++)
            for (int t = 0; t < lines[l].Length; t++)
                if (char.IsLetter(lines[l][t]) || lines[l][t] == '*')
                    boxes.Add($"{l}.{t}");
        return boxes;
    }

    /// <summary>
    /// The shortest run of arrows from tile <paramref name="from"/> to <paramref name="goal"/> over the tiles
    /// that hold a box (the arrows skip the others, as the game's hand does), each with the tile it lands on.
    /// </summary>
    private static List<(Key arrow, string lands)>? Route(IReadOnlySet<string> boxes, string from, string goal)
    {
        static (int l, int t) At(string name) => (int.Parse(name.Split('.')[0], CultureInfo.InvariantCulture), int.Parse(name.Split('.')[1], CultureInfo.InvariantCulture));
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
    private static void SteerTo(GameWindow window, IReadOnlySet<string> boxes, string tile, string what)
    {
        for (int i = 0; i < 30 && window.State["target"] != tile; i++)
        {
            var route = Route(boxes, window.State["target"], tile);
            Assert.True(route is { Count: > 0 }, $"{what}: no run of arrows from tile {window.State["target"]} to {tile}");
            var (arrow, lands) = route![0];
            PressUntil(window, arrow.ToString(), s => s["target"] == lands, $"{what}: {arrow} to tile {lands}");
        }
        Assert.Equal(tile, window.State["target"]);
    }

    [XvfbTheory]
    [MemberData(nameof(Levels))]
    public void The_level_is_won_from_its_opening_by_the_keys_alone(int level)
    {
        for (int seed = 1; seed <= Attempts; seed++)
        {
            if (Play(level, seed))
                return;
            output.WriteLine($"level {level}, seed {seed}: lost; the next seed");
        }
        Assert.Fail($"level {level} was lost on every seed of 1-{Attempts}");
    }

    /// <summary>One play of the level in a fresh window, from its opening to its end panel: true for a win.</summary>
    private bool Play(int level, int seed)
    {
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        using var window = new GameWindow(output, data, 720, 1280, "--level", level.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--fixed-step");
        window.WaitForAnalytics("level_start", 1);
        // With no window manager the focus would follow the pointer; it is set once instead, and the pointer never moves.
        window.Xdotool("windowfocus", "--sync", window.WindowId);
        if (level == 1)
        {
            window.WaitFor(s => s["intro"] == "closable", "the goal intro ready to close");
            PressUntil(window, "Return", s => s["intro"] == "-", "the goal intro closed by Enter");
        }
        else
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
        for (int made = 0; ; made++)
        {
            int dropped = made;
            var state = window.WaitFor(s => s["play"] != "on" || s.Int("drops") == dropped && (s["drop"] != "-" || s["power"] != "-"),
                $"turn {made + 1}: the board settled with a drop to make");
            if (state["play"] != "on")
                break;
            // A power-up while the unlock show hides the tray, or while the level's last tray bomb waits (stocked ones
            // the forecast finds of use); else the best tray bomb.
            bool powerUp = state["power"] != "-" && (state["drop"] == "-" || state.Int("tray") == 0 || state.Int("tray") == 1 && state.Int("left") == 1);
            var pick = (powerUp ? state["power"] : state["drop"]).Split('@');
            int digit = int.Parse(pick[0], CultureInfo.InvariantCulture) + (powerUp ? 3 : 0);
            string tile = pick[1], what = $"turn {made + 1} ({digit} to {tile})";
            output.WriteLine($"{what} on board {state["board"]}");
            PressUntil(window, digit.ToString(CultureInfo.InvariantCulture), s => s["held"] == "1", $"{what}: the bomb in the hand");
            SteerTo(window, Boxes(state["board"]), tile, what);
            window.WaitFor(s => s["over"] == tile, $"{what}: the bomb over tile {tile}");
            PressUntil(window, "Return", s => s.Int("drops") > dropped, $"{what}: the bomb set on tile {tile}");
        }
        var end = window.WaitFor(s => s.Shows("win") || s.Shows("lose"), "the end panel");
        bool won = end.Shows("win");
        if (won)
            // A --level play keeps the player's own progress as it was; the win is in the analytics.
            window.WaitForAnalytics("level_complete", 1);
        Press(window, "ctrl+q");
        Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        return won;
    }
}
