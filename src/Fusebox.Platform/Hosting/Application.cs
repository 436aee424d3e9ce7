namespace Fusebox.Platform;

/// <summary>What the game asks of the host that runs it, read by the host after each frame.</summary>
public sealed class Application
{
    /// <summary>Set once the game asked to close; the host ends its loop and saves on the way out.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the game after this frame, the way its close button does.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Set when the player asked to watch the play so far again (a developer's button); the host clears it when it acts.</summary>
    public bool ReplayRequested { get; private set; }

    /// <summary>Asks the host to save the play so far as a replay and play it back, after this frame.</summary>
    public void RequestReplay() => ReplayRequested = true;

    /// <summary>True once per request: the host that acts on it calls this.</summary>
    public bool TakeReplayRequest()
    {
        bool asked = ReplayRequested;
        ReplayRequested = false;
        return asked;
    }
}
