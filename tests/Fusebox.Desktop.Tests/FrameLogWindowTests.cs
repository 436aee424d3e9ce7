using System.Diagnostics;
using System.Globalization;

namespace Fusebox.Desktop.Tests;

public class FrameLogWindowTests
{
    [XvfbFact]
    public void An_uncapped_autoplay_logs_every_frame_after_the_first_with_its_draw_calls()
    {
        const int frames = 40;
        using var temp = new TempDir();
        using var x = new XvfbSession(720, 1280);
        string log = Path.Combine(temp.Path, "frames.log");
        var info = GameProcess.StartInfo("--data-dir", Path.Combine(temp.Path, "data"), "--level", "1", "--seed", "1", "--autoplay",
            "--fps", "0", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-log", log);
        info.Environment["DISPLAY"] = x.Display;
        using var game = Process.Start(info)!;
        _ = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(GameWindow.Patience), "the game did not finish its frames");
        Assert.Equal(0, game.ExitCode);

        var lines = File.ReadAllLines(log);
        var head = lines[0].Split(' ');
        Assert.Equal("first-frame", head[0]);
        Assert.True(long.Parse(head[1], CultureInfo.InvariantCulture) > 0);
        // The first frame is the start-up mark; each later one is a line of wall ms, CPU ms, draw calls, bytes.
        var rows = lines.Skip(1).Select(l => l.Split(' ')).ToList();
        Assert.Equal(frames - 1, rows.Count);
        Assert.All(rows, r =>
        {
            Assert.True(double.Parse(r[0], CultureInfo.InvariantCulture) > 0, "a frame took no time");
            // Level 1 under its goal intro draws at least the tiles and the tray (one instanced draw each), their
            // shadows, the dim and the card with its labels; a counter that missed the batch would log one or two.
            Assert.True(int.Parse(r[2], CultureInfo.InvariantCulture) >= 5, "a level frame counted almost no draw calls");
        });
    }
}
