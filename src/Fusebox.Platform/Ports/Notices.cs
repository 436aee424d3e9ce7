namespace Fusebox.Platform.Ports;

/// <summary>A message for the player. A persistent one stays until the player closes it; the others go by themselves.</summary>
public sealed record Notice(string text, bool persistent);

/// <summary>
/// The notices waiting for the player, oldest first. It lives in the platform services, so a notice
/// posted before a scene load (or before the first scene) is still shown after it. The message strip
/// shows <see cref="Current"/> and retires it with <see cref="Dismiss"/>. Posting is safe from any thread.
/// </summary>
public sealed class Notices
{
    private readonly object gate = new();
    private readonly List<Notice> waiting = new();

    public void Post(string text, bool persistent = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        lock (gate)
            waiting.Add(new Notice(text, persistent));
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
