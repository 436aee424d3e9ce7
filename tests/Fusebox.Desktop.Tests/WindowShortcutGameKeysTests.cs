using Fusebox.Desktop.Input;
using Raylib_cs;

namespace Fusebox.Desktop.Tests;

/// <summary>The keys that make a window shortcut never reach the game; every other key does, in order.</summary>
public class WindowShortcutGameKeysTests
{
    /// <summary>Frames separated by "|", as in the shortcut tests; the keys left for the game are those of the last frame.</summary>
    [Theory]
    [InlineData("LeftAlt Enter", "LeftAlt")]
    [InlineData("alt* Enter", "")]
    [InlineData("alt* KpEnter", "")]
    [InlineData("LeftAlt | Enter", "")]
    [InlineData("F11", "")]
    [InlineData("Three F11 Left", "Three Left")]
    [InlineData("Enter", "Enter")]
    [InlineData("Enter LeftAlt", "Enter LeftAlt")]
    [InlineData("LeftAlt | | Enter", "Enter")]
    [InlineData("LeftControl Q", "LeftControl")]
    [InlineData("Q", "Q")]
    [InlineData("Space Down", "Space Down")]
    public void The_game_gets_the_frame_s_keys_without_the_shortcut_s(string frames, string gameKeys)
    {
        var shortcuts = new WindowShortcuts();
        var keys = new List<KeyboardKey>();
        foreach (string frame in frames.Split('|'))
        {
            var words = frame.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            keys = words.Where(w => !w.EndsWith('*')).Select(Enum.Parse<KeyboardKey>).ToList();
            shortcuts.Read(keys, ctrlDown: words.Contains("ctrl*"), altDown: words.Contains("alt*"));
        }
        Assert.Equal(gameKeys.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<KeyboardKey>), keys);
    }
}
