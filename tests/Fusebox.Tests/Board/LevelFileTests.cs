/*
 * Checks how level text becomes level data: what LevelFile.Parse returns for good text, how the
 * message starts when it throws for bad text, and where each number's bounds lie. Parse takes the
 * text and a file name as two strings, so these tests touch no disk; the name only heads the
 * messages and gives the scene its name. Two tests go further: one builds a BoardFixture to see
 * which box object a letter puts on the board, and the last writes a temporary folder and reads it
 * through GameScenes.Build. No test leaves state for another, so they can run in any order.
 */
using Fusebox.Content;

namespace Fusebox.Tests.Board;

/// <summary>
/// Two ways of counting meet here. Cells are addressed as [line, tile] from 0, where a line is a
/// column of the written board and a tile is its place counted from the top. Messages instead give
/// the text line and text column, both from 1.
/// </summary>
public class LevelFileTests
{
    /// <summary>
    /// The raw string drops only the indentation of its closing quotes, so the board rows keep
    /// their two leading spaces. Read downwards, the middle line holds '$', '.' and '-', which the
    /// price and the tile count below rely on.
    /// </summary>
    private const string Good = """
        # a comment
        goals: red 20, all 10   # trailing comment
        rounds: 4
        seed: 9
        hard: yes
        rigged boxes: r H D
        rigged bombs: blue nuke
        tutorials: hand goal
        prices: 1,0=300
        board:
          r $ .
          . . b
          V - .
        """;

    [Fact]
    public void A_good_file_says_everything_a_level_scene_varies()
    {
        // No checkPlayable argument is passed, so the playability checks run on this text too;
        // BoardFixture turns them off.
        var data = LevelFile.Parse(Good, "07.level");
        // Goals keep their written order, and the trailing comment is cut before the quantity is
        // read, leaving 10.
        Assert.Equal([new BarrelCheck(TypeBarrel.red, 20), new BarrelCheck(TypeBarrel.all, 10)], data.goals);
        Assert.Equal((4, 9, true), (data.rounds, data.seed, data.hard));
        Assert.Equal([BoxKind.Red, BoxKind.LinesHoriz, BoxKind.Dynamite], data.riggedBoxes);
        // Rigged bombs are told apart by TypeColor, so the word nuke comes back as a colour value,
        // not as a kind of its own.
        Assert.Equal([TypeColor.blue, TypeColor.bombNuke], data.riggedBombs);
        Assert.Equal(["hand", "goal"], data.tutorials);
        Assert.Equal((3, 3), (data.lineCount, data.rowCount));
        Assert.Equal(new Cell(CellKind.Blocked, null, 300), data.cells[1, 0]);
        Assert.Equal(new Cell(CellKind.Open, BoxKind.Red, 0), data.cells[0, 0]);
        Assert.Equal(new Cell(CellKind.Open, BoxKind.LinesVert, 0), data.cells[0, 2]);
        // A blocked tile counts and a '-' does not: '$', '.', '-' makes 2.
        Assert.Equal(2, data.TilesInLine(1));
        Assert.Equal("07", data.sceneName);
    }

    [Fact]
    public void Iced_boxes_are_written_in_capitals_and_stones_as_S_on_the_board_and_among_the_rigged_boxes()
    {
        // The goals must be within reach or Parse refuses the text. The board has five iced boxes
        // and the rigged P makes six, enough for Ice 5; one stone on the board and one rigged make
        // exactly the 2 asked for.
        var data = LevelFile.Parse("goals: Ice 5, Stone 2\nrounds: 3\nrigged boxes: P S r\nboard:\n  R B G\n  Y P S", "x.level");
        Assert.Equal([new BarrelCheck(TypeBarrel.Ice, 5), new BarrelCheck(TypeBarrel.Stone, 2)], data.goals);
        Assert.Equal([BoxKind.IcePurple, BoxKind.Stone, BoxKind.Red], data.riggedBoxes);
        // The positions go down each line in turn, so the expected kinds read R Y, B P, G S rather
        // than in the order of the text.
        Assert.Equal(
            [BoxKind.IceRed, BoxKind.IceYellow, BoxKind.IceBlue, BoxKind.IcePurple, BoxKind.IceGreen, BoxKind.Stone],
            new[] { (0, 0), (0, 1), (1, 0), (1, 1), (2, 0), (2, 1) }.Select(p => data.cells[p.Item1, p.Item2].box!.Value));
    }

