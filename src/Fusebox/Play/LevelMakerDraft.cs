using System.Globalization;
using System.Text;

namespace Fusebox.Play;

/// <summary>
/// The maker's own generator: SplitMix64, so a request's seed draws the same boards on every machine and
/// every runtime (the runtime's seeded generator promises no such thing across versions).
/// </summary>
internal sealed class MakerRandom(ulong seed)
{
    private ulong state = seed;

    public static MakerRandom For(int requestSeed, int draft) =>
        new(unchecked((ulong)(uint)requestSeed * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)draft * 0xD1B54A32D192ED03UL));

    public ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number from <paramref name="low"/> to <paramref name="high"/>, both included.</summary>
    public int Between(int low, int high) => low + (int)(Next() % (ulong)(high - low + 1));

    public bool Chance(double p) => (Next() >> 11) * (1.0 / (1UL << 53)) < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Between(0, items.Count - 1)];

    /// <summary><paramref name="count"/> distinct items of <paramref name="items"/>, in the order drawn.</summary>
    public List<T> Some<T>(IReadOnlyList<T> items, int count)
    {
        var left = items.ToList();
        var taken = new List<T>();
        while (taken.Count < count && left.Count > 0)
        {
            int i = Between(0, left.Count - 1);
            taken.Add(left[i]);
            left.RemoveAt(i);
        }
        return taken;
    }
}

/// <summary>A goal as a level file writes it: "red 120".</summary>
internal readonly record struct DraftGoal(string kind, int quantity)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{kind} {quantity}");
}

/// <summary>
/// One board and goal plan drawn from the request's seed: the board with the asked kinds written on it, the
/// goals that need them, and the knob the search turns. The knob is the quantity of the goals that carry the
/// difficulty (one to three volume goals of a colour or <c>all</c>, or with three kinds asked the kind goal with
/// the widest reach); the rounds are the second knob when the request leaves them open. A draft never writes a
/// trap <c>check</c> warns of: written boxes stand on the foot of their line or on boxes, stones only on a
/// line's last tile, no dynamite or fire on the board and no rigged boxes.
/// </summary>
internal sealed class LevelDraft
{
    public const int Rows = 7;
    public const int MaxLines = 6;
    private const string Colours = "rbgyp";
    private static readonly string[] ColourNames = ["red", "blue", "green", "yellow", "purple"];

    /// <summary>Line lengths with holes: outer lines short, a gap in the middle, a slope, short pairs.</summary>
    private static readonly int[][] HoleShapes =
    [
        [5, 7, 7, 7, 7, 5], [7, 7, 4, 4, 7, 7], [7, 7, 6, 6, 5, 5], [6, 7, 7, 7, 7, 6], [7, 4, 7, 7, 4, 7], [7, 6, 5, 5, 6, 7],
    ];

    /// <summary>[line, tile]: '.', '-', or a box letter.</summary>
    private readonly char[,] cells;
    public readonly int[] lineTiles;
    /// <summary>Goals whose quantity stays as drawn.</summary>
    public readonly List<DraftGoal> fixedGoals = [];
    /// <summary>The volume goals the knob sets, each to the knob's quantity.</summary>
    public readonly List<string> knobKinds = [];
    /// <summary>With no volume goal, the kind goals the knob sets, each to its share of its reach.</summary>
    private readonly List<(string kind, int reach)> kindKnob = [];
    public int knobMin { get; private set; } = 1;
    public int knobMax { get; private set; } = LevelMakerLimits.MaxQuantity;
    /// <summary>True when the knob is a volume goal (colour or all), false when it is a kind's goal.</summary>
    public bool knobIsVolume { get; private set; }
    public int rounds { get; set; }
    public bool holes { get; }
    /// <summary>What the draft holds, for the file's comment and the progress lines: "6 × 7; 6 iced boxes; 2 stones".</summary>
    public string board { get; }

