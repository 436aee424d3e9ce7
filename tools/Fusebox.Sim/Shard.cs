using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Fusebox.Sim;

/// <summary>
/// One part of a run spread over machines (`--shard I/N`, 1 ≤ I ≤ N): an array job's task plays its share of
/// the run's (level, seed) pairs and writes them as JSON, and `merge` puts the shares back into the run's report.
/// </summary>
public readonly record struct Shard(int index, int count)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{index}/{count}");

    /// <summary>
    /// This shard's pairs: the k-th of the run's pairs in (level, seed) order goes to shard k mod N + 1. Dealt
    /// in turn, each shard gets a share of every level, so no shard waits on the hard levels alone.
    /// </summary>
    public List<Trial> Share(IEnumerable<Trial> trials)
    {
        int wanted = index - 1, count = this.count;
        return trials.OrderBy(t => t.level).ThenBy(t => t.seed).Where((_, k) => k % count == wanted).ToList();
    }

    /// <summary>"I/N" as typed, or null with the problem naming what was expected.</summary>
    public static (Shard? shard, string? problem) Parse(string text)
    {
        string expected = $"--shard expects I/N with 1 ≤ I ≤ N, such as 2/8 (got \"{text}\")";
        var parts = text.Split('/');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int index)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || index < 1 || index > count)
            return (null, expected);
        return (new Shard(index, count), null);
    }

    /// <summary>The option, parsed and checked by the command line: a bad I/N is refused before anything runs.</summary>
    public static Option<Shard?> Option() => new("--shard")
    {
        HelpName = "I/N",
        Description = "Play only shard I of N of the (level, seed) pairs, for an array job (a scheduler's task index as I); needs --json, which fusebox-sim merge reads",
        CustomParser = Parsed,
    };

    private static Shard? Parsed(ArgumentResult result)
    {
        var (shard, problem) = Parse(result.Tokens.Count == 1 ? result.Tokens[0].Value : "");
        if (problem != null)
            result.AddError(problem);
        return shard;
    }
}