    /// <summary>
    /// An iced box counts towards Ice goals through typeBarrel and keeps its own colour in
    /// typeColor. The kinds with no colour of their own report rainbow.
    /// </summary>
    [Theory]
    [InlineData("R", typeof(BoxIce), TypeBarrel.Ice, TypeColor.red)]
    [InlineData("P", typeof(BoxIce), TypeBarrel.Ice, TypeColor.purple)]
    [InlineData("S", typeof(Stone), TypeBarrel.Stone, TypeColor.rainbow)]
    [InlineData("H", typeof(BoxLines), TypeBarrel.lineHoriz, TypeColor.rainbow)]
    [InlineData("V", typeof(BoxLines), TypeBarrel.lineVert, TypeColor.rainbow)]
    [InlineData("D", typeof(BoxDynamite), TypeBarrel.Dynamite, TypeColor.rainbow)]
    [InlineData("F", typeof(BoxFire), TypeBarrel.Fire, TypeColor.rainbow)]
    public void Each_letter_stands_a_box_of_its_kind_on_its_tile(string letter, Type kind, TypeBarrel goalKind, TypeColor colour)
    {
        using var f = new BoardFixture($"goals: red 5\nrounds: 3\nboard:\n  {letter} r");
        f.host.Step();
        // BoxAt gives null for a free tile; the type check below then fails, so a letter that
        // places nothing cannot pass.
        var box = f.BoxAt(0, 0)!;
        // IsType wants exactly this class, so a box of a derived class would fail.
        Assert.IsType(kind, box);
        Assert.Equal((goalKind, colour), (box.typeBarrel, box.typeColor));
    }

    [Fact]
    public void Optional_fields_default_and_generated_goals_and_auto_rounds_read_as_empty_and_zero()
    {
        // With generated goals there is no sum to take a tenth of, so 'rounds: auto' is accepted
        // here, while listed goals adding up to 9 are refused in the table below. Both choices
        // reach the caller as an empty list and a 0.
        var data = LevelFile.Parse("goals: generated\nrounds: auto\nboard:\n  . $", "x.level");
        Assert.Empty(data.goals);
        Assert.Equal((0, 0, false), (data.rounds, data.seed, data.hard));
        Assert.Empty(data.riggedBoxes);
        // 150 is the price of a blocked tile that no 'prices' entry names.
        Assert.Equal(150, data.cells[1, 0].price);
    }

