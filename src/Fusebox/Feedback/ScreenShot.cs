using System.Globalization;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The developer's capture key: F12 with the developer tools on saves the next frame as
/// screenshot-N.png in the capture folder and says where in the message strip. Space is left to
/// the game. The number starts from a draw at scene start, so two sessions rarely overwrite each other.
/// </summary>
public sealed class ScreenShot : Component
{
    public int index;

    public const Key CAPTURE_KEY = Key.F12;
    public const int INDEX_LIMIT = 99999999;

    protected override void Start() => index = engine.Random.Range(0, INDEX_LIMIT);

    protected override void Update()
    {
        if (!engine.DeveloperTools || !engine.Input.GetKeyDown(CAPTURE_KEY))
            return;
        string name = "screenshot-" + index.ToString(CultureInfo.InvariantCulture) + ".png";
        string path = engine.Screen.captureFolder.Length > 0 ? Path.Combine(engine.Screen.captureFolder, name) : name;
        engine.Screen.CaptureScreenshot(path);
        index++;
        SavedProgress.Services(engine).Notices.Post("Screenshot saved: " + path, false);
    }
}
