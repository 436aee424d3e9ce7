using System.Diagnostics;
using System.Globalization;
using System.Text;
using Fusebox.Content;

namespace Fusebox.Play;

/// <summary>
/// Where the maker's plays run. A play's outcome depends only on the level, its position, the seed and the
/// bot, never on where or when it runs, so every implementation answers the same; they differ in speed.
/// </summary>
public interface ILevelPlays : IDisposable
{
    /// <summary>Whether the bot won <paramref name="levelText"/>, played at position <paramref name="at"/> on the reached store, on each seed, in the seeds' order.</summary>
    IReadOnlyList<bool> Play(string levelText, int at, IReadOnlyList<int> seeds, BotPolicy policy, CancellationToken cancel);
}

/// <summary>
/// The plays in this process, one after another: the engine holds one world per process, so a second
/// thread cannot play beside the first, and making a world here retires any other this process runs (a
/// game's window among them): a process with a window plays in worker processes instead.
/// </summary>
public sealed class InProcessPlays : ILevelPlays
{
    private string? lastText;
    private LevelData? lastLevel;

    public IReadOnlyList<bool> Play(string levelText, int at, IReadOnlyList<int> seeds, BotPolicy policy, CancellationToken cancel)
    {
        var won = new bool[seeds.Count];
        for (int i = 0; i < seeds.Count; i++)
        {
            cancel.ThrowIfCancellationRequested();
            won[i] = PlayOne(levelText, at, seeds[i], policy);
        }
        return won;
    }

    /// <summary>One play of the level at scene <paramref name="at"/>: the levels before it are the same level, since only the position (the reached store) matters.</summary>
    public bool PlayOne(string levelText, int at, int seed, BotPolicy policy)
    {
        if (levelText != lastText)
        {
            lastLevel = LevelFile.Parse(levelText, LevelMakerPlays.FileName);
            lastText = levelText;
        }
        var scenes = GameScenes.Build(Enumerable.Repeat(lastLevel!, at).ToList(), seed);
        return LevelTrial.Play(scenes, at, seed, policy, StorePreset.Reached).won;
    }

    public void Dispose()
    {
    }
}

/// <summary>
/// The plays spread over worker processes, one world each. Each worker is a program that runs
/// <see cref="LevelMakerPlays.Serve"/> on its standard input and output (the simulator's hidden
/// <c>serve-plays</c> command); the caller says how to start one. Each worker takes the next play as soon as
/// it has answered the last, and each answer is kept at its seed's place, so the order plays finish in
/// never shows in what <see cref="Play"/> returns.
/// </summary>
public sealed class ProcessPlays : ILevelPlays
{
    private readonly List<Process> workers = [];

    public ProcessPlays(int jobs, Func<ProcessStartInfo> worker)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(jobs, 1);
        for (int i = 0; i < jobs; i++)
        {
            var info = worker();
            info.RedirectStandardInput = true;
            info.RedirectStandardOutput = true;
            info.RedirectStandardError = false;
            info.UseShellExecute = false;
            workers.Add(Process.Start(info) ?? throw new InvalidOperationException($"could not start a play worker ({info.FileName})"));
        }
    }

    public IReadOnlyList<bool> Play(string levelText, int at, IReadOnlyList<int> seeds, BotPolicy policy, CancellationToken cancel)
    {
        var won = new bool[seeds.Count];
        string level = Convert.ToBase64String(Encoding.UTF8.GetBytes(levelText));
        string bot = policy.ToString().ToLowerInvariant();
        int next = -1;
        string? failure = null;
        var threads = workers.Select(worker => new Thread(() =>
        {
            for (int i = Interlocked.Increment(ref next); i < seeds.Count && Volatile.Read(ref failure) == null && !cancel.IsCancellationRequested; i = Interlocked.Increment(ref next))
            {
                string? answer;
                try
                {
                    worker.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bot} {at} {seeds[i]} {level}"));
                    worker.StandardInput.Flush();
                    // Anything else a worker prints is not an answer.
                    answer = worker.StandardOutput.ReadLine();
                    while (answer != null && answer != LevelMakerPlays.Won && answer != LevelMakerPlays.Lost && !answer.StartsWith(LevelMakerPlays.Failed, StringComparison.Ordinal))
                        answer = worker.StandardOutput.ReadLine();
                }
                catch (IOException)
                {
                    answer = null;   // a worker gone: its pipe breaks
                }
                if (answer == LevelMakerPlays.Won || answer == LevelMakerPlays.Lost)
                    won[i] = answer == LevelMakerPlays.Won;
                else
                    Interlocked.CompareExchange(ref failure, answer == null ? $"a play worker ended (code {ExitCode(worker)})" : answer, null);
            }
        }) { IsBackground = true }).ToList();
        foreach (var t in threads)
            t.Start();
        foreach (var t in threads)
            t.Join();
        cancel.ThrowIfCancellationRequested();
        if (failure != null)
            throw new InvalidOperationException(failure.StartsWith(LevelMakerPlays.Failed, StringComparison.Ordinal) ? failure[LevelMakerPlays.Failed.Length..] : failure);
        return won;
    }

    private static string ExitCode(Process p)
    {
        p.WaitForExit(2000);
        return p.HasExited ? p.ExitCode.ToString(CultureInfo.InvariantCulture) : "unknown";
    }

    public void Dispose()
    {
        foreach (var worker in workers)
        {
            try
            {
                worker.StandardInput.Close();
                if (!worker.WaitForExit(5000))
                    worker.Kill();
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
            }
            worker.Dispose();
        }
        workers.Clear();
    }
}

/// <summary>The worker's side of <see cref="ProcessPlays"/>: a line "policy at seed level-in-base64" in, "won", "lost" or "failed why" out.</summary>
public static class LevelMakerPlays
{
    public const string Won = "won", Lost = "lost", Failed = "failed ";

    /// <summary>The name a made level is read under while it is played.</summary>
    public const string FileName = "made.level";

    public static int Serve(TextReader input, TextWriter output)
    {
        var plays = new InProcessPlays();
        for (string? line = input.ReadLine(); line != null; line = input.ReadLine())
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string answer;
            try
            {
                if (parts.Length != 4 || !Enum.TryParse<BotPolicy>(parts[0], ignoreCase: true, out var policy)
                    || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int at)
                    || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    throw new FormatException($"expected 'policy at seed level', got {parts.Length} words");
                string text = Encoding.UTF8.GetString(Convert.FromBase64String(parts[3]));
                answer = plays.PlayOne(text, at, seed, policy) ? Won : Lost;
            }
            catch (Exception e)
            {
                answer = $"{Failed}{e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}";
            }
            output.WriteLine(answer);
            output.Flush();
        }
        return 0;
    }
}
