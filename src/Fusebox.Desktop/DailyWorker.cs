using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Fusebox.Platform.Ports;

namespace Fusebox.Desktop;

/// <summary>Today as the system clock has it, in UTC: the desktop's calendar.</summary>
public sealed class UtcCalendar : ICalendar
{
    public DateOnly Today => DateOnly.FromDateTime(DateTime.UtcNow);
}

/// <summary>
/// The day's level made by a worker process: this program again, with the hidden <see cref="MakeOption"/>. The
/// maker plays its trials in worlds of the process it runs in, and a world there would retire the window's, so
/// the window's process never makes one itself. The worker runs below the window's priority; a cancel kills it.
/// A made file is kept in <paramref name="folder"/> (the data folder's daily/) when <paramref name="keep"/>, so
/// the day's level is made once, not at every start; a kept file that no longer loads is made again.
/// </summary>
public sealed class DailyWorker(string folder, bool keep) : IDailyMaker
{
    /// <summary>The worker's option: make the given day's level and print its file on standard output.</summary>
    public const string MakeOption = "--make-daily";

    /// <summary>The data folder's sub-folder the made files are kept in.</summary>
    public const string FolderName = "daily";

    public string Make(DateOnly day, CancellationToken cancel)
    {
        string kept = Path.Combine(folder, DailyChallenge.FileName(day));
        if (Kept(kept, day) is string text)
            return text;
        text = MakeInWorker(day, cancel);
        if (keep)
            Keep(kept, text);
        return text;
    }

    /// <summary>The kept file of the day when it is there and loads; null otherwise.</summary>
    private static string? Kept(string path, DateOnly day)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > Content.LevelFile.MaxFileBytes || (info.Attributes & FileAttributes.ReparsePoint) != 0)
                return null;
            string text = File.ReadAllText(path);
            Content.LevelFile.Parse(text, DailyChallenge.FileName(day));
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Written beside and moved into place, so a file half written is never read as the day's.</summary>
    private static void Keep(string path, string text)
    {
        string part = path + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(part, text);
            File.Move(part, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not kept: the next start makes it again.
            Console.Error.WriteLine($"fusebox: the daily level could not be kept in {path}: {e.Message}");
        }
    }

    private static string MakeInWorker(DateOnly day, CancellationToken cancel)
    {
        var info = SelfStart();
        info.ArgumentList.Add(MakeOption);
        info.ArgumentList.Add(DateText(day));
        // Never written: it closes when this process ends, however it ends, and the worker then stops too.
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using var worker = Process.Start(info) ?? throw new InvalidOperationException($"could not start the daily worker ({info.FileName})");
        try
        {
            worker.PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Ended already, or not allowed: it runs at the window's priority, which is only slower for the window.
        }
        using var kill = cancel.Register(() => Kill(worker));
        var output = worker.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var errors = worker.StandardError.ReadToEndAsync(CancellationToken.None);
        worker.WaitForExit();
        cancel.ThrowIfCancellationRequested();
        if (worker.ExitCode == 0)
            return output.Result;
        string why = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault()
            ?? string.Create(CultureInfo.InvariantCulture, $"the daily worker ended with code {worker.ExitCode}");
        throw new InvalidOperationException(why);
    }

    private static void Kill(Process worker)
    {
        try
        {
            worker.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It has ended on its own.
        }
    }

    /// <summary>This program as it was started: its own executable, or the .NET host and its assembly.</summary>
    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "an empty location is the single-file case: the executable alone")]
    private static ProcessStartInfo SelfStart()
    {
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("the program's own path is not known");
        var info = new ProcessStartInfo(exe);
        string assembly = typeof(DailyWorker).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet" && assembly.Length > 0)
            info.ArgumentList.Add(assembly);
        return info;
    }

    /// <summary>The worker's side: the day's level file on standard output and 0, or its reason on standard error and 1.</summary>
    public static int Serve(DateOnly day)
    {
        // The window that asked has gone (its end of standard input closed): nothing will read the level.
        new Thread(() =>
        {
            while (Console.In.Read() >= 0)
            {
            }
            Environment.Exit(3);
        }) { IsBackground = true, Name = "daily worker's watch on the window" }.Start();
        try
        {
            Console.Out.Write(DailyMaking.MakeHere(day, CancellationToken.None));
            Console.Out.Flush();
            return 0;
        }
        catch (Exception e) when (e is DailyNotMadeException or InvalidDataException or ArgumentException)
        {
            Console.Error.WriteLine($"fusebox: the daily level of {DateText(day)} was not made: {e.Message}");
            return 1;
        }
    }

    public static string DateText(DateOnly day) => DailyChallenge.DateText(day);

    /// <summary>A day as YYYY-MM-DD, checked by the command line: a bad one is refused before anything runs.</summary>
    public static Option<DateOnly?> DayOption(string name, string description, bool hidden = false) => new(name)
    {
        HelpName = "YYYY-MM-DD",
        Description = description,
        Hidden = hidden,
        CustomParser = result => ParseDay(result, name),
    };

    private static DateOnly? ParseDay(ArgumentResult result, string name)
    {
        string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return day;
        result.AddError($"{name} expects a day as YYYY-MM-DD, such as 2027-01-31 (got \"{text}\")");
        return null;
    }
}