    /// <summary>
    /// Columns count the two leading spaces of a board row, so its cells stand at 3, 5, 7 and so
    /// on; the seventh is at 3 + 6 × 2 = 15. A missing field has no place in the text, so its
    /// message names the file alone. Each text should reach the one fault it is about: the all-ice
    /// board asks for Ice 4 and holds four, so the goal check passes and the bomb check refuses it.
    /// </summary>
    [Theory]
    [InlineData("rounds: 3\nboard:\n  .", "bad.level: missing field 'goals'")]
    [InlineData("goals: red 3\nboard:\n  .", "bad.level: missing field 'rounds'")]
    [InlineData("goals: red 3\nrounds: 3", "bad.level: missing field 'board'")]
    [InlineData("goals: red 3\nrounds: 3\nboard:\n  . q .", "bad.level, line 4, column 5: unknown box letter 'q'; expected")]
    [InlineData("goals: red 3\nrounds: 3\nboard:\n  .\n  .\n  .\n  .\n  .\n  .\n  .\n  .", "bad.level, line 11, column 3: row 7 is one too many: a line has at most 7 tiles")]
    [InlineData("goals: red 3\nrounds: 3\nboard:\n  . . . . . . .", "bad.level, line 4, column 15: 7 cells in a row: the board has at most 6 lines")]
    [InlineData("goals: red 3\nrounds: 3\nprices: 6,0=100\nboard:\n  $", "bad.level, line 3, column 9: price '6,0=100': line 6, tile 0 is out of range")]
    [InlineData("goals: red 3\nrounds: 3\nprices: 0,7=100\nboard:\n  $", "bad.level, line 3, column 9: price '0,7=100': line 0, tile 7 is out of range")]
    [InlineData("goals: red 3\nrounds: 3\nprices: 0,1=100\nboard:\n  $\n  .", "bad.level, line 3, column 9: price '0,1=100': line 0, tile 1 is not a blocked tile")]
    [InlineData("goals: red 3\nrounds: 3\nboard:\n  . .\n  - .\n  . .", "bad.level, line 6, column 3: a tile below a place with no tile ('-' above it)")]
    [InlineData("goals: red 3\nrounds: 3\nboard:\n  . .\n  .", "bad.level, line 5, column 3: 1 cells where the first row has 2")]
    [InlineData("goals: red three\nrounds: 3\nboard:\n  .", "bad.level, line 1, column 12: goal quantity 'three'")]
    [InlineData("goals: pink 3\nrounds: 3\nboard:\n  .", "bad.level, line 1, column 8: unknown goal kind 'pink'")]
    [InlineData("goals: red 3\nrounds: 0\nboard:\n  .", "bad.level, line 2, column 9: rounds '0' should be a whole number from 1 to 99, or 'auto'")]
    [InlineData("goals: red 3\nrounds: 2147483647\nboard:\n  .", "bad.level, line 2, column 9: rounds '2147483647' should be a whole number from 1 to 99")]
    [InlineData("goals: red 99999999999\nrounds: auto\nboard:\n  .", "bad.level, line 1, column 12: goal quantity '99999999999' should be a whole number from 1 to 999")]
    [InlineData("goals: red 5, blue 4\nrounds: auto\nboard:\n  .", "bad.level, line 2, column 9: 'rounds: auto' gives a tenth of the goals, and these add up to 9")]
    [InlineData("goals: red 5, blue 5, green 5, yellow 5\nrounds: 3\nboard:\n  .", "bad.level, line 1, column 32: 4 goals; the goal panel holds at most 3")]
    [InlineData("goals: Ice 3\nrounds: 3\nrigged boxes: R\nboard:\n  R . r", "bad.level, line 1, column 8: the goal asks for 3 Ice but the board and the rigged boxes hold 2 iced boxes")]
    [InlineData("goals: red 9, Stone 2\nrounds: 3\nboard:\n  S .", "bad.level, line 1, column 15: the goal asks for 2 Stone but the board and the rigged boxes hold 1 stones")]
    // Only iced boxes and stones count towards those goals, among the rigged boxes too, not every box there.
    [InlineData("goals: Ice 2\nrounds: 3\nrigged boxes: r b H D F S\nboard:\n  R r", "bad.level, line 1, column 8: the goal asks for 2 Ice but the board and the rigged boxes hold 1 iced boxes")]
    [InlineData("goals: Stone 2\nrounds: 3\nrigged boxes: r R B V\nboard:\n  S r", "bad.level, line 1, column 8: the goal asks for 2 Stone but the board and the rigged boxes hold 1 stones")]
    // A goal no break can count towards.
    [InlineData("goals: red 4, rainbow 5\nrounds: 3\nboard:\n  r", "bad.level, line 1, column 15: goal 'rainbow 5' can never be met: no box counts as rainbow; expected one of red, blue, green, yellow, purple, all,")]
    // A board no bomb can ever be dropped on: ice alone, after the opening refill too.
    [InlineData("goals: Ice 4\nrounds: 3\nboard:\n  R B\n  G Y", "bad.level, line 3, column 1: no bomb could ever be dropped: a bomb never seats on ice")]
    [InlineData("goals: Ice 2\nrounds: 3\nrigged boxes: P r\nboard:\n  R .", "bad.level, line 4, column 1: no bomb could ever be dropped")]
    [InlineData("goals: red 3\nrounds: 3\nboard:\n  $ $\n  - $", "bad.level, line 3, column 1: the board has no open tile")]
    // Text from the file is quoted short and with its control characters escaped.
    [InlineData("goals: red 3\nrounds: 3\nboard:\n  . \u0007", "bad.level, line 4, column 5: unknown box letter '\\x07'; expected")]
    [InlineData("goals: red 3\nrounds: 3\ncolour: red\nboard:\n  .", "bad.level, line 3, column 1: unknown field 'colour'")]
    [InlineData("goals: red 3\nrounds: 3\nrounds: 4\nboard:\n  .", "bad.level, line 3, column 1: field 'rounds' given twice (first on line 2)")]
    [InlineData("goals: red 3\nrounds: 3\nrigged boxes: r x\nboard:\n  .", "bad.level, line 3, column 17: unknown box letter 'x' among the rigged boxes")]
    [InlineData("goals: red 3\nrounds: 3\nboard:\n  r s\n  . .", "bad.level, line 4, column 5: unknown box letter 's'; expected '.' (open tile), '$' (blocked tile), '-' (no tile), or a box: r b g y p (red blue green yellow purple), R B G Y P (the same under ice), S (stone)")]
    [InlineData("goals: red 3\nrounds: 3\nrigged bombs: laser\nboard:\n  .", "bad.level, line 3, column 15: unknown bomb 'laser'")]
    [InlineData("goals: red 3\nrounds: 3\ntutorials: dance\nboard:\n  .", "bad.level, line 3, column 12: unknown tutorial 'dance'")]
    [InlineData("goals: red 3\nrounds: 3\nhard: maybe\nboard:\n  .", "bad.level, line 3, column 7: hard 'maybe' should be 'yes' or 'no'")]
    [InlineData("goals: red 3\nrounds: 3\nboard:\n  - -", "bad.level, line 3, column 1: the board has no tiles")]
    [InlineData("goals: red 3\nrounds: 3\nboard:\n  .\nseed: 4", "bad.level, line 5, column 1: 'seed: 4' after the board")]
    public void A_bad_file_gets_one_message_naming_the_file_the_place_and_what_was_expected(string text, string message)
    {
        // Throws accepts exactly InvalidDataException, so an index or format error escaping from
        // the parser fails the case.
        var e = Assert.Throws<InvalidDataException>(() => LevelFile.Parse(text, "bad.level"));
        // Only the start is compared, which lets a row stop before a long list of expected words.
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>Every number the format holds, at and past its bounds: each refusal names the file, the line and the range.</summary>
    [Theory]
    [InlineData("goals: red 0", 1, 12, "goal quantity '0' should be a whole number from 1 to 999")]
    [InlineData("goals: red -3", 1, 12, "goal quantity '-3' should be a whole number from 1 to 999")]
    [InlineData("goals: red 1000", 1, 12, "goal quantity '1000' should be a whole number from 1 to 999")]
    [InlineData("goals: red 5, blue 0", 1, 20, "goal quantity '0' should be a whole number from 1 to 999")]
    [InlineData("goals: red 2147483648", 1, 12, "goal quantity '2147483648' should be a whole number from 1 to 999")]
    [InlineData("rounds: 0", 2, 9, "rounds '0' should be a whole number from 1 to 99, or 'auto'")]
    [InlineData("rounds: -2", 2, 9, "rounds '-2' should be a whole number from 1 to 99, or 'auto'")]
    [InlineData("rounds: 100", 2, 9, "rounds '100' should be a whole number from 1 to 99, or 'auto'")]
    [InlineData("seed: -5", 3, 7, "seed '-5' should be a whole number of at least 0")]
    [InlineData("seed: 99999999999", 3, 7, "seed '99999999999' should be a whole number of at least 0")]
    [InlineData("prices: 1,0=0", 3, 9, "price '1,0=0': 0 coins; a blocked tile costs from 1 to 99999")]
    [InlineData("prices: 1,0=100000", 3, 9, "price '1,0=100000': 100000 coins; a blocked tile costs from 1 to 99999")]
    [InlineData("prices: 1,0=-5", 3, 9, "price '1,0=-5' should read line,tile=coins")]
    [InlineData("prices: 1,0=99999999999", 3, 9, "price '1,0=99999999999' should read line,tile=coins")]
    [InlineData("prices: -1,0=100", 3, 9, "price '-1,0=100': line -1, tile 0 is out of range")]
    [InlineData("prices: 1,-1=100", 3, 9, "price '1,-1=100': line 1, tile -1 is out of range")]
    [InlineData("prices: 2,0=100", 3, 9, "price '2,0=100': line 2, tile 0 is not a blocked tile")]
    [InlineData("prices: 1,1=100", 3, 9, "price '1,1=100': line 1, tile 1 is not a blocked tile")]
    public void Numbers_outside_their_bounds_are_refused_with_the_line_and_column(string field, int line, int column, string message)
    {
        // A small good level with the field put in its place: goals on line 1, rounds on 2, the rest on 3.
        var lines = new List<string> { "goals: red 5", "rounds: 3" };
        // Each row needs a colon; without one IndexOf gives -1 and the slice throws before Parse
        // is called.
        string name = field[..field.IndexOf(':')];
        if (name is "goals" or "rounds")
            lines[line - 1] = field;
        else
            lines.Add(field);
        lines.AddRange(["board:", "  r $", "  b ."]);
        var e = Assert.Throws<InvalidDataException>(() => LevelFile.Parse(string.Join('\n', lines), "bounds.level"));
        Assert.StartsWith($"bounds.level, line {line}, column {column}: {message}", e.Message);
    }

    /// <summary>
    /// There is no assertion: a case passes when Parse does not throw. Rigged boxes fill in order,
    /// so 'r R' puts a plain box on the one empty tile and is accepted, while 'P r' in the table of
    /// bad files fills it with ice and is refused.
    /// </summary>
    [Theory]
    [InlineData("goals: red 1\nrounds: 1\nprices: 1,0=1\nboard:\n  r $")]
    [InlineData("goals: red 999, all 999\nrounds: 99\nseed: 2147483647\nprices: 1,0=99999\nboard:\n  r $")]
    // Ice and an empty tile the opening refill fills with a plain box, a box of another kind, or a lock to buy.
    [InlineData("goals: Ice 1\nrounds: 3\nboard:\n  R .")]
    [InlineData("goals: Ice 1\nrounds: 3\nrigged boxes: r R\nboard:\n  R .")]
    [InlineData("goals: Ice 1\nrounds: 3\nboard:\n  R S")]
    [InlineData("goals: Ice 1\nrounds: 3\nboard:\n  R $")]
    public void Files_at_the_edge_of_every_bound_are_read(string text) => LevelFile.Parse(text, "edge.level");

    [Fact]
    public void A_long_bad_line_is_quoted_at_most_eighty_characters()
    {
        string line = new string('z', 300);
        var e = Assert.Throws<InvalidDataException>(() => LevelFile.Parse($"goals: red 3\nrounds: 3\n{line}\nboard:\n  .", "bad.level"));
        // The closing quote straight after the ellipsis pins the cut at exactly 80 characters.
        Assert.Contains("'" + new string('z', 80) + "…'", e.Message);
        // Rules out a longer run anywhere else in the message, such as the whole line repeated.
        Assert.DoesNotContain(new string('z', 81), e.Message);
    }

    [Fact]
    public void The_game_does_not_start_on_a_folder_with_a_bad_file()
    {
        // A fresh name for each run keeps leftovers of an earlier run out of the folder.
        string dir = Path.Combine(Path.GetTempPath(), "fusebox-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "levels", "01.level"), "goals: red 3\nrounds: 3\nboard:\n  .");
            File.WriteAllText(Path.Combine(dir, "levels", "02.level"), "goals: red 3\nrounds: 3\nboard:\n  . Z");
            // One bad file refuses the whole folder, even though 01.level is good.
            var e = Assert.Throws<InvalidDataException>(() => GameScenes.Build(dir));
            Assert.StartsWith("02.level, line 4, column 5: unknown box letter 'Z'", e.Message);

            // Mending only the second file makes the same folder load, which shows that its text
            // caused the refusal.
            File.WriteAllText(Path.Combine(dir, "levels", "02.level"), "goals: red 3\nrounds: 3\nboard:\n  . r");
            var scenes = GameScenes.Build(dir);
            // Boot comes first, so the level files start at index 1, in name order and without
            // their extension.
            Assert.Equal(["Boot", "01", "02"], Enumerable.Range(0, scenes.Count).Select(i => scenes[i].name));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        // This must follow the delete: a folder that is gone is also reported as
        // InvalidDataException, not as the file system's own exception.
        Assert.Throws<InvalidDataException>(() => GameScenes.Build(dir));
    }
}
