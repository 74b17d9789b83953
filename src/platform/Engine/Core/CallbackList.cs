namespace TimberHaul.Engine;

/// <summary>An event announced through a list of callbacks, invoked in subscription order.</summary>
public sealed class CallbackList
{
    private readonly List<Action> _handlers = new();
    private Action[] _snapshot = [];
    private bool _dirty;

    public int Count => _handlers.Count;
    public bool HasSubscribers => _handlers.Count > 0;

    public void Subscribe(Action handler) { _handlers.Add(handler); _dirty = true; }
    public void Unsubscribe(Action handler) { if (_handlers.Remove(handler)) _dirty = true; }
    public void Clear() { _handlers.Clear(); _dirty = true; }

    public static CallbackList operator +(CallbackList list, Action handler) { list.Subscribe(handler); return list; }
    public static CallbackList operator -(CallbackList list, Action handler) { list.Unsubscribe(handler); return list; }

    /// <summary>Invokes every handler; handlers added or removed meanwhile take effect next time.</summary>
    public void Invoke()
    {
        if (_handlers.Count == 0) return;
        if (_dirty) { _snapshot = _handlers.ToArray(); _dirty = false; }
        Action[] snap = _snapshot;
        for (int i = 0; i < snap.Length; i++) snap[i]();
    }
}

public sealed class CallbackList<T>
{
    private readonly List<Action<T>> _handlers = new();
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    public int Count => _handlers.Count;
    public bool HasSubscribers => _handlers.Count > 0;

    public void Subscribe(Action<T> handler) { _handlers.Add(handler); _dirty = true; }
    public void Unsubscribe(Action<T> handler) { if (_handlers.Remove(handler)) _dirty = true; }
    public void Clear() { _handlers.Clear(); _dirty = true; }

    public static CallbackList<T> operator +(CallbackList<T> list, Action<T> handler) { list.Subscribe(handler); return list; }
    public static CallbackList<T> operator -(CallbackList<T> list, Action<T> handler) { list.Unsubscribe(handler); return list; }

    public void Invoke(T arg)
    {
        if (_handlers.Count == 0) return;
        if (_dirty) { _snapshot = _handlers.ToArray(); _dirty = false; }
        Action<T>[] snap = _snapshot;
        for (int i = 0; i < snap.Length; i++) snap[i](arg);
    }
}
