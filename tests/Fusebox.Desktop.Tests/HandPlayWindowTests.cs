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
    /// <summary>Seconds after a drop for the blast, the refill and the next deal to settle.</summary>
    private const float TurnSeconds = 4f;
    private const float StartSeconds = 3f;
    /// <summary>
    /// What the window waits for a turn: more than the plan, since a frame slower than the longest step
    /// the game takes runs its clock behind the wall on a loaded machine; a longer rest changes nothing.
    /// </summary>
    private static readonly TimeSpan WindowTurn = TimeSpan.FromSeconds(TurnSeconds * 2.5f);

    public enum Way { Clicks, Keys }

    /// <summary>One thing the player does: a click at a canvas point, or a key by its xdotool name.</summary>
    private readonly record struct Act(Vector2? click, string? key);

    private static readonly Dictionary<Key, string> KeyNames = new()
    {
        [Key.Digit1] = "1", [Key.Digit2] = "2", [Key.Digit3] = "3",
        [Key.Left] = "Left", [Key.Right] = "Right", [Key.Up] = "Up", [Key.Down] = "Down", [Key.Enter] = "Return",
    };

    /// <summary>
    /// The turns that win level 2, planned on the headless host: the level bot picks each drop and it is
    /// made the way asked, with the window's pauses between turns. Checked to win here first.
    /// </summary>
    private static List<List<Act>> Plan(Way way)
    {
        var host = new HeadlessHost(GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content")), PlatformServices.ForTests());
        host.Load(Level);
        host.StepSeconds(StartSeconds);
        var bot = new LevelBot();
        var turns = new List<List<Act>>();
        while (GameManager.instance is { gameActive: true } && turns.Count < 20)
        {
            WaitForStillBoard(host);
            if (GameManager.instance is not { gameActive: true } || bot.Choose() is not LevelBot.Choice choice)
                break;
            turns.Add(way == Way.Clicks ? ByClicks(host, choice) : ByKeys(host, choice));
            Assert.True(choice.bomb.placed, $"turn {turns.Count}: the planned drop did not seat the bomb");
            // The window waits the whole turn however soon the headless board is still again.
            host.StepSeconds(TurnSeconds);
        }
        Assert.True(GameManager.instance!.winBooked, "the plan does not win level 2 headless");
        return turns;
    }

    /// <summary>Steps until every box has sat still for half a second and a bomb waits in a slot.</summary>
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
            string now = string.Join(";", grid.GetAllTilesWithBox().Select(t => $"{t.name}{t.boxOnTop!.Position}")) + LevelBot.ReadyBombs().Count;
            still = now == last && LevelBot.ReadyBombs().Count > 0 ? still + 1 : 0;
            last = now;
        }
        Assert.True(still >= 30, "the board never came to rest");
    }

    private static List<Act> ByClicks(HeadlessHost host, LevelBot.Choice choice)
    {
        var bomb = host.WorldToScreen(choice.bomb.Position + new Vector3(0, BombTemplates.BombSize / 2, 0));
        var box = host.WorldToScreen(choice.tile.Position + new Vector3(0, 2.5f, -0.5f));
        host.Tap(bomb);
        host.PointerMove(box);
        host.StepSeconds(0.3f);
        host.Tap(box);
        return [new(bomb, null), new(box, null)];
    }

    private static List<Act> ByKeys(HeadlessHost host, LevelBot.Choice choice)
    {
        var acts = new List<Act>();
        void Press(Key k)
        {
            host.PressKey(k);
            acts.Add(new(null, KeyNames[k]));
        }
        var hand = BombHand.instance!;
        Press(Key.Digit1 + hand.TrayLeftToRight().IndexOf(choice.bomb));
        int goalLine = choice.tile.tileLine!.index;
        for (int i = 0; i < 20 && hand.target != choice.tile; i++)
        {
            int line = hand.target!.tileLine!.index;
            Press(line < goalLine ? Key.Right : line > goalLine ? Key.Left : hand.target.index < choice.tile.index ? Key.Down : Key.Up);
        }
        Press(Key.Enter);
        return acts;
    }

    [XvfbTheory]
    [InlineData(Way.Clicks)]
    [InlineData(Way.Keys)]
    public void Level_2_is_won_without_a_drag(Way way)
    {
        var turns = Plan(way);
        output.WriteLine($"{turns.Count} turns: " + string.Join(" | ", turns.Select(t => string.Join(" ", t.Select(a => a.key ?? $"click {a.click}")))));
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        using (var window = new GameWindow(output, data, 720, 1280, "--level", "2", "--frames", "20000"))
        {
            window.WaitForLevelStart(TimeSpan.FromSeconds(StartSeconds));
            foreach (var turn in turns)
            {
                foreach (var act in turn)
                {
                    if (act.click is Vector2 at)
                        window.QuickClick(at);
                    else
                        window.Key(act.key!);
                    Thread.Sleep(150);
                }
                Thread.Sleep(WindowTurn);
            }
            Assert.False(window.HasExited, "the game ended before the plan was played");
            window.Key("ctrl+q");
            Assert.Equal(0, window.WaitForExit(TimeSpan.FromSeconds(20)));
        }
        var opened = SqlitePreferences.Open(data);
        using var store = (SqlitePreferences)opened.Store;
        Assert.True(store.GetInt("level") >= 2, $"level 2 was not won by {way}: the stored level is {store.GetInt("level")}");
    }
}
