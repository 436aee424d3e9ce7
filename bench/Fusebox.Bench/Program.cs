/*
 * Picks one benchmark by the first command-line argument, ignoring case, and runs it in this
 * process. The table's lambdas capture the command line, and those whose benchmark returns a
 * status store it in Environment.ExitCode, which the last line hands back.
 */
using Fusebox.Bench;

// Each benchmark is a named subcommand; add new ones to this table.
var benchmarks = new Dictionary<string, (string about, Action run)>(StringComparer.OrdinalIgnoreCase)
{
    // Skip(1) drops the subcommand name, so `pixel-diff a.png b.png` reaches PixelDiff.Run as two
    // arguments, a.png first.
    ["engine"] = ("whole engine frames of a busy scene against baselines measured in the same run", EngineBench.Run),
    ["board"] = ("a refill pass filling 42 tiles, a chain breaking 42 boxes and a full board of special boxes set off at once, against a settled board's frame", () => BoardBench.Run([])),
    ["window"] = ("the game's window on a seeded autoplay against a bare Raylib loop drawing the same board, started in turns; ratios", () => Environment.ExitCode = WindowBench.Run(args.Skip(1).ToArray())),
    ["window-bare"] = ("the window bench's bare loop on its own: [frames] [frame log or -] [screenshot.png]", () => Environment.ExitCode = BareWindow.Run(args.Skip(1).ToArray())),
    ["pixel-diff"] = ("two screenshots of the same frame compared: before.png after.png [largest share of changed pixels] [changes.png]", () => Environment.ExitCode = PixelDiff.Run(args.Skip(1).ToArray())),
    ["level"] = ("a whole shipped level played by the level bot from the boot scene, in simulated seconds per wall second, against a settled board's frames", () => LevelBench.Run(args.Skip(1).ToArray())),
};

// The length test must come first: with no arguments, args[0] would throw.
if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var chosen))
{
    if (args.Length > 0)
        Console.Error.WriteLine($"no benchmark named '{args[0]}'");
    Console.Error.WriteLine("usage: Fusebox.Bench <name>");
    foreach (var (name, (about, _)) in benchmarks)
        Console.Error.WriteLine($"  {name,-10} {about}");
    // Asking for the list by giving no name succeeds; an unknown name exits with 2.
    return args.Length == 0 ? 0 : 2;
}

chosen.run();
// Main's returned value replaces Environment.ExitCode, so returning a plain 0 would hide a failed
// comparison.
return Environment.ExitCode;
