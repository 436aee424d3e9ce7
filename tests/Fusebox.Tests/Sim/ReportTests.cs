/*
 * Checks the figures, table and chart a simulator report is made of, and the progress rows shown
 * during a run. Trial results built by hand go through LevelReport.Of into Reports.Markdown or
 * Reports.WriteChart, and the expected strings are exact down to their dashes. The band tests read
 * the level files in the content folder under the test's base directory, one of them by way of a
 * temporary copy. The progress tests render their columns into a string with a set width, so they
 * need no terminal. Tests share no changing state, and what they write goes under a fresh GUID
 * name and is deleted in a finally.
 */
using Fusebox.Content;
using Fusebox.Play;
using Fusebox.Sim;
using Spectre.Console;
using Spectre.Console.Rendering;

namespace Fusebox.Tests.Sim;

/// <summary>What the designer reads off a run: bands, intervals, bombs dealt, boxes short, and the progress display.</summary>
public class ReportTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// With z = 1.96, no win in 10 gives an upper end of z² / (n + z²) = 3.84 / 13.84 = 0.2775, not
    /// 0: a run without a win still leaves room for one. No plays at all must give the whole range
    /// from 0 to 1 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(5, 10, 0.2366, 0.7634)]
    [InlineData(10, 10, 0.7225, 1.0)]
    [InlineData(116, 200, 0.5107, 0.6463)]
    [InlineData(99, 200, 0.4265, 0.5637)]
    [InlineData(0, 0, 0.0, 1.0)]
    [InlineData(100, 200, 0.4314, 0.5686)]
    [InlineData(0, 200, 0.0, 0.0188)]
    [InlineData(200, 200, 0.9812, 1.0)]
    [InlineData(450, 1000, 0.4194, 0.4810)]
    public void The_interval_is_wilson_s_at_95_percent(int wins, int plays, double low, double high)
    {
        var interval = Interval.Wilson(wins, plays);
        Assert.Equal(low, interval.low, 4);
        Assert.Equal(high, interval.high, 4);
    }

    /// <summary>
    /// These bands are read from the level files themselves, so a change to the band of level 1, 2,
    /// 5 or 9 has to be made here too. The bands are compared by value, without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(1, 0.95, 1.0)]
    [InlineData(2, 0.90, 1.0)]
    [InlineData(5, 0.35, 0.65)]
    [InlineData(9, 0.60, 0.92)]
    public void A_level_s_band_is_its_file_s(int level, double low, double high) =>
        Assert.Equal(new WinBand(low, high), WinBand.Of(GameScenes.ReadLevels(ContentDir), level));

    /// <summary>
    /// Levels 9 and 29 come just before the hard 10 and 30 and take the step band, while 4, just
    /// before the hard 5, stays easy. Level 1 has a band of its own. The band is passed by name
    /// because an attribute takes only constants.
    /// </summary>
    [Theory]
    [InlineData(1, "first")]
    [InlineData(2, "easy")]
    [InlineData(4, "easy")]
    [InlineData(5, "hard")]
    [InlineData(9, "step")]
    [InlineData(10, "hard")]
    [InlineData(11, "easy")]
    [InlineData(29, "step")]
    [InlineData(30, "hard")]
    public void A_file_without_a_band_gets_the_curve_s_for_its_place_among_the_hard_levels(int level, string band)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"fusebox-bands-{Guid.NewGuid():N}");
        // ReadLevels takes the content root and looks for the levels folder below it, so the copy
        // needs the same nesting.
        string levels = Path.Combine(folder, GameScenes.LevelsFolder);
        Directory.CreateDirectory(levels);
        try
        {
            // Only lines that start with "band:" are dropped; the rest of each file is kept, so
            // the levels keep what else the curve may go by.
            foreach (string file in Directory.GetFiles(Path.Combine(ContentDir, GameScenes.LevelsFolder)))
                File.WriteAllLines(Path.Combine(levels, Path.GetFileName(file)), File.ReadLines(file).Where(l => !l.StartsWith("band:", StringComparison.Ordinal)));
            var read = GameScenes.ReadLevels(folder);
            // Guards the set-up: a band left in a file would be returned as it stands and the
            // curve would go untested.
            Assert.All(read, l => Assert.Null(l.band));
            var bands = new Dictionary<string, WinBand> { ["first"] = WinBand.First, ["easy"] = WinBand.Easy, ["step"] = WinBand.Step, ["hard"] = WinBand.Hard };
            Assert.Equal(bands[band], WinBand.Of(read, level));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A win after 6 rounds with a chosen number left. The fixed numbers differ from those in Lost,
    /// so that an average over both kinds shows in the table which plays went into it.
    /// </summary>
    private static TrialResult Won(int level, int seed, int left) => new(level, seed, LevelEnd.Won, 6, left, 2, 30, 20, []) { bombsDealt = 9 };

    /// <summary>
    /// Takes any number of goals left short, also none, which stands for a loss with nothing
    /// recorded as missing.
    /// </summary>
    private static TrialResult Lost(int level, int seed, params ShortGoal[] goals) => new(level, seed, LevelEnd.Lost, 9, 0, 3, 18, 30, goals) { bombsDealt = 9 };

    [Fact]
    public void The_table_gives_the_band_the_interval_whether_it_is_in_the_bombs_dealt_and_the_boxes_short_at_a_loss()
    {
        // 2 wins in 10 for a hard level: 6–51 %, which reaches into 35–65 %; none in 10 does not.
        var near = LevelReport.Of(5, "05.level", [
            Won(5, 1, 3), Won(5, 2, 1),
            .. Enumerable.Range(3, 8).Select(s => Lost(5, s, new ShortGoal(TypeBarrel.red, s), new ShortGoal(TypeBarrel.blue, 2))),
        ], WinBand.Hard);
        var never = LevelReport.Of(10, "10.level", Enumerable.Range(1, 10).Select(s => Lost(10, s, new ShortGoal(TypeBarrel.all, 40))).ToList(), WinBand.Hard);
        // No band is given here, which must leave inBand null, neither in nor out, and print a
        // dash.
        var noBand = LevelReport.Of(11, "11.level", [Won(11, 1, 4)]);

        Assert.True(near.inBand);
        Assert.False(never.inBand);
        Assert.Null(noBand.inBand);
        // Boxes short: each loss's goals summed (red 3..10 and blue 2), their median and middle half.
        Assert.Equal(new Spread(8.5, 6.75, 10.25), near.boxesShortAtLoss);
        Assert.Null(noBand.boxesShortAtLoss);

        // The 21 is the total of plays in the three reports: 10 + 10 + 1.
        var rows = Reports.Markdown(new RunSummary("greedy", "reached", 10, 1, 0.1, 21, []), [near, never, noBand]).Split('\n');
        Assert.Equal("greedy bot, reached store, 10 seeds a level.", rows[0]);
        // The spread 2 (1.5–2.5) is over the two wins alone, with 3 and 1 left. The 2.8 is the
        // mean (2 × 2 + 8 × 3) / 10. The 2.4 is a ratio of sums, (2 × 30 + 8 × 18) / (2 × 6 + 8 ×
        // 9) = 204 / 84; a mean of each play's ratio would give 2.6. The quartiles 6.75 and 10.25
        // print as 6.8 and 10.3. Blue is listed before red at the same count, though each loss
        // names red first.
        Assert.Equal("| 5 | 05.level | 35–65 % | 20 % (2/10) | 6–51 % | in | 2 (1.5–2.5) | 9 | 2.8 | 2.4 | 8.5 (6.8–10.3) | blue 8, red 8 |", rows[4]);
        Assert.Equal("| 10 | 10.level | 35–65 % | 0 % (0/10) | 0–28 % | OUT | – | 9 | 3.0 | 2.0 | 40 (40–40) | all 10 |", rows[5]);
        // A missing band, verdict or spread prints an en dash, but an empty list of short goals
        // prints a plain hyphen.
        Assert.Equal("| 11 | 11.level | – | 100 % (1/1) | 21–100 % | – | 4 (4–4) | 9 | 2.0 | 5.0 | – | - |", rows[6]);
    }

    [Fact]
    public void The_chart_is_drawn_with_bands_intervals_and_a_legend_beside_the_plot()
    {
        string path = Path.Combine(Path.GetTempPath(), $"fusebox-chart-{Guid.NewGuid():N}.png");
        try
        {
            var reports = new[] { LevelReport.Of(4, "04.level", [Won(4, 1, 3)], WinBand.Easy), LevelReport.Of(5, "05.level", [Lost(5, 1)], WinBand.Hard) with { hard = true } };
            Reports.WriteChart(path, new RunSummary("greedy", "reached", 1, 1, 0.1, 2, []), reports);
            var bytes = File.ReadAllBytes(path);
            // These four bytes open every PNG file, so they show that an encoded picture reached
            // the disk.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        }
        finally
        {
            // File.Delete does nothing when the file is not there, so a failure before the chart
            // was written is not hidden by a second one.
            File.Delete(path);
        }
    }

    /// <summary>A console of <paramref name="width"/> columns writing into a string.</summary>
    private static (IAnsiConsole console, StringWriter text) Console(int width)
    {
        var text = new StringWriter();
        // Without ANSI codes, colours or interaction the text holds only what a reader would see,
        // so its length can be measured in columns.
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(text), Ansi = AnsiSupport.No, ColorSystem = ColorSystemSupport.NoColors, Interactive = InteractionSupport.No });
        console.Profile.Width = width;
        return (console, text);
    }

    /// <summary>One progress row as the display lays it out: a grid of the columns, each as wide as it asks.</summary>
    private static string Row(int width, ProgressTask task)
    {
        var (console, text) = Console(width);
        // The columns depend on the width, so the layout and the console must be given the same
        // one.
        var columns = ProgressLayout.Columns(width);
        var grid = new Grid();
        foreach (var column in columns)
            grid.AddColumn(new GridColumn().NoWrap());
        var options = RenderOptions.Create(console, console.Profile.Capabilities);
        grid.AddRow(columns.Select(c => c.Render(options, task, TimeSpan.Zero)).ToArray());
        console.Write(grid);
        return text.ToString();
    }

    [Theory]
    [InlineData(30)]
    [InlineData(40)]
    [InlineData(60)]
    [InlineData(200)]
    public void A_progress_row_fits_its_terminal_with_the_whole_bar(int width)
    {
        var task = new ProgressTask(1, ProgressLayout.RowName(30), 200);
        // Half of the 200 plays, which gives the 50% looked for below.
        task.Increment(100);
        string row = Row(width, task);
        var lines = row.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"the row wrapped onto {lines.Length} lines at {width} columns:\n{row}");
        string line = lines[0].TrimEnd();
        // Below a certain width the layout stops shrinking: the name, the smallest bar and 16 more
        // columns are the least a row may take, even on a narrower terminal.
        Assert.True(line.Length <= Math.Max(width, ProgressLayout.NameWidth + ProgressLayout.MinBar + 16), $"{line.Length} columns at {width}: {line}");
        // The bar's column runs from the name to the percentage: all of the width it was given.
        int from = line.IndexOf("level 30", StringComparison.Ordinal) + "level 30".Length, to = line.IndexOf("50%", StringComparison.Ordinal);
        Assert.True(from > 0 && to > from, line);
        Assert.True(to - from >= ProgressLayout.BarWidth(width), $"a bar column of {to - from} where {ProgressLayout.BarWidth(width)} fits: {line}");
        // At 50% about half of the bar is drawn with this character; the tolerance of one takes up
        // odd widths and rounding.
        Assert.Equal(ProgressLayout.BarWidth(width) / 2, line.Count(c => c == '━'), 1.0);
    }

    [Fact]
    public void The_time_left_says_nothing_before_a_play_has_come_back()
    {
        var task = new ProgressTask(1, ProgressLayout.AllRow, 200);
        var (console, text) = Console(80);
        var column = new KnownRemainingTimeColumn();
        var options = RenderOptions.Create(console, console.Profile.Capabilities);
        console.Write(column.Render(options, task, TimeSpan.Zero));
        Assert.Equal("", text.ToString().Trim());
        // A first play back at once gives no speed worth a forecast yet.
        task.Increment(1);
        console.Write(column.Render(options, task, TimeSpan.Zero));
        Assert.Equal("", text.ToString().Trim());
        task.Increment(199);
        console.Write(column.Render(options, task, TimeSpan.Zero));
        // The writer gathers the output of all three renders, so finding only "done" also shows
        // that the first two wrote nothing but blanks.
        Assert.Equal("done", text.ToString().Trim());
    }
}
