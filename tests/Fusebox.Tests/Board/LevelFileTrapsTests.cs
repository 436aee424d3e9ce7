using Fusebox.Content;

namespace Fusebox.Tests.Board;

/// <summary>
/// The reader reads a whole file before it refuses it: every problem with its place, and the traps of a file
/// the game would load (boxes that fall before play, holes under a stone, a refill that runs dry).
/// </summary>
public class LevelFileTrapsTests
{
    private static string Problems(IEnumerable<LevelProblem> problems) =>
        string.Join("\n", problems.Select(p => p.Describe("t.level")));

    public static TheoryData<string, string> Traps() => new()
    {
        // A box over an empty tile lands on the lowest empty tile below it, past a blocked one too.
        { "goals: red 3\nrounds: 3\nboard:\n  r .\n  . .", "t.level, line 4, column 3: the box 'r' stands above an empty tile and falls before play, to line 5, column 3" },
        { "goals: red 3\nrounds: 3\nboard:\n  . r\n  . $\n  . .", "t.level, line 4, column 5: the box 'r' stands above an empty tile and falls before play, to line 6, column 5" },
        { "goals: red 3\nrounds: 3\nboard:\n  r .\n  b .\n  . .", "t.level, line 4, column 3: the box 'r' and the 1 below it in its line of the board stand above empty tiles and fall before play, 'r' to line 5, column 3" },
        // A row drawn over a gap is one warning.
        { "goals: red 3\nrounds: 3\nboard:\n  r b\n  . .", "t.level, line 4, column 3: the boxes 'r b' of this row stand above empty tiles and fall before play, to line 5, columns 3 5" },
        // A stone never moves: the tiles under it stay empty, and the box between falls away from it.
        { "goals: red 3\nrounds: 3\nboard:\n  S r\n  . r", "t.level, line 4, column 3: the stone stands above an empty tile (line 5, column 3)" },
        { "goals: red 3\nrounds: 3\nboard:\n  S r\n  r r\n  . r", "t.level, line 4, column 3: the stone stands above an empty tile (line 5, column 3)" },
        { "goals: Ice 2\nrounds: 3\nrigged boxes: R r\nboard:\n  R r", "t.level, line 1, column 8: the goal asks for 2 Ice and the board holds 1 iced boxes (R B G Y P): the other 1 must come from the rigged boxes" },
        { "goals: red 3\nrounds: 3\nboard:\n  r D", "t.level, line 4, column 5: the dynamite box on the board goes off by itself before the first bombs are dealt" },
        { "goals: red 3\nrounds: 3\nrigged boxes: r r r\nboard:\n  . r", "t.level, line 3, column 15: the refill creates these 3 rigged boxes (1 of them at the start) and then nothing" },
        { "goals: blue 3\nrounds: 3\nrigged boxes: r b\nboard:\n  b r", "t.level, line 1, column 8: the goal 'blue 3' can never be met: the board and the rigged boxes hold 2 that count towards it" },
    };

