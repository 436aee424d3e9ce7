using System.Globalization;
using System.Text.Json;
using Spectre.Console;

namespace Fusebox.Sim;

/// <summary>What a run tells the designer: a table on the terminal, a JSON file and a chart.</summary>
public static class Reports
{
    private static readonly CultureInfo Text = CultureInfo.InvariantCulture;

    public static Table Table(RunSummary run, IReadOnlyList<LevelReport> levels)
    {
        var table = new Table().Border(TableBorder.Rounded).Title(Markup.Escape(Heading(run)));
        foreach (var (title, right) in new[] { ("level", true), ("file", false), ("win rate", true), ("bombs left at a win", true), ("rounds used", true), ("breaks per bomb", true), ("short at a loss", false) })
            table.AddColumn(new TableColumn(title) { Alignment = right ? Justify.Right : Justify.Left });
        foreach (var r in levels)
            table.AddRow(
                r.level.ToString(Text),
                Markup.Escape(r.file),
                Markup.Escape(WinRate(r)),
                Markup.Escape(BombsLeft(r.bombsLeftAtWin)),
                r.roundsUsed.ToString("0.0", Text),
                r.breaksPerBomb.ToString("0.0", Text),
                Markup.Escape(ShortGoals(r)));
        return table;
    }

    /// <summary>The table as Markdown, for the README.</summary>
    public static string Markdown(RunSummary run, IReadOnlyList<LevelReport> levels)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine(Heading(run) + ".");
        sb.AppendLine();
        sb.AppendLine("| level | win rate | bombs left at a win, median (middle half) | rounds used | breaks per bomb | short at a loss |");
        sb.AppendLine("| ---: | ---: | ---: | ---: | ---: | --- |");
        foreach (var r in levels)
            sb.AppendLine($"| {r.level} | {WinRate(r)} | {BombsLeft(r.bombsLeftAtWin)} | {r.roundsUsed.ToString("0.0", Text)} | {r.breaksPerBomb.ToString("0.0", Text)} | {ShortGoals(r)} |");
        return sb.ToString();
    }

    /// <summary>Which bot played, on which store and how many seeds: a table's numbers mean nothing without them.</summary>
    public static string Heading(RunSummary run) => $"{run.policy} bot, {run.store} store, {run.seeds} seeds a level";

    private static string WinRate(LevelReport r) =>
        $"{(100 * r.winRate).ToString("0", Text)} % ({r.wins}/{r.plays})" + (r.timedOut > 0 ? $", {r.timedOut} timed out" : "");

    /// <summary>What a report shows where a level has no value: never won, it has no bombs left at a win.</summary>
    public const string None = "–";

    private static string BombsLeft(Spread? spread) =>
        spread is not Spread s ? None : $"{s.median.ToString("0.#", Text)} ({s.low.ToString("0.#", Text)}–{s.high.ToString("0.#", Text)})";

    private static string ShortGoals(LevelReport r) =>
        r.shortAtLoss.Count == 0 ? "-" : string.Join(", ", r.shortAtLoss.Select(p => $"{p.Key} {p.Value}"));

    public static void WriteJson(string path, RunSummary run, IReadOnlyList<LevelReport> levels)
    {
        var options = new JsonSerializerOptions(Trials.Json) { WriteIndented = true };
        File.WriteAllText(path, JsonSerializer.Serialize(new { run, levels }, options));
    }

    /// <summary>Win rate as bars, the median of bombs left at a win as a line on its own axis.</summary>
    public static void WriteChart(string path, RunSummary run, IReadOnlyList<LevelReport> levels)
    {
        var plot = new ScottPlot.Plot();
        double[] xs = levels.Select(r => (double)r.level).ToArray();
        var bars = plot.Add.Bars(xs, levels.Select(r => 100 * r.winRate).ToArray());
        bars.LegendText = "win rate (%)";
        var left = levels.Select(r => r.bombsLeftAtWin?.median ?? 0).ToArray();
        var line = plot.Add.Scatter(xs, left);
        line.LegendText = "bombs left at a win (median)";
        line.LineWidth = 2;
        line.MarkerSize = 7;
        line.Axes.YAxis = plot.Axes.Right;
        plot.Axes.Left.Label.Text = "win rate (%)";
        plot.Axes.Right.Label.Text = "bombs left at a win";
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Left);
        plot.Axes.SetLimitsY(0, Math.Max(1, left.DefaultIfEmpty(0).Max() * 1.15), plot.Axes.Right);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            xs.Select(x => new ScottPlot.Tick(x, x.ToString(Text))).ToArray());
        plot.Title(Heading(run));
        plot.ShowLegend(ScottPlot.Alignment.LowerLeft);
        plot.SavePng(path, 1200, 600);
    }
}

/// <summary>How a run was made, kept with its report.</summary>
public sealed record RunSummary(string policy, string store, int seeds, int jobs, double seconds, int plays, IReadOnlyList<string> failures);
