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
        int number = Enumerable.Range(90, 900).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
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
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server.Dispose();
    }
}
