/*
 * Checks how command-line text becomes either host options or a one-line problem, without starting
 * the game. A case builds a CommandLineText, often pointing at something a helper has just made in
 * the temp folder, and passes it to Read, or straight to HostOptionsReader.ContentDir for the
 * content folder. Bad paths are driven by a table: Problems pairs a fault's name with the start of
 * its message, and the theory that reads it turns the name into a real command line. Whether the
 * user is root decides which rows exist and which unwritable folder is used.
 */
namespace Fusebox.Desktop.Tests;

/// <summary>The options that name files and folders (replay, recording, content, data, outputs), checked before a window opens.</summary>
public class HostOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case and disposes it afterwards, so no case sees
    /// another's files and fixed names such as play.replay cannot clash.
    /// </summary>
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Writes the two header lines itself, so a caller gives only what follows them. A second call
    /// in one test would overwrite the first file.
    /// </summary>
    private string Replay(string body = "scene 2\nseed 7\nframes 0\n")
    {
        string path = Path.Combine(temp.Path, "play.replay");
        File.WriteAllText(path, "fusebox replay 1\nversion 0.1.0\n" + body);
        return path;
    }

    /// <summary>
    /// The 21 is the number of scenes, which is why the replay-scene row expects "0 to 20". The
    /// data folder goes in as a function, here one naming a folder under the temp folder.
    /// </summary>
    private (HostOptions? options, string? problem) Read(CommandLineText text) =>
        HostOptionsReader.Read(text, 21, () => Path.Combine(temp.Path, "data"));

    [Fact]
    public void A_replay_names_the_scene_and_seed_the_window_starts_from()
    {
        var (options, problem) = Read(new CommandLineText { Replay = Replay() });

        Assert.Null(problem);
        // Scene 2 and seed 7 come from the default body of Replay; no other option gives them.
        Assert.Equal((2, 7), (options!.StartScene, options.Seed));
        Assert.Equal(2, options.Replay!.scene);
    }

    /// <summary>Root writes in any folder and file its mode forbids, so a run as root takes /sys for them, where no one may write.</summary>
    private static readonly bool Root = Environment.UserName == "root";

    /// <summary>
    /// MemberData needs a static member, while the temp folder belongs to the instance, so a row
    /// carries a fault's name and the test makes the path. Texts ending in "but " or ": " stop
    /// where the detail of the run begins.
    /// </summary>
    public static TheoryData<string, string> Problems()
    {
        var rows = new TheoryData<string, string>
        {
            { "record-folder", "--record expects a file in an existing folder" },
            { "record-extension", "--record expects the path of a .replay file to write" },
            { "record-read-only-folder", "--record expects a file in a folder this user can write" },
            { "frame-log-read-only-folder", "--frame-log expects a file in a folder this user can write" },
            { "frame-log-missing-folder", "--frame-log expects a file in an existing folder" },
            { "frame-log-empty", "--frame-log expects the path of a file to write" },
            { "replay-empty", "--replay expects the path of a .replay file to play" },
            { "replay-blank", "--replay expects the path of a .replay file to play" },
            { "replay-folder", "--replay expects the path of a .replay file to play" },
            { "data-dir-file", "--data-dir expects a folder, but " },
            { "data-dir-under-file", "--data-dir expects a folder that can be made, but " },
            { "replay-pipe", "--replay expects a replay file, but " },
            { "replay-device", "--replay expects a replay file, but " },
            { "replay-missing", "--replay expects a replay file: " },
            { "replay-bad", "--replay expects a replay file: " },
            { "replay-scene", "--replay expects a play of this build's scenes, 0 to 20" },
            { "replay-level", "--replay plays the scene and seed the file names" },
            { "replay-autoplay", "--replay plays the scene and seed the file names" },
        };
        // A read-only file in a folder that is not, which root could still write.
        if (!Root)
        {
            rows.Add("frame-log-read-only-file", "--frame-log expects a file this user can write");
            rows.Add("record-read-only-file", "--record expects a file this user can write");
            rows.Add("screenshot-read-only-file", "--screenshot expects a file this user can write");
        }
        return rows;
    }

    /// <summary>A folder this user cannot write in.</summary>
    private string ReadOnlyFolder()
    {
        // Root ignores the mode bits set below, so a folder made here would not refuse it.
        if (Root || !OperatingSystem.IsLinux())
            return "/sys";
        string folder = Path.Combine(temp.Path, "read-only");
        Directory.CreateDirectory(folder);
        // Read and execute without write: the folder can be entered and listed, but no file can be
        // made in it.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return folder;
    }

    /// <summary>A named pipe no one writes to: reading it would wait for ever.</summary>
    private string Pipe(string name)
    {
        string path = Path.Combine(temp.Path, name);
        // Waiting for mkfifo to exit ensures the pipe exists before its path is used. It fails on
        // a name already taken, so a name serves once per test.
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    /// <summary>
    /// The text is written before the write permission goes, as the reverse order would fail for an
    /// ordinary user. The data-dir rows use it merely as a file standing where a folder should be.
    /// </summary>
    private string ReadOnlyFile(string name)
    {
        string file = Path.Combine(temp.Path, name);
        File.WriteAllText(file, "kept");
        if (OperatingSystem.IsLinux())
            File.SetUnixFileMode(file, UnixFileMode.UserRead);
        return file;
    }

    [Theory]
    [MemberData(nameof(Problems))]
    public void A_bad_path_option_is_one_line_naming_it(string fault, string expected)
    {
        // A row added to Problems needs an arm of its own: an unmatched name falls to the last
        // arm, which is the replay-autoplay case. The pipe and the link to /dev/zero carry the
        // .replay extension, so what they are, not their name, must get them refused; reading
        // either to its end would never finish.
        var text = fault switch
        {
            "record-read-only-folder" => new CommandLineText { Record = Path.Combine(ReadOnlyFolder(), "play.replay") },
            "record-read-only-file" => new CommandLineText { Record = ReadOnlyFile("play.replay") },
            "screenshot-read-only-file" => new CommandLineText(Screenshot: ReadOnlyFile("shot.png")),
            "frame-log-read-only-folder" => new CommandLineText(FrameLog: Path.Combine(ReadOnlyFolder(), "frames.log")),
            "frame-log-read-only-file" => new CommandLineText(FrameLog: ReadOnlyFile("frames.log")),
            "frame-log-missing-folder" => new CommandLineText(FrameLog: Path.Combine(temp.Path, "no-such", "frames.log")),
            "frame-log-empty" => new CommandLineText(FrameLog: ""),
            "replay-empty" => new CommandLineText { Replay = "" },
            "replay-blank" => new CommandLineText { Replay = "  " },
            "replay-folder" => new CommandLineText { Replay = temp.Path },
            "data-dir-file" => new CommandLineText(DataDir: ReadOnlyFile("a-file")),
            "data-dir-under-file" => new CommandLineText(DataDir: Path.Combine(ReadOnlyFile("a-file"), "deeper", "data")),
            "replay-pipe" => new CommandLineText { Replay = Pipe("play.replay") },
            "replay-device" => new CommandLineText { Replay = File.CreateSymbolicLink(Path.Combine(temp.Path, "zero.replay"), "/dev/zero").FullName },
            "record-folder" => new CommandLineText { Record = Path.Combine(temp.Path, "no-such", "play.replay") },
            "record-extension" => new CommandLineText { Record = Path.Combine(temp.Path, "play.txt") },
            "replay-missing" => new CommandLineText { Replay = Path.Combine(temp.Path, "gone.replay") },
            "replay-bad" => new CommandLineText { Replay = Replay("scene 2\nframes 1\n0.016 1 2 sideways -\n") },
            "replay-scene" => new CommandLineText { Replay = Replay("scene 40\nframes 0\n") },
            "replay-level" => new CommandLineText(Level: "3") { Replay = Replay() },
            _ => new CommandLineText(Autoplay: true) { Replay = Replay() },
        };
        var (options, problem) = Read(text);

        // A refusal gives no options at all, so a caller cannot go on with half-read ones.
        Assert.Null(options);
        Assert.StartsWith(expected, problem);
        // Matters most where a detail follows the fixed start, as in replay-bad, since StartsWith
        // would not notice a second line.
        Assert.DoesNotContain('\n', problem!);
    }

    /// <summary>
    /// Null stands for the option not being given and ends as "off" does. The capital in "Check"
    /// shows that the case of the letters is not held against it.
    /// </summary>
    [Theory]
    [InlineData(null, FramePictureMode.Off)]
    [InlineData("on", FramePictureMode.On)]
    [InlineData("off", FramePictureMode.Off)]
    [InlineData("Check", FramePictureMode.Check)]
    public void The_frame_picture_is_off_unless_switched_on_or_checked(string? value, FramePictureMode expected)
    {
        var (options, problem) = Read(new CommandLineText { FramePicture = value });
        Assert.Null(problem);
        Assert.Equal(expected, options!.FramePicture);
    }

    /// <summary>
    /// An empty value is refused although a missing one means off, and "yes" and "1" are not taken
    /// for "on".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yes")]
    [InlineData("1")]
    public void A_frame_picture_mode_it_does_not_know_is_one_line_naming_the_three(string value)
    {
        var (options, problem) = Read(new CommandLineText { FramePicture = value });
        Assert.Null(options);
        Assert.StartsWith("--frame-picture expects on, off or check", problem);
    }

    [Fact]
    public void The_content_folder_must_be_there_before_its_levels_are_read()
    {
        Assert.Equal(HostOptionsReader.BundledContent, HostOptionsReader.ContentDir(new CommandLineText()).contentDir);
        // Making levels/ in the temp folder is what lets the next line accept that folder; the
        // "none" folder after it is never created.
        Directory.CreateDirectory(Path.Combine(temp.Path, "levels"));
        Assert.Equal(temp.Path, HostOptionsReader.ContentDir(new CommandLineText { Content = temp.Path }).contentDir);
        var (dir, problem) = HostOptionsReader.ContentDir(new CommandLineText { Content = Path.Combine(temp.Path, "none") });
        Assert.Null(dir);
        Assert.StartsWith("--content expects a folder that holds levels/", problem);
    }

    [Fact]
    public void A_content_folder_without_levels_is_refused_naming_the_option_not_left_to_the_level_reader()
    {
        Directory.CreateDirectory(Path.Combine(temp.Path, "empty"));
        var (dir, problem) = HostOptionsReader.ContentDir(new CommandLineText { Content = Path.Combine(temp.Path, "empty") });
        Assert.Null(dir);
        // Compared whole, unlike the other problems, so the folder's path and the missing levels/
        // must both be named.
        Assert.Equal($"--content expects a folder that holds levels/, but {Path.Combine(temp.Path, "empty")} has no levels/ folder", problem);

        // The same folder passes once levels/ exists, even with nothing in it: ContentDir asks for
        // the folder, not for level files.
        Directory.CreateDirectory(Path.Combine(temp.Path, "empty", "levels"));
        Assert.Equal(Path.Combine(temp.Path, "empty"), HostOptionsReader.ContentDir(new CommandLineText { Content = Path.Combine(temp.Path, "empty") }).contentDir);
    }
}
