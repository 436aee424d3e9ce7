using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Play;

/// <summary>How a bot's play of a level ended.</summary>
public enum LevelEnd
{
    Won,
    Lost,
    /// <summary>Neither panel showed within the time given.</summary>
    TimedOut,
}

/// <summary>How the bot picks its drop among the boxes a bomb can go on.</summary>
public enum BotPolicy
{
    /// <summary>The drop that breaks the most towards the open goals now.</summary>
    Greedy,
    /// <summary>Any drop, drawn from the bot's own seeded generator: a newcomer's floor.</summary>
    Random,
    /// <summary>The drop that starts the best sequence of every ready bomb, combos and the board it leaves counted: a skilled player's ceiling.</summary>
    Lookahead,
}

/// <summary>What the bot does with the frame it asks the host to run.</summary>
public enum BotAction
{
    /// <summary>Nothing: the board settles, a bomb burns or a panel shows.</summary>
    Wait,
    /// <summary>A frame of a drag from the tray to a box.</summary>
    Drop,
    /// <summary>A frame of a tap on a panel's button.</summary>
    Press,
    /// <summary>A frame of a tap that closes an overlay: the goal intro, a power-up's unlock.</summary>
    Close,
}

/// <summary>What a bot's play came to: the panel it ended on, the bombs it seated, the game time it took.</summary>
public readonly record struct LevelOutcome(LevelEnd end, int bombsUsed, float seconds, int sceneIndex)
{
    public bool won => end == LevelEnd.Won;

    public override string ToString() => $"{end} in {bombsUsed} bombs, {seconds:0.0} s (scene {sceneIndex})";
}

/// <summary>
/// A simple player for any host with a finger (<see cref="IFinger"/>). Its play is a run of frames
/// (<see cref="Play"/>, <see cref="Move"/>): the host runs one engine frame per item, so the headless
/// host and the window play alike. It plays like a finger: it waits until the tray's bombs
/// lie still in their slots and the board has settled, then presses a bomb, drags it over the box
/// whose blast would break the most boxes towards the open goals and lets go there. It reads only what
/// a player sees: the grid's boxes and the goal panel's counters. It draws nothing at random, so a
/// seeded level plays the same way every time.
/// </summary>
public sealed class LevelBot
{
    /// <summary>Frames of the drag from the tray to the box.</summary>
    public int dragFrames = 8;
    /// <summary>Frames a full board must stay unchanged before the bot trusts what it reads.</summary>
    public int settleFrames = 6;
    /// <summary>
    /// Frames a board with empty tiles must stay unchanged: the refill waits a little for every box a
    /// blast broke before it lets the rest fall, and a scripted board may never fill again.
    /// </summary>
    public int settleFramesWithGaps = 150;
    /// <summary>When set, the bot drops every bomb where it breaks the least towards the goals.</summary>
    public bool worstBox;
    /// <summary>How the bot picks its drop (<see cref="worstBox"/> turns the greedy pick upside down).</summary>
    public BotPolicy policy = BotPolicy.Greedy;
    /// <summary>First drops the look-ahead follows up, the best of them by their own blast.</summary>
    public int lookaheadWidth = 10;

    /// <summary>The random policy's own generator: never the game's, so the bot's draws leave the board's alone.</summary>
    private readonly GameRandom draws;

    public LevelBot(int randomSeed = 1) => draws = new GameRandom(randomSeed);

    /// <summary>
    /// When set, the bot plays a stocked power-up on the level's last tray bomb if that bomb alone
    /// cannot finish the goals. A power-up the unlock show waits for is played either way.
    /// </summary>
    public bool usePowerUps = true;

    /// <summary>Bombs the bot has seated since it was made.</summary>
    public int bombsUsed { get; private set; }

    /// <summary>Drops that snapped back to the tray instead of seating: a fault of the aim or of the game.</summary>
    public int failedDrops { get; private set; }

    // The board as it stood last frame, to tell a settled board from a falling one.
    private readonly List<Box?> snapshot = new();
    private int stillFrames;
    private bool boardFull;
    private Bomb? burning;

    /// <summary>The box a bomb is aimed at and what its blast is expected to break.</summary>
    public readonly record struct Choice(Bomb bomb, Tile tile, int towardsGoals, int broken);

    /// <summary>
    /// Plays from wherever the host is (the boot scene included) until the win or lose panel shows,
    /// or <paramref name="maxSeconds"/> of game time have passed.
    /// </summary>
    public LevelOutcome PlayUntilEnd(HeadlessHost host, float maxSeconds)
    {
        double start = host.engine.Time.timeAsDouble;
        int usedAtStart = bombsUsed;
        while (host.engine.Time.timeAsDouble - start < maxSeconds)
        {
            if (EndShown() is LevelEnd end)
                return Outcome(host, end, start, usedAtStart);
            PlayStep(host);
        }
        return Outcome(host, EndShown() ?? LevelEnd.TimedOut, start, usedAtStart);
    }

