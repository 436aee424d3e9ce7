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
                subscribers.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public void Clear() => subscribers.Clear();

    /// <summary>Calls the subscribers present when raising starts; one that leaves meanwhile is skipped.</summary>
    public void Raise()
    {
        int count = subscribers.Count;
        if (count == 0)
            return;
        if (count == 1)
        {
            subscribers[0]();
            return;
        }
        var snapshot = System.Buffers.ArrayPool<Action>.Shared.Rent(count);
        subscribers.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
                snapshot[i]();
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Action>.Shared.Return(snapshot);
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
