using Fusebox.Platform.Storage;

namespace Fusebox.Desktop.Tests;

public class WindowPlacementTests
{
    [Theory]
    // stored w, h, x, y on a 1920 × 1080 monitor → w, h, and the place or none (centred)
    [InlineData(800, 900, 100, 50, 800, 900, true)]
    [InlineData(200, 300, 100, 50, 360, 640, true)]     // under the minimum
    [InlineData(4000, 3000, 0, 0, 1920, 1080, true)]    // larger than the monitor
    [InlineData(800, 900, 5000, 50, 800, 900, false)]   // a monitor since unplugged, off to the right
    [InlineData(800, 900, -760, 50, 800, 900, false)]   // only 40 px left on the monitor
    [InlineData(800, 900, -600, -800, 800, 900, true)]  // 200 px of it still in sight
    public void A_stored_placement_is_fitted_to_the_monitor(int w, int h, int x, int y, int fw, int fh, bool placed)
    {
        var (width, height, place) = new WindowPlacement(w, h, x, y, false).FitTo(1920, 1080);
        Assert.Equal((fw, fh), (width, height));
        Assert.Equal(placed, place != null);
        if (placed)
            Assert.Equal((x, y), place!.Value);
    }

    [Fact]
    public void A_placement_goes_through_the_store_and_a_first_launch_has_none()
    {
        var prefs = new MemoryPreferences();
        Assert.Null(WindowPlacement.Read(prefs));
        var p = new WindowPlacement(640, 1000, -20, 30, true);
        p.Write(prefs);
        Assert.Equal(p, WindowPlacement.Read(prefs));
    }
}
