/*
 * Keeps event subscribers in the order they were added and calls them in that order. Slider,
 * TextInput and PointerTrigger pass their events' add and remove to a ListenerList and call Raise
 * themselves. ActionList does the same for handlers without an argument.
 */
namespace Fareway.Engine;

/// <summary>
/// Handlers held in a copy-on-write array: raising allocates nothing, and a handler that adds or
/// removes handlers while it runs changes only later raises. A handler that throws is reported
/// and the rest still run.
/// </summary>
sealed class ActionList
{
    Action[] _items = Array.Empty<Action>();

    public int Count => _items.Length;

    public void Add(Action? handler)
    {
        if (handler is null) return;
        var next = new Action[_items.Length + 1];
        _items.CopyTo(next, 0);
        next[^1] = handler;
        // Swapped in only once filled; the old array is never written, since a running Raise may
        // still be walking it.
        _items = next;
    }

    public bool Remove(Action? handler)
    {
        if (handler is null) return false;
        // Matches by delegate equality and takes the latest duplicate: removing a from [a, b, a]
        // leaves [a, b].
        int i = Array.LastIndexOf(_items, handler);
        if (i < 0) return false;
        var next = new Action[_items.Length - 1];
        Array.Copy(_items, 0, next, 0, i);
        Array.Copy(_items, i + 1, next, i, _items.Length - i - 1);
        _items = next;
        return true;
    }

    public void Clear() => _items = Array.Empty<Action>();

    public void Raise(World world, string context)
    {
        // The loop reads the field once, so a handler removed by an earlier one still runs in this
        // raise.
        foreach (var h in _items)
        {
            try { h(); }
            catch (Exception ex) { world.ReportException(context, ex); }
        }
    }
}

/// <inheritdoc cref="ActionList"/>
sealed class ListenerList<T>
{
    Action<T>[] _items = Array.Empty<Action<T>>();

    /// <summary>
    /// Slider checks this to avoid building the context string when nobody listens.
    /// </summary>
    public int Count => _items.Length;

    public void Add(Action<T>? handler)
    {
        if (handler is null) return;
        var next = new Action<T>[_items.Length + 1];
        _items.CopyTo(next, 0);
        next[^1] = handler;
        _items = next;
    }

    public bool Remove(Action<T>? handler)
    {
        if (handler is null) return false;
        int i = Array.LastIndexOf(_items, handler);
        if (i < 0) return false;
        var next = new Action<T>[_items.Length - 1];
        Array.Copy(_items, 0, next, 0, i);
        // Closes the gap: with i = 1 of 4, items 2 and 3 move to 1 and 2.
        Array.Copy(_items, i + 1, next, i, _items.Length - i - 1);
        _items = next;
        return true;
    }

    public void Raise(World world, T value, string context)
    {
        foreach (var h in _items)
        {
            try { h(value); }
            catch (Exception ex) { world.ReportException(context, ex); }
        }
    }
}
