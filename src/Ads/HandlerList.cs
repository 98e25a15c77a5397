namespace TwinThrottle.Ads;

/// <summary>
/// The handlers of one event. A handler is matched by delegate equality (same target, same method), so
/// removing a newly formed handler for the same pair removes the earlier subscription. Raising walks an
/// array that is replaced, never changed, on add and remove: handlers may subscribe or unsubscribe while
/// it is raised, and raising allocates nothing.
/// </summary>
internal sealed class HandlerList<T> where T : Delegate
{
    private T[] _handlers = Array.Empty<T>();

    public int Count => _handlers.Length;

    /// <summary>The handlers as they stand now (do not change the array).</summary>
    public T[] Current => _handlers;

    public void Add(T? handler)
    {
        if (handler == null) return;
        var next = new T[_handlers.Length + 1];
        _handlers.CopyTo(next, 0);
        next[^1] = handler;
        _handlers = next;
    }

    /// <summary>Remove the latest subscription equal to <paramref name="handler"/>; nothing when there is none.</summary>
    public void Remove(T? handler)
    {
        if (handler == null) return;
        for (int i = _handlers.Length - 1; i >= 0; i--)
        {
            if (!_handlers[i].Equals(handler)) continue;
            var next = new T[_handlers.Length - 1];
            Array.Copy(_handlers, 0, next, 0, i);
            Array.Copy(_handlers, i + 1, next, i, _handlers.Length - i - 1);
            _handlers = next;
            return;
        }
    }

    public void Clear() => _handlers = Array.Empty<T>();
}