    /// <summary>
    /// One move of the player on the headless host, one engine frame per frame the move asks for.
    /// Returns the drop it tried, if any.
    /// </summary>
    public Choice? PlayStep(HeadlessHost host)
    {
        foreach (var _ in Move(host))
            host.Step();
        return lastDrop;
    }

    /// <summary>
    /// Presses the bomb where it shows on screen, drags it over the tile's box and lets go, on the
    /// headless host. True when the bomb took its seat.
    /// </summary>
    public bool Drop(HeadlessHost host, Choice choice)
    {
        foreach (var _ in DropFrames(host, choice))
            host.Step();
        return choice.bomb.placed;
    }

    // ---- frame by frame ----

    /// <summary>The drop the last move tried, if it tried one.</summary>
    public Choice? lastDrop { get; private set; }

    /// <summary>
    /// The bot's whole play as frames, for a host that runs its own loop: each item is one frame the
    /// host is to run, once the bot has set the finger for it. It never ends: on the win panel it taps
    /// the next button, on the lose panel retry, and plays on in the scene that loads.
    /// </summary>
    public IEnumerable<BotAction> Play(IFinger finger)
    {
        while (true)
        {
            var frames = EndShown() is LevelEnd end ? PressOn(finger, end) : Move(finger);
            foreach (var action in frames)
                yield return action;
        }
    }

    /// <summary>
    /// One move as frames: a drop when the board and the tray are ready (several frames), else one
    /// frame of waiting. The board is read again after the move's last frame.
    /// </summary>
    public IEnumerable<BotAction> Move(IFinger finger)
    {
        lastDrop = null;
        lastPowerUp = null;
        if (OverlayUp(out var button))
        {
            if (button is Vector2 at)
                foreach (var action in TapFrames(finger, at))
                    yield return action;
            else
                yield return BotAction.Wait;
        }
        else if (ReadyForPowerUp() && ChoosePowerUp() is PowerUpChoice use)
        {
            lastPowerUp = use;
            foreach (var action in PowerUpFrames(finger, use))
                yield return action;
        }
        else if (ReadyForPowerUp() && BarComing())
        {
            // The power-up is wanted and its bar is on its way in: the tray bomb waits for it.
            yield return BotAction.Wait;
        }
        else if (ReadyToDrop() && Choose() is Choice choice)
        {
            lastDrop = choice;
            foreach (var action in DropFrames(finger, choice))
                yield return action;
        }
        else if (ReadyToDrop() && LockToBuy() is Vector2 price)
        {
            // No box takes a bomb: buying a lock is the only move left, and without it the bot would wait for ever.
            foreach (var action in TapFrames(finger, price))
                yield return action;
        }
        else
        {
            yield return BotAction.Wait;
        }
        Observe();
    }

    /// <summary>Where the price of the cheapest lock the player's coins pay for shows (lowest line, then tile, on a tie), if any shows.</summary>
    private static Vector2? LockToBuy()
    {
        if (TileManager.instance is not TileManager grid)
            return null;
        int coins = SavedProgress.GetCurrentCoins(SavedProgress.Prefs(grid.engine));
        Tile? cheapest = null;
        foreach (var line in grid.tileLines)
            foreach (var tile in line.listTiles)
                if (tile.isBlocked && tile.price <= coins && tile.priceButton is { ActiveInHierarchy: true } && (cheapest == null || tile.price < cheapest.price))
                    cheapest = tile;
        return cheapest?.priceButton?.GetComponent<UiElement>()?.CanvasCenter;
    }

    /// <summary>Frames the panel's button shows before the bot taps it, so a watcher sees the panel.</summary>
    public int panelHoldFrames = 60;

    /// <summary>
    /// Waits for the panel's button (next on a win, retry on a loss), lets it show a little, taps it
    /// where it is on the canvas and waits for the scene it loads.
    /// </summary>
    private IEnumerable<BotAction> PressOn(IFinger finger, LevelEnd end)
    {
        var screen = CanvasController.instance!;
        var button = end == LevelEnd.Won ? screen.panelWin?.buttonNext : screen.panelLose?.buttonRetry;
        if (button?.GetComponent<UiElement>() is not UiElement element)
        {
            // A panel without its button: nothing a finger can do but wait.
            yield return BotAction.Wait;
            yield break;
        }
        // The win panel shows its button a moment after it opens; the finger waits for it, then lets it show a while.
        for (int shown = 0; !button.ActiveInHierarchy || shown < panelHoldFrames;)
        {
            yield return BotAction.Wait;
            if (EndShown() != end)
                yield break;
            if (button.ActiveInHierarchy)
                shown++;
        }
        Vector2 at = element.CanvasCenter;
        finger.PointerDown(at);
        yield return BotAction.Press;
        finger.PointerUp(at);
        yield return BotAction.Press;
        // The button bounces before it loads the scene; a press during the bounce would start it again.
        for (int i = 0; i < PanelLoadFrames && EndShown() == end; i++)
            yield return BotAction.Wait;
    }

