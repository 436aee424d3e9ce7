using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>With --dev the lose panel's replay button saves the lost play and plays it back in the window.</summary>
public class LoseReplayWindowTests(ITestOutputHelper output)
{
    private const int WindowWidth = 720, WindowHeight = 1280;

    /// <summary>One round of three bombs against a goal no round can meet: the third drop loses.</summary>
    private const string OneRound = """
        # Lost on purpose: one round against a big goal.
        goals: purple 60
        rounds: 1
        seed: 101
        board:
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
          . . . . . .
        """;

    /// <summary>The three tray bombs, three boxes of the bottom row and the replay button, where the window will show them.</summary>
    private static (Vector2[] bombs, Vector2[] boxes, Vector2 replay) Places(string content)
    {
        var services = PlatformServices.ForTests();
        GameScenes.ApplyFirstRunDefaults(services.Preferences);
        var host = new HeadlessHost(GameScenes.Build(content), services);
        host.engine.Random.Seed(1);
        host.Load(1);
        host.RunUntil(() => Play.LevelBot.ReadyBombs().Count == 3, 60 * 20, "the first round on the tray");
        var bombs = Play.LevelBot.ReadyBombs().Select(b => host.WorldToScreen(b.Position)).ToArray();
        var boxes = new[] { 0, 2, 4 }.Select(line => host.WorldToScreen(TileManager.instance!.TryGetTile(line, 6)!.GetBox()!.pointBomb!.Position)).ToArray();
        return (bombs, boxes, CanvasController.instance!.panelLose!.buttonReplay!.GetComponent<UiElement>()!.CanvasCenter);
    }

    [XvfbFact]
    public void The_lose_panel_replays_the_lost_play_from_a_saved_file_and_it_plays_the_same()
    {
        using var temp = new TempDir();
        string content = Path.Combine(temp.Path, "content"), levels = Path.Combine(content, GameScenes.LevelsFolder);
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "01.level"), OneRound);
        string data = Path.Combine(temp.Path, "data");
        var (bombs, boxes, replayButton) = Places(content);
        string errors;
        using (var window = new GameWindow(output, data, WindowWidth, WindowHeight, "--dev", "--content", content, "--level", "1", "--seed", "1"))
        {
            window.WaitForLevelStart();
            for (int i = 0; i < 3; i++)
            {
                // Each blast goes off and the board fills again before the next drop.
                window.WaitFor(s => s.Int("drops") == i && (s["ready"] == "1" || s.Shows("lose")), $"drop {i + 1}: the board at rest");
                window.Drag(bombs[i], boxes[i], steps: 10);
            }
            window.WaitFor(s => s.Shows("lose"), "the lose panel");
            window.QuickClick(replayButton);
            // The play is watched again on its own time steps, to its end.
            window.WaitForError("the replay ");
            Assert.False(window.HasExited, "the game ended on the replay button");
            string saved = Path.Combine(data, "replays", "scene-1-1" + Replay.Extension);
            Assert.True(File.Exists(saved), $"no replay saved at {saved}");
            var replay = Replay.Load(saved);
            window.Key("ctrl+q");
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
            errors = window.ErrorOutput;
            Assert.Contains(replay.frames, f => f.held);
            Assert.Contains($"the replay ended as recorded, after {replay.frames.Count} frames", errors);
        }

        Assert.DoesNotContain("could not save the replay", errors);
    }
}
