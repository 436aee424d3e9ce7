using System.Diagnostics;
using System.Globalization;
using Fusebox.Content;

namespace Fusebox.Play;

/// <summary>The kinds a made level is asked to use; each gets a goal that needs it.</summary>
[Flags]
public enum LevelKinds { None = 0, Ice = 1, Dynamite = 2, Stone = 4, Lines = 8, Fire = 16 }

/// <summary>The board a made level is drawn on: either, every line whole, or some lines ending early.</summary>
public enum LevelShape { Any, Full, Holes }

/// <summary>What a level is made to.</summary>
public sealed record MakeRequest
{
    /// <summary>The greedy win rate aimed at, 0–1.</summary>
    public double target { get; init; } = 0.5;
    /// <summary>The accepted range; null: target ± 0.05.</summary>
    public WinBand? band { get; init; }
    public LevelKinds kinds { get; init; }
    public LevelShape shape { get; init; } = LevelShape.Any;
    /// <summary>Null: the maker chooses.</summary>
    public int? rounds { get; init; }
    /// <summary>The search's own seed: it draws the boards and the goal plans.</summary>
    public int seed { get; init; } = 1;
    /// <summary>The level position it will take, whose reached store it is played on.</summary>
    public int at { get; init; } = 10;
    public TimeSpan budget { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>A trial budget too: with it the same request gives the same file on any machine.</summary>
    public int? maxTrials { get; init; }
    /// <summary>Workers the plays are spread over; never changes the file made.</summary>
    public int jobs { get; init; } = Environment.ProcessorCount;
}

/// <summary>One measured candidate (or, with <see cref="heldOut"/>, its check on held-out seeds).</summary>
public sealed record MakeTrial(int number, double rate, Interval interval, bool inBand)
{
    /// <summary>The plays the rate was measured on.</summary>
    public int plays { get; init; }
    /// <summary>The candidate in a few words (its goals and rounds); for a held-out check, why it fell short though in the band, else empty.</summary>
    public string summary { get; init; } = "";
    /// <summary>True for the held-out check of trial <see cref="number"/>, false for its tuning reading.</summary>
    public bool heldOut { get; init; }
}

/// <summary>
/// What the maker came to. <paramref name="made"/>: the held-out check passed; <paramref name="text"/>: the level
/// file's text, always the best candidate found; <paramref name="reason"/>: why it was not made, null when made.
/// </summary>
public sealed record MadeLevel(bool made, string text, int trials, TimeSpan elapsed,
    double tunedRate, Interval tuned, double heldOutRate, Interval heldOut, string? reason);

/// <summary>
/// Makes a level to a stated greedy win rate and proves it: draws a board and goal plan from the request's
/// seed, turns the knob (the difficulty-carrying goals' quantity, then the rounds) by bracketing the band on
/// the logit of the rate, measures each candidate on shared tuning seeds (a short first reading, more only when
/// its interval reaches the band), and checks a candidate whose tuned rate is in the band on seeds no trial has
/// played, then asks the look-ahead bot for one win. A draft whose knob cannot land in the band gives way to
/// the next draft of the same seed. Every choice follows from the request and the plays' outcomes alone, never
/// from timing, so a trial budget gives the same file anywhere; a time budget only decides where it stops.
/// docs/levels.md tells the search in full.
/// </summary>
public static class LevelMaker
{
    /// <summary>The first reading's seeds, and the most a tuned reading takes (seeds 1 to this).</summary>
    public const int FirstSeeds = 48, TunedSeeds = 200;

    /// <summary>Each held-out check plays its own range of this many seeds, from <see cref="HeldOutFrom"/> on.</summary>
    public const int HeldOutSeeds = 400, HeldOutFrom = 100_001;

    /// <summary>The look-ahead bot's seeds to win once on.</summary>
    public const int SkilledSeeds = 200;

    /// <summary>Seeds from here on are never played by a search (it would need thousands of held-out checks to reach them): a fresh range to check a made level on.</summary>
    public const int FreshFrom = 5_000_001;

    /// <summary>Candidates one draft may take before the next draft is drawn.</summary>
    public const int TrialsPerDraft = 10;

