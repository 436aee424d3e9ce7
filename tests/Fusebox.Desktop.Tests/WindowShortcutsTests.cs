using Fusebox.Desktop.Input;
using Raylib_cs;

namespace Fusebox.Desktop.Tests;

public class WindowShortcutsTests
{
    /// <summary>
    /// Frames separated by "|"; in each, the keys pressed that frame, and "ctrl*" or "alt*" for a modifier
    /// still held when the frame is read. The expected shortcut is that of the last frame.
    /// </summary>
    [Theory]
    [InlineData("F11", WindowShortcut.ToggleFullscreen)]
    [InlineData("LeftAlt Enter", WindowShortcut.ToggleFullscreen)]
    [InlineData("alt* Enter", WindowShortcut.ToggleFullscreen)]
    [InlineData("Enter", WindowShortcut.None)]
    [InlineData("LeftControl Q", WindowShortcut.Quit)]
    [InlineData("ctrl* Q", WindowShortcut.Quit)]
    [InlineData("Q", WindowShortcut.None)]
    // A scripted Ctrl+Q: Control's press lands a frame before Q's, and is already up when Q is read.
    [InlineData("RightControl | Q", WindowShortcut.Quit)]
    [InlineData("LeftAlt | Enter", WindowShortcut.ToggleFullscreen)]
    // Control let go a whole frame before Q: a plain Q.
    [InlineData("LeftControl | | Q", WindowShortcut.None)]
    [InlineData("ctrl* | | Q", WindowShortcut.None)]
    // Q before Control in the same frame is a plain Q.
    [InlineData("Q LeftControl", WindowShortcut.None)]
    public void Shortcuts_count_taps_quicker_than_a_frame_and_a_modifier_from_the_frame_before(string frames, WindowShortcut expected)
    {
        var shortcuts = new WindowShortcuts();
        var last = WindowShortcut.None;
        foreach (string frame in frames.Split('|'))
        {
            var words = frame.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var keys = words.Where(w => !w.EndsWith('*')).Select(Enum.Parse<KeyboardKey>).ToList();
            last = shortcuts.Read(keys, ctrlDown: words.Contains("ctrl*"), altDown: words.Contains("alt*"));
        }
        Assert.Equal(expected, last);
    }
}
