namespace Fusebox.Platform;

/// <summary>
/// An ordered list of argument-less callbacks. Subscribing appends; unsubscribing removes the most
/// recently added matching entry; raising calls the subscribers in order and does nothing when empty.
/// </summary>
public sealed class GameEvent
{
    private readonly List<Action> subscribers = new();

    public int Count => subscribers.Count;

    public void Add(Action callback) => subscribers.Add(callback);

    public bool Remove(Action callback)
    {
        for (int i = subscribers.Count - 1; i >= 0; i--)
        {
            if (subscribers[i].Equals(callback))
            {
                RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public void Clear()
    {
        subscribers.Clear();
        for (int d = 0; d < depth; d++)
            raises[d] = default;
    }

    // One cursor per raise in progress (raises may nest): the next index to call and the end of the
    // entries that were there when that raise began. Removals shift both, so nobody is called twice
    // or skipped by mistake, and one that left is not called.
    private struct Cursor
    {
        public int next, end;
    }

    private Cursor[] raises = new Cursor[2];
    private int depth;

    private void RemoveAt(int index)
    {
        subscribers.RemoveAt(index);
        for (int d = 0; d < depth; d++)
        {
            ref var c = ref raises[d];
            if (index < c.end)
                c.end--;
            if (index < c.next)
                c.next--;
        }
    }

    /// <summary>Calls the subscribers present when raising starts; one that leaves meanwhile is skipped,
    /// one that joins meanwhile waits for the next raise.</summary>
    public void Raise()
    {
        if (subscribers.Count == 0)
            return;
        if (depth == raises.Length)
            Array.Resize(ref raises, depth * 2);
        int level = depth++;
        raises[level] = new Cursor { next = 0, end = subscribers.Count };
        try
        {
            while (raises[level].next < raises[level].end)
                subscribers[raises[level].next++]();
        }
        finally
        {
            depth--;
        }
    }

    public static GameEvent operator +(GameEvent e, Action callback)
    {
        e.Add(callback);
        return e;
    }

    public static GameEvent operator -(GameEvent e, Action callback)
    {
        e.Remove(callback);
        return e;
    }
}
