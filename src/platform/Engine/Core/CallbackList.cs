namespace TimberHaul.Engine;

/// <summary>An event announced through a list of callbacks, invoked in subscription order. Subscribing and
/// unsubscribing are safe from any thread: writers swap in a new array, Invoke walks the one it read.</summary>
public sealed class CallbackList
{
    private readonly object _gate = new();
    private volatile Action[] _handlers = [];

    public int Count => _handlers.Length;
    public bool HasSubscribers => _handlers.Length > 0;

    public void Subscribe(Action handler) { lock (_gate) _handlers = [.. _handlers, handler]; }
    public void Unsubscribe(Action handler) { lock (_gate) _handlers = CallbackArrays.Without(_handlers, handler); }
    public void Clear() { lock (_gate) _handlers = []; }

    public static CallbackList operator +(CallbackList list, Action handler) { list.Subscribe(handler); return list; }
    public static CallbackList operator -(CallbackList list, Action handler) { list.Unsubscribe(handler); return list; }

    /// <summary>Invokes every handler; handlers added or removed meanwhile take effect next time.</summary>
    public void Invoke()
    {
        Action[] snap = _handlers;
        for (int i = 0; i < snap.Length; i++) snap[i]();
    }
}

public sealed class CallbackList<T>
{
    private readonly object _gate = new();
    private volatile Action<T>[] _handlers = [];

    public int Count => _handlers.Length;
    public bool HasSubscribers => _handlers.Length > 0;

    public void Subscribe(Action<T> handler) { lock (_gate) _handlers = [.. _handlers, handler]; }
    public void Unsubscribe(Action<T> handler) { lock (_gate) _handlers = CallbackArrays.Without(_handlers, handler); }
    public void Clear() { lock (_gate) _handlers = []; }

    public static CallbackList<T> operator +(CallbackList<T> list, Action<T> handler) { list.Subscribe(handler); return list; }
    public static CallbackList<T> operator -(CallbackList<T> list, Action<T> handler) { list.Unsubscribe(handler); return list; }

    public void Invoke(T arg)
    {
        Action<T>[] snap = _handlers;
        for (int i = 0; i < snap.Length; i++) snap[i](arg);
    }
}

internal static class CallbackArrays
{
    /// <summary>The array without the first handler equal to the given one (the same one if there is none).</summary>
    public static TD[] Without<TD>(TD[] handlers, TD handler) where TD : Delegate
    {
        int i = Array.IndexOf(handlers, handler);
        if (i < 0) return handlers;
        var next = new TD[handlers.Length - 1];
        Array.Copy(handlers, 0, next, 0, i);
        Array.Copy(handlers, i + 1, next, i, handlers.Length - i - 1);
        return next;
    }
}
