using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;
using Fusebox.Platform.Storage;
using Xunit.Abstractions;

namespace Fusebox.Desktop.Tests;

/// <summary>Clicks and key taps quicker than a frame, sent by xdotool with no hold, reach the game.</summary>
public class QuickInputWindowTests(ITestOutputHelper output)
{
    private const int Level = 3, LockedLine = 3, LockedTile = 3;

    /// <summary>Where level 3's price tag sits on the canvas, from the same scene run headless.</summary>
    private static Vector2 PriceTag()
    {
        var scenes = GameScenes.Build(Path.Combine(GameProcess.RepoRoot(), "content"));
        new HeadlessHost(scenes, PlatformServices.ForTests()).Load(Level);
        var tile = TileManager.instance!.TryGetTile(LockedLine, LockedTile)!;
        Assert.True(tile.isBlocked, "the test expects level 3's blocked tile at line 3, tile 3");
        return tile.priceButton!.GetComponent<UiButton>()!.CanvasCenter;
    }

    [XvfbFact]
    public void A_quick_coin_key_a_quick_click_on_the_price_tag_and_a_quick_ctrl_q_buy_the_tile_and_quit_with_it_saved()
    {
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        var tag = PriceTag();
        // The player's own progress on level 3, its power-up already had: the boot opens it, and what is bought
        // is the player's (a level opened with --level plays a reached player's coins, held apart from the store).
        Directory.CreateDirectory(data);
        var stored = SqlitePreferences.Open(data);
        Assert.True(stored.IsPersistent, stored.Message);
        using (var progress = (SqlitePreferences)stored.Store)
        {
            progress.SetInt("level", Level);
            progress.SetInt("levelFake", Level);
            progress.SetInt(PanelPowerUps.UnlockedKeys[0], 1);
            progress.SetInt(SavedProgress.HandHintKey(Level), 1);
        }
        using (var window = new GameWindow(output, data, 720, 1280, "--dev", "--frames", "6000"))
        {
            window.WaitForLevelStart();
            // The developer coin key, tapped: 0 coins become 2,500.
            window.Key("c");
            window.WaitFor(s => s.Int("coins") == 2500, "the coin key's 2,500 coins");
            window.QuickClick(tag);
            window.WaitFor(s => s.Int("coins") == 2500 - 150, "the tile's price paid");
            Assert.False(window.HasExited, "the game ended before Ctrl+Q");
            window.Key("ctrl+q");
            // 6,000 frames would take over a minute and a half: ending now is the key's doing.
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        }

        var opened = SqlitePreferences.Open(data);
        using var store = (SqlitePreferences)opened.Store;
        Assert.Null(opened.Message);
        Assert.Equal(2500 - 150, store.GetInt("coins"));
        Assert.True(store.HasKey(SavedProgress.UnlockedTileKey(Level, LockedLine, LockedTile)), "the bought tile's key was not stored");
    }

    [XvfbTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_stop_signal_right_after_a_purchase_closes_the_store_with_the_purchase_saved(string signal)
    {
        using var temp = new TempDir();
        string data = Path.Combine(temp.Path, "data");
        using (var window = new GameWindow(output, data, 720, 1280, "--dev", "--frames", "6000"))
        {
            window.WaitForAnalytics("level_start", 1);
            window.Key("c");
            // The signal as soon as the game shows the coins: the purchase's write is then at most a frame old.
            window.WaitFor(s => s.Int("coins") == 2500, "the coin key's 2,500 coins");
            window.Signal(signal);
            Assert.Equal(0, window.WaitForExit(GameWindow.Patience));
        }
        // Closed, not killed: the write-ahead log was folded into the store and removed.
        Assert.False(File.Exists(Path.Combine(data, SqlitePreferences.FileName + "-wal")), "the store was left open: its -wal is still there");
        var opened = SqlitePreferences.Open(data);
        using var store = (SqlitePreferences)opened.Store;
        Assert.Null(opened.Message);
        Assert.Equal(2500, store.GetInt("coins"));
    }

    [XvfbFact]
    public void A_quick_F11_tap_toggles_borderless_fullscreen_and_back()
    {
        using var temp = new TempDir();
        using var window = new GameWindow(output, Path.Combine(temp.Path, "data"), 1000, 1400, "--frames", "6000");
        window.WaitForAnalytics("level_start", 1);
        Assert.Equal((720, 1280), window.WindowSize());
        window.Key("F11");
        Assert.True(WaitFor(() => window.WindowSize() == (1000, 1400)), $"F11 did not fill the screen: {window.WindowSize()}");
        window.Key("F11");
        Assert.True(WaitFor(() => window.WindowSize() == (720, 1280)), $"a second F11 did not bring the window back: {window.WindowSize()}");
    }

    /// <summary>Polls the X server for the window's new size, as long as a loaded machine may take to draw it.</summary>
    private static bool WaitFor(Func<bool> condition)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < GameWindow.Patience)
        {
            if (condition())
                return true;
            Thread.Sleep(100);
        }
        return condition();
    }
}
