namespace Fusebox.Platform.Ports;

/// <summary>
/// A message for the player. A persistent one stays until the player closes it; the others go by themselves.
/// A lowered one is shown clear of the play's top band and goal cards (a long message about the level itself).
/// </summary>
public sealed record Notice(string text, bool persistent, bool lowered = false);

/// <summary>
/// The notices waiting for the player, oldest first. It lives in the platform services, so a notice
/// posted before a scene load (or before the first scene) is still shown after it. The message strip
/// shows <see cref="Current"/> and retires it with <see cref="Dismiss"/>. Posting is safe from any thread.
/// </summary>
public sealed class Notices
{
    private readonly object gate = new();
    private readonly List<Notice> waiting = new();

    public Notice Post(string text, bool persistent = false, bool lowered = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        var notice = new Notice(text, persistent, lowered);
        lock (gate)
            waiting.Add(notice);
        return notice;
    }

    /// <summary>Takes <paramref name="notice"/> back wherever it waits (a message that no longer holds); the strip showing it then leaves.</summary>
    public void Withdraw(Notice notice)
    {
        lock (gate)
            waiting.RemoveAll(n => ReferenceEquals(n, notice));
    }

    /// <summary>Whether <paramref name="notice"/> still waits or shows.</summary>
    public bool Holds(Notice notice)
    {
        lock (gate)
            return waiting.Exists(n => ReferenceEquals(n, notice));
    }

    /// <summary>The notice to show now: the oldest not yet dismissed, or null.</summary>
    public Notice? Current
    {
        get
        {
            lock (gate)
                return waiting.Count > 0 ? waiting[0] : null;
        }
    }

    public int Count
    {
        get
        {
            lock (gate)
                return waiting.Count;
        }
    }

    /// <summary>Retires <paramref name="notice"/> if it is the one on show; a stale strip cannot retire the next one.</summary>
    public void Dismiss(Notice notice)
    {
        lock (gate)
            if (waiting.Count > 0 && ReferenceEquals(waiting[0], notice))
                waiting.RemoveAt(0);
    }
}