    public LevelDraft(LevelKinds kinds, LevelShape shape, int? rounds, MakerRandom rng)
    {
        holes = shape switch { LevelShape.Full => false, LevelShape.Holes => true, _ => rng.Chance(0.5) };
        lineTiles = holes ? rng.Pick(HoleShapes).ToArray() : Enumerable.Repeat(Rows, rng.Chance(0.25) ? 5 : MaxLines).ToArray();
        if (holes && rng.Chance(0.5))
            Array.Reverse(lineTiles);
        int lines = lineTiles.Length;
        cells = new char[lines, Rows];
        for (int l = 0; l < lines; l++)
            for (int t = 0; t < Rows; t++)
                cells[l, t] = t < lineTiles[l] ? '.' : '-';
        // Written boxes stack up from each line's foot: stones, then ice, then lines boxes, then plain blocks.
        var height = new int[lines];
        void Put(int line, char letter) => cells[line, lineTiles[line] - 1 - height[line]++] = letter;

        var notes = new List<string> { holes ? "lines of " + string.Join(", ", lineTiles) + " tiles" : $"{lines} × {Rows}" };
        var kindGoals = new List<(string kind, int quantity, int reach)>();
        if (kinds.HasFlag(LevelKinds.Stone))
        {
            int stones = rng.Between(2, Math.Min(6, lines));
            foreach (int l in rng.Some(Enumerable.Range(0, lines).ToList(), stones))
                Put(l, 'S');
            kindGoals.Add(("Stone", stones, stones));
            notes.Add($"{stones} stones");
        }
        // A written block of one colour (below) starts the combo of twelve (dynamite) or eighteen (fire) the
        // goal wants; drawn first, so the ice leaves it room.
        bool fire = kinds.HasFlag(LevelKinds.Fire);
        bool block = (fire || kinds.HasFlag(LevelKinds.Dynamite)) && rng.Chance(fire ? 0.85 : 0.6);
        if (kinds.HasFlag(LevelKinds.Ice))
        {
            int iced = rng.Between(4, 12);
            var colour = rng.Between(0, Colours.Length - 1);
            for (int placed = 0; placed < iced;)
            {
                int l = rng.Between(0, lines - 1);
                // Ice keeps to the lower half of a line, so the refill still has open tiles above it, and under
                // a block to two high.
                int Cap(int line) => block ? Math.Min(2, lineTiles[line] / 2) : lineTiles[line] / 2;
                if (height[l] >= Cap(l))
                {
                    if (Enumerable.Range(0, lines).All(x => height[x] >= Cap(x)))
                        break;
                    continue;
                }
                if (rng.Chance(0.3))
                    colour = rng.Between(0, Colours.Length - 1);
                Put(l, char.ToUpperInvariant(Colours[colour]));
                placed++;
            }
            int count = Count(c => c is 'R' or 'B' or 'G' or 'Y' or 'P');
            kindGoals.Add(("Ice", count, count));
            notes.Add($"{count} iced boxes");
        }
        if (kinds.HasFlag(LevelKinds.Lines))
        {
            bool horizontal = rng.Chance(0.5);
            int wanted = rng.Between(1, 3), written = 0;
            for (int tries = 0; written < wanted && tries < 50; tries++)
            {
                int l = rng.Between(0, lines - 1);
                if (height[l] < lineTiles[l] - 2)
                {
                    Put(l, horizontal ? 'H' : 'V');
                    written++;
                }
            }
            // Combos of seven bring more lines boxes, so the goal may ask past the board's.
            kindGoals.Add((horizontal ? "lineHoriz" : "lineVert", Math.Max(1, written), written + 8));
            notes.Add($"{written} lines {(written == 1 ? "box" : "boxes")}");
        }
        if (kinds.HasFlag(LevelKinds.Dynamite))
            kindGoals.Add(("Dynamite", rng.Between(1, 2), 8));
        if (kinds.HasFlag(LevelKinds.Fire))
            kindGoals.Add(("Fire", 1, 5));
        // The block lies level across the lines that can hold it, the lower stacks raised to the highest with
        // boxes of other colours, so it is one group and not a stair of pieces.
        if (block)
        {
            int needed = fire ? 18 : 12;
            var holding = Enumerable.Range(0, lines).Where(l => lineTiles[l] >= 6).ToList();
            int rows = (needed + holding.Count - 1) / Math.Max(1, holding.Count);
            int top = holding.Count == 0 ? -1 : holding.Min(l => lineTiles[l] - 1 - height[l]);
            // The block's top row stays below the first, where the refill brings boxes in.
            if (top - rows + 1 >= 1)
            {
                int colour = rng.Between(0, Colours.Length - 1);
                int written = 0;
                foreach (int l in holding)
                {
                    for (int filler = 0; lineTiles[l] - 1 - height[l] > top; filler++, written++)
                        Put(l, Colours[(colour + 1 + (filler + l) % 2) % Colours.Length]);
                    for (int r = 0; r < rows; r++, written++)
                        Put(l, Colours[colour]);
                }
                notes.Add($"{written} plain boxes written");
            }
        }
        board = string.Join("; ", notes);

        if (kindGoals.Count >= LevelMakerLimits.MaxGoals)
        {
            // No slot is left for a volume goal: the kind goals carry the difficulty together, since whichever is
            // scarcest decides the rate and that differs from board to board. The knob climbs a ladder from one
            // of each to each at its reach, one goal one box at a time, so each step is a small one.
            foreach (var g in kindGoals)
                kindKnob.Add((g.kind, g.reach));
            knobMax = 1 + kindGoals.Sum(g => g.reach - 1);
        }
        else
        {
            foreach (var g in kindGoals)
                fixedGoals.Add(new DraftGoal(g.kind, g.quantity));
            knobIsVolume = true;
            int slots = LevelMakerLimits.MaxGoals - kindGoals.Count;
            int volume = rng.Chance(0.4) ? 1 : rng.Between(1, Math.Min(2, slots));
            if (volume == 1 && rng.Chance(0.5))
                knobKinds.Add("all");
            else
                knobKinds.AddRange(rng.Some(ColourNames, volume));
        }
        this.rounds = rounds ?? rng.Between(2, 5);
    }

