/*
 * Pins what the level checker reports and which exit code it gives. Two tests call
 * CheckCommand.Run in this process through Run, which catches the output in a StringWriter and
 * splits it into lines; the third starts the built simulator as its own process. The level files
 * go through Write into a temporary folder that the constructor makes and Dispose deletes. The
 * expected messages quote lines and columns of the level texts, so an edit to a text moves those
 * numbers too.
 */
using System.Diagnostics;
using Fusebox.Sim;

namespace Fusebox.Tests.Sim;

/// <summary>`fusebox-sim check FILE…`: every problem of a file at once, with its line and column, then its traps; nothing played.</summary>
public sealed class CheckCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case a folder of its
    /// own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "fusebox-check-" + Guid.NewGuid().ToString("N"));

    public CheckCommandTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private string Write(string name, string text)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A bad field name, a bad cell and a box drawn over a hole: three problems of three kinds in one file.</summary>
    private const string ThreeWrong = """
        # three things wrong
        goals: red 10
        rounds: 3
        colour: blue
        board:
          . r .
          . . z
          . . .
        """;

    private static (int code, string[] lines) Run(params string[] paths)
    {
        var output = new StringWriter();
        int code = CheckCommand.Run(paths, output);
        // Without the trim, the newline that ends the report would become an empty last entry and
        // upset both the count of lines and lines[^1].
        return (code, output.ToString().TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void A_bad_field_a_bad_cell_and_a_trap_are_all_told_at_once_with_their_line_and_column()
    {
        string path = Write("three.level", ThreeWrong);
        var (code, lines) = Run(path);
        Assert.Equal(CheckCommand.Refused, code);
        Assert.Equal(4, lines.Length);
        Assert.StartsWith($"error: {path}, line 4, column 1: unknown field 'colour'", lines[0]);
        // Columns start at 1 and count the two spaces of indent: the cells of a row stand at
        // columns 3, 5 and 7.
        Assert.StartsWith($"error: {path}, line 7, column 7: unknown box letter 'z'", lines[1]);
        Assert.Equal($"warning: {path}, line 6, column 5: the box 'r' stands above an empty tile and falls before play, to line 8, column 5; draw it where it lands or fill the tiles below it", lines[2]);
        Assert.Equal("1 file checked: 1 would be refused, 1 warning", lines[3]);
    }

    [Fact]
    public void A_file_the_game_loads_passes_with_its_warnings_and_an_unreadable_one_fails_in_one_line()
    {
        string good = Write("good.level", "goals: red 6\nrounds: 3\nrigged boxes: r r\nboard:\n  . .\n  r r");
        var (code, lines) = Run(good);
        Assert.Equal(0, code);
        // Two red boxes on the board and two rigged ones make 4, short of the goal's 6. Warnings
        // alone leave the exit code at 0.
        Assert.Equal([
            $"warning: {good}, line 1, column 8: the goal 'red 6' can never be met: the board and the rigged boxes hold 4 that count towards it, and after the rigged boxes the refill creates nothing",
            $"warning: {good}, line 3, column 15: the 2 rigged boxes all go into the 2 empty tiles the board opens with: from the first blast on the refill creates nothing and the board only empties",
            "1 file checked: every one loads, 2 warnings",
        ], lines);

        // This path is never written. The good file named beside it is still checked, so its two
        // warnings stay in the summary.
        string missing = Path.Combine(dir, "gone.level");
        (code, lines) = Run(good, missing);
        Assert.Equal(CheckCommand.Refused, code);
        Assert.Contains($"error: {missing}: cannot be read: no such file", lines);
        Assert.Equal("2 files checked: 1 would be refused, 2 warnings", lines[^1]);
    }

    /// <summary>The command as a designer types it: the subcommand is there, and a file that loads exits 0 with nothing played.</summary>
    [Fact]
    public void The_simulator_s_check_command_exits_2_on_a_bad_file_and_0_on_the_shipped_ones()
    {
        string sim = Path.Combine(AppContext.BaseDirectory, "fusebox-sim.dll");
        string levels = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        string bad = Write("three.level", ThreeWrong);
        foreach (var (files, expected) in new[] { (new[] { bad }, 2), (Directory.GetFiles(levels, "*.level"), 0) })
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(sim);
            start.ArgumentList.Add("check");
            foreach (var f in files)
                start.ArgumentList.Add(f);
            using var process = Process.Start(start)!;
            string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            // The process's whole output goes into the failure message, since an exit code alone
            // would not tell which file was refused.
            Assert.True(process.ExitCode == expected, $"exit {process.ExitCode}, expected {expected}: {output}");
            Assert.DoesNotContain("plays", output);
        }
    }
}
