using System.Diagnostics;
using System.Text.RegularExpressions;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Play;

namespace Fusebox.Tests.Replays;

/// <summary>
/// A replay keeps the build's commit and a digest of the level files it played: played back on another build
/// or other files it is refused headless; and a playback that goes another way says so at the next mark, not
/// only at its end.
/// </summary>
public sealed class ReplayStampTests : IDisposable
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");
    private readonly string dir = Path.Combine(Path.GetTempPath(), "fusebox-stamps-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    /// <summary>The bot on level 2 for <paramref name="seconds"/> of play, recorded from the scene's start.</summary>
    private static Replay Record(int seconds = 20)
    {
        var (host, recorder) = HeadlessHost.Recording(GameScenes.Build(ContentDir), PlatformServices.ForTests(), 2, seed: 7);
        using var frames = new LevelBot().Play(host).GetEnumerator();
        for (int i = 0; i < 60 * seconds; i++)
        {
            frames.MoveNext();
            host.Step();
        }
        // Through its file, as a designer keeps one.
        return Replay.Parse(recorder.Replay().ToText(), "play.replay");
    }

    private static Replay Edited(Replay replay, string pattern, string replacement) =>
        Replay.Parse(Regex.Replace(replay.ToText(), pattern, replacement, RegexOptions.Multiline), "edited.replay");

    [Fact]
    public void A_recorded_play_keeps_this_build_s_commit_the_level_files_digest_and_a_mark_every_two_seconds()
    {
        var replay = Record();
        Assert.Equal(BuildStamp.Commit, replay.build);
        Assert.Equal(GameScenes.Build(ContentDir).contentDigest, replay.content);
        Assert.Matches("^[0-9a-f]{16}$", replay.content);
        // 20 s of play at 60 frames a second: a mark at 2, 4, … 18 s.
        Assert.Equal(Enumerable.Range(1, 9).Select(k => 120 * k), replay.marks.Select(m => m.frame));

        var (_, player) = HeadlessHost.Replaying(GameScenes.Build(ContentDir), replay);
        Assert.Null(player.Stale);
        Assert.False(player.Unstamped);
        player.PlayToEnd();
        Assert.Null(player.Departure);
        Assert.Null(player.Mismatch());
    }

    [Fact]
    public void A_replay_of_another_build_or_other_level_files_is_refused_headless_with_the_reason()
    {
        var replay = Record(seconds: 3);
        var otherBuild = Edited(replay, "^build .*$", "build 0123456789abcdef0123456789abcdef01234567");
        var e = Assert.Throws<InvalidDataException>(() => HeadlessHost.Replaying(GameScenes.Build(ContentDir), otherBuild));
        Assert.Equal($"the replay cannot be played back here: it was recorded by build 0123456789ab, this is build {BuildStamp.Short(BuildStamp.Commit)}", e.Message);

        // Level 2 given one round more is other content; so are the same files played on another run seed.
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        foreach (var file in Directory.GetFiles(Path.Combine(ContentDir, "levels")))
            File.Copy(file, Path.Combine(dir, "levels", Path.GetFileName(file)));
        string two = Path.Combine(dir, "levels", "02.level");
        File.WriteAllText(two, Regex.Replace(File.ReadAllText(two), @"(?m)^rounds: (\d+)", m => $"rounds: {int.Parse(m.Groups[1].Value) + 1}"));
        foreach (var scenes in new[] { GameScenes.Build(dir), GameScenes.Build(ContentDir, runSeed: 5) })
        {
            e = Assert.Throws<InvalidDataException>(() => HeadlessHost.Replaying(scenes, replay));
            Assert.StartsWith($"the replay cannot be played back here: it was recorded on other level files (digest {replay.content}, these are ", e.Message);
        }
    }

    [Fact]
    public void A_comment_or_a_band_changed_in_a_level_file_leaves_the_replay_good()
    {
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        foreach (var file in Directory.GetFiles(Path.Combine(ContentDir, "levels")))
            File.Copy(file, Path.Combine(dir, "levels", Path.GetFileName(file)));
        string two = Path.Combine(dir, "levels", "02.level");
        File.WriteAllText(two, "# a new comment\n" + Regex.Replace(File.ReadAllText(two), @"(?m)^band: .*$", "band: 10-20"));
        Assert.Equal(GameScenes.Build(ContentDir).contentDigest, GameScenes.Build(dir).contentDigest);
    }

    /// <summary>A file from before the stamps: it still plays, and says it is unstamped.</summary>
    [Fact]
    public void An_unstamped_replay_still_plays_back_and_says_so()
    {
        var old = Edited(Edited(Record(seconds: 5), "^build .*\n", ""), "^content .*\n", "");
        Assert.Null(old.build);
        var (_, player) = HeadlessHost.Replaying(GameScenes.Build(ContentDir), old);
        Assert.True(player.Unstamped);
        Assert.Null(player.Stale);
        player.PlayToEnd();
        Assert.Null(player.Mismatch());
    }

    /// <summary>
    /// A fault of determinism planted in the playback (one extra draw at 7 s) is found at the next mark, 8 s, with
    /// twelve seconds of the play still to come; the end check alone would have waited for them.
    /// </summary>
    [Fact]
    public void A_playback_that_departs_says_so_at_the_next_mark_not_only_at_its_end()
    {
        var replay = Record();
        var (host, player) = HeadlessHost.Replaying(GameScenes.Build(ContentDir), replay);
        int frame = 0;
        while (!player.finished && player.Departure == null)
        {
            if (frame++ == 7 * 60)
                host.engine.Random.Range(0, 10);
            player.Step();
        }
        Assert.Equal(8 * 60, player.departedAt);
        Assert.Equal(8 * 60 + 1, player.framesPlayed);
        Assert.StartsWith("the playback departed from its recording by 8.0 s (frame 480): the recording had drawn ", player.Departure);
        Assert.Equal(8.0, player.departedSeconds!.Value, 3);
    }

    /// <summary>Played all the same on other level files, the playback is caught at the first mark where it went another way.</summary>
    [Fact]
    public void A_replay_played_on_other_level_files_anyway_departs_at_a_mark()
    {
        var replay = Record();
        var (_, player) = HeadlessHost.Replaying(GameScenes.Build(ContentDir, runSeed: 8), replay, evenIfStale: true);
        Assert.NotNull(player.Stale);
        player.PlayToEnd();
        Assert.NotNull(player.Departure);
        Assert.True(player.departedAt <= replay.marks[1].frame, $"departed at frame {player.departedAt}");
    }

    [Theory]
    [InlineData("1.0.0+05efec9e059cc13b9f952dd08b040ec7933ad967", "05efec9e059cc13b9f952dd08b040ec7933ad967")]
    [InlineData("1.0.0", BuildStamp.Unknown)]
    [InlineData("1.0.0+", BuildStamp.Unknown)]
    [InlineData(null, BuildStamp.Unknown)]
    public void The_build_s_commit_is_read_from_its_version_and_is_unknown_without_one(string? informational, string commit) =>
        Assert.Equal(commit, BuildStamp.CommitOf(informational));

    /// <summary>This build, made from a git checkout, carries one of the repository's commits.</summary>
    [Fact]
    public void This_build_carries_a_commit_of_its_repository()
    {
        Assert.Matches("^[0-9a-f]{40}$", BuildStamp.Commit);
        var git = new ProcessStartInfo("git", ["cat-file", "-t", BuildStamp.Commit])
        {
            WorkingDirectory = AppContext.BaseDirectory, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var process = Process.Start(git)!;
        string kind = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        Assert.Equal("commit", kind);
    }
}
