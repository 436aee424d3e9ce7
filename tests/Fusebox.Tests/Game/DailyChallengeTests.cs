/*
 * Checks the rules that hang on the calendar date of the daily level: its seed, its kind, the
 * request handed to the maker, and the names its progress is stored under. No test here makes or
 * plays a level; they call the static helpers directly, or read and write preferences held in
 * memory. The overlay tests share one seeded store, built anew on each call, and compare what the
 * game sees through the overlay with what lands underneath. The rest cover the day's best, its
 * single payment and the daily scene's place after the level scenes.
 */
using Fusebox.Content;
using Fusebox.Platform.Storage;
using Fusebox.Play;

namespace Fusebox.Tests.Game;

/// <summary>What the date decides of the daily level, and the store as the daily level sees it.</summary>
public class DailyChallengeTests
{
    /// <summary>
    /// The pinned seed and the literal keys ending in 20270101 below belong to this date, so
    /// changing it means changing them too.
    /// </summary>
    private static readonly DateOnly Day = new(2027, 1, 1);

    [Fact]
    public void The_day_seed_is_the_date_hashed_the_same_in_every_process_and_build()
    {
        // Pinned: two machines, or two builds, on the same date must ask the maker for the same level.
        Assert.Equal(1996548228, DailyChallenge.Seed(Day));
        // 400 days run past the end of 2027, so a seed that ignored the year would repeat from day
        // 365 and fail the distinct count.
        var seeds = Enumerable.Range(0, 400).Select(d => DailyChallenge.Seed(Day.AddDays(d))).ToList();
        Assert.Equal(seeds.Count, seeds.Distinct().Count());
        Assert.All(seeds, s => Assert.True(s > 0));
        // Neighbouring days are no nearer than any two.
        Assert.True(seeds.Zip(seeds.Skip(1)).Count(p => Math.Abs((long)p.First - p.Second) < 1000) == 0);
    }

    [Fact]
    public void Each_kind_comes_once_in_any_five_days_in_a_row()
    {
        // Twelve starting days put the window at every offset of a five-day cycle. Sets are
        // compared because a window that starts mid-cycle meets the kinds in another order.
        for (int start = 0; start < 12; start++)
        {
            var kinds = Enumerable.Range(start, 5).Select(d => DailyMaking.KindOf(Day.AddDays(d))).ToHashSet();
            Assert.Equal(DailyMaking.Rotation.ToHashSet(), kinds);
        }
        // One bit set means each entry names a single kind, so no day asks for a mix.
        Assert.All(DailyMaking.Rotation, k => Assert.Equal(1, LevelMaker.BitCount(k)));
    }

    /// <summary>
    /// The dates take in a year's first and last day and a leap day; from 31 December the next-day
    /// comparison also crosses into a new year.
    /// </summary>
    [Theory]
    [InlineData(2027, 1, 1)]
    [InlineData(2027, 12, 31)]
    [InlineData(2028, 2, 29)]
    public void A_day_request_depends_on_the_date_alone_and_ends_by_trials_never_by_time(int year, int month, int dayOfMonth)
    {
        var day = new DateOnly(year, month, dayOfMonth);
        var request = DailyMaking.Request(day);
        Assert.Equal(DailyMaking.Request(day), request);
        Assert.Equal(DailyChallenge.Seed(day), request.seed);
        Assert.Equal(DailyMaking.KindOf(day), request.kinds);
        Assert.Equal(DailyMaking.Target, request.target);
        Assert.Equal(DailyMaking.At, request.at);
        Assert.Equal(DailyMaking.MaxTrials, request.maxTrials);
        // With no time limit in reach, the trial count is what ends a make. A clock limit would
        // let a slower machine stop earlier and end up with a different level for the same date.
        Assert.Equal(TimeSpan.MaxValue, request.budget);
        Assert.InRange(request.jobs, 1, 2);
        Assert.NotEqual(request, DailyMaking.Request(day.AddDays(1)));
        // The maker accepts it as it is.
        LevelMaker.BandOf(request);
    }

    [Theory]
    // key, the day's key
    [InlineData("dailyBestStars", "dailyBestStars20270101")]
    [InlineData("dailyBestBombsLeft", "dailyBestBombsLeft20270101")]
    [InlineData("dailyPaid", "dailyPaid20270101")]
    [InlineData("dailyTryes", "dailyTryes20270101")]
    public void Daily_keys_are_the_text_and_the_date(string key, string expected) => Assert.Equal(expected, SavedProgress.DailyKey(key, Day));

    private static LevelData Level => LevelFile.Parse(DailyPlayTests.EasyLevel, "daily.level");

    private static (MemoryPreferences stored, DailyPreferences daily) Overlay()
    {
        // The level reached (7) and the displayed level (12) differ on purpose, so the tests can
        // tell that the redirected keys go by the displayed number. The last two entries are the
        // player's own progress in level 12, which must not show through.
        var stored = new MemoryPreferences(new Dictionary<string, int> { ["level"] = 7, ["levelFake"] = 12, ["coins"] = 50, ["levelTryes12"] = 3, ["12-unlocked:34"] = 1 });
        return (stored, new DailyPreferences(stored, Day, Level));
    }

