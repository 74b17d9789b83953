namespace TimberHaul.Engine;

/// <summary>A UI control's event (a click, a value change). Listeners added by scene building with
/// <see cref="AddPersistentListener"/> play the part of authored bindings: they run first and survive
/// <see cref="RemoveAllListeners"/>, which clears only what code added at run time.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _persistent = new();
    private readonly List<Action> _runtime = new();
    private Action[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _persistent.Count + _runtime.Count;

    public void AddListener(Action listener) { _runtime.Add(listener); _dirty = true; }
    public void RemoveListener(Action listener) { if (_runtime.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _runtime.Clear(); _dirty = true; }
    public void AddPersistentListener(Action listener) { _persistent.Add(listener); _dirty = true; }

    /// <summary>Calls every listener in order; listeners added or removed meanwhile count from the next call.</summary>
    public void Invoke()
    {
        if (_dirty)
        {
            _snapshot = [.. _persistent, .. _runtime];
            _dirty = false;
        }
        Action[] snap = _snapshot;
        for (int i = 0; i < snap.Length; i++) snap[i]();
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _persistent = new();
    private readonly List<Action<T>> _runtime = new();
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _persistent.Count + _runtime.Count;

    public void AddListener(Action<T> listener) { _runtime.Add(listener); _dirty = true; }
    public void RemoveListener(Action<T> listener) { if (_runtime.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _runtime.Clear(); _dirty = true; }
    public void AddPersistentListener(Action<T> listener) { _persistent.Add(listener); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty)
        {
            _snapshot = [.. _persistent, .. _runtime];
            _dirty = false;
        }
        Action<T>[] snap = _snapshot;
        for (int i = 0; i < snap.Length; i++) snap[i](value);
    }
}
