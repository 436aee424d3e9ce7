using System.Diagnostics;

namespace Fusebox.Desktop.Tests;

/// <summary>Finds the built game next to this test build and starts it.</summary>
public static class GameProcess
{
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fusebox.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException($"no Fusebox.slnx above {AppContext.BaseDirectory}");
    }

    /// <summary>The game's own build output, in the configuration this test was built in.</summary>
    public static string GameDll()
    {
        // …/tests/Fusebox.Desktop.Tests/bin/<Configuration>/<tfm>/
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = bin.Name, configuration = bin.Parent!.Name;
        string dll = Path.Combine(RepoRoot(), "src", "Fusebox.Desktop", "bin", configuration, tfm, "Fusebox.Desktop.dll");
        if (!File.Exists(dll))
            throw new FileNotFoundException($"the game is not built at {dll}", dll);
        return dll;
    }

    /// <summary>A copy of the shipped level files under <paramref name="folder"/>, for a test to change.</summary>
    public static (string content, string levels) CopyOfContent(string folder)
    {
        string content = Path.Combine(folder, "content"), levels = Path.Combine(content, Fusebox.Content.GameScenes.LevelsFolder);
        Directory.CreateDirectory(levels);
        foreach (string level in Directory.GetFiles(Path.Combine(RepoRoot(), "content", Fusebox.Content.GameScenes.LevelsFolder)))
            File.Copy(level, Path.Combine(levels, Path.GetFileName(level)));
        return (content, levels);
    }

    private const string Env = "/usr/bin/env";

    /// <summary>
    /// The game as the window tests start it: the build beside them through the .NET host, or, to run the suite
    /// against another build of the same code (the play build scripts/publish.sh makes), the executable
    /// FUSEBOX_TEST_GAME names (a path from the repository's root, or a full one).
    /// </summary>
    public static string[] GameCommand() => OtherBuild() is { } exe ? [exe] : [DotnetHost(), GameDll()];

    /// <summary>The game's own executable: the other build's, else the launcher beside the game's assembly.</summary>
    public static string GameExecutable() => OtherBuild() ?? Path.ChangeExtension(GameDll(), null);

    private static string? OtherBuild()
    {
        if (Environment.GetEnvironmentVariable(OtherBuildVariable) is not { Length: > 0 } named)
            return null;
        string exe = Path.GetFullPath(named, RepoRoot());
        return File.Exists(exe) ? exe : throw new FileNotFoundException($"{OtherBuildVariable} names no file: {exe}", exe);
    }

    private const string OtherBuildVariable = "FUSEBOX_TEST_GAME";

    public static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>
    /// The game as a player starts it from a terminal. A test run started in the background (nohup,
    /// a CI job) has SIGINT (and under nohup SIGHUP) ignored, and the child would inherit that, so the game
    /// is started through env with both back at their default; env execs, so the process id stays the game's.
    /// </summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var info = new ProcessStartInfo(Env)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("--default-signal=INT,HUP");
        foreach (var part in GameCommand())
            info.ArgumentList.Add(part);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Runs the game to its own end (killed past the tests' patience) and gives its exit code and output.</summary>
    public static (int exit, string stdout, string stderr) RunToEnd(ProcessStartInfo info)
    {
        using var game = Process.Start(info)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(GameWindow.Patience))
            game.Kill(entireProcessTree: true);
        game.WaitForExit();
        return (game.ExitCode, stdout.Result, stderr.Result);
    }
}

public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("fusebox-test-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A process still closing may hold a file; the folder is under the system's temp.
        }
    }
}