    [Theory]
    [MemberData(nameof(Traps))]
    public void A_trap_in_a_file_the_game_loads_is_a_warning_at_its_place(string text, string warning)
    {
        var check = LevelFile.Check(text, "t.level");
        Assert.Empty(check.errors);
        Assert.NotNull(check.data);
        Assert.Contains(Problems(check.warnings).Split('\n'), w => w.StartsWith(warning, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("goals: red 3\nrounds: 3\nboard:\n  r r\n  b $\n  - g")]
    [InlineData("goals: red 3\nrounds: 3\nboard:\n  . S\n  . r\n  r r")]
    [InlineData("goals: Ice 1\nrounds: 3\nboard:\n  R r")]
    public void A_board_that_opens_as_it_is_drawn_has_no_warning(string text) =>
        Assert.Equal("", Problems(LevelFile.Check(text, "t.level").warnings));

    /// <summary>What the warnings say is what the game does: the box lands where told, the tile under the stone stays empty.</summary>
    [Fact]
    public void The_game_opens_the_board_as_the_warnings_say()
    {
        const string text = "goals: green 50\nrounds: 5\nboard:\n  r S g\n  . . g\n  . b g";
        var warnings = Problems(LevelFile.Check(text, "t.level").warnings);
        Assert.Contains("line 4, column 3: the box 'r' stands above an empty tile and falls before play, to line 6, column 3", warnings);
        Assert.Contains("line 4, column 5: the stone stands above an empty tile (line 5, column 5)", warnings);

        using var f = new BoardFixture(text);
        f.Settle();
        Assert.IsType<BoxNormal>(f.BoxAt(0, 2));
        Assert.Equal(TypeBarrel.red, f.BoxAt(0, 2)!.typeBarrel);
        Assert.IsType<Stone>(f.BoxAt(1, 0));
        Assert.Null(f.BoxAt(1, 1));
        Assert.Equal(TypeBarrel.blue, f.BoxAt(1, 2)!.typeBarrel);
    }

    /// <summary>Tabs, goal kinds and field names in any case, and true/false for yes/no are read, not refused; box letters keep their case.</summary>
    [Fact]
    public void Tabs_any_case_kinds_and_true_are_read_and_a_capital_box_letter_stays_iced()
    {
        var data = LevelFile.Parse("Goals:\tRED 3,\tice 1\nrounds:\t3\nhard: TRUE\nrigged boxes: r\tb\nboard:\n\tR\tr", "t.level");
        Assert.Equal([new BarrelCheck(TypeBarrel.red, 3), new BarrelCheck(TypeBarrel.Ice, 1)], data.goals);
        Assert.True(data.hard);
        Assert.Equal([BoxKind.Red, BoxKind.Blue], data.riggedBoxes);
        Assert.Equal([BoxKind.IceRed, BoxKind.Red], new[] { data.cells[0, 0].box!.Value, data.cells[1, 0].box!.Value });
        // A tab is one column, like any character.
        var e = Assert.Throws<InvalidDataException>(() => LevelFile.Parse("goals: red 3\nrounds: 3\nboard:\n\tr\tq", "t.level"));
        Assert.StartsWith("t.level, line 4, column 4: unknown box letter 'q'", e.Message);
    }

    [Fact]
    public void The_game_refuses_a_file_in_one_line_naming_its_first_problem_and_how_many_more()
    {
        const string text = "goals: red 3, pink 2\nrounds: lots\ncolour: red\nboard:\n  r x\n  Q .";
        var check = LevelFile.Check(text, "t.level");
        Assert.Equal([(1, 15), (2, 9), (3, 1), (5, 5), (6, 3)], check.errors.Select(p => (p.line, p.column)));
        Assert.Null(check.data);

        var e = Assert.Throws<InvalidDataException>(() => LevelFile.Parse(text, "t.level"));
        Assert.Equal($"t.level, line 1, column 15: unknown goal kind 'pink'; expected one of red, blue, green, yellow, purple, all, lineHoriz, lineVert, Dynamite, Fire, Ice, Stone (and 4 more; 'fusebox-sim check' lists them all)", e.Message);
    }

    public static TheoryData<string, int?, int?> Bands() => new()
    {
        { "band: 35-65", 35, 65 },
        { "band: 80-100", 80, 100 },
        { "band: 0 - 100", 0, 100 },
        { "band: 65-35", null, null },
        { "band: 35", null, null },
        { "band: 35-101", null, null },
        { "band: -5-20", null, null },
        { "band: 35%-65%", null, null },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void A_band_reads_as_two_whole_percents_and_a_bad_one_is_refused_at_its_value(string field, int? low, int? high)
    {
        var check = LevelFile.Check($"goals: red 3\nrounds: 3\n{field}\nboard:\n  r", "t.level");
        if (low is int l && high is int h)
        {
            Assert.Empty(check.errors);
            Assert.Equal(new LevelBand(l, h), check.data!.band);
            return;
        }
        var problem = Assert.Single(check.errors);
        Assert.Equal((3, 7), (problem.line, problem.column));
        Assert.StartsWith("band ", problem.message);
    }
}
