using System.Globalization;
using System.Text;
using Fusebox.Content;
using Fusebox.Play;
using Fusebox.Sim;

namespace Fusebox.Tests.Levels;

/// <summary>
/// docs/levels.md's two tables, made from the data: the level set from the level files (each file's first
/// comment line says why the level is there) and the band table, and the measured curve from a band run.
/// scripts/level-bands.sh --tables writes both between their markers.
/// </summary>
public static class LevelTables
{
    private static readonly CultureInfo Text = CultureInfo.InvariantCulture;

    public const string SetStart = "<!-- level set: made by scripts/level-bands.sh --tables from the level files -->";
    public const string CurveStart = "<!-- measured curve: made by scripts/level-bands.sh --tables from its plays -->";
    public const string End = "<!-- end of table -->";

    /// <summary>Why the level is there: its file's first comment line, after "Level N:".</summary>
    public static string Reason(string contentDir, LevelData level)
    {
        string first = File.ReadLines(Path.Combine(contentDir, "levels", level.fileName)).FirstOrDefault() ?? "";
        string text = first.TrimStart('#', ' ');
        int colon = text.IndexOf(':');
        return (text.StartsWith("Level ", StringComparison.Ordinal) && colon > 0 ? text[(colon + 1)..] : text).Trim();
    }

    /// <summary>The board in a few words: its lines and their tiles, its locks and their prices, the boxes written on it.</summary>
    public static string Board(LevelData level)
    {
        var lengths = Enumerable.Range(0, level.lineCount).Select(level.TilesInLine).ToList();
        var parts = new List<string>();
        parts.Add(lengths.All(n => n == level.rowCount)
            ? $"{level.lineCount} × {level.rowCount}"
            : $"{level.lineCount} lines of {string.Join(", ", lengths)} tiles");
        var cells = level.cells.Cast<Cell>().ToList();
        var prices = cells.Where(c => c.kind == CellKind.Blocked).Select(c => c.price).ToList();
        if (prices.Count > 0)
            parts.Add($"{prices.Count} {(prices.Count == 1 ? "lock" : "locks")} ({string.Join(", ", prices)} coins)");
        var boxes = cells.Where(c => c.box != null).Select(c => c.box!.Value).ToList();
        foreach (var (one, many, count) in new[]
        {
            ("iced box", "iced boxes", boxes.Count(b => b is >= BoxKind.IceRed and <= BoxKind.IcePurple)),
            ("stone", "stones", boxes.Count(b => b == BoxKind.Stone)),
            ("lines box", "lines boxes", boxes.Count(b => b is BoxKind.LinesHoriz or BoxKind.LinesVert)),
            ("plain box written", "plain boxes written", boxes.Count(b => b <= BoxKind.Purple)),
        })
            if (count > 0)
                parts.Add($"{count} {(count == 1 ? one : many)}");
        return string.Join("; ", parts);
    }

    public static string Goals(LevelData level) =>
        level.goals.Count == 0 ? "drawn each time" : string.Join(", ", level.goals.Select(g => $"{g.typeBarrel} {g.quantity}"));

    /// <summary>Bombs the tray deals over the level's rounds: one or two rigged bombs make round 1 that many.</summary>
    public static int Bombs(LevelData level)
    {
        int rounds = level.rounds > 0 ? level.rounds : level.goals.Sum(g => g.quantity) / 10;
        return level.riggedBombs.Count is 1 or 2 ? level.riggedBombs.Count + 3 * (rounds - 1) : 3 * rounds;
    }

    /// <summary>The level set: why each level is there, its board, goals, rounds, whether it is hard and its band.</summary>
    public static string LevelSet(string contentDir, IReadOnlyDictionary<int, Band> bands)
    {
        var levels = GameScenes.ReadLevels(contentDir);
        var sb = new StringBuilder();
        sb.AppendLine(SetStart);
        sb.AppendLine("| level | why it is here | board | goals | rounds | hard | greedy win band |");
        sb.AppendLine("| ---: | --- | --- | --- | ---: | :---: | --- |");
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            string band = bands.TryGetValue(i + 1, out var b) ? Band.Range(b.low, b.high) : "none";
            sb.AppendLine($"| {i + 1} | {Reason(contentDir, l).Replace("|", "\\|")} | {Board(l)} | {Goals(l)} | {(l.rounds > 0 ? l.rounds.ToString(Text) : "auto")} | {(l.hard ? "yes" : "")} | {band} |");
        }
        sb.AppendLine(End);
        return sb.ToString();
    }

    private static string Rate(LevelReport r) => $"{(100 * r.winRate).ToString("0.0", Text)} % ({Interval.Wilson(r.wins, r.plays)})";

    /// <summary>The measured curve: each rate with its interval, whether the level is in its band, the other players and what a win leaves.</summary>
    public static string Curve(string contentDir, IReadOnlyDictionary<int, Band> bands, IReadOnlyList<LevelReport> tuned, IReadOnlyDictionary<int, LevelReport> heldOut,
        IReadOnlyDictionary<int, LevelReport> lookahead, IReadOnlyDictionary<int, LevelReport> random, IReadOnlyDictionary<int, LevelReport> none, IReadOnlySet<int> outside)
    {
        var levels = GameScenes.ReadLevels(contentDir);
        var sb = new StringBuilder();
        sb.AppendLine(CurveStart);
        var first = tuned.FirstOrDefault();
        var held = heldOut.Values.FirstOrDefault();
        sb.AppendLine($"Store `reached`; greedy over seeds 1–{first?.plays} (tuned) and {LevelCurve.HeldOutFirstSeed}–{LevelCurve.HeldOutFirstSeed + (held?.plays ?? 0) - 1} (held out), " +
            $"look-ahead and random over seeds 1–{lookahead.Values.FirstOrDefault()?.plays}, greedy on store `none` over seeds 1–{none.Values.FirstOrDefault()?.plays}. Intervals are 95 %.");
        sb.AppendLine();
        sb.AppendLine("| level | band | greedy, tuned | greedy, held out | in band | look-ahead | random | greedy, `none` | bombs left at a win / bombs | rounds used |");
        sb.AppendLine("| ---: | --- | ---: | ---: | :---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var t in tuned)
        {
            var band = bands[t.level];
            string left = t.bombsLeftAtWin is Spread s ? s.median.ToString("0.#", Text) : Reports.None;
            sb.AppendLine($"| {t.level} | {Band.Range(band.low, band.high)} | {Rate(t)} | {(heldOut.TryGetValue(t.level, out var h) ? Rate(h) : Reports.None)} | {(outside.Contains(t.level) ? "no" : "yes")} | " +
                $"{(lookahead.TryGetValue(t.level, out var la) ? Band.Percent(la.winRate) : Reports.None)} | {(random.TryGetValue(t.level, out var ra) ? Band.Percent(ra.winRate) : Reports.None)} | " +
                $"{(none.TryGetValue(t.level, out var no) ? Band.Percent(no.winRate) : Reports.None)} | {left} / {Bombs(levels[t.level - 1])} | {t.roundsUsed.ToString("0.0", Text)} |");
        }
        sb.AppendLine(End);
        return sb.ToString();
    }

    /// <summary>The block of <paramref name="markdown"/> that starts at <paramref name="start"/>, through its end marker; null when it has none.</summary>
    public static string? Block(string markdown, string start)
    {
        int from = markdown.IndexOf(start, StringComparison.Ordinal);
        if (from < 0)
            return null;
        int to = markdown.IndexOf(End, from, StringComparison.Ordinal);
        return to < 0 ? null : markdown[from..(to + End.Length)].ReplaceLineEndings("\n") + "\n";
    }
}