    /// <summary>Makes the level, playing in this process (see <see cref="InProcessPlays"/>: never beside a window in the same process).</summary>
    public static MadeLevel Make(MakeRequest request, IProgress<MakeTrial>? progress = null, CancellationToken cancel = default)
    {
        using var plays = new InProcessPlays();
        return Make(request, plays, progress, cancel);
    }

    /// <summary>Makes the level with its plays run by <paramref name="plays"/> (worker processes, say).</summary>
    public static MadeLevel Make(MakeRequest request, ILevelPlays plays, IProgress<MakeTrial>? progress = null, CancellationToken cancel = default)
    {
        var band = BandOf(request);
        var search = new Search(request, band, plays, progress, cancel);
        return search.Run();
    }

    /// <summary>
    /// The band the request accepts, in whole percents as a level file writes it (its ends rounded inwards);
    /// an out-of-range request is refused with what was wrong.
    /// </summary>
    public static WinBand BandOf(MakeRequest request)
    {
        if (!(request.target >= 0 && request.target <= 1))
            throw new ArgumentOutOfRangeException(nameof(request), $"the target is a win rate from 0 to 1 (got {request.target})");
        var asked = request.band ?? new WinBand(Math.Max(0, request.target - 0.05), Math.Min(1, request.target + 0.05));
        if (!(asked.low >= 0 && asked.high <= 1 && asked.low <= asked.high))
            throw new ArgumentOutOfRangeException(nameof(request), $"the band runs from 0 to 1, low to high (got {asked.low}-{asked.high})");
        double low = Math.Ceiling(asked.low * 100 - 1e-9), high = Math.Floor(asked.high * 100 + 1e-9);
        if (low > high)
            throw new ArgumentOutOfRangeException(nameof(request), $"the band {asked} holds no whole percent");
        if (request.rounds is int r && (r < 1 || r > LevelFile.MaxRounds))
            throw new ArgumentOutOfRangeException(nameof(request), $"rounds run from 1 to {LevelFile.MaxRounds} (got {r})");
        if (request.at < 1)
            throw new ArgumentOutOfRangeException(nameof(request), $"the position is a level from 1 (got {request.at})");
        if (request.maxTrials is int t && t < 1)
            throw new ArgumentOutOfRangeException(nameof(request), $"the trial budget is at least 1 (got {t})");
        if (BitCount(request.kinds) > LevelMakerLimits.MaxGoals)
            throw new ArgumentOutOfRangeException(nameof(request), $"at most {LevelMakerLimits.MaxGoals} kinds: each gets a goal, and a level holds {LevelMakerLimits.MaxGoals} (got {request.kinds})");
        if (request.budget <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(request), $"the time budget is above 0 (got {request.budget})");
        return new WinBand(low / 100, high / 100);
    }

    public static int BitCount(LevelKinds kinds) => System.Numerics.BitOperations.PopCount((uint)kinds);

    /// <summary>The held-out seeds of check <paramref name="check"/> (from 0).</summary>
    public static int[] HeldOut(int check) => Enumerable.Range(HeldOutFrom + check * HeldOutSeeds, HeldOutSeeds).ToArray();

    /// <summary>A reading: wins of plays.</summary>
    private readonly record struct Reading(int wins, int plays)
    {
        public double rate => plays == 0 ? 0 : (double)wins / plays;
        public Interval interval => Interval.Wilson(wins, plays);

        /// <summary>The rate's logit, with half a play added each way so that 0 and every win stay finite.</summary>
        public double logit => Logit((wins + 0.5) / (plays + 1.0));
    }

    private static double Logit(double p) => Math.Log(p / (1 - p));

    private static double InverseLogit(double x) => 1 / (1 + Math.Exp(-x));

    private sealed record Candidate(int trial, string text, string summary, Reading tuned, Reading? heldOut);

    private sealed class Search(MakeRequest request, WinBand band, ILevelPlays plays, IProgress<MakeTrial>? progress, CancellationToken cancel)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly double centre = (band.low + band.high) / 2;
        private int trials, heldOutChecks, dropped;
        /// <summary>
        /// The draft's rounds moved because its knob was at an end: a round or two more rarely rescues a board
        /// whose goals are out of reach at their least, so a third move gives the draft up for the next one.
        /// </summary>
        private int saturatedMoves;
        private const int MaxSaturatedMoves = 2;
        /// <summary>How far, in logits, the draft's held-out checks lay from their tuned readings: added to a tuned reading to judge it.</summary>
        private double shift;
        private readonly List<double> shifts = [];
        /// <summary>The last trial that held in the band but the look-ahead bot never won: the reason names it.</summary>
        private int? skilledMissed;
        private const int MaxDroppedDrafts = 50;
        private Candidate? best;
        /// <summary>How steeply the rate's logit falls with the knob's log: learned from each bracket, for the next guess.</summary>
        private double slope = 2.5;
        /// <summary>The knob over (rounds + 1) that gave the centre on the last draft bracketed: the next draft's first guess.</summary>
        private double? knobPerRound;

