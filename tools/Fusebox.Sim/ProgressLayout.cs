using System.Globalization;
using Spectre.Console;
using Spectre.Console.Rendering;

namespace Fusebox.Sim;

/// <summary>
/// The progress display's columns, fitted to the terminal: a short name per row, a bar as wide as the
/// terminal leaves room for (never cropped), the percentage and the time left once it is known.
/// </summary>
public static class ProgressLayout
{
    /// <summary>The widest row name: "level 30", "all plays".</summary>
    public const int NameWidth = 9;

    /// <summary>The name, the percentage ("100%"), the time left ("00:00:00") and the gaps between the four columns.</summary>
    private const int AroundTheBar = NameWidth + 4 + 8 + 3;

    public const int MinBar = 4, MaxBar = 40;

    /// <summary>The bar's width on a terminal <paramref name="terminalWidth"/> columns wide; a terminal too narrow for the least bar still gets it whole.</summary>
    public static int BarWidth(int terminalWidth) => Math.Clamp(terminalWidth - AroundTheBar - 1, MinBar, MaxBar);

    public static ProgressColumn[] Columns(int terminalWidth) =>
    [
        new TaskDescriptionColumn { Alignment = Justify.Left },
        new ProgressBarColumn { Width = BarWidth(terminalWidth) },
        new PercentageColumn(),
        new KnownRemainingTimeColumn(),
    ];

    public static string RowName(int level) => "level " + level.ToString(CultureInfo.InvariantCulture);

    public const string AllRow = "all plays";
}

/// <summary>The time a task has left, blank until plays have come back over a while and the speed is known, "done" at the end.</summary>
public sealed class KnownRemainingTimeColumn : ProgressColumn
{
    /// <summary>The plays of a second or so give a speed worth a forecast; the first few come in a burst.</summary>
    public static readonly TimeSpan KnownAfter = TimeSpan.FromSeconds(1.5);

    protected override bool NoWrap => true;

    public override IRenderable Render(RenderOptions options, ProgressTask task, TimeSpan deltaTime)
    {
        if (task.IsFinished)
            return new Text("done", new Style(Color.Grey));
        if (task.Value < 1 || task.ElapsedTime is not TimeSpan elapsed || elapsed < KnownAfter
            || task.RemainingTime is not TimeSpan left || left < TimeSpan.Zero || left > TimeSpan.FromDays(1))
            return new Text("");
        return new Text(left.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture), new Style(Color.Blue));
    }

    public override int? GetColumnWidth(RenderOptions options) => 8;
}
