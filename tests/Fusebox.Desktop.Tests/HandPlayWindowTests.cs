using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Fusebox.Play;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>Level 2 won in the window without a single drag: once with clicks only, once with keys only.</summary>
public class HandPlayWindowTests(ITestOutputHelper output)
{
    private const int Level = 2;

    public enum Way { Clicks, Keys }

    /// <summary>
    /// What the game shows once it has taken an act: a bomb in the hand, the hand steered by the arrows
    /// over a tile, or one more bomb set.
    /// </summary>
    public enum Shows { Held, Steered, Dropped }

    /// <summary>
    /// One thing the player does (a click at a canvas point, or a key by its xdotool name) and what the game
    /// shows once it took it; <paramref name="target"/> is the tile the hand is over after a key, and before
    /// a click that drops.
    /// </summary>
    internal readonly record struct Act(Vector2? click, string? key, Shows shows, string? target = null);

    private static readonly Dictionary<Key, string> KeyNames = new()
    {
        [Key.Digit1] = "1", [Key.Digit2] = "2", [Key.Digit3] = "3",
        [Key.Enter] = "Return",
    };

    /// <summary>
    /// The turns that win level 2, planned on the headless host: each turn starts on a board at rest with the
    /// tray dealt, as the window's turns do, the level bot picks the drop and it is made the way asked.
    /// Checked to win here first.
    /// </summary>
    private static List<List<Act>> Plan(Way way)
    {
        // The store as the window's first run opened on a level has it.
        var services = PlatformServices.ForTests();
        GameScenes.ApplyFirstRunDefaults(services.Preferences);
        var host = new HeadlessHost(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content")), services);
        host.Load(Level);
        var turns = Turns(host, way, new LevelBot());
        Assert.True(GameManager.instance!.winBooked, "the plan does not win level 2 headless");
        return turns;
    }

    /// <summary>The bot's turns on the level <paramref name="host"/> has open, each made the way asked, until the level ends.</summary>
    internal static List<List<Act>> Turns(HeadlessHost host, Way way, LevelBot bot)
    {
        var turns = new List<List<Act>>();
        while (GameManager.instance is { gameActive: true } && turns.Count < 20)
        {
            WaitForStillBoard(host);
            if (GameManager.instance is not { gameActive: true } || bot.Choose() is not LevelBot.Choice choice)
                break;
            turns.Add(way == Way.Clicks ? ByClicks(host, choice) : ByKeys(host, choice));
            Assert.True(choice.bomb.placed && choice.bomb.currentBox?.tile == choice.tile, $"turn {turns.Count}: the planned drop did not seat the bomb on its box");
        }
        return turns;
    }

    /// <summary>Steps until every box has sat still for half a second and the tray is dealt.</summary>
    private static void WaitForStillBoard(HeadlessHost host)
    {
        string last = "";
        int still = 0;
        for (int i = 0; i < 60 * 20 && still < 30; i++)
        {
            host.Step();
            var grid = TileManager.instance;
            if (grid == null || GameManager.instance is not { gameActive: true })
                return;
            string now = string.Join(";", grid.GetAllTilesWithBox().Select(t => $"{t.name}{t.boxOnTop!.Position}")) + string.Join(",", LevelBot.ReadyBombs().Select(b => b.LocalPosition));
            still = now == last && LevelBot.ReadyBombs().Count > 0 ? still + 1 : 0;
            last = now;
        }
        Assert.True(still >= 30, "the board never came to rest");
    }

    /// <summary>A tile as the state log names it: line and tile.</summary>
    private static string TileName(Tile tile) => $"{tile.tileLine!.index}.{tile.index}";

    private static List<Act> ByClicks(HeadlessHost host, LevelBot.Choice choice)
    {
        var bomb = host.WorldToScreen(choice.bomb.Position + new Vector3(0, BombTemplates.BombSize / 2, 0));
        var box = host.WorldToScreen(choice.tile.Position + new Vector3(0, 2.5f, -0.5f));
        host.PointerMove(bomb);
        host.Tap(bomb);
        host.PointerMove(box);
        host.Step();
        host.Tap(box);
        return [new(bomb, null, Shows.Held), new(box, null, Shows.Dropped, TileName(choice.tile))];
    }

    private static List<Act> ByKeys(HeadlessHost host, LevelBot.Choice choice)
    {
        var acts = new List<Act>();
        var hand = BombHand.instance!;
        void Press(Key k, Shows shows)
        {
            host.PressKey(k);
            acts.Add(new(null, KeyNames[k], shows));
        }
        Press(Key.Digit1 + hand.TrayLeftToRight().IndexOf(choice.bomb), Shows.Held);
        string goal = TileName(choice.tile);
        // The arrows are chosen in the window from where its hand is, as a player looks before pressing:
        // where a picked bomb starts follows the last target, which the window's turns need not share.
        for (int i = 0; i < 20 && hand.target != choice.tile; i++)
            host.PressKey(Enum.Parse<Key>(Toward(hand.target == null ? "-" : TileName(hand.target), goal)));
        acts.Add(new(null, null, Shows.Steered, goal));
        Press(Key.Enter, Shows.Dropped);
        return acts;
    }

    /// <summary>The arrow that moves the hand from tile <paramref name="at"/> towards <paramref name="goal"/> (line.tile names).</summary>
    private static string Toward(string at, string goal)
    {
        if (at == "-")
            return "Down";
        int[] from = at.Split('.').Select(int.Parse).ToArray(), to = goal.Split('.').Select(int.Parse).ToArray();
        return from[0] < to[0] ? "Right" : from[0] > to[0] ? "Left" : from[1] < to[1] ? "Down" : "Up";
    }

    /// <summary>
    /// Steers the held bomb with the arrows until the game shows it over <paramref name="goal"/>. The first arrow
    /// may only take the bomb over from the pointer, moving nothing, so a press the target does not follow is
    /// waited out for the state log's heartbeat and made again.
    /// </summary>
    private static void SteerTo(GameWindow window, string goal, int turn)
    {
        var now = window.State;
        for (int i = 0; i < 30 && now["target"] != goal; i++)
        {
            string from = now["target"];
            int frame = now.Int("frame");
            window.Key(Toward(from, goal));
            now = window.WaitFor(s => s.Int("frame") > frame && (s["target"] != from || s.Int("frame") > frame + StateLogHeartbeat),
                $"turn {turn + 1}: the hand moved from tile {from}");
        }
        Assert.Equal(goal, now["target"]);
    }

    /// <summary>The state log writes a line at least this often, in frames.</summary>
    private const int StateLogHeartbeat = 30;

    [XvfbTheory]
    [InlineData(Way.Clicks)]
    [InlineData(Way.Keys)]
    public void Level_2_is_won_without_a_drag(Way way)
    {
        var turns = Plan(way);
        output.WriteLine($"{turns.Count} turns: " + string.Join(" | ", turns.Select(t => string.Join(" ", t.Select(a => a.key ?? $"click {a.click}")))));
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        // On the headless host's fixed step: with the frame's own time, the order in which a blast's coins and
        // the refill draw from the game's random generator follows the machine's speed, and so do the boxes dealt.
        using (var window = new GameWindow(output, data, 720, 1280, "--level", "2", "--fixed-step"))
        {
            window.WaitForAnalytics("level_start", 1);
            Play(window, turns);
            window.WaitFor(s => s.Shows("win"), "the win panel");
            window.Key("ctrl+q");
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        }
        // A level opened directly plays on the reached player's progress, held apart from the store's: the win is the analytics'.
        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.True(events.Any(e => e.Contains("\"event\":\"level_complete\"", StringComparison.Ordinal) && e.Contains("\"level\":2,", StringComparison.Ordinal)),
            $"level 2 was not won by {way}: " + string.Join(" | ", events));
    }

    /// <summary>Makes the planned turns in the window, each once its board is at rest with the tray dealt, until the level is won.</summary>
    internal static void Play(GameWindow window, List<List<Act>> turns)
    {
        for (int turn = 0; turn < turns.Count; turn++)
        {
            int dropped = turn;
            if (window.WaitFor(s => (s["ready"] == "1" && s.Int("drops") == dropped) || s["play"] == "won", $"turn {turn + 1}: the board at rest with the tray dealt").Is("play", "won"))
                break;
            foreach (var act in turns[turn])
            {
                if (act.shows == Shows.Steered)
                {
                    SteerTo(window, act.target!, turn);
                    continue;
                }
                if (act.click is Vector2 at && act.target != null)
                    window.QuickClick(at, s => s["over"] == act.target, $"turn {turn + 1}: the bomb over tile {act.target}");
                else if (act.click is Vector2 click)
                    window.QuickClick(click);
                else
                    window.Key(act.key!);
                // Each act is taken before the next is made: two keys in one frame would count as one.
                switch (act.shows)
                {
                    case Shows.Held:
                        window.WaitFor(s => s["held"] == "1", $"turn {turn + 1}: the bomb in the hand");
                        break;
                    case Shows.Dropped:
                        window.WaitFor(s => s.Int("drops") > dropped, $"turn {turn + 1}: the bomb set on its box");
                        break;
                }
            }
        }
    }
}