    [Theory]
    // key the game writes, key the store gets (null: kept in memory)
    [InlineData("level", null)]
    [InlineData("levelFake", null)]
    [InlineData("levelTryes12", "dailyTryes20270101")]
    [InlineData("12-unlocked:21", "daily20270101-unlocked:21")]
    // Another level's keys are the store's own.
    [InlineData("levelTryes1", "levelTryes1")]
    [InlineData("1-unlocked:21", "1-unlocked:21")]
    [InlineData("coins", "coins")]
    [InlineData("powerUpOne", "powerUpOne")]
    public void The_daily_overlay_keeps_the_level_keys_in_memory_and_gives_the_displayed_level_keys_to_the_day(string key, string? storedAs)
    {
        var (stored, daily) = Overlay();
        var before = stored.ToDictionary();
        daily.SetInt(key, 99);
        Assert.Equal(99, daily.GetInt(key));
        Assert.True(daily.HasKey(key));
        var after = stored.ToDictionary();
        // For a key kept in memory the store must be unchanged, though the overlay itself has just
        // returned 99. Sorting keeps dictionary order out of the comparison.
        if (storedAs == null)
        {
            Assert.Equal(before.OrderBy(p => p.Key), after.OrderBy(p => p.Key));
            return;
        }
        Assert.Equal(99, after[storedAs]);
        // Catches a write that also lands under a second name: "coins" is already stored, so the
        // count stays 5, while "levelTryes12" adds only its dated key, making 6.
        Assert.Equal(before.Count + (before.ContainsKey(storedAs) ? 0 : 1), after.Count);
    }

    [Fact]
    public void The_daily_overlay_reads_the_player_level_and_none_of_its_attempts_or_bought_tiles()
    {
        var (_, daily) = Overlay();
        Assert.Equal((7, 12), (daily.GetInt("level"), daily.GetInt("levelFake")));
        Assert.Equal(50, daily.GetInt("coins"));
        // The store does hold this key, but the overlay looks under the day's name instead, where
        // nothing has been written yet.
        Assert.False(daily.HasKey("levelTryes12"));
        Assert.False(daily.HasKey("12-unlocked:34"), "a tile the player bought in level 12 opens in the daily level");
    }

    [Fact]
    public void A_day_best_win_is_kept_by_the_level_rule_and_each_day_apart()
    {
        var prefs = new MemoryPreferences();
        var next = Day.AddDays(1);
        // With 9 as the last argument, 2 left earns two stars, 3 left three and 0 left one. The
        // poorer win that follows, with 1 left, must not lower the best.
        SavedProgress.RecordDailyWin(prefs, Day, 2, 9);
        SavedProgress.RecordDailyWin(prefs, Day, 1, 9);
        Assert.Equal((2, 2), (DailyChallenge.BestStars(prefs, Day), DailyChallenge.BestBombsLeft(prefs, Day)));
        SavedProgress.RecordDailyWin(prefs, Day, 3, 9);
        Assert.Equal((3, 3), (DailyChallenge.BestStars(prefs, Day), DailyChallenge.BestBombsLeft(prefs, Day)));
        // Null marks a day without a win, which keeps it apart from a win with 0 bombs left, as
        // recorded next.
        Assert.Equal((0, (int?)null), (DailyChallenge.BestStars(prefs, next), DailyChallenge.BestBombsLeft(prefs, next)));
        SavedProgress.RecordDailyWin(prefs, next, 0, 9);
        Assert.Equal((1, 0), (DailyChallenge.BestStars(prefs, next), DailyChallenge.BestBombsLeft(prefs, next)));
        Assert.Equal(3, DailyChallenge.BestStars(prefs, Day));
        // No level's best is touched.
        Assert.DoesNotContain(prefs.ToDictionary().Keys, k => k.StartsWith(SavedProgress.PP_BEST_STARS, StringComparison.Ordinal));
    }

    [Fact]
    public void The_daily_scene_stands_outside_the_build_so_no_level_index_or_the_loop_back_moves()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        int files = GameScenes.ReadLevels(content).Count;
        var scenes = GameScenes.Build(content);
        Assert.Equal(files + 1, scenes.Count);
        // The daily scene's index equals Count, one past the last counted scene: with 10 level
        // files Count is 11, the levels take 1 to 10 and the daily scene 11. Code that wraps
        // levels by Count therefore never lands on it, yet Holds still accepts it.
        Assert.Equal(scenes.Count, scenes.IndexOf(DailyChallenge.SceneName));
        Assert.True(scenes.Holds(scenes.Count));
        Assert.False(scenes.Holds(scenes.Count + 1));
        // Every displayed level, however far past the last file, plays in a level file's scene.
        Assert.All(Enumerable.Range(1, 200), n => Assert.InRange(GameManager.SceneOfLevel(n, scenes.Count), 1, files));
        Assert.Throws<InvalidOperationException>(() => scenes.Add("late", _ => { }));
    }

    [Fact]
    public void A_day_is_paid_once()
    {
        var prefs = new MemoryPreferences();
        // The call both asks and records: the first for a date returns true and marks it paid. The
        // third call shows that a refusal does not clear the mark.
        Assert.True(DailyChallenge.TakePayment(prefs, Day));
        Assert.False(DailyChallenge.TakePayment(prefs, Day));
        Assert.False(DailyChallenge.TakePayment(prefs, Day));
        Assert.True(DailyChallenge.TakePayment(prefs, Day.AddDays(1)));
    }
}
