using Fusebox.Bench;

// Each benchmark is a named subcommand; add new ones to this table.
var benchmarks = new Dictionary<string, (string about, Action run)>(StringComparer.OrdinalIgnoreCase)
{
    ["engine"] = ("whole engine frames of a busy scene against baselines measured in the same run", EngineBench.Run),
    ["board"] = ("a refill pass filling 42 tiles, a chain breaking 42 boxes and a full board of special boxes set off at once, against a settled board's frame", () => BoardBench.Run([])),
    ["level"] = ("a whole shipped level played by the level bot from the boot scene, in simulated seconds per wall second, against a settled board's frames", () => LevelBench.Run(args.Skip(1).ToArray())),
};

if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var chosen))
{
    if (args.Length > 0)
        Console.Error.WriteLine($"no benchmark named '{args[0]}'");
    Console.Error.WriteLine("usage: Fusebox.Bench <name>");
    foreach (var (name, (about, _)) in benchmarks)
        Console.Error.WriteLine($"  {name,-10} {about}");
    return args.Length == 0 ? 0 : 2;
}

chosen.run();
return 0;
