using System.Text.RegularExpressions;
using Fusebox.Content;
using Fusebox.Play;

namespace Fusebox.Tests.Sim;

/// <summary>
/// The level maker's search and drafts without the engine: a model player stands in for the bot, its win rate
/// falling with the goals' size as the real one does, each seed a fixed draw so a rate moves with the goals alone.
/// </summary>
public sealed class LevelMakerTests
{
    /// <summary>
    /// Wins when the seed's draw lies under a logistic of the goals' sum a round: half the plays at
    /// <paramref name="half"/> boxes a round. Every seed played is kept, by policy.
    /// </summary>
    private sealed class ModelPlays(double half, double width = 12, bool skilledWins = true, double? fixedRate = null, bool evenDraws = false, double? heldOutRate = null) : ILevelPlays
    {
        public readonly List<int> greedySeeds = [], skilledSeeds = [];
        public readonly List<string> texts = [];

        public double Draw(int seed)
        {
            // Even draws: the golden ratio's multiples, so any run of seeds wins its rate's share to a play or two.
            if (evenDraws)
                return seed * 0.6180339887498949 % 1;
            ulong z = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL);
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return ((z ^ (z >> 31)) >> 11) * (1.0 / (1UL << 53));
        }

        public double Rate(string text)
        {
            if (fixedRate is double r)
                return r;
            var level = LevelFile.Parse(text, "model.level");
            double perRound = level.goals.Sum(g => g.quantity) / (level.rounds + 1.0);
            return 1 / (1 + Math.Exp((perRound - half) / width));
        }

        public IReadOnlyList<bool> Play(string levelText, int at, IReadOnlyList<int> seeds, BotPolicy policy, CancellationToken cancel)
        {
            texts.Add(levelText);
            if (policy == BotPolicy.Lookahead)
            {
                skilledSeeds.AddRange(seeds);
                return seeds.Select(_ => skilledWins).ToList();
            }
            greedySeeds.AddRange(seeds);
            double rate = Rate(levelText);
            return seeds.Select(s => Draw(s) < (s > LevelMaker.TunedSeeds && heldOutRate is double held ? held : rate)).ToList();
        }

