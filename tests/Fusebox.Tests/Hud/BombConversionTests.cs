using Fusebox.Tests.Board;

namespace Fusebox.Tests.Hud;

/// <summary>The bombs left after a win strike the board one by one, each scoring and counting as used.</summary>
public class BombConversionTests
{
    private const float Frame = 1f / 60;

    private sealed record Run(List<float> strikes, float end, int usedBefore, int pointsBefore);

    /// <summary>A settled 3 × 3 board with <paramref name="bombsLeft"/> bombs and the game over, converted.</summary>
    private static Run Convert(BoardFixture f, int bombsLeft, Action<BoardFixture, int>? afterStrike = null)
    {
        f.Settle();
        f.panel.currentBombsUsed = f.level.rounds * 3 - bombsLeft;
        f.manager.gameActive = false;
        int usedBefore = f.panel.currentBombsUsed, pointsBefore = f.grid.GetPointsRanking();
        float end = -1;
        f.manager.OnConfetti += () => end = f.host.Time;
        float start = f.host.Time;
        f.panel.StartBombsLeftRayos();
        var strikes = new List<float>();
        int seen = usedBefore;
        f.host.RunUntil(() =>
        {
            while (f.panel.currentBombsUsed > seen)
            {
                seen++;
                strikes.Add(f.host.Time - start);
                afterStrike?.Invoke(f, strikes.Count);
            }
            return end >= 0;
        }, 60 * 30, "the end of the conversion");
        return new Run(strikes, end - start, usedBefore, pointsBefore);
    }

    private static BoardFixture Board(int rounds, string goal = "red") =>
        new($"goals: {goal} 500\nrounds: {rounds}\nboard:\n  . . .\n  . . .\n  . . .");

    [Fact]
    public void The_badge_flies_to_the_launch_point_on_screen_and_the_bolts_start_under_it()
    {
        using var f = Board(2);
        var bolts = new List<Thunderbolt>();
        Convert(f, 3, (fixture, _) =>
        {
            var found = new List<Thunderbolt>();
            fixture.engine.FindObjectsOfType(found);
            foreach (var bolt in found)
                if (!bolts.Contains(bolt))
                    bolts.Add(bolt);
        });
        var badge = f.panel.parentBombs!.Position;
        var launch = f.panel.positionBombRayos!.Position;
        Assert.Equal(launch.X, badge.X, 0.01f);
        Assert.Equal(launch.Y, badge.Y, 0.01f);
        Assert.InRange(badge.X, 0, Fusebox.Platform.Screen.CanvasWidth);
        Assert.InRange(badge.Y, 0, Fusebox.Platform.Screen.CanvasHeight);
        Assert.NotEmpty(bolts);
        foreach (var bolt in bolts)
        {
            var onScreen = f.host.WorldToScreen(bolt.gameObject.Position);
            Assert.True(System.Numerics.Vector2.Distance(onScreen, new System.Numerics.Vector2(badge.X, badge.Y)) < 2f,
                $"a bolt starts at {onScreen} on screen, away from the badge at {badge}");
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 2)]
    [InlineData(9, 3)]
    [InlineData(30, 10)]
    public void Each_bomb_left_strikes_once_at_a_quickening_pace(int bombs, int rounds)
    {
        using var f = Board(rounds);
        var run = Convert(f, bombs);
        Assert.Equal(bombs, run.strikes.Count);
        // The badge travels 0.5 s, then 0.1 s to the first strike.
        Assert.InRange(run.strikes[0], 0.6f - 1e-4f, 0.6f + 2 * Frame);
        for (int i = 1; i < bombs; i++)
            Assert.InRange(run.strikes[i] - run.strikes[i - 1], PanelInfo.PauseAfterStrike(i - 1) - Frame - 1e-4f, PanelInfo.PauseAfterStrike(i - 1) + Frame + 1e-4f);
        // 0.25 s after the last strike the badge shrinks; the game manager takes over 0.25 s later.
        Assert.InRange(run.end - run.strikes[^1], 0.5f - Frame, 0.5f + Frame + 1e-4f);
        Assert.Equal(0, f.panel.GetBombLeft());
        Assert.Equal("0", f.panel.bombsLeftText!.text);
        Assert.Equal(0f, f.panel.parentBombs!.LocalScale.X);
    }

    [Theory]
    [InlineData(0, 0.2f)]
    [InlineData(1, 0.1925f)]
    [InlineData(20, 0.05f)]
    [InlineData(21, 0.05f)]
    [InlineData(40, 0.05f)]
    public void The_pause_shortens_by_seven_and_a_half_milliseconds_down_to_a_twentieth(int strike, float pause) =>
        Assert.Equal(pause, PanelInfo.PauseAfterStrike(strike), 5);

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void Each_strike_breaks_one_box_and_scores_one_point(int bombs)
    {
        using var f = Board(3, "all");
        var run = Convert(f, bombs);
        Assert.Equal(bombs, f.panel.currentBombsUsed - run.usedBefore);
        // A strike's own point, and the refill's point for the box it broke (no combo reaches 10 here).
        Assert.Equal(2 * bombs, f.grid.GetPointsRanking() - run.pointsBefore);
        // Every colour counts on an all goal: one box broken per strike.
        Assert.Equal(bombs, f.panel.barrelsUI[0].currentBroke);
        // Each strike drew a bolt from the launch height down to its box.
        var bolts = new List<Thunderbolt>();
        foreach (var root in f.engine.Roots)
            root.GetComponentsInChildren(bolts);
        Assert.Equal(bombs, bolts.Count);
        Assert.All(bolts, b => Assert.Equal(PanelInfo.RAYOS_HEIGHT, b.gameObject.Position.Y, 3));
    }

    [Fact]
    public void An_empty_board_stops_the_strikes_and_the_bombs_still_left_are_not_counted()
    {
        using var f = Board(4);
        var run = Convert(f, 10, (fx, strikes) =>
        {
            if (strikes != 4)
                return;
            // The board empties for good after the 4th strike.
            foreach (var line in fx.grid.tileLines)
                foreach (var tile in line.listTiles)
                {
                    tile.isBlocked = true;
                    if (tile.boxOnTop is Box box)
                    {
                        fx.engine.DestroyImmediate(box.gameObject);
                        tile.RemoveBox();
                    }
                }
        });
        Assert.Equal(4, run.strikes.Count);
        Assert.Equal(4, f.panel.currentBombsUsed - run.usedBefore);
        Assert.Equal(6, f.panel.GetBombLeft());
        // The 5th strike was due one pause after the 4th; the routine ends 0.5 s after finding nothing.
        float due = run.strikes[3] + PanelInfo.PauseAfterStrike(3);
        Assert.InRange(run.end - due, 0.5f - Frame, 0.5f + 2 * Frame + 1e-4f);
    }
}
