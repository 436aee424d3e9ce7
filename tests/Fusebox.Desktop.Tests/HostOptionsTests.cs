/*
 * Runs HostOptionsReader on command-line values built in memory and checks the pair it returns:
 * options with no problem, or a problem with no options. Replay files are written into a temporary
 * folder that belongs to the running test, since xUnit creates and disposes an instance of the
 * class for each case. The content folder is checked through ContentDir, a separate call.
 */
namespace Fusebox.Desktop.Tests;

/// <summary>The replay, recording and content options, checked before a window opens.</summary>
public class HostOptionsTests : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Puts the two header lines before the body, so a case supplies just the part it wants to
    /// vary. Each call overwrites the same file.
    /// </summary>
    private string Replay(string body = "scene 2\nseed 7\nframes 0\n")
    {
        string path = Path.Combine(temp.Path, "play.replay");
        File.WriteAllText(path, "fusebox replay 1\nversion 0.1.0\n" + body);
        return path;
    }

    /// <summary>
    /// 21 is the number of scenes, which makes 0 to 20 the valid range that the replay-scene
    /// message quotes.
    /// </summary>
    private (HostOptions? options, string? problem) Read(CommandLineText text) =>
        HostOptionsReader.Read(text, 21, () => Path.Combine(temp.Path, "data"));

    [Fact]
    public void A_replay_names_the_scene_and_seed_the_window_starts_from()
    {
        var (options, problem) = Read(new CommandLineText { Replay = Replay() });

        Assert.Null(problem);
        Assert.Equal((2, 7), (options!.StartScene, options.Seed));
        Assert.Equal(2, options.Replay!.scene);
    }

    /// <summary>
    /// The first value picks an arm of the switch in the theory below and must match its text. A
    /// key without an arm falls to the default, which is the autoplay case.
    /// </summary>
    public static TheoryData<string, string> Problems() => new()
    {
        { "record-folder", "--record expects a file in an existing folder" },
        { "record-extension", "--record expects the path of a .replay file to write" },
        { "replay-missing", "--replay expects a replay file: " },
        { "replay-bad", "--replay expects a replay file: " },
        { "replay-scene", "--replay expects a play of this build's scenes, 0 to 20" },
        { "replay-level", "--replay plays the scene and seed the file names" },
        { "replay-autoplay", "--replay plays the scene and seed the file names" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void A_bad_replay_or_record_option_is_one_line_naming_it(string fault, string expected)
    {
        var text = fault switch
        {
            "record-folder" => new CommandLineText { Record = Path.Combine(temp.Path, "no-such", "play.replay") },
            "record-extension" => new CommandLineText { Record = Path.Combine(temp.Path, "play.txt") },
            "replay-missing" => new CommandLineText { Replay = Path.Combine(temp.Path, "gone.replay") },
            "replay-bad" => new CommandLineText { Replay = Replay("scene 2\nframes 1\n0.016 1 2 sideways -\n") },
            "replay-scene" => new CommandLineText { Replay = Replay("scene 40\nframes 0\n") },
            "replay-level" => new CommandLineText(Level: "3") { Replay = Replay() },
            _ => new CommandLineText(Autoplay: true) { Replay = Replay() },
        };
        var (options, problem) = Read(text);

        Assert.Null(options);
        // Only the start is compared, because some messages go on with details after the colon.
        Assert.StartsWith(expected, problem);
        Assert.DoesNotContain('\n', problem!);
    }

    [Fact]
    public void The_content_folder_must_be_there_before_its_levels_are_read()
    {
        Assert.Equal(HostOptionsReader.BundledContent, HostOptionsReader.ContentDir(new CommandLineText()).contentDir);
        Assert.Equal(temp.Path, HostOptionsReader.ContentDir(new CommandLineText { Content = temp.Path }).contentDir);
        var (dir, problem) = HostOptionsReader.ContentDir(new CommandLineText { Content = Path.Combine(temp.Path, "none") });
        Assert.Null(dir);
        Assert.StartsWith("--content expects a folder that holds levels/", problem);
    }
}
