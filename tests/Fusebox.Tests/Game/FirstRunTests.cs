/*
 * Checks the values a new player's store is filled with, and the coin and attempt-key helpers that
 * work on the same store. The first test goes through a whole board fixture, so the defaults
 * arrive by way of the scene start; the others call SavedProgress directly on an in-memory store.
 * Both routes are compared with the one Fresh table.
 */
using Fusebox.Platform.Storage;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Game;

public class FirstRunTests
{
    /// <summary>
    /// Expected value of each default key; the attempt counter is left out because its key depends
    /// on the displayed level.
    /// </summary>
    private static readonly Dictionary<string, int> Fresh = new()
    {
        ["level"] = 1, ["levelFake"] = 1, ["coins"] = 0, ["optionSound"] = 1, ["optionVibration"] = 1,
        ["powerUpOne"] = 3, ["powerUpTwo"] = 3, ["powerUpThree"] = 3, ["textCoolIndex"] = 1,
    };

    [Fact]
    public void A_fresh_install_opening_a_level_gets_every_default()
    {
        // The empty dictionary stands for a device with nothing stored.
        using var f = new BoardFixture(BoardFixture.Open3x3, new Dictionary<string, int>());
        f.host.Step();
        var stored = f.prefs.ToDictionary();
        foreach (var (key, value) in Fresh)
            Assert.Equal(value, stored[key]);
        // The start itself counts an attempt, under the default displayed level 1.
        Assert.Equal(1, stored["levelTryes1"]);
    }

    [Fact]
    public void A_device_with_level_but_no_sound_option_gets_the_rest_and_keeps_its_level()
    {
        var prefs = new MemoryPreferences(new Dictionary<string, int> { ["level"] = 7, ["levelFake"] = 9 });
        SavedProgress.ApplyFirstRunDefaults(prefs);
        var stored = prefs.ToDictionary();
        Assert.Equal(7, stored["level"]);
        Assert.Equal(9, stored["levelFake"]);
        // The two level keys are skipped because they were stored beforehand as 7 and 9 and must
        // stay so.
        foreach (var (key, value) in Fresh.Where(kv => kv.Key is not ("level" or "levelFake")))
            Assert.Equal(value, stored[key]);
    }

    [Fact]
    public void Defaults_never_overwrite_a_player_who_has_them()
    {
        var prefs = new MemoryPreferences(new Dictionary<string, int> { ["level"] = 4, ["optionSound"] = 0, ["coins"] = 900 });
        SavedProgress.ApplyFirstRunDefaults(prefs);
        // Still three keys: with optionSound present, even the missing ones such as levelFake are
        // not filled in.
        Assert.Equal(3, prefs.ToDictionary().Count);
        Assert.Equal(900, prefs.GetInt("coins"));
        Assert.Equal(0, prefs.GetInt("optionSound"));
    }

    [Fact]
    public void Coin_updates_each_read_the_store_afresh()
    {
        var prefs = new MemoryPreferences(new Dictionary<string, int> { ["coins"] = 600 });
        int changes = 0;
        void Count() => changes++;
        // The event is static, so the handler must come off in the finally block or it would keep
        // counting for later tests.
        SavedProgress.CoinsChanged += Count;
        try
        {
            SavedProgress.SubstractCoins(prefs, 500);
            SavedProgress.AddCoins(prefs, 20);
            SavedProgress.AddCoins(prefs, 5);
        }
        finally
        {
            SavedProgress.CoinsChanged -= Count;
        }
        // 600 - 500 + 20 + 5 = 125; a stale balance in any call would lose an earlier change.
        Assert.Equal(125, SavedProgress.GetCurrentCoins(prefs));
        Assert.Equal(3, changes);
    }

    [Theory]
    [InlineData(7, "levelTryes7")]
    [InlineData(120, "levelTryes120")]
    public void Tries_keys_append_the_displayed_level(int level, string key) => Assert.Equal(key, SavedProgress.TriesKey(level));
}
