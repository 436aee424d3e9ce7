/*
 * Pins the exact behaviour of the platform's list sort, events and random numbers, down to the
 * order of compares and calls. The three groups share no state: each test builds its own list,
 * event or generator and compares a log or a result with a fixed expectation. Sorting is checked
 * in two size ranges, because lists of up to three entries may reorder equal ones and longer ones
 * here may not. Scripted replaces the generator's source where a test needs known draws.
 */
using Fusebox.Platform;

namespace Fusebox.Tests.Platform;

public class SortEventRandomTests
{
    // ---- list sort ----

    /// <summary>An entry sorted by key; entries with equal keys are told apart by id.</summary>
    private sealed record Entry(char id, int key);

    /// <summary>Parses "a3 b2 c1" into entries.</summary>
    private static List<Entry> Entries(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => new Entry(s[0], int.Parse(s[1..]))).ToList();

    /// <summary>
    /// The second column lists the compares in call order. Three entries are compared by position:
    /// first with second, first with third, second with third, swapping when the left key is
    /// greater. For "a3 b2 c1", a:b swaps to b a c, b:c swaps to c a b, and a:b swaps to c b a.
    /// </summary>
    [Theory]
    [InlineData("", "", "")]
    [InlineData("a1", "", "a")]
    [InlineData("a1 b0", "a:b", "ba")]
    [InlineData("a0 b0", "a:b", "ab")]
    [InlineData("a0 b1", "a:b", "ab")]
    [InlineData("a3 b2 c1", "a:b b:c a:b", "cba")]
    [InlineData("a1 b2 c3", "a:b a:c b:c", "abc")]
    [InlineData("a1 b1 c0", "a:b a:c b:a", "cba")]   // equal entries swap places: not a stable sort
    [InlineData("a2 b1 c1", "a:b b:c a:c", "bca")]
    [InlineData("a0 b1 c0", "a:b a:c b:c", "acb")]
    [InlineData("a1 b1 c1", "a:b a:c b:c", "abc")]
    public void Up_to_three_entries_get_the_fixed_compare_and_swaps(string input, string compares, string order)
    {
        var list = Entries(input);
        var log = new List<string>();
        ListSort.Sort(list, (x, y) =>
        {
            log.Add($"{x.id}:{y.id}");
            return x.key.CompareTo(y.key);
        });
        Assert.Equal(compares, string.Join(" ", log));
        Assert.Equal(order, new string(list.Select(e => e.id).ToArray()));
    }

    public static TheoryData<int, int> StableCases()
    {
        var data = new TheoryData<int, int>();
        for (int n = 4; n <= 16; n++)
            for (int seed = 1; seed <= 3; seed++)
                data.Add(n, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(StableCases))]
    public void Four_to_sixteen_entries_sort_keeping_equal_entries_in_order(int count, int seed)
    {
        var random = new GameRandom(seed);
        // Keys run from 0 to 3, so five or more entries must hold duplicates. The ids differ and
        // record equality includes them, so the final compare also catches equal keys that changed
        // places.
        var list = Enumerable.Range(0, count).Select(i => new Entry((char)('a' + i), random.Range(0, 4))).ToList();
        var expected = list.OrderBy(e => e.key).ToList();   // LINQ's order is stable
        ListSort.Sort(list, (x, y) => x.key.CompareTo(y.key));
        Assert.Equal(expected, list);
    }

    // ---- events ----

    private sealed class Listener(string name, List<string> log)
    {
        /// <summary>
        /// Two delegates made from this method are equal when they have the same Listener as
        /// target, which is what removal by value relies on.
        /// </summary>
        public void Heard() => log.Add(name);
    }

    [Fact]
    public void Raising_calls_the_subscribers_in_the_order_they_came()
    {
        var log = new List<string>();
        var ev = new GameEvent();
        ev += new Listener("a", log).Heard;
        ev += new Listener("b", log).Heard;
        ev += () => log.Add("c");
        ev.Raise();
        ev.Raise();
        Assert.Equal("a b c a b c", string.Join(" ", log));
    }

    [Fact]
    public void Raising_with_no_subscribers_does_nothing()
    {
        var ev = new GameEvent();
        ev.Raise();
        var log = new List<string>();
        // Kept in a variable because the same lambda written out twice would give two unequal
        // delegates, and the removal would find nothing.
        Action a = () => log.Add("a");
        ev += a;
        ev -= a;
        ev.Raise();
        Assert.Empty(log);
        Assert.Equal(0, ev.Count);
    }

    /// <summary>
    /// From a b a b, removing a takes the third entry and leaves a b b. Removing the first match
    /// would give b a b, and removing both would give b b.
    /// </summary>
    [Fact]
    public void Unsubscribing_removes_the_most_recent_matching_entry_only()
    {
        var log = new List<string>();
        var ev = new GameEvent();
        var a = new Listener("a", log);
        var b = new Listener("b", log);
        ev += a.Heard;
        ev += b.Heard;
        ev += a.Heard;
        ev += b.Heard;
        ev -= a.Heard;   // a fresh delegate of the same method and target still matches
        ev.Raise();
        Assert.Equal("a b b", string.Join(" ", log));

        log.Clear();
        ev -= new Listener("a", log).Heard;   // same method, other target: no match
        Assert.False(ev.Remove(() => { }));
        ev.Raise();
        Assert.Equal("a b b", string.Join(" ", log));
    }

