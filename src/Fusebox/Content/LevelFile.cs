using System.Globalization;

namespace Fusebox.Content;

/// <summary>
/// Reads a level file: "field: value" lines, then "board:" and the board drawn as rows of cells, one
/// row per tile (tile 0 on top), one cell per line (line 0 on the left). '#' starts a comment.
/// A bad file gets one message naming the file, the line and what was expected.
/// </summary>
public static class LevelFile
{
    public const string Extension = ".level";

    public static readonly string[] Tutorials = ["hand", "touch", "goal", "aim"];

    private static readonly string[] Fields = ["goals", "rounds", "seed", "hard", "rigged boxes", "rigged bombs", "tutorials", "prices", "board"];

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
    public static LevelData Read(string path)
    {
        string text;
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
            text = RegularFile.ReadText(path, MaxFileBytes)
                ?? throw new InvalidDataException($"{path}: grew past {MaxFileBytes} bytes while it was read; a level file is at most {MaxFileBytes} bytes");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read: {e.Message}", e);
        }
        return Parse(text, Path.GetFileName(path));
    }

    /// <param name="checkPlayable">Whether the level must also be one that can be played and won (every
    /// file the game reads is checked so). Test boards turn it off to ask for goals they never mean to meet.</param>
    public static LevelData Parse(string text, string fileName, bool checkPlayable = true)
    {
        var reader = new Reader(fileName);
        var data = reader.Parse(text);
        if (checkPlayable)
            reader.CheckPlayable(data);
        return data;
    }

    /// <summary>Bounds a level must keep so it plays: beyond them a panel would never open, a count would
    /// overflow or the goal row would run off the screen.</summary>
    public const int MaxRounds = 99, MaxGoalQuantity = 999, MaxGoals = 3, AutoRoundsPerGoals = 10, MaxPrice = 99_999;

    /// <summary>Text from the file as a message quotes it: at most 80 characters, control characters escaped.</summary>
    internal static string Q(string text)
    {
        const int Max = 80;
        var sb = new System.Text.StringBuilder("'");
        foreach (char c in text.Length > Max ? text[..Max] : text)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFEFF')
                sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
        if (text.Length > Max)
            sb.Append('…');
        return sb.Append('\'').ToString();
    }

    private sealed class Reader(string fileName)
    {
        private readonly Dictionary<string, (int line, string value)> fields = new();
        private readonly List<(int line, string[] cells)> rows = new();

        private InvalidDataException Error(int line, string message) =>
            new(line > 0 ? $"{fileName}, line {line}: {message}" : $"{fileName}: {message}");

        public LevelData Parse(string text)
        {
            string[] lines = text.Replace("\r\n", "\n").Split('\n');
            bool inBoard = false;
            for (int n = 1; n <= lines.Length; n++)
            {
                string raw = lines[n - 1];
                int hash = raw.IndexOf('#');
                string content = (hash >= 0 ? raw[..hash] : raw).Trim();
                if (content.Length == 0)
                    continue;
                if (inBoard)
                {
                    if (content.Contains(':'))
                        throw Error(n, $"{Q(content)} after the board; the board must be the last thing in the file");
                    rows.Add((n, content.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries)));
                    continue;
                }
                int colon = content.IndexOf(':');
                if (colon < 0)
                    throw Error(n, $"{Q(content)} is not a field; expected 'name: value' with a name among {string.Join(", ", Fields)}");
                string name = content[..colon].Trim().ToLowerInvariant();
                string value = content[(colon + 1)..].Trim();
                if (Array.IndexOf(Fields, name) < 0)
                    throw Error(n, $"unknown field {Q(name)}; expected one of {string.Join(", ", Fields)}");
                if (fields.TryGetValue(name, out var earlier))
                    throw Error(n, $"field {Q(name)} given twice (first on line {earlier.line})");
                fields[name] = (n, value);
                if (name == "board")
                {
                    if (value.Length > 0)
                        throw Error(n, "the board's rows start on the line after 'board:'");
                    inBoard = true;
                }
            }

            var cells = ReadBoard();
            ApplyPrices(cells);
            var data = new LevelData
            {
                fileName = fileName,
                goals = ReadGoals(),
                rounds = ReadRounds(),
                seed = ReadInt("seed", 0, min: 0),
                hard = ReadBool("hard"),
                riggedBoxes = ReadRiggedBoxes(),
                riggedBombs = ReadRiggedBombs(),
                tutorials = ReadTutorials(),
                cells = cells,
            };
            return data;
        }

        /// <summary>What each field allows alone is not enough: together they must give a level that can be played and won.</summary>
        public void CheckPlayable(LevelData data)
        {
            int boardLine = fields["board"].line, goalsLine = fields["goals"].line;
            if (data.goals.Count > MaxGoals)
                throw Error(goalsLine, $"{data.goals.Count} goals; the goal panel holds at most {MaxGoals}");
            // Rainbow is a strike's colour, never a box's kind: no break would ever count towards it.
            foreach (var g in data.goals)
                if (g.typeBarrel == TypeBarrel.rainbow)
                    throw Error(goalsLine, $"goal 'rainbow {g.quantity}' can never be met: no box counts as rainbow; expected one of {string.Join(", ", GoalKinds)} ('all' counts a box of any colour)");
            bool anyOpen = false;
            foreach (var c in data.cells)
                anyOpen |= c.kind == CellKind.Open;
            if (!anyOpen)
                throw Error(boardLine, "the board has no open tile ('.' or a box); the player needs at least one to start on");
            int goalSum = data.goals.Sum(g => g.quantity);
            if (data.rounds == 0 && data.goals.Count > 0 && goalSum < AutoRoundsPerGoals)
                throw Error(fields["rounds"].line, $"'rounds: auto' gives a tenth of the goals, and these add up to {goalSum}: no round at all; give the rounds as a number or ask for at least {AutoRoundsPerGoals}");
            if (NoBombEverSeats(data))
                throw Error(boardLine, "no bomb could ever be dropped: a bomb never seats on ice, and every box the level opens with is iced; give the board a box of another kind, an empty tile for the refill to fill with a plain box, or a blocked tile to buy");
            // The refill never makes iced boxes or stones of its own: only the board and the rigged boxes hold them.
            CheckAtMostOnBoard(data, TypeBarrel.Ice, IsIced, "iced boxes (R B G Y P)", goalsLine);
            CheckAtMostOnBoard(data, TypeBarrel.Stone, k => k == BoxKind.Stone, "stones (S)", goalsLine);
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

        private static bool IsIced(BoxKind k) => k is >= BoxKind.IceRed and <= BoxKind.IcePurple;

        private void CheckAtMostOnBoard(LevelData data, TypeBarrel goal, Func<BoxKind, bool> counts, string what, int goalsLine)
        {
            int asked = data.goals.Where(g => g.typeBarrel == goal).Sum(g => g.quantity);
            if (asked == 0)
                return;
            int held = data.riggedBoxes.Count(counts);
            foreach (var c in data.cells)
                if (c.box is BoxKind k && counts(k))
                    held++;
            if (asked > held)
                throw Error(goalsLine, $"the goal asks for {asked} {goal} but the board and the rigged boxes hold {held} {what}, and the refill makes none");
        }

        private (int line, string value) Require(string name, string expected)
        {
            if (!fields.TryGetValue(name, out var f))
                throw Error(0, $"missing field {Q(name)}; expected a line '{name}: {expected}'");
            return f;
        }

        private IReadOnlyList<BarrelCheck> ReadGoals()
        {
            var (line, value) = Require("goals", "red 20, blue 15' or 'goals: generated");
            if (value.Equals("generated", StringComparison.OrdinalIgnoreCase))
                return [];
            var goals = new List<BarrelCheck>();
            foreach (string part in value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                string[] words = part.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (words.Length != 2)
                    throw Error(line, $"goal {Q(part)} should be a kind and a quantity, such as 'red 20'");
                if (!TryGoalKind(words[0], out var kind))
                    throw Error(line, $"unknown goal kind {Q(words[0])}; expected one of {string.Join(", ", GoalKinds)}");
                if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int quantity) || quantity < 1 || quantity > MaxGoalQuantity)
                    throw Error(line, $"goal quantity {Q(words[1])} should be a whole number from 1 to {MaxGoalQuantity}");
                goals.Add(new BarrelCheck(kind, quantity));
            }
            if (goals.Count == 0)
                throw Error(line, "no goals given; list them ('red 20, blue 15') or write 'generated'");
            return goals;
        }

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

        private int ReadRounds()
        {
            var (line, value) = Require("rounds", "N' or 'rounds: auto");
            if (value.Equals("auto", StringComparison.OrdinalIgnoreCase))
                return 0;
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int rounds) || rounds < 1 || rounds > MaxRounds)
                throw Error(line, $"rounds {Q(value)} should be a whole number from 1 to {MaxRounds}, or 'auto' (a tenth of the goals)");
            return rounds;
        }

        private int ReadInt(string name, int fallback, int min)
        {
            if (!fields.TryGetValue(name, out var f))
                return fallback;
            if (!int.TryParse(f.value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min)
                throw Error(f.line, $"{name} {Q(f.value)} should be a whole number of at least {min}");
            return v;
        }

        private bool ReadBool(string name)
        {
            if (!fields.TryGetValue(name, out var f))
                return false;
            return f.value.ToLowerInvariant() switch
            {
                "yes" or "true" => true,
                "no" or "false" => false,
                _ => throw Error(f.line, $"{name} {Q(f.value)} should be 'yes' or 'no'"),
            };
        }

        private IReadOnlyList<BoxKind> ReadRiggedBoxes()
        {
            if (!fields.TryGetValue("rigged boxes", out var f))
                return [];
            var list = new List<BoxKind>();
            foreach (string word in f.value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (word.Length != 1 || BoxLetter(word[0]) is not BoxKind kind)
                    throw Error(f.line, $"unknown box letter {Q(word)} among the rigged boxes; expected {BoxLetters}, separated by spaces");
                list.Add(kind);
            }
            return list;
        }

        private static readonly (string word, TypeColor color)[] BombWords =
        [
            ("red", TypeColor.red), ("blue", TypeColor.blue), ("green", TypeColor.green), ("yellow", TypeColor.yellow),
            ("purple", TypeColor.purple), ("rainbow", TypeColor.rainbow), ("lineBoth", TypeColor.bombLineBoth),
            ("lineVert", TypeColor.bombLineVert), ("lineHoriz", TypeColor.bombLineHoriz), ("nuke", TypeColor.bombNuke),
        ];

        private IReadOnlyList<TypeColor> ReadRiggedBombs()
        {
            if (!fields.TryGetValue("rigged bombs", out var f))
                return [];
            var list = new List<TypeColor>();
            foreach (string word in f.value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int i = Array.FindIndex(BombWords, b => string.Equals(b.word, word, StringComparison.OrdinalIgnoreCase));
                if (i < 0)
                    throw Error(f.line, $"unknown bomb {Q(word)} among the rigged bombs; expected {string.Join(" ", BombWords.Select(b => b.word))}");
                list.Add(BombWords[i].color);
            }
            return list;
        }

        private IReadOnlyList<string> ReadTutorials()
        {
            if (!fields.TryGetValue("tutorials", out var f))
                return [];
            var list = new List<string>();
            foreach (string word in f.value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string w = word.ToLowerInvariant();
                if (Array.IndexOf(Tutorials, w) < 0)
                    throw Error(f.line, $"unknown tutorial {Q(word)}; expected any of {string.Join(" ", Tutorials)}");
                if (!list.Contains(w))
                    list.Add(w);
            }
            return list;
        }

        private static BoxKind? BoxLetter(char c) => c switch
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

        private Cell[,] ReadBoard()
        {
            var (boardLine, _) = Require("board", "' followed by the rows of the board, one per tile");
            if (rows.Count == 0)
                throw Error(boardLine, "the board has no rows; draw one row per tile under 'board:'");
            if (rows.Count > TileManager.MAX_TILES)
                throw Error(rows[TileManager.MAX_TILES].line, $"row {rows.Count - 1} is one too many: a line has at most {TileManager.MAX_TILES} tiles (rows 0 to {TileManager.MAX_TILES - 1})");
            int width = rows[0].cells.Length;
            foreach (var (line, cellsOfRow) in rows)
            {
                if (cellsOfRow.Length > TileManager.MAX_LINES)
                    throw Error(line, $"{cellsOfRow.Length} cells in a row: the board has at most {TileManager.MAX_LINES} lines");
                if (cellsOfRow.Length != width)
                    throw Error(line, $"{cellsOfRow.Length} cells where the first row has {width}; every row needs one cell per line (use '-' for no tile)");
            }

            var cells = new Cell[width, rows.Count];
            for (int t = 0; t < rows.Count; t++)
            {
                var (line, row) = rows[t];
                for (int l = 0; l < width; l++)
                {
                    string token = row[l];
                    Cell cell = token switch
                    {
                        "." => new Cell(CellKind.Open, null, 0),
                        "$" => new Cell(CellKind.Blocked, null, 150),
                        "-" => new Cell(CellKind.None, null, 0),
                        _ when token.Length == 1 && BoxLetter(token[0]) is BoxKind kind => new Cell(CellKind.Open, kind, 0),
                        _ => throw Error(line, $"unknown box letter {Q(token)} at line {l}, tile {t}; expected {CellHelp}"),
                    };
                    if (cell.kind != CellKind.None && t > 0 && cells[l, t - 1].kind == CellKind.None)
                        throw Error(line, $"line {l} has a tile at tile {t} below a place with no tile; a line may end early but has no gaps");
                    cells[l, t] = cell;
                }
            }
            bool any = false;
            foreach (var c in cells)
                any |= c.kind != CellKind.None;
            if (!any)
                throw Error(boardLine, "the board has no tiles");
            return cells;
        }

        private void ApplyPrices(Cell[,] cells)
        {
            if (!fields.TryGetValue("prices", out var f))
                return;
            foreach (string entry in f.value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // line,tile=price
                int eq = entry.IndexOf('='), comma = entry.IndexOf(',');
                if (eq < 0 || comma < 0 || comma > eq
                    || !int.TryParse(entry.AsSpan(0, comma), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int l)
                    || !int.TryParse(entry.AsSpan(comma + 1, eq - comma - 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int t)
                    || !int.TryParse(entry.AsSpan(eq + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int price))
                    throw Error(f.line, $"price {Q(entry)} should read line,tile=coins, such as 2,3=300");
                if (price < 1 || price > MaxPrice)
                    throw Error(f.line, $"price {Q(entry)}: {price} coins; a blocked tile costs from 1 to {MaxPrice}");
                if (l < 0 || l >= TileManager.MAX_LINES || t < 0 || t >= TileManager.MAX_TILES)
                    throw Error(f.line, $"price {Q(entry)}: line {l}, tile {t} is out of range; lines are 0 to {TileManager.MAX_LINES - 1} and tiles 0 to {TileManager.MAX_TILES - 1}");
                if (l >= cells.GetLength(0) || t >= cells.GetLength(1) || cells[l, t].kind != CellKind.Blocked)
                    throw Error(f.line, $"price {Q(entry)}: line {l}, tile {t} is not a blocked tile ('$') on this board");
                cells[l, t] = cells[l, t] with { price = price };
            }
        }
    }
}
