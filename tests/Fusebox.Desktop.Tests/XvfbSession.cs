using System.Diagnostics;

namespace Fusebox.Desktop.Tests;

/// <summary>A private X display for one test: Xvfb on the first free display number, stopped on dispose.</summary>
public sealed class XvfbSession : IDisposable
{
    private readonly Process server;
    public string Display { get; }

    public static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    public XvfbSession(int width, int height)
    {
        string xvfb = FindTool("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed");
        int number = Enumerable.Range(90, 400).First(Free);
        Display = $":{number}";
        server = Process.Start(new ProcessStartInfo(xvfb, [Display, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var ready = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            if (server.HasExited)
                throw new InvalidOperationException($"Xvfb {Display} exited with {server.ExitCode}");
            if (ready.Elapsed > TimeSpan.FromSeconds(15))
                throw new TimeoutException($"Xvfb {Display} did not open its socket within 15 s");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// No server holds the display: no lock, or a lock left by a server that is gone (its socket too,
    /// which would otherwise look like a server that is up at once).
    /// </summary>
    private static bool Free(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile))
            return !File.Exists(socket);
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Alive(pid))
                return false;
            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    public ProcessStartInfo Start(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["DISPLAY"] = Display;
        return info;
    }

    /// <summary>Runs a tool on this display to the end and returns its output; fails on a non-zero exit.</summary>
    public string Run(TimeSpan timeout, string file, params string[] args)
    {
        using var p = Process.Start(Start(file, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {p.ExitCode}: {stderr.Result}");
        return stdout.Result;
    }

    public void Dispose()
    {
        // Asked to stop, Xvfb removes its lock and socket; killed outright it leaves them behind, and
        // enough of those use up every display number a later run can pick.
        if (!server.HasExited)
        {
            using (var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false }))
                term?.WaitForExit(2000);
            if (!server.WaitForExit(5000))
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        server.Dispose();
    }
}