        private string? Stop() =>
            request.maxTrials is int most && trials >= most ? $"the trial budget ({most}) ended"
            : clock.Elapsed >= request.budget ? $"the time budget ({request.budget.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s) ended"
            : null;

        public MadeLevel Run()
        {
            string? stop = null;
            for (int d = 0; stop == null; d++)
            {
                var draft = new LevelDraft(request.kinds, request.shape, request.rounds, MakerRandom.For(request.seed, d));
                int before = trials;
                if (Tune(draft, out stop) is Candidate made)
                    return Result(made, null);
                // Drafts the file's checks refuse take no trial; a run of them would spin until the clock ends.
                dropped = trials == before ? dropped + 1 : 0;
                if (dropped >= MaxDroppedDrafts)
                    stop = $"{MaxDroppedDrafts} drafts in a row failed the level file's checks";
            }
            return Result(best, $"{stop} after {trials} {(trials == 1 ? "trial" : "trials")}" + (best == null ? "" :
                $"; the nearest candidate's tuned rate was {Percent(best.tuned.rate)} ({best.tuned.interval}) against the band {band}"
                + (best.heldOut is Reading h ? $", held out {Percent(h.rate)}" : ""))
                + (skilledMissed is int missed ? $"; trial {missed} held out in the band, but the look-ahead bot won none of its {SkilledSeeds} seeds" : ""));
        }

        private MadeLevel Result(Candidate? c, string? reason) => new(
            reason == null, c?.text ?? "", trials, clock.Elapsed,
            c?.tuned.rate ?? 0, c?.tuned.interval ?? new Interval(0, 1),
            c?.heldOut?.rate ?? 0, c?.heldOut?.interval ?? new Interval(0, 1), reason);

        private static string Percent(double rate) => (100 * rate).ToString("0.0", CultureInfo.InvariantCulture) + " %";

        /// <summary>Turns one draft's knob (and rounds, when free) towards the band; the made candidate, or null when the draft gives out or the budget ends.</summary>
        private Candidate? Tune(LevelDraft draft, out string? stop)
        {
            // Readings of this draft by rounds, then knob.
            var readings = new Dictionary<int, SortedDictionary<int, Reading>>();
            saturatedMoves = 0;
            shift = 0;
            shifts.Clear();
            int knob = FirstGuess(draft);
            for (int taken = 0; taken < TrialsPerDraft; taken++)
            {
                if ((stop = Stop()) != null)
                    return null;
                string text = draft.Text(knob, band, Why(draft));
                var check = LevelFile.Check(text, LevelMakerPlays.FileName);
                if (check.errors.Count > 0 || check.warnings.Count > 0)
                    return null;   // a draft the file's own checks find fault with is dropped whole
                var at = readings.TryGetValue(draft.rounds, out var r) ? r : readings[draft.rounds] = [];
                var candidate = Measure(text, Summary(draft, knob));
                at[knob] = candidate.tuned;
                // Worth a held-out check: a tuned rate, as the draft's held-out checks correct it, half a standard
                // error inside the band.
                if (Within(InverseLogit(candidate.tuned.logit + shift), candidate.tuned.plays, 0.5))
                {
                    var (proved, passed) = Prove(candidate);
                    if (passed)
                        return proved;
                    // The tuning seeds are the same for every candidate, so they lean the same way for a draft's
                    // neighbouring candidates: what the held-out checks differ by corrects the next readings.
                    shifts.Add(proved.heldOut!.Value.logit - candidate.tuned.logit);
                    shift = Math.Clamp(shifts.Average(), -1, 1);
                }
                if (Next(draft, at, knob) is not int next)
                    break;
                knob = next;
            }
            stop = null;
            return null;
        }

