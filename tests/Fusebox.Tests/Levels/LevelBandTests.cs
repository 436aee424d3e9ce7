using System.Globalization;
using Fusebox.Content;
using Fusebox.Play;
using Fusebox.Sim;
using Xunit.Abstractions;

namespace Fusebox.Tests.Levels;

/// <summary>
/// The difficulty curve: the greedy bot's win rate on every level within its band, and the look-ahead bot
/// winning every level at least once. The test run plays a smaller sample than the band table was tuned on;
/// scripts/level-bands.sh runs the same checks on the full sample against the exact bounds.
/// </summary>
public class LevelBandTests(ITestOutputHelper output)
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Seeds 1 to N per level: the environment's <paramref name="variable"/> if set (the full script's), else <paramref name="fallback"/>.</summary>
    private static int Seeds(string variable, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;

    /// <summary>Half the full sample: about 3,000 greedy plays, some 10–20 s on 15 cores beside the rest of the suite.</summary>
    private static int GreedySeeds => Seeds("FUSEBOX_BAND_SEEDS", LevelBands.FullSeeds / 2);

    /// <summary>
    /// A level the look-ahead bot wins less than one play in five would already be far below its band; twenty
    /// seeds find a win on each level unless one is out of reach (0.8^20, about 1 %, for a level at 20 %).
    /// </summary>
    private static int LookaheadSeeds => Seeds("FUSEBOX_LOOKAHEAD_SEEDS", 20);

    private static List<LevelReport> Run(string contentDir, IReadOnlyList<int> levels, int seeds, BotPolicy policy)
    {
        var files = GameScenes.ReadLevels(contentDir);
        var trials = levels.SelectMany(level => Enumerable.Range(1, seeds).Select(seed => new Trial(level, seed))).ToList();
        var (results, failures) = Trials.Run(trials, Environment.ProcessorCount, contentDir, policy, _ => { }, StorePreset.Reached);
        Assert.True(failures.Count == 0, "plays failed: " + string.Join("; ", failures));
        return levels.Select(l => LevelReport.Of(l, files[l - 1].fileName, results.Where(r => r.sceneIndex == l).ToList())).ToList();
    }

    private static List<int> AllLevels() => Enumerable.Range(1, GameScenes.ReadLevels(ContentDir).Count).ToList();

    [Fact]
    public void Every_level_file_has_a_band_and_exactly_the_hard_band_s_levels_are_marked_hard()
    {
        var files = GameScenes.ReadLevels(ContentDir);
        Assert.Equal(Enumerable.Range(1, files.Count), LevelBands.Greedy.Keys.Order());
        Assert.True(files.Count >= 30, $"{files.Count} levels");
        for (int level = 1; level <= files.Count; level++)
            Assert.True(files[level - 1].hard == (LevelBands.Greedy[level] == LevelBands.Hard),
                $"{files[level - 1].fileName}: hard is {(files[level - 1].hard ? "yes" : "no")}, its band is {LevelBands.Greedy[level]}");
        // The saw-tooth: a hard level every five, the rest easier.
        Assert.Equal(Enumerable.Range(1, files.Count / 5).Select(k => 5 * k), LevelBands.Greedy.Where(b => b.Value == LevelBands.Hard).Select(b => b.Key).Order());
    }

    [Fact]
    public void The_greedy_bot_wins_each_level_within_its_band()
    {
        int seeds = GreedySeeds;
        var reports = Run(ContentDir, AllLevels(), seeds, BotPolicy.Greedy);
        foreach (var r in reports)
            output.WriteLine($"level {r.level,2}: {Band.Percent(r.winRate),5} ({r.wins}/{r.plays}), band {LevelBands.Greedy[r.level]}, checked as {LevelBands.Widened(LevelBands.Greedy[r.level], seeds)}");

        var outside = LevelBands.Outside(reports, LevelBands.Greedy, seeds);
        Assert.True(outside.Count == 0, string.Join(Environment.NewLine, outside));
    }

    [Fact]
    public void The_look_ahead_bot_wins_every_level_at_least_once()
    {
        int seeds = LookaheadSeeds;
        var reports = Run(ContentDir, AllLevels(), seeds, BotPolicy.Lookahead);
        foreach (var r in reports)
            output.WriteLine($"level {r.level,2}: look-ahead {Band.Percent(r.winRate),5} ({r.wins}/{r.plays})");

        var never = reports.Where(r => r.wins == 0).Select(r => $"level {r.level} ({r.file}): the look-ahead bot won none of {r.plays} seeds").ToList();
        Assert.True(never.Count == 0, string.Join(Environment.NewLine, never));
    }

    private static LevelReport Report(int level, int wins, int plays) =>
        LevelReport.Of(level, $"{level:00}.level", Enumerable.Range(1, plays)
            .Select(seed => new TrialResult(level, seed, seed <= wins ? LevelEnd.Won : LevelEnd.Lost, 3, seed <= wins ? 1 : 0, 1, 30, 20, []))
            .ToList());

    public static TheoryData<int, int, int, string?> BandEdges() => new()
    {
        // On the full sample the bounds are exact, both ends included.
        { 70, 200, LevelBands.FullSeeds, null },
        { 130, 200, LevelBands.FullSeeds, null },
        { 69, 200, LevelBands.FullSeeds, "greedy won 34 % (69/200), outside its band hard 35–65 %" },
        { 131, 200, LevelBands.FullSeeds, "greedy won 66 % (131/200), outside its band hard 35–65 %" },
        // On 100 seeds each bound moves out by three deviations: about 25–75 %.
        { 26, 100, 100, null },
        { 74, 100, 100, null },
        { 24, 100, 100, "greedy won 24 % (24/100), outside its band hard 35–65 % (widened to 25–75 % for 100 seeds)" },
        { 76, 100, 100, "greedy won 76 % (76/100), outside its band hard 35–65 %" },
    };

    [Theory]
    [MemberData(nameof(BandEdges))]
    public void A_rate_outside_its_band_names_the_level_the_rate_and_the_band(int wins, int plays, int seeds, string? expected)
    {
        var outside = LevelBands.Outside([Report(5, wins, plays)], LevelBands.Greedy, seeds);
        if (expected == null)
        {
            Assert.Empty(outside);
            return;
        }
        Assert.StartsWith($"level 5 (05.level): {expected}", Assert.Single(outside));
    }

    [Fact]
    public void A_level_missing_from_the_table_is_named()
    {
        var outside = LevelBands.Outside([Report(31, 10, 10)], LevelBands.Greedy, LevelBands.FullSeeds);
        Assert.Equal("level 31 (31.level) has no band in the table", Assert.Single(outside));
    }

    /// <summary>The whole path, plays and all: level 5 given three rounds more is no longer a hard level, and the check says so.</summary>
    [Fact]
    public void A_hard_level_made_easy_in_its_file_fails_its_band()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fusebox-bands-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "levels"));
            foreach (var file in Directory.GetFiles(Path.Combine(ContentDir, "levels")))
                File.Copy(file, Path.Combine(dir, "levels", Path.GetFileName(file)));
            string five = Path.Combine(dir, "levels", "05.level");
            File.WriteAllText(five, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(five), @"(?m)^rounds: .*$", "rounds: 4"));

            const int seeds = 30;
            var reports = Run(dir, [5], seeds, BotPolicy.Greedy);
            output.WriteLine($"level 5 with four rounds: {reports[0].wins}/{reports[0].plays}");
            var line = Assert.Single(LevelBands.Outside(reports, LevelBands.Greedy, seeds));
            Assert.StartsWith("level 5 (05.level): greedy won ", line);
            Assert.Contains("outside its band hard 35–65 %", line);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
