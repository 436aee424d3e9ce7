using System.Globalization;
using System.Text.Json;
using Fusebox.Play;
using Spectre.Console;

namespace Fusebox.Sim;

/// <summary>What a run tells the designer: a table on the terminal, a JSON file and a chart.</summary>
public static class Reports
{
    /// <summary>
    /// Keeps the decimal point a "." whatever the machine's locale.
    /// </summary>
    private static readonly CultureInfo Text = CultureInfo.InvariantCulture;

    public static Table Table(RunSummary run, IReadOnlyList<LevelReport> levels)
    {
        var table = new Table().Border(TableBorder.Rounded).Title(Markup.Escape(Heading(run)));
        foreach (var (title, right) in ColumnsOf(run))
            table.AddColumn(new TableColumn(title) { Alignment = right ? Justify.Right : Justify.Left });
        foreach (var r in levels)
        {
            var cells = Row(run, r).Select(Markup.Escape).ToArray();
            // An interval that misses the band stands out.
            if (r.inBand == false)
                cells[5] = $"[red bold]{cells[5]}[/]";
            table.AddRow(cells);
        }
        return table;
    }

    private static readonly (string title, bool right)[] Columns =
    [
        ("level", true), ("file", false), ("band", true), ("win rate", true), ("95 % interval", true), ("in band", false),
        ("bombs left at a win", true), ("bombs dealt", true), ("rounds used", true), ("breaks per bomb", true),
        ("boxes short at a loss", true), ("losses short of each goal", false),
    ];

    /// <summary>The columns, with the second store's win rate after the first's when the run played one.</summary>
    private static (string title, bool right)[] ColumnsOf(RunSummary run) =>
        run.beside is string other ? [.. Columns[..5], ($"win rate, {other} store", true), .. Columns[5..]] : Columns;

    private static string[] Row(RunSummary run, LevelReport r) =>
        run.beside != null ? [.. Row(r)[..5], r.beside is BesideRate b ? $"{WinRate(b.winRate, b.wins, b.plays)}, {b.interval}" : None, .. Row(r)[5..]] : Row(r);

    /// <summary>A level's cells, in the order of <see cref="Columns"/>.</summary>
    private static string[] Row(LevelReport r) =>
    [
        r.level.ToString(Text),
        r.file,
        r.band?.ToString() ?? None,
        WinRate(r),
        r.interval.ToString(),
        r.inBand switch { true => "in", false => "OUT", null => None },
        BombsLeft(r.bombsLeftAtWin),
        r.bombsDealt.ToString(Text),
        r.roundsUsed.ToString("0.0", Text),
        r.breaksPerBomb.ToString("0.0", Text),
        BombsLeft(r.boxesShortAtLoss),
        ShortGoals(r),
    ];