    /// <summary>Frames the bot waits for a tapped panel button to load its scene before it looks again.</summary>
    private const int PanelLoadFrames = 60;

    private LevelOutcome Outcome(HeadlessHost host, LevelEnd end, double start, int usedAtStart) =>
        new(end, bombsUsed - usedAtStart, (float)(host.engine.Time.timeAsDouble - start), host.engine.Scenes.activeSceneIndex);

    /// <summary>The panel the level ended on, if the level has ended and one shows.</summary>
    public static LevelEnd? EndShown()
    {
        var screen = CanvasController.instance;
        // The panels are up for the scene's first frame, until the screen hides them; only an ended level counts.
        if (screen == null || GameManager.instance is not { gameActive: false })
            return null;
        if (screen.panelWin is { } win && win.gameObject.ActiveInHierarchy)
            return LevelEnd.Won;
        if (screen.panelLose is { } lose && lose.gameObject.ActiveInHierarchy)
            return LevelEnd.Lost;
        return null;
    }

    // ---- when to play ----

    /// <summary>
    /// True once the last bomb has gone off, the board has not changed for <see cref="settleFrames"/>
    /// frames (<see cref="settleFramesWithGaps"/> while it has empty tiles) with every box at rest on
    /// its tile, and a tray bomb lies still in its slot.
    /// </summary>
    public bool ReadyToDrop()
    {
        if (GameManager.instance is not { gameActive: true })
            return false;
        if (burning is { IsAlive: true })
            return false;
        burning = null;
        // A dynamite or fire box goes off by itself in a moment: let it, and read the board after.
        if (SelfSetting())
            return false;
        return stillFrames >= (boardFull ? settleFrames : settleFramesWithGaps) && ReadyBombs().Count > 0;
    }

    /// <summary>True while a box that goes off by itself stands on the board. (Its tile stays empty while its trails fly.)</summary>
    private static bool SelfSetting()
    {
        if (TileManager.instance is not TileManager grid)
            return false;
        foreach (var line in grid.tileLines)
            foreach (var tile in line.listTiles)
                if (!tile.IsFree() && tile.boxOnTop is BoxDynamite or BoxFire)
                    return true;
        return false;
    }

    /// <summary>Records the board once per frame; a change, or a box still sliding, starts the count again.</summary>
    private void Observe()
    {
        // Nothing to learn while the bomb burns: the board is read again once it has gone off.
        if (burning is { IsAlive: true })
        {
            stillFrames = 0;
            return;
        }
        bool same = BoardSnapshot.Update(snapshot, out bool full, out _);
        stillFrames = same ? stillFrames + 1 : 0;
        boardFull = full;
    }

