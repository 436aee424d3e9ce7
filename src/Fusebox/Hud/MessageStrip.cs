using System.Text;
using Fusebox.Platform;
using Fusebox.Platform.Ports;

namespace Fusebox;

/// <summary>
/// The strip at the top of the window that shows the player's notices, one at a time, oldest first.
/// It slides down, shows an information notice for a few seconds and a persistent one until its close
/// button is pressed, then slides back up. It runs on the interface clock, so a notice also times out
/// while the game is paused. The queue is the platform's, so a notice still on show when the scene
/// changes is shown again, from the start, by the next scene's strip.
/// </summary>
public sealed class MessageStrip : Component
{
    /// <summary>The bar that slides; hidden while there is nothing to show.</summary>
    public GameObject? bar;
    public UiImage? background;
    /// <summary>The edge drawn round the background, as tall as it plus its width.</summary>
    public UiImage? rim;
    public UiText? text;
    public GameObject? buttonClose;
    /// <summary>Where the bar's top edge comes to rest, and where its bottom edge waits while hidden (above the canvas).</summary>
    public float shownTop;
    /// <summary>Where a lowered notice's top edge comes to rest: under the top band and the goal cards.</summary>
    public float loweredTop;
    public float hiddenBottom;
    public float padding = 28;
    public int charactersPerLine = 48;

    public const float INFO_SECONDS = 4f;
    public const float SLIDE_TIME = 0.25f;

    private Notice? showing;
    private bool leaving;

    private Notices Queue => SavedProgress.Services(engine).Notices;

    protected override void Start() => bar?.SetActive(false);

    protected override void Update()
    {
        // A notice taken back while on show (a level file saved good again) leaves at once.
        if (showing != null && !leaving && !Queue.Holds(showing))
            Leave();
        if (showing == null && Queue.Current is Notice next)
            Show(next);
    }

    private void Show(Notice notice)
    {
        showing = notice;
        leaving = false;
        if (bar == null || text == null)
            return;
        text.text = Wrap(notice.text, charactersPerLine);
        int lines = 1 + text.text.Count(c => c == '\n');
        float height = lines * text.fontSize * 1.2f + 2 * padding;
        text.size = text.size with { Y = height };
        if (background != null)
            background.size = background.size with { Y = height };
        if (rim != null && background != null)
            rim.size = rim.size with { Y = height + (rim.size.X - background.size.X) };
        buttonClose?.SetActive(notice.persistent);
        // A notice that goes by itself lets presses through to what lies under it (the gear, the coins);
        // one waiting for its close button keeps them, so a press beside the × does not reach the board.
        if (background != null)
            background.raycastTarget = notice.persistent;
        bar.SetActive(true);
        bar.LocalPosition = bar.LocalPosition with { Y = hiddenBottom + height / 2 };
        engine.Tweens.Cancel(bar);
        engine.Tweens.MoveLocalY(bar, (notice.lowered ? loweredTop : shownTop) - height / 2, SLIDE_TIME).SetEase(Ease.OutQuad);
        if (!notice.persistent)
            engine.Tweens.DelayedCall(SLIDE_TIME + INFO_SECONDS, Leave, gameObject);
    }

    public void ButtonClose() => PressBounce.Run(engine, buttonClose, Leave);

    private void Leave()
    {
        if (showing == null || leaving || bar == null)
            return;
        leaving = true;
        float height = background?.size.Y ?? 0;
        engine.Tweens.Cancel(bar);
        engine.Tweens.MoveLocalY(bar, hiddenBottom + height / 2, SLIDE_TIME).SetEase(Ease.InQuad).OnComplete(Gone);
    }

    private void Gone()
    {
        if (showing != null)
            Queue.Dismiss(showing);
        showing = null;
        leaving = false;
        bar?.SetActive(false);
    }

    /// <summary>Breaks a notice into lines of at most <paramref name="width"/> characters, at spaces where it can.</summary>
    internal static string Wrap(string message, int width)
    {
        var result = new StringBuilder();
        int lineLength = 0;
        foreach (var word in message.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string rest = word;
            while (rest.Length > 0)
            {
                int room = lineLength == 0 ? width : width - lineLength - 1;
                if (rest.Length <= room)
                {
                    if (lineLength > 0)
                    {
                        result.Append(' ');
                        lineLength++;
                    }
                    result.Append(rest);
                    lineLength += rest.Length;
                    break;
                }
                if (lineLength > 0)
                {
                    result.Append('\n');
                    lineLength = 0;
                    continue;
                }
                // A word longer than a line (a folder path) is cut where the line ends.
                result.Append(rest, 0, width).Append('\n');
                rest = rest[width..];
            }
        }
        return result.ToString();
    }
}
