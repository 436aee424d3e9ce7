using Fusebox.Desktop.Diagnostics;

namespace Fusebox.Desktop.Tests;

/// <summary>The breadcrumb file: what a run that never closed was doing, told once by the next start.</summary>
public class BreadcrumbTests : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>The file as another program (scripts/play.sh) reads it: a .NET reader is refused by the lock the run holds.</summary>
    private string FileText()
    {
        using var cat = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("cat", [Path.Combine(temp.Path, Breadcrumb.FileName)])
        {
            RedirectStandardOutput = true,
        })!;
        string text = cat.StandardOutput.ReadToEnd();
        cat.WaitForExit();
        return text;
    }

    /// <summary>Ends a run without closing its breadcrumb, as a crash does: the mapping is written, nothing else.</summary>
    private void Crash(Action<Breadcrumb> stages)
    {
        var (crumb, _) = Breadcrumb.Open(temp.Path);
        stages(crumb!);
        // What the kernel holds for a dead process is the mapped page: that is put back after this run closes.
        string left = FileText();
        crumb!.Dispose();
        File.WriteAllText(Path.Combine(temp.Path, Breadcrumb.FileName), left);
    }

    [Fact]
    public void A_run_that_never_closed_is_told_once_with_its_last_stage_and_a_shorter_stage_leaves_nothing_of_a_longer_one()
    {
        Crash(c => c.Stage("opening the window, the store opening beside it")
            .Stage("drawing frame ").Number(1234).Then(" of scene ").Number(2)
            .Stage("drawing frame ").Number(7).Then(" of scene ").Number(1));

        var (crumb, unclosed) = Breadcrumb.Open(temp.Path);
        Assert.Equal("drawing frame 7 of scene 1", unclosed);
        crumb!.Dispose();
        // That start closed: the one after it has nothing to say.
        var (again, nothing) = Breadcrumb.Open(temp.Path);
        Assert.Null(nothing);
        again!.Dispose();
        Assert.StartsWith("closed", FileText());
    }

    [Fact]
    public void The_file_says_running_and_the_stage_while_the_run_lasts_and_closed_after()
    {
        var (crumb, unclosed) = Breadcrumb.Open(temp.Path);
        Assert.Null(unclosed);
        crumb!.Stage("playing frame ").Number(40).Then(" of scene ").Number(0);
        string text = FileText();
        Assert.Equal(["running", "playing frame 40 of scene 0"], text.Split('\n').Take(2).Select(l => l.TrimEnd()));
        crumb.Dispose();
        Assert.StartsWith("closed \n", FileText());
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_keeps_no_breadcrumb_and_leaves_the_first_ones_alone()
    {
        var (first, _) = Breadcrumb.Open(temp.Path);
        first!.Stage("drawing frame ").Number(3).Then(" of scene ").Number(1);
        var (second, told) = Breadcrumb.Open(temp.Path);
        Assert.Null(second);
        Assert.Null(told);
        Assert.Contains("drawing frame 3 of scene 1", FileText());
        first.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData("closed \ndrawing frame 3 of scene 1\n")]
    [InlineData("some other file\n")]
    public void A_file_not_marked_running_tells_nothing(string text)
    {
        File.WriteAllText(Path.Combine(temp.Path, Breadcrumb.FileName), text);
        var (crumb, unclosed) = Breadcrumb.Open(temp.Path);
        Assert.Null(unclosed);
        crumb!.Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_no_breadcrumb_and_no_error()
    {
        string file = Path.Combine(temp.Path, "a-file");
        File.WriteAllText(file, "");
        Assert.Equal((null, null), Breadcrumb.Open(Path.Combine(file, "data")));
    }
}
