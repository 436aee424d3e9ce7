using System.Diagnostics;
using Fusebox.Desktop.Audio;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>Run only where Xvfb, a PulseAudio server and its recorder can be found.</summary>
public sealed class PulseFactAttribute : FactAttribute
{
    public PulseFactAttribute()
    {
        // A non-null Skip makes xunit report the test as skipped with this reason, so a machine
        // without the tools shows no failure.
        if (XvfbSession.FindTool("Xvfb") == null || XvfbSession.FindTool("pulseaudio") == null || XvfbSession.FindTool("parec") == null)
            Skip = "Xvfb, pulseaudio or parec is not installed (apt-get install xvfb pulseaudio pulseaudio-utils)";
    }
}

/// <summary>A private PulseAudio server with one null sink, whose monitor can be recorded; stopped on dispose.</summary>
public sealed class PulseSession : IDisposable
{
    public const string Sink = "fusebox_test";
    private readonly Process server;
    /// <summary>
    /// Field initialisers run before the constructor body, so Socket already has its folder when
    /// the server's arguments are built.
    /// </summary>
    private readonly TempDir runtime = new();
    public string Server => "unix:" + Socket;
    private string Socket => Path.Combine(runtime.Path, "native");

    public PulseSession()
    {
        // The server stays in the foreground, so this Process is the server itself and can be
        // killed on dispose; a negative idle time keeps it alive while no client is connected.
        var info = new ProcessStartInfo(XvfbSession.FindTool("pulseaudio")!,
        [
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes",
            $"--load=module-null-sink sink_name={Sink}",
            $"--load=module-native-protocol-unix socket={Socket} auth-anonymous=1",
        ])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["XDG_RUNTIME_DIR"] = runtime.Path;
        info.Environment["HOME"] = runtime.Path;
        server = Process.Start(info) ?? throw new InvalidOperationException("pulseaudio did not start");
        // Both redirected pipes are drained, as a full pipe would block the server.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var ready = Stopwatch.StartNew();
        // The socket file appearing is the sign that clients can connect. A server that dies first
        // fails at once with its exit code instead of using up the 15 s.
        while (!File.Exists(Socket))
        {
            if (server.HasExited)
                throw new InvalidOperationException($"pulseaudio exited with {server.ExitCode}");
            if (ready.Elapsed > TimeSpan.FromSeconds(15))
                throw new TimeoutException("pulseaudio did not open its socket within 15 s");
            Thread.Sleep(50);
        }
    }

    /// <summary>Records the sink's monitor as 16-bit mono at <paramref name="rate"/> into <paramref name="file"/> until the process is stopped.</summary>
    public Process Record(string file, int rate)
    {
        // With exec the shell becomes parec, so killing the returned process stops the recorder
        // itself. The path stands in single quotes and must not contain one.
        var info = new ProcessStartInfo("/bin/sh", ["-c", $"exec parec -d {Sink}.monitor --format=s16le --channels=1 --rate={rate} > '{file}'"])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        };
        info.Environment["PULSE_SERVER"] = Server;
        return Process.Start(info)!;
    }

    /// <summary>Waits until the server has a recording stream: what is played from now on is recorded.</summary>
    public void WaitForRecording(Process recorder)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            var info = new ProcessStartInfo("pactl", ["list", "short", "source-outputs"]) { RedirectStandardOutput = true, UseShellExecute = false };
            info.Environment["PULSE_SERVER"] = Server;
            using var pactl = Process.Start(info)!;
            string listed = pactl.StandardOutput.ReadToEnd();
            pactl.WaitForExit();
            if (listed.Trim().Length > 0)
                return;
            if (recorder.HasExited)
                throw new InvalidOperationException($"parec exited with {recorder.ExitCode}: {recorder.StandardError.ReadToEnd()}");
            if (waited.Elapsed > GameWindow.Patience)
                throw new TimeoutException("parec never started recording");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server.Dispose();
        runtime.Dispose();
    }
}

/// <summary>The window host plays the game's clips on the sound device, and without one plays silent and says so in one line.</summary>
public class SoundWindowTests(ITestOutputHelper output)
{
    private const int Rate = 22050;

    private (int exit, string stderr) Autoplay(XvfbSession x, string data, string? pulseServer, int frames)
    {
        var (exit, _, stderr) = AutoplayWithOutput(x, data, pulseServer, frames);
        return (exit, stderr);
    }

