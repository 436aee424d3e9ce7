/*
 * Turns a comma-separated list of levels and ranges into distinct level numbers, stopping at the
 * first bad part with a message instead of a list.
 */
using System.Globalization;

namespace Fusebox.Sim;

/// <summary>Level numbers as the designer types them: "1-20", "4", "1,5,10-12".</summary>
public static class LevelRange
{
    /// <summary>The levels in the order typed, each once, or a problem naming what was expected.</summary>
    public static (IReadOnlyList<int>? levels, string? problem) Parse(string text, int levelCount)
    {
        var levels = new List<int>();
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            // A lone number gives one element, so first and last are the same; "-3" gives an empty
            // first end, which does not parse.
            string[] ends = part.Split('-', 2, StringSplitOptions.TrimEntries);
            if (!Level(ends[0], out int first) || !Level(ends[^1], out int last) || last < first)
                return (null, $"--levels expects level numbers or ranges such as 1-20 or 3,7 (got \"{text}\")");
            // Checked before the loop, so a huge range is refused without being expanded.
            if (first < 1 || last > levelCount)
                return (null, $"--levels expects levels 1 to {levelCount}, the level files there are (got \"{text}\")");
            for (int n = first; n <= last; n++)
                if (!levels.Contains(n))
                    levels.Add(n);
        }
        return (levels, null);
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so in "1-2-3" the remainder "2-3" is refused.
    /// </summary>
    private static bool Level(string text, out int n) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n);
}
