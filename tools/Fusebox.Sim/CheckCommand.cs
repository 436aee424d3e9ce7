using System.CommandLine;
using Fusebox.Content;

namespace Fusebox.Sim;

/// <summary>
/// `fusebox-sim check FILE…`: reads level files as the game does and plays nothing. Every problem of a
/// file is told at once with its line and column, then the traps a readable file holds; the exit code is
/// 0 when every file would load and 2 when one would not.
/// </summary>
public static class CheckCommand
{
    public const int Refused = 2;

    /// <summary>
    /// Adds the subcommand to the simulator's root. The root then needs an action of its own, or a run without
    /// a subcommand would be refused: it does nothing, and the program runs its plays when it is the one parsed.
    /// </summary>
    public static void AddTo(RootCommand root)
    {
        root.Subcommands.Add(Create());
        root.SetAction(_ => 0);
    }

    public static Command Create()
    {
        var files = new Argument<string[]>("FILE")
        {
            Description = "Level files to check",
            Arity = ArgumentArity.OneOrMore,
        };
        var command = new Command("check", "Checks level files without playing them: every problem of each with its line and column, then its traps as warnings")
        {
            files,
        };
        command.SetAction(parsed => Run(parsed.GetValue(files) ?? [], Console.Out));
        return command;
    }

    /// <summary>Writes each file's problems and traps to <paramref name="output"/>, then a line of totals.</summary>
    public static int Run(IReadOnlyList<string> paths, TextWriter output)
    {
        int refused = 0, warned = 0;
        foreach (string path in paths)
        {
            var check = LevelFile.CheckFile(path);
            foreach (var problem in check.errors)
                output.WriteLine($"error: {problem.Describe(check.fileName)}");
            foreach (var trap in check.warnings)
                output.WriteLine($"warning: {trap.Describe(check.fileName)}");
            if (check.errors.Count > 0)
                refused++;
            warned += check.warnings.Count;
        }
        output.WriteLine($"{paths.Count} {(paths.Count == 1 ? "file" : "files")} checked: "
            + (refused == 0 ? "every one loads" : $"{refused} would be refused")
            + $", {warned} {(warned == 1 ? "warning" : "warnings")}");
        return refused == 0 ? 0 : Refused;
    }
}