    /// <summary>The tray's bombs that lie in one of the tray's slots, left slot first.</summary>
    public static List<Bomb> ReadyBombs()
    {
        var list = new List<Bomb>();
        var creator = BombCreator.instance;
        if (creator?.bombsParent is not GameObject holder || !holder.ActiveInHierarchy)
            return list;
        foreach (var child in holder.Children)
        {
            if (child.GetComponent<Bomb>() is not Bomb bomb || bomb.placed || !bomb.isFromCreator || !child.ActiveInHierarchy)
                continue;
            if (InASlot(creator, bomb.LocalPosition))
                list.Add(bomb);
        }
        list.Sort(static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X));
        return list;
    }

    private static bool InASlot(BombCreator creator, Vector3 local)
    {
        foreach (var slots in (ReadOnlySpan<Vector3[]>)[creator.positionsOne, creator.positionsTwo, creator.positionsThree])
            foreach (var slot in slots)
                if (Vector3.DistanceSquared(slot, local) < 1e-6f)
                    return true;
        return false;
    }

    // ---- what to play ----

    /// <summary>The drop the bot's <see cref="policy"/> picks, or none when no bomb has a box to go on.</summary>
    public Choice? Choose()
    {
        var grid = TileManager.instance;
        if (grid == null)
            return null;
        var goals = OpenGoals();
        var choices = Choices(grid, goals);
        if (choices.Count == 0)
            return null;
        return policy switch
        {
            BotPolicy.Random => choices[draws.Range(0, choices.Count)],
            BotPolicy.Lookahead => LookAhead(grid, goals, choices),
            _ => Best(choices),
        };
    }

    /// <summary>
    /// Every drop over every ready bomb and every box that takes one, left bomb first, then the lowest
    /// line, then the lowest tile, each with what its blast is foreseen to break.
    /// </summary>
    public List<Choice> Choices(TileManager grid, List<BarrelCheck> goals)
    {
        var choices = new List<Choice>();
        var broken = new HashSet<Tile>();
        foreach (var bomb in ReadyBombs())
            foreach (var tile in Targets(grid, null))
            {
                var forecast = PredictBlast(grid, bomb, tile, broken);
                choices.Add(new Choice(bomb, tile, TowardsGoals(forecast.reports, goals), forecast.broken.Count + forecast.iceBroken.Count));
            }
        return choices;
    }

    /// <summary>The tiles whose box takes a bomb: on the grid as it stands, or as a forecast's layout has them.</summary>
    private static IEnumerable<Tile> Targets(TileManager grid, IReadOnlyDictionary<Tile, Box?>? layout)
    {
        foreach (var line in grid.tileLines)
            foreach (var tile in line.listTiles)
            {
                var box = layout != null ? layout.GetValueOrDefault(tile) : tile.IsFree() ? null : tile.GetBox();
                // An iced box refuses a bomb until its ice is gone.
                if (box is not { alive: true, hasBomb: false } || box.gameObject.tag != "box")
                    continue;
                yield return tile;
            }
    }

    /// <summary>Most boxes towards the open goals, then most boxes in all; ties go to the first found. In <see cref="worstBox"/> mode the fewest of both.</summary>
    private Choice? Best(List<Choice> choices)
    {
        Choice? best = null;
        foreach (var c in choices)
            if (best is not Choice b || Better(c, b))
                best = c;
        return best;
    }

    /// <summary>
    /// Every ready bomb played out in every order: each of the best first drops is followed by the best
    /// sequence of the other ready bombs, each on the board as the blast before it leaves it once the rest
    /// has fallen (<see cref="SequenceScore"/>), and the first drop of the best sequence wins; the first
    /// drop's own count breaks a tie. A lone bomb is played greedily.
    /// </summary>
    private Choice? LookAhead(TileManager grid, List<BarrelCheck> goals, List<Choice> choices)
    {
        // Stable: equal firsts keep their board order.
        var order = choices.Select((c, i) => (c, i)).OrderByDescending(p => p.c.towardsGoals).ThenByDescending(p => p.c.broken).ThenBy(p => p.i);
        Choice? best = null;
        Score bestScore = default;
        var ready = ReadyBombs();
        // In the last round the stocked power-ups come after the tray's bombs.
        if (usePowerUps && !worstBox && BombCreator.instance is { } creator && Level.instance is { } level && creator.currentRoundsCreated >= level.rounds
            && PanelPowerUps.instance is { } bar)
            foreach (var button in bar.powerUps)
                if (button.isInteractuable && button.powerUpObject?.GetComponent<Bomb>() is Bomb bomb)
                    ready.Add(bomb);
        foreach (var (first, _) in order.Take(lookaheadWidth))
        {
            var score = SequenceScore(grid, goals, first, ready, followWidth);
            if (best is not Choice b || score.CompareTo(bestScore) > 0 || score.CompareTo(bestScore) == 0 && Better(first, b))
            {
                best = first;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>Follow-up drops the look-ahead tries at each later step of a sequence, the best of them by their own blast.</summary>
    public int followWidth = 4;

    /// <summary>
    /// What a sequence of drops is worth: twice what it breaks towards the goals (the special boxes its
    /// combos bring counted in), plus what the best colour drop on the board it leaves would add; boxes
    /// broken in all break a tie.
    /// </summary>
    public readonly record struct Score(int value, int broken) : IComparable<Score>
    {
        public int CompareTo(Score other) =>
            value != other.value ? value.CompareTo(other.value) : broken.CompareTo(other.broken);
    }

    /// <summary>
    /// A first drop and the best sequence after it of the other ready bombs, each later bomb trying its
    /// <paramref name="width"/> best boxes on the board the blasts before it leave once it has fallen (the
    /// boxes that come in at the top are unknown, so those tiles stay empty).
    /// </summary>
    public static Score SequenceScore(TileManager grid, List<BarrelCheck> goals, Choice first, IReadOnlyList<Bomb> ready, int width)
    {
        var blast = PredictBlast(grid, first.bomb, first.tile);
        var reports = new List<TypeBarrel>(blast.reports);
        AddSpecial(reports, blast.broken.Count);
        var left = ready.Where(b => b != first.bomb).ToList();
        return Follow(grid, goals, blast.Fallen(), blast.BareAfter(), left, reports, blast.broken.Count + blast.iceBroken.Count, width, MaxFollowers);
    }

    /// <summary>Bombs a sequence follows a first drop with at most: the tray's round, or a power-up and two more.</summary>
    private const int MaxFollowers = 2;

    private static Score Follow(TileManager grid, List<BarrelCheck> goals, Dictionary<Tile, Box?> layout, HashSet<Box> bare,
        List<Bomb> left, List<TypeBarrel> reports, int broken, int width, int depth)
    {
        var best = Leaf(grid, goals, layout, bare, reports, broken);
        if (depth == 0)
            return best;
        var steps = new List<(BlastForecast blast, int towards, int broken)>();
        for (int b = 0; b < left.Count; b++)
        {
            var bomb = left[b];
            // Two bombs alike lead to the same sequences.
            if (left.Take(b).Any(o => Alike(o, bomb)))
                continue;
            steps.Clear();
            foreach (var tile in Targets(grid, layout))
            {
                var blast = new BlastForecast(grid, layout: layout, bareBefore: bare).Bomb(bomb, tile);
                int before = reports.Count;
                reports.AddRange(blast.reports);
                steps.Add((blast, TowardsGoals(reports, goals), broken + blast.broken.Count + blast.iceBroken.Count));
                reports.RemoveRange(before, reports.Count - before);
            }
            var rest = left.Where(o => o != bomb).ToList();
            // Stable: equal steps keep their board order.
            foreach (var step in steps.OrderByDescending(s => s.towards).ThenByDescending(s => s.broken).Take(width).ToList())
            {
                int before = reports.Count;
                reports.AddRange(step.blast.reports);
                AddSpecial(reports, step.blast.broken.Count);
                var score = Follow(grid, goals, step.blast.Fallen(), step.blast.BareAfter(), rest, reports, step.broken, width, depth - 1);
                reports.RemoveRange(before, reports.Count - before);
                if (score.CompareTo(best) > 0)
                    best = score;
            }
        }
        return best;
    }

    /// <summary>
    /// The special box a combo of <paramref name="broken"/> brings, as reports: its own kind (a fire or
    /// dynamite box goes off by itself) and the boxes it is likely to take with it, which count towards `all`.
    /// Lines boxes come in either way at random, so only their likely sweep counts.
    /// </summary>
    private static void AddSpecial(List<TypeBarrel> reports, int broken)
    {
        var (kind, boxes) = broken switch
        {
            >= FireCombo => (TypeBarrel.Fire, 6),
            >= DynamiteCombo => (TypeBarrel.Dynamite, 6),
            >= LinesCombo => ((TypeBarrel?)null, 4),
            _ => (null, 0),
        };
        if (kind is TypeBarrel k)
            reports.Add(k);
        for (int i = 0; i < boxes; i++)
            reports.Add(TypeBarrel.all);
    }

    // The refill's combo thresholds for its special boxes (the game's first-run combo values).
    private const int LinesCombo = 7, DynamiteCombo = 12, FireCombo = 18;

    /// <summary>A sequence's end: twice its goal count, and the best colour drop the board it leaves offers towards what the goals still want.</summary>
    private static Score Leaf(TileManager grid, List<BarrelCheck> goals, Dictionary<Tile, Box?> layout, HashSet<Box> bare, List<TypeBarrel> reports, int broken)
    {
        var left = Left(goals, reports);
        int done = goals.Sum(g => g.quantity) - left.Sum(g => g.quantity);
        return new Score(2 * done + (left.Count == 0 ? 0 : NextDrop(grid, left, layout, bare)), broken);
    }

    /// <summary>What the goals still want once the reports are counted, as <see cref="TowardsGoals"/> counts them.</summary>
    private static List<BarrelCheck> Left(List<BarrelCheck> goals, List<TypeBarrel> reports)
    {
        Span<int> used = stackalloc int[goals.Count];
        foreach (var kind in reports)
            for (int g = 0; g < goals.Count; g++)
                if ((goals[g].typeBarrel == kind || goals[g].typeBarrel == TypeBarrel.all && kind < TypeBarrel.rainbow) && used[g] < goals[g].quantity)
                    used[g]++;
        var left = new List<BarrelCheck>();
        for (int g = 0; g < goals.Count; g++)
            if (goals[g].quantity > used[g])
                left.Add(new BarrelCheck(goals[g].typeBarrel, goals[g].quantity - used[g]));
        return left;
    }

    /// <summary>
    /// The best a colour bomb of a colour the goals want, or of the board's commonest colours (the tray
    /// deals those), breaks towards <paramref name="goals"/> on the layout.
    /// </summary>
    private static int NextDrop(TileManager grid, List<BarrelCheck> goals, Dictionary<Tile, Box?> layout, HashSet<Box> bare)
    {
        Span<int> counts = stackalloc int[(int)TypeColor.rainbow];
        foreach (var box in layout.Values)
            if (box is { alive: true } && (int)box.typeColor < counts.Length && box.gameObject.tag == "box")
                counts[(int)box.typeColor]++;
        Span<bool> wanted = stackalloc bool[counts.Length];
        for (int pick = 0; pick < 3; pick++)
        {
            int top = -1;
            for (int c = 0; c < counts.Length; c++)
                if (!wanted[c] && counts[c] > 0 && (top < 0 || counts[c] > counts[top]))
                    top = c;
            if (top >= 0)
                wanted[top] = true;
        }
        foreach (var goal in goals)
            if (goal.typeBarrel < TypeBarrel.rainbow)
                wanted[(int)goal.typeBarrel] = true;
        int best = 0;
        var reports = new List<TypeBarrel>();
        foreach (var tile in Targets(grid, layout))
        {
            var color = layout[tile]!.typeColor;
            if ((int)color >= wanted.Length || !wanted[(int)color])
                continue;
            var blast = new BlastForecast(grid, layout: layout, bareBefore: bare).Colour(color, tile);
            best = Math.Max(best, TowardsGoals(blast.reports, goals));
        }
        return best;
    }

    private static bool Alike(Bomb a, Bomb b) =>
        a.GetType() == b.GetType() && a.typeColor == b.typeColor && (a is not BombLine la || b is BombLine lb && la.typeBombLine == lb.typeBombLine);

    // Strictly better only, so the first found (left bomb, lowest line, lowest tile) keeps a tie.
    private bool Better(Choice c, Choice b)
    {
        if (c.towardsGoals != b.towardsGoals)
            return worstBox ? c.towardsGoals < b.towardsGoals : c.towardsGoals > b.towardsGoals;
        if (c.broken != b.broken)
            return worstBox ? c.broken < b.broken : c.broken > b.broken;
        return false;
    }

    /// <summary>The goal counters with boxes left, as kind and what is left; the panel's list is not touched.</summary>
    public static List<BarrelCheck> OpenGoals()
    {
        var goals = new List<BarrelCheck>();
        if (PanelInfo.instance is PanelInfo panel)
            foreach (var counter in panel.GetBarrelsUI())
                if (counter.QuantityRest() > 0)
                    goals.Add(new BarrelCheck(counter.GetTypeBarrel(), counter.QuantityRest()));
        return goals;
    }

    /// <summary>How many of the reports count towards the open goals, no goal counted past what it has left.</summary>
    public static int TowardsGoals(IEnumerable<TypeBarrel> reports, List<BarrelCheck> goals)
    {
        Span<int> used = stackalloc int[goals.Count];
        int total = 0;
        foreach (var kind in reports)
        {
            for (int g = 0; g < goals.Count; g++)
            {
                var goal = goals[g];
                bool counts = goal.typeBarrel == kind || (goal.typeBarrel == TypeBarrel.all && kind < TypeBarrel.rainbow);
                if (counts && used[g] < goal.quantity)
                {
                    used[g]++;
                    total++;
                }
            }
        }
        return total;
    }

    /// <summary>
    /// The tiles whose boxes the bomb would break if it went off on <paramref name="centre"/> now, with
    /// everything the boxes set off in the same moment (<see cref="BlastForecast"/>).
    /// </summary>
    public static BlastForecast PredictBlast(TileManager grid, Bomb bomb, Tile centre, HashSet<Tile>? broken = null) =>
        new BlastForecast(grid, broken).Bomb(bomb, centre);

    // ---- the finger ----

    /// <summary>
    /// The drop as frames: presses the bomb where it shows on screen, drags it over the tile's box and
    /// lets go. The finger aims where the bomb's hover puts it over the box, and corrects once by what
    /// it sees before letting go.
    /// </summary>
    public IEnumerable<BotAction> DropFrames(IFinger finger, Choice choice)
    {
        var bomb = choice.bomb;
        var target = choice.tile.GetBox()!;
        Vector3 grip = bomb.gameObject.GetComponent<BoxCollider>() is BoxCollider collider
            ? bomb.gameObject.TransformPoint(collider.center)
            : bomb.Position;
        Vector2 from = finger.WorldToScreen(grip);
        finger.PointerDown(from);
        yield return BotAction.Drop;
        // The bomb rides a plane at the height the press set; aim the finger at that plane just short of the box.
        float plane = bomb.offset.Y;
        Vector3 tilePos = choice.tile.Position;
        Vector2 to = finger.WorldToScreen(new Vector3(tilePos.X, plane, tilePos.Z - HoverLead));
        for (int i = 1; i <= dragFrames; i++)
        {
            finger.PointerMove(Vector2.Lerp(from, to, i / (float)dragFrames));
            yield return BotAction.Drop;
        }
        if (bomb.currentBox != target)
        {
            Vector3 miss = tilePos - bomb.Position;
            to = finger.WorldToScreen(new Vector3(tilePos.X + miss.X, plane, tilePos.Z - HoverLead + miss.Z));
            finger.PointerMove(to);
            yield return BotAction.Drop;
        }
        finger.PointerUp(to);
        yield return BotAction.Drop;
        stillFrames = 0;
        if (!bomb.placed)
        {
            failedDrops++;
            yield break;
        }
        bombsUsed++;
        burning = bomb;
    }

    /// <summary>How far past the finger, towards the top of the screen, a dragged bomb hovers.</summary>
    private const float HoverLead = 0.5f;

    // ---- overlays and power-ups ----

    /// <summary>Power-ups the bot has seated since it was made.</summary>
    public int powerUpsUsed { get; private set; }

    /// <summary>The power-up the last move played, if it played one.</summary>
    public PowerUpChoice? lastPowerUp { get; private set; }

    /// <summary>A power-up aimed at a box and what it is expected to break towards the goals.</summary>
    public readonly record struct PowerUpChoice(PowerUp button, Tile tile, int towardsGoals, int broken);

    /// <summary>
    /// True while an overlay stands over the board; <paramref name="tap"/> is where to tap to close
    /// it once it can be closed: the unlock overlay's continue button once it has grown in, or the
    /// goal intro once it has shown everything.
    /// </summary>
    public static bool OverlayUp(out Vector2? tap)
    {
        tap = null;
        if (PowerUpsTutorial.instance is { IsShowing: true } tutorial)
        {
            if (tutorial.number < tutorial.buttonsOkay.Length
                && tutorial.buttonsOkay[tutorial.number] is { ActiveInHierarchy: true } button
                && button.LocalScale.X >= 0.999f
                && button.GetComponent<UiElement>() is UiElement e)
                tap = e.CanvasCenter;
            return true;
        }
        if (TutoGoal.instance is { } intro && intro.gameObject.ActiveInHierarchy
            && intro.background is { color.a: > 0 } backdrop)
        {
            if (intro.canClose)
                tap = backdrop.CanvasCenter;
            return true;
        }
        return false;
    }

    private IEnumerable<BotAction> TapFrames(IFinger finger, Vector2 at)
    {
        finger.PointerDown(at);
        yield return BotAction.Close;
        finger.PointerUp(at);
        yield return BotAction.Close;
        stillFrames = 0;
    }

    /// <summary>
    /// A power-up is played when the tray waits for it (the unlock show hides the tray's bombs), or
    /// on the level's very last tray bomb when that bomb alone cannot finish the goals. The bot plays
    /// only stocked power-ups: it never spends coins.
    /// </summary>
    public bool ReadyForPowerUp()
    {
        if (GameManager.instance is not { gameActive: true } || burning is { IsAlive: true } || SelfSetting())
            return false;
        if (PanelPowerUps.instance is not { } bar)
            return false;
        if (stillFrames < (boardFull ? settleFrames : settleFramesWithGaps))
            return false;
        if (bar.isInShowPowerMode)
            return true;
        if (!usePowerUps || worstBox)
            return false;
        if (BombCreator.instance is not { } creator || Level.instance is not { } level || creator.currentRoundsCreated < level.rounds)
            return false;
        var ready = ReadyBombs();
        if (ready.Count != 1 || TrayBombsLeft(creator) != 1)
            return false;
        int needed = OpenGoals().Sum(g => g.quantity);
        return Choose() is not Choice last || last.towardsGoals < needed;
    }

    private static int TrayBombsLeft(BombCreator creator)
    {
        int n = 0;
        if (creator.bombsParent is GameObject holder)
            foreach (var child in holder.Children)
                if (child.GetComponent<Bomb>() is { placed: false })
                    n++;
        return n;
    }

    /// <summary>The best drop of any stocked, unlocked power-up whose bar is in place, as for a tray bomb.</summary>
    public PowerUpChoice? ChoosePowerUp()
    {
        if (TileManager.instance is not TileManager grid || PanelPowerUps.instance is not { } bar)
            return null;
        if (PanelStart.instance?.parentPowerUps is not GameObject barObj || !barObj.ActiveInHierarchy || barObj.LocalPosition.Y < BarRestY)
            return null;
        var goals = OpenGoals();
        PowerUpChoice? best = null;
        var broken = new HashSet<Tile>();
        var choices = new List<(PowerUpChoice choice, Bomb bomb)>();
        foreach (var button in bar.powerUps)
        {
            if (!button.isInteractuable || button.powerUpObject?.GetComponent<Bomb>() is not Bomb bomb)
                continue;
            foreach (var line in grid.tileLines)
            {
                foreach (var tile in line.listTiles)
                {
                    if (tile.IsFree() || tile.GetBox() is not { alive: true, hasBomb: false } box || box.gameObject.tag != "box")
                        continue;
                    var forecast = PredictBlast(grid, bomb, tile, broken);
                    var c = new PowerUpChoice(button, tile, TowardsGoals(forecast.reports, goals), forecast.broken.Count + forecast.iceBroken.Count);
                    choices.Add((c, bomb));
                    if (best is not PowerUpChoice b || c.towardsGoals > b.towardsGoals || (c.towardsGoals == b.towardsGoals && c.broken > b.broken))
                        best = c;
                }
            }
        }
        // Out of the show, a power-up that helps no goal is kept for later.
        if (best is PowerUpChoice found && found.towardsGoals == 0 && !bar.isInShowPowerMode)
            return null;
        if (policy == BotPolicy.Lookahead && !bar.isInShowPowerMode && best != null)
            return PowerUpLookAhead(grid, goals, bar, choices);
        return best;
    }

    /// <summary>
    /// The look-ahead's power-up: each of its best drops of any stocked power-up is followed, as a tray bomb's
    /// first drop is, by the tray's ready bombs and the other power-ups in stock, and the first drop of the
    /// best sequence is played.
    /// </summary>
    private PowerUpChoice? PowerUpLookAhead(TileManager grid, List<BarrelCheck> goals, PanelPowerUps bar, List<(PowerUpChoice choice, Bomb bomb)> choices)
    {
        var order = choices.Select((c, i) => (c, i)).OrderByDescending(p => p.c.choice.towardsGoals).ThenByDescending(p => p.c.choice.broken).ThenBy(p => p.i);
        PowerUpChoice? best = null;
        Score bestScore = default;
        foreach (var ((choice, bomb), _) in order.Take(lookaheadWidth))
        {
            var followers = ReadyBombs();
            foreach (var other in bar.powerUps)
                if (other != choice.button && other.isInteractuable && other.powerUpObject?.GetComponent<Bomb>() is Bomb next)
                    followers.Add(next);
            var score = SequenceScore(grid, goals, new Choice(bomb, choice.tile, choice.towardsGoals, choice.broken), followers, followWidth);
            if (best is not PowerUpChoice b || score.CompareTo(bestScore) > 0)
            {
                best = choice;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>True while the power-up bar will still slide in on this scene: a power-up chosen now would find none in place.</summary>
    public static bool BarComing() =>
        PanelStart.instance is { PowerUpsComeIn: true, parentPowerUps: GameObject bar } && bar.LocalPosition.Y < BarRestY;

    /// <summary>The bar's resting height: a bar still sliding in is not pressed yet.</summary>
    private const float BarRestY = Content.PanelTemplates.PowerUpsBarY - 1f;

    /// <summary>Presses the power-up's button, drags its bomb over the box and lets go.</summary>
    public IEnumerable<BotAction> PowerUpFrames(IFinger finger, PowerUpChoice choice)
    {
        var button = choice.button;
        var target = choice.tile.GetBox()!;
        Vector2 from = button.GetComponent<UiElement>()!.CanvasCenter;
        finger.PointerDown(from);
        yield return BotAction.Drop;
        Vector3 tilePos = choice.tile.Position;
        Vector2 to = finger.WorldToScreen(new Vector3(tilePos.X, PowerUp.DRAG_PLANE, tilePos.Z - HoverLead));
        for (int i = 1; i <= dragFrames; i++)
        {
            finger.PointerMove(Vector2.Lerp(from, to, i / (float)dragFrames));
            yield return BotAction.Drop;
        }
        var bomb = button.bomb;
        if (bomb != null && bomb.currentBox != target)
        {
            Vector3 miss = tilePos - bomb.Position;
            to = finger.WorldToScreen(new Vector3(tilePos.X + miss.X, PowerUp.DRAG_PLANE, tilePos.Z - HoverLead + miss.Z));
            finger.PointerMove(to);
            yield return BotAction.Drop;
        }
        finger.PointerUp(to);
        yield return BotAction.Drop;
        stillFrames = 0;
        if (bomb is not { placed: true })
        {
            failedDrops++;
            yield break;
        }
        powerUpsUsed++;
        burning = bomb;
    }
}
