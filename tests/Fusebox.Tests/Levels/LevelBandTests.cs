using System.Globalization;
using Fusebox.Content;
using Fusebox.Play;
using Fusebox.Sim;
using Xunit.Abstractions;

namespace Fusebox.Tests.Levels;

/// <summary>
/// Every play the band checks need, made once for the class and only when a test asks for it: greedy on
/// the tuned seeds (1 to N) and on the held-out seeds (from 1001), the look-ahead and random players on the
/// first of the tuned seeds, and greedy on the store without power-ups.
/// </summary>
public sealed class CurvePlays
{
    /// <summary>The content folder whose levels are checked: scripts/level-bands.sh --content DIR's, else the shipped one.</summary>
    public static string ContentDir => Environment.GetEnvironmentVariable("FUSEBOX_BAND_CONTENT") is { Length: > 0 } dir
        ? dir
        : ShippedContent;

    /// <summary>The shipped levels, which the tests of the check itself copy and change, whatever folder is checked.</summary>
    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Level (build index) to the band its file gives.</summary>
    public static IReadOnlyDictionary<int, Band> Bands() => LevelBands.Of(GameScenes.ReadLevels(ContentDir));

    /// <summary>Seeds per level: the environment's <paramref name="variable"/> if set (the full script's), else <paramref name="fallback"/>.</summary>
    private static int Seeds(string variable, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;

    /// <summary>Half the full sample: about 3,000 greedy plays, some 10–20 s on 15 cores beside the rest of the suite.</summary>
    public static int GreedySeeds => Seeds("FUSEBOX_BAND_SEEDS", LevelBands.FullSeeds / 2);

    /// <summary>Held-out seeds from 1001: a twentieth of the full held-out sample in the test run.</summary>
    public static int HeldOutSeeds => Seeds("FUSEBOX_HELDOUT_SEEDS", LevelCurve.FullHeldOutSeeds / 20);

    /// <summary>
    /// Seeds the look-ahead and random players play, paired with greedy's on the same seeds: 20 in the test run,
    /// as the look-ahead takes some seven times a greedy play.
    /// </summary>
    public static int PlayerSeeds => Math.Min(GreedySeeds, Seeds("FUSEBOX_PLAYER_SEEDS", 20));

    /// <summary>Worker processes: the environment's FUSEBOX_BAND_JOBS (the script keeps to a share of a shared machine), else one per core.</summary>
    private static int Jobs => Seeds("FUSEBOX_BAND_JOBS", Environment.ProcessorCount);

    public static bool FullSample => GreedySeeds >= LevelBands.FullSeeds && HeldOutSeeds >= LevelCurve.FullHeldOutSeeds && PlayerSeeds >= LevelBands.FullSeeds;

    public static List<TrialResult> Play(string contentDir, IReadOnlyList<int> levels, IEnumerable<int> seeds, BotPolicy policy, StorePreset store = StorePreset.Reached)
    {
        var seedList = seeds.ToList();
        var trials = levels.SelectMany(level => seedList.Select(seed => new Trial(level, seed))).ToList();
        var (results, failures) = Trials.Run(trials, Jobs, contentDir, policy, _ => { }, store);
        Assert.True(failures.Count == 0, "plays failed: " + string.Join("; ", failures));
        return results;
    }

    public static List<LevelReport> Reports(string contentDir, IReadOnlyList<int> levels, IReadOnlyList<TrialResult> results)
    {
        var files = GameScenes.ReadLevels(contentDir);
        return levels.Select(l => LevelReport.Of(l, files[l - 1].fileName, results.Where(r => r.sceneIndex == l).ToList())).ToList();
    }

    public static List<int> AllLevels() => Enumerable.Range(1, GameScenes.ReadLevels(ContentDir).Count).ToList();

    /// <summary>The levels whose files say `hard: yes`.</summary>
    public static HashSet<int> HardLevels() => GameScenes.ReadLevels(ContentDir).Select((f, i) => (f, i)).Where(p => p.f.hard).Select(p => p.i + 1).ToHashSet();

    private static Lazy<List<TrialResult>> Plays(Func<List<TrialResult>> play) => new(play, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Lazy<List<TrialResult>> greedy = Plays(() => Play(ContentDir, AllLevels(), Enumerable.Range(1, GreedySeeds), BotPolicy.Greedy));
    private readonly Lazy<List<TrialResult>> heldOut = Plays(() => Play(ContentDir, AllLevels(), Enumerable.Range(LevelCurve.HeldOutFirstSeed, HeldOutSeeds), BotPolicy.Greedy));
    private readonly Lazy<List<TrialResult>> lookahead = Plays(() => Play(ContentDir, AllLevels(), Enumerable.Range(1, PlayerSeeds), BotPolicy.Lookahead));
    private readonly Lazy<List<TrialResult>> random = Plays(() => Play(ContentDir, AllLevels(), Enumerable.Range(1, PlayerSeeds), BotPolicy.Random));
    private readonly Lazy<List<TrialResult>> none = Plays(() => Play(ContentDir, AllLevels(), Enumerable.Range(1, GreedySeeds), BotPolicy.Greedy, StorePreset.None));

    public List<TrialResult> Greedy => greedy.Value;
    public List<TrialResult> HeldOut => heldOut.Value;
    public List<TrialResult> Lookahead => lookahead.Value;
    public List<TrialResult> Random => random.Value;
    public List<TrialResult> None => none.Value;

    public Dictionary<int, LevelReport> ByLevel(List<TrialResult> results) =>
        Reports(ContentDir, AllLevels(), results).ToDictionary(r => r.level);
}

/// <summary>
/// The difficulty curve: the greedy bot's win rate on every level within its band on the tuned seeds and on
/// held-out ones, the hard levels and the steps in order, the players in order and no two levels alike. The
/// test run plays a smaller sample than the band table was tuned on, with bounds widened to match;
/// scripts/level-bands.sh runs the same checks on the full sample against the exact bounds.
/// </summary>
public class LevelBandTests(ITestOutputHelper output, CurvePlays plays) : IClassFixture<CurvePlays>
{
    private static string ContentDir => CurvePlays.ContentDir;

    private static IReadOnlyDictionary<int, Band> Bands => CurvePlays.Bands();

    private static List<LevelReport> Run(string contentDir, IReadOnlyList<int> levels, int seeds, BotPolicy policy) =>
        CurvePlays.Reports(contentDir, levels, CurvePlays.Play(contentDir, levels, Enumerable.Range(1, seeds), policy));

    [Fact]
    public void Every_level_file_gives_a_band_and_exactly_the_levels_with_the_lowest_band_are_marked_hard()
    {
        var files = GameScenes.ReadLevels(ContentDir);
        var without = files.Where(f => f.band == null).Select(f => f.fileName).ToList();
        Assert.True(without.Count == 0, "no 'band:' line in " + string.Join(", ", without));
        Assert.True(files.Count >= 30, $"{files.Count} levels");
        int lowest = files.Min(f => f.band!.Value.low);
        foreach (var f in files)
            Assert.True(f.hard == (f.band!.Value.low == lowest), $"{f.fileName}: hard is {(f.hard ? "yes" : "no")}, its band is {f.band}");
        // The saw-tooth: a hard level every five, a step (a band closed at the top, not the hard one) before each after the first, the rest easier.
        Assert.Equal(Enumerable.Range(1, files.Count / 5).Select(k => 5 * k), Enumerable.Range(1, files.Count).Where(l => files[l - 1].hard));
        Assert.Equal(Enumerable.Range(2, files.Count / 5 - 1).Select(k => 5 * k - 1),
            Enumerable.Range(1, files.Count).Where(l => !files[l - 1].hard && files[l - 1].band!.Value.high < 100));
    }

    [Fact]
    public void The_greedy_bot_wins_each_level_within_its_band()
    {
        int seeds = CurvePlays.GreedySeeds;
        var reports = CurvePlays.Reports(ContentDir, CurvePlays.AllLevels(), plays.Greedy);
        foreach (var r in reports)
            output.WriteLine($"level {r.level,2}: {Band.Percent(r.winRate),5} ({r.wins}/{r.plays}, {Interval.Wilson(r.wins, r.plays)}), band {(Bands.TryGetValue(r.level, out var b) ? $"{b}, checked as {LevelBands.Widened(b, seeds)}" : "none")}");

        var outside = LevelBands.Outside(reports, Bands, seeds);
        Assert.True(outside.Count == 0, string.Join(Environment.NewLine, outside));
    }

    [Fact]
    public void On_held_out_seeds_each_level_stays_in_its_band()
    {
        var tuned = CurvePlays.Reports(ContentDir, CurvePlays.AllLevels(), plays.Greedy);
        var heldOut = plays.ByLevel(plays.HeldOut);
        foreach (var t in tuned)
        {
            var h = heldOut[t.level];
            output.WriteLine($"level {t.level,2}: tuned {Band.Percent(t.winRate),5} ({Interval.Wilson(t.wins, t.plays)}), held out {Band.Percent(h.winRate),5} ({h.wins}/{h.plays}, {Interval.Wilson(h.wins, h.plays)}), band {(Bands.TryGetValue(t.level, out var b) ? b.ToString() : "none")}");
        }

        var outside = LevelCurve.OutsideHeldOut(tuned, heldOut, Bands);
        // The full run (scripts/level-bands.sh --tables) writes docs/levels.md's tables from these plays, in or out.
        if (Environment.GetEnvironmentVariable("FUSEBOX_LEVEL_TABLES") is { Length: > 0 } path)
        {
            var misses = outside.Concat(LevelBands.Outside(tuned, Bands, CurvePlays.GreedySeeds))
                .Select(line => int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture)).ToHashSet();
            File.WriteAllText(path, LevelTables.LevelSet(ContentDir, Bands) + "\n" +
                LevelTables.Curve(ContentDir, Bands, tuned, heldOut, plays.ByLevel(plays.Lookahead), plays.ByLevel(plays.Random), plays.ByLevel(plays.None), misses));
        }
        Assert.True(outside.Count == 0, string.Join(Environment.NewLine, outside));
    }

    [Fact]
    public void On_held_out_seeds_each_hard_level_is_harder_than_the_last_and_each_step_lower_than_the_easy_levels_before_it()
    {
        var outOfOrder = LevelCurve.OutOfOrder(plays.ByLevel(plays.HeldOut), CurvePlays.HardLevels());
        Assert.True(outOfOrder.Count == 0, string.Join(Environment.NewLine, outOfOrder));
    }

    [Fact]
    public void The_look_ahead_wins_at_least_as_often_as_greedy_and_random_less_often_on_the_same_seeds()
    {
        var greedy = plays.ByLevel(plays.Greedy);
        var look = plays.ByLevel(plays.Lookahead);
        var random = plays.ByLevel(plays.Random);
        foreach (int level in CurvePlays.AllLevels())
            output.WriteLine($"level {level,2}: look-ahead {Band.Percent(look[level].winRate),5}, greedy {Band.Percent(greedy[level].winRate),5} (all its seeds), random {Band.Percent(random[level].winRate),5}");

        var never = look.Values.Where(r => r.wins == 0).Select(r => $"level {r.level} ({r.file}): the look-ahead bot won none of {r.plays} seeds");
        var unordered = never.Concat(LevelCurve.PlayersOutOfOrder(plays.Greedy, plays.Lookahead, plays.Random, CurvePlays.HardLevels(), CurvePlays.FullSample)).ToList();
        Assert.True(unordered.Count == 0, string.Join(Environment.NewLine, unordered));
    }

    [Fact]
    public void No_two_levels_are_near_duplicates()
    {
        var alike = LevelCurve.NearDuplicates(plays.Greedy, profiles: CurvePlays.GreedySeeds >= LevelBands.FullSeeds);
        Assert.True(alike.Count == 0, string.Join(Environment.NewLine, alike));
    }

    /// <summary>The level set's table in docs/levels.md is the one the level files and the band table make.</summary>
    [Fact]
    public void The_docs_level_table_is_made_from_the_level_files()
    {
        string docs = File.ReadAllText(Path.Combine(RepositoryPaths.Root(), "docs", "levels.md"));
        Assert.Equal(LevelTables.LevelSet(CurvePlays.ShippedContent, LevelBands.Of(GameScenes.ReadLevels(CurvePlays.ShippedContent))), LevelTables.Block(docs, LevelTables.SetStart));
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
        { 69, 200, LevelBands.FullSeeds, "greedy won 34 % (69/200), outside its band 35–65 %" },
        { 131, 200, LevelBands.FullSeeds, "greedy won 66 % (131/200), outside its band 35–65 %" },
        // On 100 seeds each bound moves out by three deviations: about 25–75 %.
        { 26, 100, 100, null },
        { 74, 100, 100, null },
        { 24, 100, 100, "greedy won 24 % (24/100), outside its band 35–65 % (widened to 25–75 % for 100 seeds)" },
        { 76, 100, 100, "greedy won 76 % (76/100), outside its band 35–65 %" },
    };

    [Theory]
    [MemberData(nameof(BandEdges))]
    public void A_rate_outside_its_band_names_the_level_the_rate_and_the_band(int wins, int plays, int seeds, string? expected)
    {
        var outside = LevelBands.Outside([Report(5, wins, plays)], new Dictionary<int, Band> { [5] = new(0.35, 0.65) }, seeds);
        if (expected == null)
        {
            Assert.Empty(outside);
            return;
        }
        Assert.StartsWith($"level 5 (05.level): {expected}", Assert.Single(outside));
    }

    /// <summary>A band is its file's: a copy of the levels whose 05.level asks for another band, or none, is checked against that.</summary>
    [Fact]
    public void The_band_checked_is_the_one_the_level_s_file_gives()
    {
        string dir = CopyOfContent();
        try
        {
            string five = Path.Combine(dir, "levels", "05.level");
            var report = Report(5, 180, 200);
            Assert.Contains("outside its band 35–65 %", Assert.Single(LevelBands.Outside([report], LevelBands.Of(GameScenes.ReadLevels(dir)), LevelBands.FullSeeds)));

            File.WriteAllText(five, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(five), @"(?m)^band: .*$", "band: 85-95"));
            Assert.Empty(LevelBands.Outside([report], LevelBands.Of(GameScenes.ReadLevels(dir)), LevelBands.FullSeeds));

            File.WriteAllText(five, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(five), @"(?m)^band: .*$", ""));
            Assert.Equal("level 5 (05.level) has no band: give its file a line 'band: LOW-HIGH' (whole percents)",
                Assert.Single(LevelBands.Outside([report], LevelBands.Of(GameScenes.ReadLevels(dir)), LevelBands.FullSeeds)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string CopyOfContent()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fusebox-bands-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        foreach (var file in Directory.GetFiles(Path.Combine(CurvePlays.ShippedContent, "levels")))
            File.Copy(file, Path.Combine(dir, "levels", Path.GetFileName(file)));
        return dir;
    }

    /// <summary>The whole path, plays and all: level 5 given three rounds more is no longer a hard level, and the check says so.</summary>
    [Fact]
    public void A_hard_level_made_easy_in_its_file_fails_its_band()
    {
        string dir = CopyOfContent();
        try
        {
            string five = Path.Combine(dir, "levels", "05.level");
            File.WriteAllText(five, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(five), @"(?m)^rounds: .*$", "rounds: 4"));

            const int seeds = 30;
            var reports = Run(dir, [5], seeds, BotPolicy.Greedy);
            output.WriteLine($"level 5 with four rounds: {reports[0].wins}/{reports[0].plays}");
            var line = Assert.Single(LevelBands.Outside(reports, LevelBands.Of(GameScenes.ReadLevels(dir)), seeds));
            Assert.StartsWith("level 5 (05.level): greedy won ", line);
            Assert.Contains("outside its band 35–65 %", line);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
