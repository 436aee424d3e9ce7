namespace Fusebox.Platform;

/// <summary>What the game asks of the host that runs it, read by the host after each frame.</summary>
public sealed class Application
{
    /// <summary>Set once the game asked to close; the host ends its loop and saves on the way out.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the game after this frame, the way its close button does.</summary>
    public void RequestQuit() => QuitRequested = true;
}