        private int FirstGuess(LevelDraft draft)
        {
            double guess;
            if (!draft.knobIsVolume)
                guess = Math.Ceiling(draft.knobMax / 3.0);
            else if (knobPerRound is double learned)
                guess = learned * (draft.rounds + 1);
            else
            {
                // The boxes one round of a tray and the reached store's power-ups break towards an open goal, about.
                double perRound = request.at >= 8 ? 80 : request.at >= 3 ? 45 : 25;
                double all = draft.knobKinds.Contains("all") ? 2 : 1;
                guess = perRound * all * (draft.rounds + 1) / draft.knobKinds.Count * Math.Exp(-Logit(Math.Clamp(centre, 0.02, 0.98)) / slope);
            }
            return Math.Clamp((int)Math.Round(guess), draft.knobMin, draft.knobMax);
        }

        /// <summary>
        /// The knob to try next at these rounds, or null when the draft is done: bracketed, the logit of the
        /// rate is interpolated in the knob's log between the nearest readings either side of the centre; on one
        /// side only it is extrapolated with the learned slope. At the knob's end, the rounds move when free.
        /// </summary>
        private int? Next(LevelDraft draft, SortedDictionary<int, Reading> at, int knob)
        {
            // The centre as the tuning seeds read it, once the held-out checks have said how they lean.
            double target = Logit(Math.Clamp(centre, 0.01, 0.99)) - shift;
            var easy = at.Where(p => p.Value.logit > target).Select(p => (int?)p.Key).LastOrDefault();
            var hard = at.Where(p => p.Value.logit <= target).Select(p => (int?)p.Key).FirstOrDefault();
            if (easy is int e && hard is int h && e < h)
            {
                if (h - e <= 1)
                    return request.rounds == null ? MoveRounds(draft, +1, knob) : null;   // more rounds, a finer knob
                double le = at[e].logit, lh = at[h].logit;
                if (le > lh)
                    slope = Math.Clamp((le - lh) / (Math.Log(h) - Math.Log(e)), 0.5, 12);
                double f = le > lh ? (le - target) / (le - lh) : 0.5;
                double guess = Math.Exp(Math.Log(e) + Math.Clamp(f, 0.1, 0.9) * (Math.Log(h) - Math.Log(e)));
                int next = Math.Clamp((int)Math.Round(guess), e + 1, h - 1);
                if (draft.knobIsVolume)
                    knobPerRound = guess / (draft.rounds + 1);
                return next;
            }
            if (hard == null || (easy is int e2 && hard is int h2 && e2 > h2))
            {
                // Too easy everywhere read: more of the goal, or at its end fewer rounds.
                int from = at.Keys.Max();
                if (from >= draft.knobMax)
                    return request.rounds == null && draft.rounds > 1 && saturatedMoves++ < MaxSaturatedMoves ? MoveRounds(draft, -1, knob) : null;
                double step = Math.Clamp((at[from].logit - target) / slope, 0.05, Math.Log(4));
                return Math.Clamp((int)Math.Ceiling(from * Math.Exp(step)), from + 1, draft.knobMax);
            }
            else
            {
                int from = at.Keys.Min();
                if (from <= draft.knobMin)
                    return request.rounds == null && draft.rounds < LevelMakerLimits.MaxRounds && saturatedMoves++ < MaxSaturatedMoves ? MoveRounds(draft, +1, knob) : null;
                double step = Math.Clamp((target - at[from].logit) / slope, 0.05, Math.Log(4));
                return Math.Clamp((int)Math.Floor(from * Math.Exp(-step)), draft.knobMin, from - 1);
            }
        }

        /// <summary>Moves the draft's rounds by <paramref name="by"/>; the knob keeps its share a round. Null past the bounds or once tried.</summary>
        private static int? MoveRounds(LevelDraft draft, int by, int knob)
        {
            int rounds = draft.rounds + by;
            if (rounds < 1 || rounds > LevelMakerLimits.MaxRounds)
                return null;
            int scaled = draft.knobIsVolume ? (int)Math.Round(knob * (rounds + 1.0) / (draft.rounds + 1)) : knob;
            draft.rounds = rounds;
            return Math.Clamp(scaled, draft.knobMin, draft.knobMax);
        }

