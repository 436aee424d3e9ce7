using Fusebox.Play;

namespace Fusebox;

/// <summary>
/// What the maker is asked for each day. Everything comes from the date: the search's seed, the kind (in
/// turn, one a day), the target, the position it is tuned at, and a trial budget with no time budget, so the
/// file depends on nothing a machine differs in (its speed, its cores).
/// </summary>
public static class DailyMaking
{
    /// <summary>The greedy bot's win rate the daily level is made to: a level won about every other try.</summary>
    public const double Target = 0.5;

    /// <summary>The position it is tuned at, on that position's reached store: past the power-ups' unlocks.</summary>
    public const int At = 10;

    /// <summary>Candidates the search may measure; it stops there, made or not, on every machine alike.</summary>
    public const int MaxTrials = 24;

    /// <summary>One worker: the make runs beside the game's frames, which keep the other cores.</summary>
    public const int Jobs = 1;

    /// <summary>The kinds in turn, one a day.</summary>
    public static readonly LevelKinds[] Rotation = [LevelKinds.Ice, LevelKinds.Dynamite, LevelKinds.Stone, LevelKinds.Lines, LevelKinds.Fire];

    public static LevelKinds KindOf(DateOnly day) => Rotation[day.DayNumber % Rotation.Length];

    public static MakeRequest Request(DateOnly day) => new()
    {
        target = Target,
        kinds = KindOf(day),
        seed = DailyChallenge.Seed(day),
        at = At,
        maxTrials = MaxTrials,
        // The trial budget alone ends it: a time budget would stop a slow machine on another file.
        budget = TimeSpan.MaxValue,
        jobs = Jobs,
    };

    /// <summary>
    /// Makes the day's level in this process, its plays one after another here: only in a process with no game
    /// world of its own (the window's worker, a test before its game starts), since a play's world retires any
    /// other in the process. Throws, with the maker's reason, when no level passed its checks.
    /// </summary>
    public static string MakeHere(DateOnly day, CancellationToken cancel)
    {
        var made = LevelMaker.Make(Request(day), progress: null, cancel);
        if (!made.made)
            throw new DailyNotMadeException(made.reason ?? "the maker gave no level");
        return made.text;
    }
}

/// <summary>The day's make ended without a level that passed its checks.</summary>
public sealed class DailyNotMadeException(string reason) : Exception(reason);