    private int Count(Func<char, bool> wanted)
    {
        int n = 0;
        foreach (char c in cells)
            if (wanted(c))
                n++;
        return n;
    }

    /// <summary>The goals with the knob at <paramref name="knob"/>.</summary>
    public IReadOnlyList<DraftGoal> Goals(int knob)
    {
        var ladder = kindKnob.Select(_ => 1).ToArray();
        for (int step = 1; step < knob; step++)
        {
            // The goal furthest below its reach, as a share of it, takes the next box (the first of equals).
            int next = -1;
            for (int i = 0; i < ladder.Length; i++)
                if (ladder[i] < kindKnob[i].reach && (next < 0 || (double)ladder[i] / kindKnob[i].reach < (double)ladder[next] / kindKnob[next].reach))
                    next = i;
            if (next < 0)
                break;
            ladder[next]++;
        }
        return [.. fixedGoals, .. knobKinds.Select(k => new DraftGoal(k, knob)), .. kindKnob.Select((k, i) => new DraftGoal(k.kind, ladder[i]))];
    }

    /// <summary>The level file's text with the knob at <paramref name="knob"/>.</summary>
    public string Text(int knob, WinBand band, string why)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append("# ").Append(why).Append('\n');
        text.Append("goals: ").AppendJoin(", ", Goals(knob)).Append('\n');
        text.Append(inv, $"rounds: {rounds}\n");
        text.Append(inv, $"band: {Math.Round(band.low * 100)}-{Math.Round(band.high * 100)}\n");
        text.Append("board:\n");
        for (int t = 0; t < Rows; t++)
        {
            text.Append(' ');
            for (int l = 0; l < lineTiles.Length; l++)
                text.Append(' ').Append(cells[l, t]);
            text.Append('\n');
        }
        return text.ToString();
    }
}

/// <summary>The level file's bounds the maker keeps to.</summary>
internal static class LevelMakerLimits
{
    public const int MaxGoals = Content.LevelFile.MaxGoals;
    public const int MaxQuantity = Content.LevelFile.MaxGoalQuantity;
    public const int MaxRounds = 12;
}