    /// <summary>The table as Markdown, for the README.</summary>
    public static string Markdown(RunSummary run, IReadOnlyList<LevelReport> levels)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine(Heading(run) + ".");
        sb.AppendLine();
        var columns = ColumnsOf(run);
        sb.AppendLine("| " + string.Join(" | ", columns.Select(c => c.title)) + " |");
        sb.AppendLine("| " + string.Join(" | ", columns.Select(c => c.right ? "---:" : "---")) + " |");
        foreach (var r in levels)
            sb.AppendLine("| " + string.Join(" | ", Row(run, r)) + " |");
        return sb.ToString();
    }

    /// <summary>Which bot played, on which store and how many seeds: a table's numbers mean nothing without them.</summary>
    public static string Heading(RunSummary run) =>
        $"{run.policy} bot, {run.store} store" + (run.beside is string b ? $" ({b} beside)" : "") + $", {run.seeds} seeds a level"
        + (run.shard is Shard s ? $", shard {s}" : "");

    private static string WinRate(LevelReport r) =>
        WinRate(r.winRate, r.wins, r.plays) + (r.timedOut > 0 ? $", {r.timedOut} timed out" : "");

    private static string WinRate(double rate, int wins, int plays) => $"{(100 * rate).ToString("0", Text)} % ({wins}/{plays})";

    /// <summary>What a report shows where a level has no value: never won, it has no bombs left at a win.</summary>
    public const string None = "–";

    /// <summary>A median and its middle half: "4 (1–6)"; <see cref="None"/> without values.</summary>
    private static string BombsLeft(Spread? spread) =>
        spread is not Spread s ? None : $"{s.median.ToString("0.#", Text)} ({s.low.ToString("0.#", Text)}–{s.high.ToString("0.#", Text)})";

    private static string ShortGoals(LevelReport r) =>
        r.shortAtLoss.Count == 0 ? "-" : string.Join(", ", r.shortAtLoss.Select(p => $"{p.Key} {p.Value}"));

    /// <summary>
    /// The run, each level's sums and each play (level, seed, how it ended, bombs left, rounds, breaks, the goals
    /// short); with --beside the second store's plays too, so a shard's file holds all a merge needs.
    /// </summary>
    public static void WriteJson(string path, RunSummary run, IReadOnlyList<LevelReport> levels, IReadOnlyList<TrialResult> plays, IReadOnlyList<TrialResult>? besidePlays = null)
    {
        object report = run.beside == null ? new { run, levels, plays } : new { run, levels, plays, besidePlays = besidePlays ?? [] };
        File.WriteAllText(path, JsonSerializer.Serialize(report, JsonFile));
    }

    public static readonly JsonSerializerOptions JsonFile = new(Trials.Json) { WriteIndented = true };

    /// <summary>
    /// Each level's sums over its plays, in the run's order of levels: one place for a run and a merge of its
    /// shards, so both report the same.
    /// </summary>
    public static List<LevelReport> Levels(IReadOnlyList<LevelEntry> levels, IReadOnlyList<TrialResult> results, StorePreset? beside, IReadOnlyList<TrialResult> besideResults) =>
        levels.Select(l => LevelReport.Of(l.level, l.file, results.Where(r => r.sceneIndex == l.level).ToList(), l.band) with
        {
            hard = l.hard,
            beside = beside is StorePreset b ? BesideRate.Of(b, besideResults.Where(r => r.sceneIndex == l.level).ToList()) : null,
        }).ToList();

    /// <summary>
    /// Win rate as bars (hard levels in their own colour) over each level's band, with the 95 % interval as a
    /// whisker, and the median of bombs left at a win as a line on its own axis. The legend stands beside the
    /// plot, so it covers no bar, band or point.
    /// </summary>
    public static void WriteChart(string path, RunSummary run, IReadOnlyList<LevelReport> levels)
    {
        var plot = new ScottPlot.Plot();
        var bandColor = ScottPlot.Color.FromHex("#2E7D32").WithAlpha(0.3);
        var easyColor = ScottPlot.Color.FromHex("#4F81BD");
        var hardColor = ScottPlot.Color.FromHex("#C0504D");
        const double Half = 0.4;
        var bars = levels.Select(r => new ScottPlot.Bar
        {
            Position = r.level,
            Value = 100 * r.winRate,
            FillColor = r.hard ? hardColor : easyColor,
            Size = 2 * Half * 0.8,
        }).ToList();
        plot.Add.Bars(bars);
        // Over the bars, see-through, so a bar inside its band shows through it.
        foreach (var r in levels)
            if (r.band is WinBand b)
            {
                var span = plot.Add.Rectangle(r.level - Half, r.level + Half, 100 * b.low, 100 * Math.Min(b.high, 1.0));
                span.FillStyle.Color = bandColor;
                span.LineStyle.Color = bandColor.WithAlpha(0.9);
                span.LineStyle.Width = 1.5f;
            }
        foreach (var r in levels)
        {
            var whisker = plot.Add.Line(r.level, 100 * r.interval.low, r.level, 100 * r.interval.high);
            whisker.LineWidth = 2;
            whisker.Color = ScottPlot.Colors.Black;
            whisker.MarkerSize = 0;
        }
        double[] xs = levels.Select(r => (double)r.level).ToArray();
        var left = levels.Select(r => r.bombsLeftAtWin?.median ?? 0).ToArray();
        var line = plot.Add.Scatter(xs, left);
        line.LineWidth = 2;
        line.MarkerSize = 7;
        line.Color = ScottPlot.Color.FromHex("#F79646");
        line.Axes.YAxis = plot.Axes.Right;
        plot.Axes.Left.Label.Text = "win rate (%)";
        plot.Axes.Right.Label.Text = "bombs left at a win";
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Left);
        plot.Axes.SetLimitsY(0, Math.Max(1, left.DefaultIfEmpty(0).Max() * 1.15), plot.Axes.Right);
        plot.Axes.SetLimitsX(xs.DefaultIfEmpty(1).Min() - 0.7, xs.DefaultIfEmpty(1).Max() + 0.7);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            xs.Select(x => new ScottPlot.Tick(x, x.ToString(Text))).ToArray());
        plot.Title(Heading(run));
        // Legend entries of their own: one per kind of mark, and none hidden behind another.
        plot.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = "win rate (%)", FillColor = easyColor });
        plot.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = "win rate, hard level", FillColor = hardColor });
        plot.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = "band", FillColor = bandColor });
        plot.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = "95 % interval", LineColor = ScottPlot.Colors.Black, LineWidth = 2 });
        plot.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = "bombs left at a win (median)", LineColor = line.Color, LineWidth = 2, MarkerColor = line.Color, MarkerShape = ScottPlot.MarkerShape.FilledCircle });
        plot.ShowLegend(ScottPlot.Edge.Right);
        plot.SavePng(path, 1400, 600);
    }
}

/// <summary>How a run was made, kept with its report.</summary>
public sealed record RunSummary(string policy, string store, int seeds, int jobs, double seconds, int plays, IReadOnlyList<string> failures)
{
    /// <summary>The second store the same seeds were played on (--beside), if any.</summary>
    public string? beside { get; init; }

    /// <summary>The levels of --levels, in the order typed; the report's rows follow it.</summary>
    public IReadOnlyList<int>? levelsPlayed { get; init; }

    /// <summary>The digest of the level files played (their own seeds), as a replay keeps it: shards of one run played the same files.</summary>
    public string? content { get; init; }

    /// <summary>The commit the simulator was built from: shards of one run played the same code.</summary>
    public string? commit { get; init; }

    /// <summary>The part of the run this file holds (--shard); none for a whole run or a merge.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public Shard? shard { get; init; }
}

/// <summary>What a report shows of a level besides its plays: its file, whether it is hard, its band.</summary>
public sealed record LevelEntry(int level, string file, bool hard, WinBand? band);