        public void Dispose()
        {
        }
    }

    /// <summary>The trials as they are reported, one line each, for a failure to show the search's path.</summary>
    private sealed class Trials : IProgress<MakeTrial>
    {
        private readonly List<MakeTrial> seen = [];

        public void Report(MakeTrial value) => seen.Add(value);

        public override string ToString() => string.Join("\n", seen.Select(t =>
            $"{(t.heldOut ? "  held out" : $"trial {t.number}: {t.summary}")} {t.rate:P1} on {t.plays}{(t.heldOut ? " " + t.summary : "")}"));
    }

    private static MakeRequest Request(double target, int seed = 1, LevelKinds kinds = LevelKinds.None, int trials = 12) => new()
    {
        target = target, seed = seed, kinds = kinds, maxTrials = trials, budget = TimeSpan.FromMinutes(10), jobs = 1,
    };

    [Theory]
    [InlineData(0.2, 1, 100)]
    [InlineData(0.5, 2, 100)]
    [InlineData(0.85, 3, 100)]
    [InlineData(0.5, 4, 30)]
    [InlineData(0.35, 5, 260)]
    public void The_search_lands_in_the_band_held_out_in_a_few_trials(double target, int seed, double half)
    {
        var plays = new ModelPlays(half);
        var trials = new Trials();
        var made = LevelMaker.Make(Request(target, seed), plays, trials);
        Assert.True(made.made, made.reason + "\n" + trials);
        Assert.Null(made.reason);
        var band = LevelMaker.BandOf(Request(target));
        Assert.True(band.Contains(made.tunedRate), $"tuned {made.tunedRate}");
        Assert.True(band.Contains(made.heldOutRate), $"held out {made.heldOutRate}");
        Assert.True(made.trials <= LevelMaker.TrialsPerDraft, $"{made.trials} trials: the first draft should land");
        // The file's own rate, as the model plays it, is where the search says.
        Assert.InRange(plays.Rate(made.text), band.low - 0.06, band.high + 0.06);
        Assert.Empty(LevelFile.Check(made.text, "made.level").warnings);
    }

    [Fact]
    public void Held_out_seeds_are_never_tuning_seeds_nor_another_checks_and_the_fresh_range_is_never_played()
    {
        // A wide band every candidate lands in, and a look-ahead bot that never wins: each takes a held-out check.
        var plays = new ModelPlays(100, skilledWins: false);
        var request = Request(0.5, trials: 4) with { band = new WinBand(0.05, 0.95) };
        LevelMaker.Make(request, plays);
        var tuning = plays.greedySeeds.Where(s => s <= LevelMaker.TunedSeeds).ToHashSet();
        var heldOut = plays.greedySeeds.Where(s => s > LevelMaker.TunedSeeds).ToList();
        Assert.NotEmpty(heldOut);
        Assert.All(tuning, s => Assert.InRange(s, 1, LevelMaker.TunedSeeds));
        // Each held-out seed played once in the whole search: a check never reuses another's.
        Assert.Equal(heldOut.Count, heldOut.Distinct().Count());
        Assert.All(heldOut, s => Assert.InRange(s, LevelMaker.HeldOutFrom, LevelMaker.FreshFrom - 1));
        Assert.True(heldOut.Count >= 2 * LevelMaker.HeldOutSeeds, $"{heldOut.Count} held-out plays");
        Assert.Equal(0, heldOut.Count % LevelMaker.HeldOutSeeds);
    }

    [Fact]
    public void The_same_request_gives_the_same_file_whatever_the_workers_and_another_seed_another_file()
    {
        string Made(int seed, int jobs) => LevelMaker.Make(Request(0.4, seed) with { jobs = jobs }, new ModelPlays(90)).text;
        Assert.Equal(Made(7, 1), Made(7, 6));
        Assert.NotEqual(Made(7, 1), Made(8, 1));
    }

    [Fact]
    public void A_band_out_of_reach_in_two_trials_is_not_made_and_says_why_keeping_the_nearest_candidate()
    {
        var plays = new ModelPlays(100, fixedRate: 0.9);
        var made = LevelMaker.Make(Request(0.15, trials: 2), plays);
        Assert.False(made.made);
        Assert.Equal(2, made.trials);
        Assert.StartsWith("the trial budget (2) ended after 2 trials; the nearest candidate's tuned rate was ", made.reason);
        Assert.EndsWith($"{100 * made.tunedRate:0.0} % ({made.tuned}) against the band 10–20 %", made.reason);
        Assert.InRange(made.tunedRate, 0.8, 1);
        Assert.NotNull(LevelFile.Check(made.text, "best.level").data);
        Assert.Contains(made.text, plays.texts);
    }

    [Theory]
    [InlineData(0.50, 0.50, true)]
    [InlineData(0.48, 0.50, true)]
    [InlineData(0.50, 0.46, false)]
    [InlineData(0.50, 0.54, false)]
    [InlineData(0.50, 0.44, false)]
    [InlineData(0.50, 0.57, false)]
    public void A_level_held_out_at_the_bands_very_edge_is_not_made(double tuned, double heldOut, bool made)
    {
        // Band 45-55: 46 % and 54 % held out are in it, but within a standard error (2.5 points on 400 plays)
        // of its edge. A tuned rate near the edge does not hold a good held-out one back.
        var plays = new ModelPlays(100, fixedRate: tuned, evenDraws: true, heldOutRate: heldOut);
        var level = LevelMaker.Make(Request(0.5, trials: 2), plays);
        Assert.Equal(made, level.made);
        Assert.Equal(heldOut, level.heldOutRate, 2);
        Assert.Equal(made, plays.skilledSeeds.Count > 0);
    }

    [Fact]
    public void A_candidate_the_look_ahead_bot_never_wins_is_not_made()
    {
        var plays = new ModelPlays(100, skilledWins: false);
        var made = LevelMaker.Make(Request(0.5, trials: 3) with { band = new WinBand(0.05, 0.95) }, plays);
        Assert.False(made.made);
        Assert.Contains("held out in the band, but the look-ahead bot won none of its 200 seeds", made.reason);
        // It asked the look-ahead bot on every one of its seeds before giving up on a candidate.
        Assert.Equal(0, plays.skilledSeeds.Count % LevelMaker.SkilledSeeds);
        Assert.NotEmpty(plays.skilledSeeds);
    }

    [Fact]
    public void A_time_budget_ended_before_the_first_trial_is_not_made()
    {
        var made = LevelMaker.Make(Request(0.5) with { maxTrials = null, budget = TimeSpan.FromTicks(1) }, new ModelPlays(100));
        Assert.False(made.made);
        Assert.Equal(0, made.trials);
        Assert.Equal("the time budget (0 s) ended after 0 trials", made.reason);
    }

    [Theory]
    [InlineData(0.5, null, null, 0.45, 0.55)]
    [InlineData(0.02, null, null, 0, 0.07)]
    [InlineData(0.98, null, null, 0.93, 1)]
    [InlineData(0.5, 0.333, 0.667, 0.34, 0.66)]
    [InlineData(0.5, 0.4, 0.4, 0.4, 0.4)]
    public void The_band_is_the_requests_in_whole_percents_rounded_inwards(double target, double? low, double? high, double wantLow, double wantHigh)
    {
        var band = LevelMaker.BandOf(new MakeRequest { target = target, band = low is double l ? new WinBand(l, high!.Value) : null });
        Assert.Equal(wantLow, band.low, 9);
        Assert.Equal(wantHigh, band.high, 9);
    }

    [Theory]
    [InlineData(1.2, null, null, LevelKinds.None, "the target is a win rate from 0 to 1")]
    [InlineData(0.5, 0.6, 0.4, LevelKinds.None, "the band runs from 0 to 1, low to high")]
    [InlineData(0.5, 0.401, 0.409, LevelKinds.None, "holds no whole percent")]
    [InlineData(0.5, null, null, LevelKinds.Ice | LevelKinds.Stone | LevelKinds.Fire | LevelKinds.Lines, "at most 3 kinds")]
    public void A_request_out_of_range_is_refused_with_what_was_wrong(double target, double? low, double? high, LevelKinds kinds, string says)
    {
        var request = new MakeRequest { target = target, kinds = kinds, band = low is double l ? new WinBand(l, high!.Value) : null };
        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => LevelMaker.Make(request, new ModelPlays(100)));
        Assert.Contains(says, refused.Message);
    }

    /// <summary>Every kind set the maker takes (none to three of the five).</summary>
    public static TheoryData<LevelKinds> KindSets()
    {
        var sets = new TheoryData<LevelKinds>();
        for (int bits = 0; bits < 32; bits++)
            if (LevelMaker.BitCount((LevelKinds)bits) <= 3)
                sets.Add((LevelKinds)bits);
        return sets;
    }

    private static readonly Dictionary<LevelKinds, string[]> GoalsOf = new()
    {
        [LevelKinds.Ice] = ["Ice"], [LevelKinds.Stone] = ["Stone"], [LevelKinds.Lines] = ["lineHoriz", "lineVert"],
        [LevelKinds.Dynamite] = ["Dynamite"], [LevelKinds.Fire] = ["Fire"],
    };

    [Theory]
    [MemberData(nameof(KindSets))]
    public void Every_draft_passes_the_file_checks_without_a_warning_and_each_kind_asked_has_the_goal_that_needs_it(LevelKinds kinds)
    {
        var texts = new HashSet<string>();
        for (int seed = 1; seed <= 25; seed++)
            foreach (var shape in Enum.GetValues<LevelShape>())
            {
                var draft = new LevelDraft(kinds, shape, null, MakerRandom.For(seed, 0));
                foreach (int knob in new[] { draft.knobMin, (draft.knobMin + draft.knobMax) / 2, draft.knobMax })
                {
                    string text = draft.Text(knob, new WinBand(0.45, 0.55), "a draft");
                    var check = LevelFile.Check(text, "draft.level");
                    Assert.True(check.errors.Count == 0, $"{kinds} seed {seed} {shape}: {string.Join("; ", check.errors.Select(e => e.Describe("draft.level")))}\n{text}");
                    Assert.True(check.warnings.Count == 0, $"{kinds} seed {seed} {shape}: {string.Join("; ", check.warnings.Select(e => e.Describe("draft.level")))}\n{text}");
                    var level = check.data!;
                    Assert.Equal(new LevelBand(45, 55), level.band);
                    var goals = level.goals.Select(g => g.typeBarrel.ToString()).ToList();
                    foreach (var (kind, names) in GoalsOf)
                        Assert.Equal(kinds.HasFlag(kind), goals.Intersect(names).Any());
                    AssertTheBoardServesTheGoals(level, kinds);
                    AssertTheShape(level, shape);
                    texts.Add(text);
                }
            }
        // Seeds draw different boards and plans.
        Assert.True(texts.Count > 40, $"{texts.Count} texts");
    }

    /// <summary>The goals that need a kind can be met only through the boxes the board holds of it: every iced box and every stone is wanted.</summary>
    private static void AssertTheBoardServesTheGoals(LevelData level, LevelKinds kinds)
    {
        int Count(Func<BoxKind, bool> wanted)
        {
            int n = 0;
            foreach (var cell in level.cells)
                if (cell.box is BoxKind b && wanted(b))
                    n++;
            return n;
        }
        int iced = Count(b => b is >= BoxKind.IceRed and <= BoxKind.IcePurple), stones = Count(b => b == BoxKind.Stone);
        int Goal(TypeBarrel kind) => level.goals.Where(g => g.typeBarrel == kind).Sum(g => g.quantity);
        Assert.Equal(kinds.HasFlag(LevelKinds.Ice), iced > 0);
        Assert.Equal(kinds.HasFlag(LevelKinds.Stone), stones > 0);
        Assert.Equal(kinds.HasFlag(LevelKinds.Lines), Count(b => b is BoxKind.LinesHoriz or BoxKind.LinesVert) > 0);
        if (kinds.HasFlag(LevelKinds.Ice))
            Assert.InRange(Goal(TypeBarrel.Ice), 1, iced);
        if (kinds.HasFlag(LevelKinds.Stone))
            Assert.InRange(Goal(TypeBarrel.Stone), 1, stones);
        // With a slot to spare a volume goal carries the difficulty, so a kind's goal asks for the whole of it.
        if (LevelMaker.BitCount(kinds) < 3)
        {
            if (kinds.HasFlag(LevelKinds.Ice))
                Assert.Equal(iced, Goal(TypeBarrel.Ice));
            if (kinds.HasFlag(LevelKinds.Stone))
                Assert.Equal(stones, Goal(TypeBarrel.Stone));
        }
        Assert.Empty(level.riggedBoxes);
        Assert.Equal(0, Count(b => b is BoxKind.Dynamite or BoxKind.Fire));
    }

    private static void AssertTheShape(LevelData level, LevelShape shape)
    {
        var lengths = Enumerable.Range(0, level.lineCount).Select(level.TilesInLine).ToList();
        if (shape == LevelShape.Full)
            Assert.All(lengths, n => Assert.Equal(LevelDraft.Rows, n));
        if (shape == LevelShape.Holes)
            Assert.Contains(lengths, n => n < LevelDraft.Rows);
    }

    [Fact]
    public void Asked_rounds_are_kept_and_the_knob_moves_only_the_goals()
    {
        var plays = new ModelPlays(100);
        var made = LevelMaker.Make(Request(0.3) with { rounds = 4 }, plays);
        Assert.True(made.made, made.reason);
        Assert.All(plays.texts, t => Assert.Matches(new Regex("^rounds: 4$", RegexOptions.Multiline), t));
    }
}