        private string Why(LevelDraft draft) => string.Create(CultureInfo.InvariantCulture,
            $"Made to a greedy win rate of {band} on the reached store at level {request.at}: {draft.board}.");

        private static string Summary(LevelDraft draft, int knob) =>
            string.Join(", ", draft.Goals(knob)) + string.Create(CultureInfo.InvariantCulture, $"; {draft.rounds} {(draft.rounds == 1 ? "round" : "rounds")}");

        private Reading Wins(string text, IReadOnlyList<int> seeds, BotPolicy policy)
        {
            var won = plays.Play(text, request.at, seeds, policy, cancel);
            return new Reading(won.Count(w => w), seeds.Count);
        }

        /// <summary>The candidate's tuned reading: the first seeds, then up to <see cref="TunedSeeds"/> when its interval reaches the band.</summary>
        private Candidate Measure(string text, string summary)
        {
            var first = Wins(text, Enumerable.Range(1, FirstSeeds).ToArray(), BotPolicy.Greedy);
            var reading = first;
            if (band.Overlaps(first.interval))
            {
                var more = Wins(text, Enumerable.Range(FirstSeeds + 1, TunedSeeds - FirstSeeds).ToArray(), BotPolicy.Greedy);
                reading = new Reading(first.wins + more.wins, TunedSeeds);
            }
            trials++;
            var candidate = new Candidate(trials, text, summary, reading, null);
            progress?.Report(new MakeTrial(trials, reading.rate, reading.interval, band.Contains(reading.rate)) { plays = reading.plays, summary = summary });
            if (best == null || Distance(candidate.tuned.rate) < Distance(best.tuned.rate) - 1e-12)
                best = candidate;
            return candidate;
        }

        /// <summary>How far a rate lies from the band (0 within it), and within it how far from its centre, as a small tie-break.</summary>
        private double Distance(double rate) =>
            Math.Max(0, Math.Max(band.low - rate, rate - band.high)) + 1e-3 * Math.Abs(rate - centre);

        /// <summary>Whether the reading's rate lies <paramref name="errors"/> standard errors inside the band (never more than a quarter of its width).</summary>
        private bool Within(Reading reading, double errors) => Within(reading.rate, reading.plays, errors);

        private bool Within(double p, int plays, double errors)
        {
            double margin = Math.Min(errors * Math.Sqrt(Math.Max(p * (1 - p), 0.01) / plays), (band.high - band.low) / 4);
            return p >= band.low + (band.low > 0 ? margin : 0) - 1e-9 && p <= band.high - (band.high < 1 ? margin : 0) + 1e-9;
        }

        /// <summary>The held-out check on its own fresh seeds, then the look-ahead bot's one win.</summary>
        private (Candidate proved, bool passed) Prove(Candidate candidate)
        {
            var seeds = HeldOut(heldOutChecks++);
            var held = Wins(candidate.text, seeds, BotPolicy.Greedy);
            var proved = candidate with { heldOut = held };
            bool inBand = band.Contains(held.rate);
            // A standard error inside the band, not just in it: a level whose rate sits at the band's edge falls
            // out of it on the next range of seeds about every other time. The held-out reading alone decides,
            // as the tuned one was picked for landing in the band and leans its way.
            bool inside = Within(held, 1);
            string note = inBand && !inside ? "within a standard error of the band's edge" : "";
            progress?.Report(new MakeTrial(candidate.trial, held.rate, held.interval, inBand) { plays = held.plays, summary = note, heldOut = true });
            bool passed = inBand && inside && SkilledWinsOnce(candidate.text, seeds);
            if (inBand && inside && !passed)
                skilledMissed = candidate.trial;
            if (passed || best == candidate)
                best = proved;
            return (proved, passed);
        }

        /// <summary>Whether the look-ahead bot wins on one of the first <see cref="SkilledSeeds"/> seeds, played a few at a time so it stops at its first win.</summary>
        private bool SkilledWinsOnce(string text, int[] seeds)
        {
            int chunk = Math.Max(4, request.jobs);
            for (int from = 0; from < SkilledSeeds && from < seeds.Length; from += chunk)
                if (Wins(text, seeds[from..Math.Min(Math.Min(SkilledSeeds, seeds.Length), from + chunk)], BotPolicy.Lookahead).wins > 0)
                    return true;
            return false;
        }
    }
}