    /// <summary>
    /// When self leaves, the entries behind it move up one place; a loop that simply went on to the
    /// next index would pass over "next".
    /// </summary>
    [Fact]
    public void A_subscriber_that_leaves_during_the_raise_does_not_make_the_next_one_miss_it()
    {
        var log = new List<string>();
        var ev = new GameEvent();
        Action? self = null;
        self = () =>
        {
            log.Add("self");
            ev -= self!;
        };
        ev += () => log.Add("first");
        ev += self;
        ev += () => log.Add("next");
        ev += () => log.Add("last");
        ev.Raise();
        Assert.Equal("first self next last", string.Join(" ", log));
        log.Clear();
        ev.Raise();
        Assert.Equal("first next last", string.Join(" ", log));
    }

    /// <summary>
    /// Both changes happen before their subscribers' turn. Calling a plain copy of the list would
    /// still run "removed", and looping to the live end would run "late".
    /// </summary>
    [Fact]
    public void During_a_raise_a_removed_subscriber_is_skipped_and_a_new_one_waits_for_the_next_raise()
    {
        var log = new List<string>();
        var ev = new GameEvent();
        Action late = () => log.Add("late");
        Action removed = () => log.Add("removed");
        ev += () =>
        {
            log.Add("first");
            ev -= removed;
            ev += late;
        };
        ev += removed;
        ev += () => log.Add("last");
        ev.Raise();
        Assert.Equal("first last", string.Join(" ", log));
    }

    [Fact]
    public void A_raise_from_inside_a_raise_calls_everyone_once_more()
    {
        var log = new List<string>();
        var ev = new GameEvent();
        bool nested = false;
        ev += () =>
        {
            log.Add("a");
            if (nested)
                return;
            // Set before the inner raise, or the handler would recurse without end. The inner
            // raise logs a and b between the outer a and the outer b, hence a a b b.
            nested = true;
            ev.Raise();
        };
        ev += () => log.Add("b");
        ev.Raise();
        Assert.Equal("a a b b", string.Join(" ", log));
    }

    // ---- random ----

    private static List<int> Draws(GameRandom random, int count) =>
        Enumerable.Range(0, count).Select(_ => random.Range(0, 1000)).ToList();

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(7);
        b.Seed(42);
        Assert.Equal(Draws(a, 50), Draws(b, 50));

        // These are draws 51 to 70 of seed 42, so after reseeding, 50 draws are thrown away to
        // reach the same place.
        var first = Draws(a, 20);
        a.Seed(42);
        Draws(a, 50);
        Assert.Equal(first, Draws(a, 20));
        Assert.NotEqual(Draws(new GameRandom(42), 50), Draws(new GameRandom(43), 50));
    }

    [Fact]
    public void An_integer_range_excludes_its_upper_bound_and_reaches_the_rest()
    {
        var random = new GameRandom(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
            seen.Add(random.Range(15, 25));
        Assert.Equal(Enumerable.Range(15, 10).ToHashSet(), seen);   // 15 … 24, never 25
        // An empty range gives its lower bound instead of failing, and 5 to 6 holds just the value
        // 5.
        Assert.Equal(5, random.Range(5, 5));
        Assert.Equal(5, random.Range(5, 6));
        Assert.InRange(random.Range(-3, -1), -3, -2);
    }

    [Fact]
    public void A_float_range_stays_within_both_bounds()
    {
        var random = new GameRandom(9);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 5000; i++)
        {
            float v = random.Range(2f, 3f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // The lowest and highest draws bound the rest, so these two checks cover the whole run and
        // also show that it comes within 0.01 of both ends.
        Assert.InRange(min, 2f, 2.01f);
        Assert.InRange(max, 2.99f, 3f);
        Assert.InRange(random.Value, 0f, 1f);
    }

    /// <summary>Answers draws from a script, to force a branch.</summary>
    private sealed class Scripted(params float[] script) : IRandomSource
    {
        private int next;
        public List<string> calls = new();

        /// <summary>
        /// Wraps round at the end of the script, which must hold at least one value.
        /// </summary>
        private float Next() => script[next++ % script.Length];

        public int NextInt(int minInclusive, int maxExclusive)
        {
            calls.Add($"int {minInclusive}..{maxExclusive}");
            // A scripted 0 gives the lowest value and 1 the highest allowed: for 15 to 25, 15 +
            // (int)(1 * 9) is 24. An empty range uses up no script value.
            return maxExclusive <= minInclusive ? minInclusive : minInclusive + (int)(Next() * (maxExclusive - minInclusive - 1));
        }

        public float NextFloat(float minInclusive, float maxInclusive)
        {
            calls.Add($"float {minInclusive}..{maxInclusive}");
            return minInclusive + Next() * (maxInclusive - minInclusive);
        }
    }

    [Fact]
    public void A_scripted_source_answers_every_draw_until_the_generator_is_seeded_again()
    {
        var (host, _) = TestScene.With<Runner>();
        var random = host.engine.Random;
        var scripted = new Scripted(0f, 1f);
        random.UseSource(scripted);

        Assert.Equal(2f, random.Range(2f, 3f));   // both ends of a float range can come up
        Assert.Equal(3f, random.Range(2f, 3f));
        Assert.Equal(15, random.Range(15, 25));
        Assert.Equal(24, random.Range(15, 25));
        Assert.Equal(new[] { "float 2..3", "float 2..3", "int 15..25", "int 15..25" }, scripted.calls);

        // Seeding drops the scripted source: the next draw matches a fresh generator with seed 5,
        // and the script's call count stays at 4.
        random.Seed(5);
        var expected = new GameRandom(5);
        Assert.Equal(expected.Range(0, 1000), random.Range(0, 1000));
        Assert.Equal(4, scripted.calls.Count);
    }
}
