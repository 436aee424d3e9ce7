using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Storage;
using Fusebox.Play;
using Fusebox.Tests.Hud;

namespace Fusebox.Tests.Levels;

/// <summary>The stores a level is played on: what each preset holds, and the level scene reading it as the game would.</summary>
public class StorePresetTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<StorePreset, int, bool[], int, int> Stores() => new()
    {
        // Reached: the bar's unlocks of the scene starts before (3, 5 and 8), three of each, a mean 19.5 coins a level won.
        { StorePreset.Reached, 1, [false, false, false], 3, 0 },
        { StorePreset.Reached, 3, [false, false, false], 3, 39 },
        { StorePreset.Reached, 4, [true, false, false], 3, 58 },
        { StorePreset.Reached, 6, [true, true, false], 3, 97 },
        { StorePreset.Reached, 9, [true, true, true], 3, 156 },
        { StorePreset.Reached, 30, [true, true, true], 3, 565 },
        { StorePreset.None, 9, [true, true, true], 0, 0 },
        // Fresh: a first run's store with the level set, as the simulator had it.
        { StorePreset.Fresh, 9, [false, false, false], 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void Each_preset_holds_the_level_the_unlocks_the_stocks_and_the_coins_of_its_player(StorePreset preset, int level, bool[] unlocked, int stock, int coins)
    {
        var prefs = new MemoryPreferences(new Dictionary<string, int>());
        StorePresets.Apply(prefs, preset, level);

        Assert.Equal((level, level), (prefs.GetInt(SavedProgress.PP_LEVEL), prefs.GetInt(SavedProgress.PP_LEVEL_FAKE)));
        Assert.Equal(unlocked, PanelPowerUps.UnlockedKeys.Select(k => prefs.GetInt(k) == 1));
        Assert.Equal([stock, stock, stock], PanelPowerUps.StockKeys.Select(prefs.GetInt));
        Assert.Equal(coins, SavedProgress.GetCurrentCoins(prefs));
        // The rest of a first run is there too: the level opens as on a device.
        Assert.Equal(1, prefs.GetInt(SavedProgress.PP_OPTION_SOUND));
    }

    [Theory]
    [InlineData("reached", StorePreset.Reached)]
    [InlineData("Fresh", StorePreset.Fresh)]
    [InlineData("NONE", StorePreset.None)]
    [InlineData("2", null)]
    [InlineData("", null)]
    [InlineData("reach", null)]
    public void A_preset_is_named_as_the_command_lines_write_it(string text, StorePreset? expected)
    {
        bool known = StorePresets.TryParse(text, out var preset);
        Assert.Equal(expected != null, known);
        if (expected is StorePreset p)
            Assert.Equal((p, text.ToLowerInvariant()), (preset, preset.Name()));
    }

    public static TheoryData<StorePreset, int, bool[], int, int> Opened() => new()
    {
        // Level 5 unlocks the cross at its own start, on top of the rainbow had since level 3.
        { StorePreset.Reached, 4, [true, false, false], 3, 58 },
        { StorePreset.Reached, 5, [true, true, false], 3, 78 },
        { StorePreset.None, 9, [true, true, true], 0, 0 },
        // A first run's store unlocks one power-up at the scene start, whatever the level.
        { StorePreset.Fresh, 9, [true, false, false], 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Opened))]
    public void The_level_scene_opened_on_a_preset_shows_its_level_and_its_power_ups_as_that_player_has_them(StorePreset preset, int level, bool[] unlocked, int stock, int coins)
    {
        var host = LevelTrial.OpenLevel(GameScenes.Build(ContentDir), level, 1, preset);
        try
        {
            // The bar slides in and the scene's own unlock, if any, is made.
            host.StepSeconds(3.4f);
            var prefs = SavedProgress.Prefs(host.engine);
            Assert.Equal($"Level {level}", CanvasController.instance!.textLevel!.text);
            Assert.Equal(unlocked, PanelPowerUps.instance!.powerUps.Select(b => b.IsUnlocked));
            Assert.Equal([stock, stock, stock], PanelPowerUps.instance.powerUps.Select(b => b.currentQuantity));
            Assert.Equal(coins, SavedProgress.GetCurrentCoins(prefs));
        }
        finally
        {
            LevelOpeningTests.Leave(host);
        }
    }
}
