using System.Globalization;

namespace Fusebox.Content;

/// <summary>
/// Reads a level file: "field: value" lines, then "board:" and the board drawn as rows of cells, one
/// row per tile (tile 0 on top), one cell per line (line 0 on the left). '#' starts a comment.
/// The whole file is read before anything is refused, so every problem is known with its place (the
/// file's line and column); the game refuses a bad file in one line naming the first of them, and
/// <see cref="Check(string, string)"/> gives them all, with the traps a readable file may still hold.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// The dot is part of it: GameScenes puts '*' in front to search the levels folder.
    /// </summary>
    public const string Extension = ".level";

    /// <summary>
    /// Kept in lower case, because ReadTutorials lowers each word before an exact lookup here.
    /// </summary>
    public static readonly string[] Tutorials = ["hand", "touch", "goal", "aim"];

    private static readonly string[] Fields = ["goals", "rounds", "seed", "hard", "band", "rigged boxes", "rigged bombs", "tutorials", "prices", "board"];

    /// <summary>
    /// Text for error messages only; the letters themselves are decided by BoxLetter and the token
    /// switch in ReadBoard, so a change there has to be repeated here and in BoxLetters.
    /// </summary>
    public const string CellHelp = "'.' (open tile), '$' (blocked tile), '-' (no tile), or a box: r b g y p (red blue green yellow purple), R B G Y P (the same under ice), S (stone), H V (lines boxes), D (dynamite), F (fire)";

    /// <summary>The letters a box may be written with, in the order the help names them.</summary>
    public const string BoxLetters = "r b g y p R B G Y P S H V D F";

    /// <summary>A level file is a few KB; a file past this is not one and is refused unread.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Reads and checks one file; a bad file throws <see cref="InvalidDataException"/> with the whole message.
    /// Only a regular file is read (a symbolic link is followed to the file it names), and only up to
    /// <see cref="MaxFileBytes"/>: opening a pipe blocks until something writes to it, and a device may
    /// never end.
    /// </summary>
    public static LevelData Read(string path) => Parse(ReadText(path), Path.GetFileName(path));

    /// <summary>Every problem and trap of the file at <paramref name="path"/>; one that cannot be read is one problem, with no place.</summary>
    public static LevelCheck CheckFile(string path)
    {
        string text;
        try
        {
            text = ReadText(path);
        }
        catch (InvalidDataException unread)
        {
            return new LevelCheck(path, [new LevelProblem(0, 0, unread.Message)], [], null);
        }
        // Named as the caller named it, so a message leads back to the file.
        return Check(text, Path.GetFileName(path)) with { fileName = path };
    }

    private static string ReadText(string path)
    {
        try
        {
            // Asked of the path before anything opens it: the open itself is what blocks on a pipe.
            switch (RegularFile.KindOf(path, out long size))
            {
                case RegularFile.Kind.Missing:
                    throw new InvalidDataException($"{path}: cannot be read: no such file");
                case RegularFile.Kind.Folder:
                    throw new InvalidDataException($"{path}: is a folder, not a level file");
                case RegularFile.Kind.Other:
                    throw new InvalidDataException($"{path}: is not a regular file (a pipe, a device or a socket); a level file is a text file");
            }
            if (size > MaxFileBytes)
                throw new InvalidDataException($"{path}: {size} bytes; a level file is at most {MaxFileBytes} bytes");
            return RegularFile.ReadText(path, MaxFileBytes)
                ?? throw new InvalidDataException($"{path}: grew past {MaxFileBytes} bytes while it was read; a level file is at most {MaxFileBytes} bytes");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read: {e.Message}", e);
        }
    }

    /// <param name="checkPlayable">Whether the level must also be one that can be played and won (every
    /// file the game reads is checked so). Test boards turn it off to ask for goals they never mean to meet.</param>
    /// <exception cref="InvalidDataException">The file's first problem, in one line that says how many more there are.</exception>
    public static LevelData Parse(string text, string fileName, bool checkPlayable = true)
    {
        var check = Check(text, fileName, checkPlayable);
        if (check.data is LevelData data)
            return data;
        string more = check.errors.Count > 1 ? $" (and {check.errors.Count - 1} more; 'fusebox-sim check' lists them all)" : "";
        throw new InvalidDataException(check.errors[0].Describe(fileName) + more);
    }

    /// <summary>Reads the whole file: every problem with its place, the traps a readable file holds, and the level when there is no problem.</summary>
    public static LevelCheck Check(string text, string fileName) => Check(text, fileName, checkPlayable: true);

    private static LevelCheck Check(string text, string fileName, bool checkPlayable)
    {
        var reader = new Reader();
        var data = reader.Parse(text, fileName, checkPlayable);
        return new LevelCheck(fileName, reader.errors, reader.warnings, reader.errors.Count == 0 ? data : null);
    }

    /// <summary>Bounds a level must keep so it plays: beyond them a panel would never open, a count would
    /// overflow or the goal row would run off the screen.</summary>
    public const int MaxRounds = 99, MaxGoalQuantity = 999, MaxGoals = 3, AutoRoundsPerGoals = 10, MaxPrice = 99_999;

    /// <summary>Text from the file as a message quotes it: at most 80 characters, control characters escaped.</summary>
    internal static string Q(string text)
    {
        const int Max = 80;
        var sb = new System.Text.StringBuilder("'");
        // The cut comes before the escaping, so the 80 counts characters of the file: 80 tabs come
        // out as 320 characters. A surrogate pair split by the cut does no harm, as each half is
        // escaped by itself.
        foreach (char c in text.Length > Max ? text[..Max] : text)
        {
            // U+FEFF is named because IsControl does not cover it and it would be invisible in a
            // message. The x2 format sets a minimum width: a tab gives \x09, U+FEFF gives \xfeff.
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFEFF')
                sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
        if (text.Length > Max)
            sb.Append('…');
        return sb.Append('\'').ToString();
    }

    /// <summary>A box letter's kind; null for any other character. Case matters: 'R' is a red box under ice.</summary>
    public static BoxKind? BoxLetter(char c) => c switch
    {
        'r' => BoxKind.Red,
        'b' => BoxKind.Blue,
        'g' => BoxKind.Green,
        'y' => BoxKind.Yellow,
        'p' => BoxKind.Purple,
        'R' => BoxKind.IceRed,
        'B' => BoxKind.IceBlue,
        'G' => BoxKind.IceGreen,
        'Y' => BoxKind.IceYellow,
        'P' => BoxKind.IcePurple,
        'S' => BoxKind.Stone,
        'H' => BoxKind.LinesHoriz,
        'V' => BoxKind.LinesVert,
        'D' => BoxKind.Dynamite,
        'F' => BoxKind.Fire,
        _ => null,
    };

    private static bool IsIced(BoxKind k) => k is >= BoxKind.IceRed and <= BoxKind.IcePurple;

    /// <summary>The goal kind a box counts towards when it breaks (an iced box: when its ice pops).</summary>
    private static TypeBarrel CountsAs(BoxKind k) => k switch
    {
        <= BoxKind.Purple => (TypeBarrel)(int)k,
        BoxKind.LinesHoriz => TypeBarrel.lineHoriz,
        BoxKind.LinesVert => TypeBarrel.lineVert,
        BoxKind.Dynamite => TypeBarrel.Dynamite,
        BoxKind.Fire => TypeBarrel.Fire,
        BoxKind.Stone => TypeBarrel.Stone,
        _ => TypeBarrel.Ice,
    };

    /// <summary>The goal kinds a file may ask for: every kind a broken box can count as.</summary>
    private static readonly string[] GoalKinds = Enum.GetNames<TypeBarrel>().Where(n => n != nameof(TypeBarrel.rainbow)).ToArray();

    private static bool TryGoalKind(string word, out TypeBarrel kind)
    {
        foreach (var k in Enum.GetValues<TypeBarrel>())
        {
            if (string.Equals(k.ToString(), word, StringComparison.OrdinalIgnoreCase))
            {
                kind = k;
                return true;
            }
        }
        kind = default;
        return false;
    }

    private static readonly (string word, TypeColor color)[] BombWords =
    [
        ("red", TypeColor.red), ("blue", TypeColor.blue), ("green", TypeColor.green), ("yellow", TypeColor.yellow),
        ("purple", TypeColor.purple), ("rainbow", TypeColor.rainbow), ("lineBoth", TypeColor.bombLineBoth),
        ("lineVert", TypeColor.bombLineVert), ("lineHoriz", TypeColor.bombLineHoriz), ("nuke", TypeColor.bombNuke),
    ];

    /// <summary>A piece of a line and the column (from 1) of its first character.</summary>
    private readonly record struct Word(int column, string text);

    /// <summary>A field's value and where it starts (just past the colon when it is empty).</summary>
    private readonly record struct Field(int line, int nameColumn, int column, string value);

    /// <summary>The words of <paramref name="text"/>, split on spaces and tabs alike, each with its column.</summary>
    private static List<Word> Words(string text, int column)
    {
        var words = new List<Word>();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] is ' ' or '\t')
            {
                i++;
                continue;
            }
            int start = i;
            while (i < text.Length && text[i] is not (' ' or '\t'))
                i++;
            words.Add(new Word(column + start, text[start..i]));
        }
        return words;
    }

    /// <summary>The comma-separated parts of a value, trimmed, each with its column; empty parts dropped.</summary>
    private static List<Word> Parts(string text, int column)
    {
        var parts = new List<Word>();
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != ',')
                continue;
            string part = text[start..i];
            int lead = part.Length - part.TrimStart().Length;
            if (part.Trim().Length > 0)
                parts.Add(new Word(column + start + lead, part.Trim()));
            start = i + 1;
        }
        return parts;
    }

    private sealed class Reader
    {
        private readonly Dictionary<string, Field> fields = new();
        private readonly List<(int line, List<Word> cells)> rows = new();
        /// <summary>Board places whose cell could not be read: no trap is told about them.</summary>
        private readonly HashSet<(int line, int tile)> unreadCells = new();
        /// <summary>The goals as written, each with its column, for the checks that name one of them.</summary>
        private readonly List<(BarrelCheck goal, int column)> goalPlaces = new();
        public readonly List<LevelProblem> errors = new();
        public readonly List<LevelProblem> warnings = new();

        private static void Sort(List<LevelProblem> problems)
        {
            var sorted = problems.OrderBy(p => p.line).ThenBy(p => p.column).ToList();
            problems.Clear();
            problems.AddRange(sorted);
        }

        private void Error(int line, int column, string message) => errors.Add(new LevelProblem(line, column, message));

        private void Warn(int line, int column, string message) => warnings.Add(new LevelProblem(line, column, message));

        /// <summary>Whether reading <paramref name="read"/> added no problem.</summary>
        private bool Clean(Action read)
        {
            int before = errors.Count;
            read();
            return errors.Count == before;
        }

        public LevelData? Parse(string text, string fileName, bool checkPlayable)
        {
            ReadLines(text);

            Cell[,]? cells = null;
            IReadOnlyList<BarrelCheck> goals = [];
            int rounds = 1, seed = 0;
            bool hard = false;
            LevelBand? band = null;
            IReadOnlyList<BoxKind> riggedBoxes = [];
            IReadOnlyList<TypeColor> riggedBombs = [];
            IReadOnlyList<string> tutorials = [];
            bool boardRead = Clean(() => cells = ReadBoard());
            if (cells != null)
                ApplyPrices(cells);
            bool goalsRead = Clean(() => goals = ReadGoals());
            bool roundsRead = Clean(() => rounds = ReadRounds());
            Clean(() => seed = ReadInt("seed", 0, min: 0));
            Clean(() => hard = ReadBool("hard"));
            Clean(() => band = ReadBand());
            bool riggedRead = Clean(() => riggedBoxes = ReadRiggedBoxes());
            Clean(() => riggedBombs = ReadRiggedBombs());
            Clean(() => tutorials = ReadTutorials());
            if (cells == null)
            {
                Sort(errors);
                return null;
            }

            var data = new LevelData
            {
                fileName = fileName,
                goals = goals,
                rounds = rounds,
                seed = seed,
                hard = hard,
                band = band,
                riggedBoxes = riggedBoxes,
                riggedBombs = riggedBombs,
                tutorials = tutorials,
                cells = cells,
            };
            if (checkPlayable)
                CheckPlayable(data, boardRead, goalsRead, roundsRead, riggedRead);
            FindTraps(data, boardRead, goalsRead, riggedRead);
            // In the file's order, so the game's one line names the first.
            Sort(errors);
            Sort(warnings);
            return data;
        }

        /// <summary>Sorts the lines into fields and board rows; a line that is neither is a problem, and reading goes on.</summary>
        private void ReadLines(string text)
        {
            string[] lines = text.Replace("\r\n", "\n").Split('\n');
            bool inBoard = false;
            for (int n = 1; n <= lines.Length; n++)
            {
                string raw = lines[n - 1];
                int hash = raw.IndexOf('#');
                string content = (hash >= 0 ? raw[..hash] : raw).TrimEnd();
                int start = content.Length - content.TrimStart().Length;
                content = content.Trim();
                if (content.Length == 0)
                    continue;
                int at = start + 1;
                if (inBoard)
                {
                    if (content.Contains(':'))
                        Error(n, at, $"{Q(content)} after the board; the board must be the last thing in the file");
                    else
                        rows.Add((n, Words(content, at)));
                    continue;
                }
                int colon = content.IndexOf(':');
                if (colon < 0)
                {
                    Error(n, at, $"{Q(content)} is not a field; expected 'name: value' with a name among {string.Join(", ", Fields)}");
                    continue;
                }
                string name = content[..colon].Trim().ToLowerInvariant();
                string rest = content[(colon + 1)..];
                int valueColumn = at + colon + 1 + (rest.Length - rest.TrimStart().Length);
                string value = rest.Trim();
                if (Array.IndexOf(Fields, name) < 0)
                {
                    Error(n, at, $"unknown field {Q(name)}; expected one of {string.Join(", ", Fields)}");
                    continue;
                }
                if (fields.TryGetValue(name, out var earlier))
                {
                    Error(n, at, $"field {Q(name)} given twice (first on line {earlier.line})");
                    continue;
                }
                fields[name] = new Field(n, at, valueColumn, value);
                if (name == "board")
                {
                    if (value.Length > 0)
                        Error(n, valueColumn, "the board's rows start on the line after 'board:'");
                    inBoard = true;
                }
            }
        }

        /// <summary>
        /// What each field allows alone is not enough: together they must give a level that can be played
        /// and won. A check whose fields could not be read is left out, so it never adds a problem of its own.
        /// </summary>
        private void CheckPlayable(LevelData data, bool boardRead, bool goalsRead, bool roundsRead, bool riggedRead)
        {
            var board = fields["board"];
            if (goalsRead)
            {
                var goalsField = fields["goals"];
                if (data.goals.Count > MaxGoals)
                    Error(goalsField.line, goalPlaces[MaxGoals].column, $"{data.goals.Count} goals; the goal panel holds at most {MaxGoals}");
                // Rainbow is a strike's colour, never a box's kind: no break would ever count towards it.
                foreach (var (g, column) in goalPlaces)
                    if (g.typeBarrel == TypeBarrel.rainbow)
                        Error(goalsField.line, column, $"goal 'rainbow {g.quantity}' can never be met: no box counts as rainbow; expected one of {string.Join(", ", GoalKinds)} ('all' counts a box of any colour)");
                int goalSum = data.goals.Sum(g => g.quantity);
                if (roundsRead && data.rounds == 0 && data.goals.Count > 0 && goalSum < AutoRoundsPerGoals)
                    Error(fields["rounds"].line, fields["rounds"].column, $"'rounds: auto' gives a tenth of the goals, and these add up to {goalSum}: no round at all; give the rounds as a number or ask for at least {AutoRoundsPerGoals}");
            }
            // A cell that could not be read stands as an open tile: it never makes the board look closed.
            bool anyOpen = false, anyTile = false;
            foreach (var c in data.cells)
            {
                anyOpen |= c.kind == CellKind.Open;
                anyTile |= c.kind != CellKind.None;
            }
            if (!anyOpen && anyTile)
                Error(board.line, board.nameColumn, "the board has no open tile ('.' or a box); the player needs at least one to start on");
            if (!boardRead)
                return;
            if (riggedRead && anyOpen && NoBombEverSeats(data))
                Error(board.line, board.nameColumn, "no bomb could ever be dropped: a bomb never seats on ice, and every box the level opens with is iced; give the board a box of another kind, an empty tile for the refill to fill with a plain box, or a blocked tile to buy");
            if (goalsRead && riggedRead)
            {
                // The refill never makes iced boxes or stones of its own: only the board and the rigged boxes hold them.
                CheckAtMostOnBoard(data, TypeBarrel.Ice, IsIced, "iced boxes (R B G Y P)");
                CheckAtMostOnBoard(data, TypeBarrel.Stone, k => k == BoxKind.Stone, "stones (S)");
            }
        }

        /// <summary>
        /// Whether the board the level opens with can never change: a bomb (tray or power-up) seats only on
        /// a box that is not iced, and without a first blast the only refill is the one at the start, which
        /// fills the empty tiles with the first rigged boxes (plain boxes on a level without them). A blocked
        /// tile could be bought and filled, so a board with one is left to the game, which ends such a level
        /// as a loss once nothing can change.
        /// </summary>
        private static bool NoBombEverSeats(LevelData data)
        {
            int empty = 0;
            foreach (var c in data.cells)
            {
                if (c.kind == CellKind.Blocked)
                    return false;
                if (c.kind != CellKind.Open)
                    continue;
                if (c.box is BoxKind k)
                {
                    if (!IsIced(k))
                        return false;
                }
                else
                {
                    empty++;
                }
            }
            if (empty == 0)
                return true;
            if (data.riggedBoxes.Count == 0)
                return false;
            for (int i = 0; i < Math.Min(empty, data.riggedBoxes.Count); i++)
                if (!IsIced(data.riggedBoxes[i]))
                    return false;
            return true;
        }

        private void CheckAtMostOnBoard(LevelData data, TypeBarrel goal, Func<BoxKind, bool> counts, string what)
        {
            int asked = data.goals.Where(g => g.typeBarrel == goal).Sum(g => g.quantity);
            if (asked == 0)
                return;
            int onBoard = 0;
            foreach (var c in data.cells)
                if (c.box is BoxKind k && counts(k))
                    onBoard++;
            int held = onBoard + data.riggedBoxes.Count(counts);
            var goals = fields["goals"];
            int column = goalPlaces.First(p => p.goal.typeBarrel == goal).column;
            if (asked > held)
                Error(goals.line, column, $"the goal asks for {asked} {goal} but the board and the rigged boxes hold {held} {what}, and the refill makes none");
            else if (asked > onBoard)
                Warn(goals.line, column, $"the goal asks for {asked} {goal} and the board holds {onBoard} {what}: the other {asked - onBoard} must come from the rigged boxes, which arrive only as the refill reaches them");
        }

        /// <summary>
        /// What a readable file does that its author may not mean: boxes that fall before play, tiles a stone
        /// keeps empty, a refill that runs dry after the rigged boxes, boxes that go off before the first bomb.
        /// </summary>
        private void FindTraps(LevelData data, bool boardRead, bool goalsRead, bool riggedRead)
        {
            var opening = OpeningFill(data);
            // One warning a board line, at its top falling box, and one for the lines whose boxes fall alike from
            // the same row to the same row (a row drawn over a gap): a block of boxes would otherwise fill the screen.
            var lines = opening.falls.GroupBy(f => f.line)
                .Select(g => (top: g.MinBy(f => f.from), count: g.Count()))
                .GroupBy(g => (g.top.from, g.top.to, g.count));
            foreach (var alike in lines)
            {
                var tops = alike.Select(g => g.top).ToList();
                int below = alike.Key.count - 1;
                var cell = At(tops[0].line, tops[0].from);
                var lands = At(tops[0].line, tops[0].to);
                string message = (tops.Count, below) switch
                {
                    (1, 0) => $"the box '{cell.text}' stands above an empty tile and falls before play, to line {lands.line}, column {lands.column}; draw it where it lands or fill the tiles below it",
                    (1, _) => $"the box '{cell.text}' and the {below} below it in its line of the board stand above empty tiles and fall before play, '{cell.text}' to line {lands.line}, column {lands.column}; draw them where they land or fill the tiles below them",
                    _ => $"the boxes '{string.Join(" ", tops.Select(f => At(f.line, f.from).text))}' of this row{(below > 0 ? $" and the {below} below each in their lines of the board" : "")} stand above empty tiles and fall before play, "
                        + $"to line {lands.line}, columns {string.Join(" ", tops.Select(f => At(f.line, f.to).column))}; draw them where they land or fill the tiles below them",
                };
                Warn(cell.line, cell.column, message);
            }
            foreach (var (l, stone, empty) in opening.heldEmpty)
            {
                var cell = At(l, stone);
                Warn(cell.line, cell.column, $"the stone stands above an empty tile (line {At(l, empty).line}, column {At(l, empty).column}): the refill never moves a stone, so the tiles below it stay empty while it stands");
            }
            for (int t = 0; t < data.rowCount; t++)
            {
                for (int l = 0; l < data.lineCount; l++)
                {
                    if (data.cells[l, t].box is BoxKind.Dynamite or BoxKind.Fire && !unreadCells.Contains((l, t)))
                    {
                        var cell = At(l, t);
                        Warn(cell.line, cell.column, $"the {(data.cells[l, t].box == BoxKind.Dynamite ? "dynamite" : "fire")} box on the board goes off by itself before the first bombs are dealt; bring it in as a rigged box or from a combo instead");
                    }
                }
            }
            if (boardRead && riggedRead && data.riggedBoxes.Count > 0)
                RiggedTraps(data, opening.newBoxes, goalsRead);
        }

        private void RiggedTraps(LevelData data, int emptyAtStart, bool goalsRead)
        {
            var rigged = fields["rigged boxes"];
            int n = data.riggedBoxes.Count;
            Warn(rigged.line, rigged.column, n <= emptyAtStart
                ? $"the {n} rigged boxes all go into the {emptyAtStart} empty tiles the board opens with{(n < emptyAtStart ? $" ({emptyAtStart - n} stay empty)" : "")}: from the first blast on the refill creates nothing and the board only empties"
                : $"the refill creates these {n} rigged boxes ({emptyAtStart} of them at the start) and then nothing: once they are used the board only empties, and the level is lost when no box is left to drop on");
            if (!goalsRead)
                return;
            // With rigged boxes the board and the list are every box the level will ever hold.
            var supply = new Dictionary<TypeBarrel, int>();
            int colours = 0;
            foreach (var kind in data.riggedBoxes.Concat(BoardBoxes(data)))
            {
                var counted = CountsAs(kind);
                supply[counted] = supply.GetValueOrDefault(counted) + 1;
                if (kind <= BoxKind.Purple || IsIced(kind))
                    colours++;
            }
            var goals = fields["goals"];
            foreach (var (goal, column) in goalPlaces)
            {
                int held = goal.typeBarrel == TypeBarrel.all ? colours : supply.GetValueOrDefault(goal.typeBarrel);
                // Ice and stone goals past what is held are refused above.
                if (goal.quantity > held && goal.typeBarrel is not (TypeBarrel.Ice or TypeBarrel.Stone or TypeBarrel.rainbow))
                    Warn(goals.line, column, $"the goal '{goal.typeBarrel} {goal.quantity}' can never be met: the board and the rigged boxes hold {held} that count towards it, and after the rigged boxes the refill creates nothing");
            }
        }

        private IEnumerable<BoxKind> BoardBoxes(LevelData data)
        {
            for (int l = 0; l < data.lineCount; l++)
                for (int t = 0; t < data.rowCount; t++)
                    if (data.cells[l, t].box is BoxKind k && !unreadCells.Contains((l, t)))
                        yield return k;
        }

        /// <summary>
        /// The opening refill as the game runs it, line by line from the bottom: an empty tile takes the
        /// nearest box above it, stays empty under a stone, or takes a new box when nothing is above.
        /// A cell that could not be read ends the walk of its line, so it starts no trap.
        /// </summary>
        private (List<(int line, int from, int to)> falls, List<(int line, int stone, int empty)> heldEmpty, int newBoxes) OpeningFill(LevelData data)
        {
            var falls = new List<(int, int, int)>();
            var held = new List<(int, int, int)>();
            int created = 0;
            for (int l = 0; l < data.lineCount; l++)
            {
                int n = data.TilesInLine(l);
                var box = new BoxKind?[n];
                var origin = new int[n];
                bool unread = false;
                for (int t = 0; t < n; t++)
                {
                    box[t] = data.cells[l, t].box;
                    origin[t] = t;
                    unread |= unreadCells.Contains((l, t));
                }
                if (unread)
                    continue;
                var stonesTold = new HashSet<int>();
                for (int e = n - 1; e >= 0; e--)
                {
                    if (data.cells[l, e].kind == CellKind.Blocked || box[e] != null)
                        continue;
                    int above = e - 1;
                    while (above >= 0 && box[above] == null)
                        above--;
                    if (above >= 0 && box[above] == BoxKind.Stone)
                    {
                        if (stonesTold.Add(origin[above]))
                            held.Add((l, origin[above], e));
                        continue;
                    }
                    if (above >= 0)
                    {
                        if (origin[above] == above)
                            falls.Add((l, above, e));
                        box[e] = box[above];
                        origin[e] = origin[above];
                        box[above] = null;
                        continue;
                    }
                    created++;
                }
            }
            return (falls, held, created);
        }

        /// <summary>Where the board's cell of line <paramref name="line"/>, tile <paramref name="tile"/> is written.</summary>
        private (int line, int column, string text) At(int line, int tile) =>
            (rows[tile].line, rows[tile].cells[line].column, rows[tile].cells[line].text);

        private Field? Optional(string name) => fields.TryGetValue(name, out var f) ? f : null;

        private Field? Require(string name, string expected)
        {
            if (fields.TryGetValue(name, out var f))
                return f;
            Error(0, 0, $"missing field {Q(name)}; expected a line '{name}: {expected}'");
            return null;
        }

        private IReadOnlyList<BarrelCheck> ReadGoals()
        {
            if (Require("goals", "red 20, blue 15' or 'goals: generated") is not Field f)
                return [];
            if (f.value.Equals("generated", StringComparison.OrdinalIgnoreCase))
                return [];
            var goals = new List<BarrelCheck>();
            foreach (var part in Parts(f.value, f.column))
            {
                var words = Words(part.text, part.column);
                if (words.Count != 2)
                {
                    Error(f.line, part.column, $"goal {Q(part.text)} should be a kind and a quantity, such as 'red 20'");
                    continue;
                }
                bool known = TryGoalKind(words[0].text, out var kind);
                if (!known)
                    Error(f.line, words[0].column, $"unknown goal kind {Q(words[0].text)}; expected one of {string.Join(", ", GoalKinds)}");
                if (!int.TryParse(words[1].text, NumberStyles.None, CultureInfo.InvariantCulture, out int quantity) || quantity < 1 || quantity > MaxGoalQuantity)
                    Error(f.line, words[1].column, $"goal quantity {Q(words[1].text)} should be a whole number from 1 to {MaxGoalQuantity}");
                else if (known)
                {
                    goals.Add(new BarrelCheck(kind, quantity));
                    goalPlaces.Add((goals[^1], part.column));
                }
            }
            if (goals.Count == 0 && Parts(f.value, f.column).Count == 0)
                Error(f.line, f.column, "no goals given; list them ('red 20, blue 15') or write 'generated'");
            return goals;
        }

        private int ReadRounds()
        {
            if (Require("rounds", "N' or 'rounds: auto") is not Field f)
                return 1;
            if (f.value.Equals("auto", StringComparison.OrdinalIgnoreCase))
                return 0;
            if (!int.TryParse(f.value, NumberStyles.None, CultureInfo.InvariantCulture, out int rounds) || rounds < 1 || rounds > MaxRounds)
            {
                Error(f.line, f.column, $"rounds {Q(f.value)} should be a whole number from 1 to {MaxRounds}, or 'auto' (a tenth of the goals)");
                return 1;
            }
            return rounds;
        }

        private int ReadInt(string name, int fallback, int min)
        {
            if (Optional(name) is not Field f)
                return fallback;
            if (!int.TryParse(f.value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min)
            {
                Error(f.line, f.column, $"{name} {Q(f.value)} should be a whole number of at least {min}");
                return fallback;
            }
            return v;
        }

        /// <summary>yes or no; true and false read the same, in any case.</summary>
        private bool ReadBool(string name)
        {
            if (Optional(name) is not Field f)
                return false;
            switch (f.value.ToLowerInvariant())
            {
                case "yes" or "true":
                    return true;
                case "no" or "false":
                    return false;
                default:
                    Error(f.line, f.column, $"{name} {Q(f.value)} should be 'yes' or 'no'");
                    return false;
            }
        }

        /// <summary>"band: 35-65": the greedy bot's win rate the level is tuned to, in whole percents.</summary>
        private LevelBand? ReadBand()
        {
            if (Optional("band") is not Field f)
                return null;
            int dash = f.value.IndexOf('-');
            if (dash < 0
                || !int.TryParse(f.value.AsSpan(0, dash).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int low)
                || !int.TryParse(f.value.AsSpan(dash + 1).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int high)
                || high > 100 || low > high)
            {
                Error(f.line, f.column, $"band {Q(f.value)} should read LOW-HIGH, two whole percents from 0 to 100 with LOW no more than HIGH, such as 'band: 35-65' (80-100 for at least 80 %)");
                return null;
            }
            return new LevelBand(low, high);
        }

        private IReadOnlyList<BoxKind> ReadRiggedBoxes()
        {
            if (Optional("rigged boxes") is not Field f)
                return [];
            var list = new List<BoxKind>();
            foreach (var word in Words(f.value, f.column))
            {
                if (word.text.Length != 1 || BoxLetter(word.text[0]) is not BoxKind kind)
                    Error(f.line, word.column, $"unknown box letter {Q(word.text)} among the rigged boxes; expected {BoxLetters}, separated by spaces");
                else
                    list.Add(kind);
            }
            return list;
        }

        private IReadOnlyList<TypeColor> ReadRiggedBombs()
        {
            if (Optional("rigged bombs") is not Field f)
                return [];
            var list = new List<TypeColor>();
            foreach (var word in Words(f.value, f.column))
            {
                int i = Array.FindIndex(BombWords, b => string.Equals(b.word, word.text, StringComparison.OrdinalIgnoreCase));
                if (i < 0)
                    Error(f.line, word.column, $"unknown bomb {Q(word.text)} among the rigged bombs; expected {string.Join(" ", BombWords.Select(b => b.word))}");
                else
                    list.Add(BombWords[i].color);
            }
            return list;
        }

        private IReadOnlyList<string> ReadTutorials()
        {
            if (Optional("tutorials") is not Field f)
                return [];
            var list = new List<string>();
            foreach (var word in Words(f.value, f.column))
            {
                string w = word.text.ToLowerInvariant();
                if (Array.IndexOf(Tutorials, w) < 0)
                    Error(f.line, word.column, $"unknown tutorial {Q(word.text)}; expected any of {string.Join(" ", Tutorials)}");
                else if (!list.Contains(w))
                    list.Add(w);
            }
            return list;
        }

        /// <summary>The board, or null when its shape cannot be made out (the cells are still each checked).</summary>
        private Cell[,]? ReadBoard()
        {
            if (Require("board", "' followed by the rows of the board, one per tile") is not Field board)
                return null;
            if (rows.Count == 0)
            {
                Error(board.line, board.nameColumn, "the board has no rows; draw one row per tile under 'board:'");
                return null;
            }
            bool shaped = true;
            if (rows.Count > TileManager.MAX_TILES)
            {
                var extra = rows[TileManager.MAX_TILES];
                Error(extra.line, extra.cells[0].column, $"row {rows.Count - 1} is one too many: a line has at most {TileManager.MAX_TILES} tiles (rows 0 to {TileManager.MAX_TILES - 1})");
                shaped = false;
            }
            int width = rows[0].cells.Count;
            foreach (var (line, cellsOfRow) in rows)
            {
                if (cellsOfRow.Count > TileManager.MAX_LINES)
                {
                    Error(line, cellsOfRow[TileManager.MAX_LINES].column, $"{cellsOfRow.Count} cells in a row: the board has at most {TileManager.MAX_LINES} lines");
                    shaped = false;
                }
                else if (cellsOfRow.Count != width)
                {
                    Error(line, cellsOfRow[0].column, $"{cellsOfRow.Count} cells where the first row has {width}; every row needs one cell per line (use '-' for no tile)");
                    shaped = false;
                }
            }

            // Every cell is read, whatever the shape, so each bad letter is told at once.
            var read = new List<Cell?[]>();
            for (int t = 0; t < rows.Count; t++)
            {
                var (line, row) = rows[t];
                var cellsOfRow = new Cell?[row.Count];
                for (int l = 0; l < row.Count; l++)
                {
                    string token = row[l].text;
                    cellsOfRow[l] = token switch
                    {
                        "." => new Cell(CellKind.Open, null, 0),
                        "$" => new Cell(CellKind.Blocked, null, 150),
                        "-" => new Cell(CellKind.None, null, 0),
                        _ when token.Length == 1 && BoxLetter(token[0]) is BoxKind kind => new Cell(CellKind.Open, kind, 0),
                        _ => null,
                    };
                    if (cellsOfRow[l] == null)
                        Error(line, row[l].column, $"unknown box letter {Q(token)}; expected {CellHelp}");
                }
                read.Add(cellsOfRow);
            }
            if (!shaped)
                return null;

            var cells = new Cell[width, rows.Count];
            for (int t = 0; t < rows.Count; t++)
            {
                for (int l = 0; l < width; l++)
                {
                    // A cell that could not be read stands as an open tile, so the rest of the board is still checked.
                    var cell = read[t][l] ?? new Cell(CellKind.Open, null, 0);
                    if (read[t][l] == null)
                        unreadCells.Add((l, t));
                    if (cell.kind != CellKind.None && t > 0 && cells[l, t - 1].kind == CellKind.None)
                        Error(rows[t].line, At(l, t).column, "a tile below a place with no tile ('-' above it): a line may end early but has no gaps");
                    cells[l, t] = cell;
                }
            }
            bool any = false;
            foreach (var c in cells)
                any |= c.kind != CellKind.None;
            if (!any)
                Error(board.line, board.nameColumn, "the board has no tiles");
            return cells;
        }

        private void ApplyPrices(Cell[,] cells)
        {
            if (Optional("prices") is not Field f)
                return;
            foreach (var word in Words(f.value, f.column))
            {
                string entry = word.text;
                // line,tile=price
                int eq = entry.IndexOf('='), comma = entry.IndexOf(',');
                if (eq < 0 || comma < 0 || comma > eq
                    || !int.TryParse(entry.AsSpan(0, comma), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int l)
                    || !int.TryParse(entry.AsSpan(comma + 1, eq - comma - 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int t)
                    || !int.TryParse(entry.AsSpan(eq + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int price))
                    Error(f.line, word.column, $"price {Q(entry)} should read line,tile=coins, such as 2,3=300");
                else if (price < 1 || price > MaxPrice)
                    Error(f.line, word.column, $"price {Q(entry)}: {price} coins; a blocked tile costs from 1 to {MaxPrice}");
                else if (l < 0 || l >= TileManager.MAX_LINES || t < 0 || t >= TileManager.MAX_TILES)
                    Error(f.line, word.column, $"price {Q(entry)}: line {l}, tile {t} is out of range; lines are 0 to {TileManager.MAX_LINES - 1} and tiles 0 to {TileManager.MAX_TILES - 1}");
                else if (l >= cells.GetLength(0) || t >= cells.GetLength(1) || cells[l, t].kind != CellKind.Blocked)
                    Error(f.line, word.column, $"price {Q(entry)}: line {l}, tile {t} is not a blocked tile ('$') on this board");
                else
                    cells[l, t] = cells[l, t] with { price = price };
            }
        }
    }
}

/// <summary>One problem or trap in a level file, at the file's line and column (both from 1; 0 for the file as a whole).</summary>
public readonly record struct LevelProblem(int line, int column, string message)
{
    /// <summary>"02.level, line 9, column 3: …", or "02.level: …" for the file as a whole.</summary>
    public string Describe(string file) => line > 0 ? $"{file}, line {line}, column {column}: {message}" : message.StartsWith(file, StringComparison.Ordinal) ? message : $"{file}: {message}";
}

/// <summary>A level file read whole: its problems (the game refuses it when there is one), its traps, and the level when it has no problem.</summary>
public sealed record LevelCheck(string fileName, IReadOnlyList<LevelProblem> errors, IReadOnlyList<LevelProblem> warnings, LevelData? data);
