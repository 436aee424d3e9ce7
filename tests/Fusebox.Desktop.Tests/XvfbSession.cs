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
        // The server picks its own free display and writes its number to the descriptor named, here its
        // standard output, once it accepts connections. Picking a number here instead races other tests
        // and other programs starting servers: two servers on one number, and a game whose display goes
        // away under it when the other test stops its own.
        server = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        var errors = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(number.Result, out int display))
        {
            if (!server.HasExited)
                server.Kill();
            string said;
            lock (errors)
                said = errors.ToString().Trim();
            throw new InvalidOperationException($"Xvfb gave no display number within 15 s: {said}");
        }
        Display = $":{display}";
    }

    /// <summary>A command line (its program first) on this display.</summary>
    public ProcessStartInfo Start(string[] command) => Start(command[0], command[1..]);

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