    private (int exit, string stdout, string stderr) AutoplayWithOutput(XvfbSession x, string data, string? pulseServer, int frames)
    {
        var info = GameProcess.StartInfo("--data-dir", data, "--level", "1", "--seed", "1", "--autoplay", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.Environment["DISPLAY"] = x.Display;
        // No server to reach stands for a machine without a sound device.
        info.Environment["PULSE_SERVER"] = pulseServer ?? "unix:/nonexistent/fusebox-no-sound";
        info.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        var (exit, stdout, stderr) = GameProcess.RunToEnd(info);
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        return (exit, stdout, stderr);
    }

    [PulseFact]
    public void A_played_level_is_heard_on_the_sound_device_with_the_blast_low_and_loud()
    {
        using var temp = new TempDir();
        using var x = new XvfbSession(720, 1280);
        using var pulse = new PulseSession();
        string file = Path.Combine(temp.Path, "heard.raw");
        using var recorder = pulse.Record(file, Rate);
        pulse.WaitForRecording(recorder);
        var (exit, stderr) = Autoplay(x, Path.Combine(temp.Path, "data"), pulse.Server, 700);
        // The recorder writes on behind the sink: a third of a second more recorded after the game ended holds its last sound.
        long atExit = new FileInfo(file).Length;
        var behind = Stopwatch.StartNew();
        while (new FileInfo(file).Length < atExit + Rate * 2 / 3 && behind.Elapsed < GameWindow.Patience && !recorder.HasExited)
            Thread.Sleep(20);
        recorder.Kill();
        recorder.WaitForExit();

        Assert.Equal(0, exit);
        Assert.DoesNotContain(SoundOut.NoDeviceMessage, stderr);
        var bytes = File.ReadAllBytes(file);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        // Half-second windows: silence until the first bomb is dealt and seated, then the fuses and blasts.
        var peaks = samples.Chunk(Rate / 2).Select(w => w.Max(s => Math.Abs((int)s))).ToList();
        output.WriteLine("peaks per half second: " + string.Join(" ", peaks));
        Assert.True(peaks.Count >= 10, $"only {peaks.Count / 2.0} s recorded");
        Assert.True(peaks.Take(3).All(p => p < 200), "sound before anything happened");
        Assert.True(peaks.Count(p => p > 3000) >= 4, "the level was not heard");
        // The loud stretches hold a blast, not only hiss and chimes: part of a blast lies low (its boom; the fuse's
        // hiss and the win's chime have next to nothing there), though its crack and body above 300 Hz carry more,
        // so that a small speaker hears it too (30-50 % below 300 Hz, by how the blasts of a half second overlap).
        // Each loud half second is looked at, not only the loudest: the win's chime can peak as high as a blast,
        // and a half second that falls mostly after a blast's first tenth holds little of its boom.
        var lows = peaks.Select((peak, at) => (peak, at)).Where(w => w.peak >= peaks.Max() / 2)
            .Select(w => LowShare(samples.Skip(w.at * Rate / 2).Take(Rate / 2).Select(s => s / 32768f).ToArray(), Rate, 300))
            .ToList();
        Assert.True(lows.Max() > 0.15f, $"no loud half second has over 15 % of it below 300 Hz: {string.Join(", ", lows.Select(l => l.ToString("P0", System.Globalization.CultureInfo.InvariantCulture)))}");
    }

    [XvfbFact]
    public void Without_a_sound_device_the_game_plays_on_silent_and_says_so_once()
    {
        using var temp = new TempDir();
        using var x = new XvfbSession(720, 1280);
        var (exit, stdout, stderr) = AutoplayWithOutput(x, Path.Combine(temp.Path, "data"), null, 200);
        Assert.Equal(0, exit);
        Assert.Single(stderr.Split('\n'), l => l.Contains(SoundOut.NoDeviceMessage, StringComparison.Ordinal));
        // The sound libraries' own complaints (ALSA's, one per device name it tried; Raylib's warning) are not passed on.
        Assert.DoesNotContain(stderr.Split('\n'), l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain("AUDIO", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO", stderr, StringComparison.Ordinal);
    }

    /// <summary>The share of a window's energy below <paramref name="cutoff"/> Hz, by a plain DFT over its bins up to 4 kHz.</summary>
    private static float LowShare(float[] w, int rate, float cutoff)
    {
        double low = 0, all = 0;
        int n = w.Length;
        for (int k = 1; k * rate / (double)n < 4000; k++)
        {
            double re = 0, im = 0;
            for (int i = 0; i < n; i++)
            {
                double a = 2 * Math.PI * k * i / n;
                re += w[i] * Math.Cos(a);
                im -= w[i] * Math.Sin(a);
            }
            double p = re * re + im * im;
            all += p;
            if (k * rate / (double)n < cutoff)
                low += p;
        }
        return (float)(low / all);
    }
}
