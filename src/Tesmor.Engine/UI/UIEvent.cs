namespace Tesmor.Engine;

/// <summary>A widget's event without arguments (a click); listeners run in the order they were added.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the listeners; a listener that throws is reported and the others still run.</summary>
    public void Invoke()
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Report(e); }
        }
    }

    internal UIEvent CloneFor(CloneMap map)
    {
        var copy = new UIEvent();
        foreach (var l in _listeners) copy._listeners.Add(map.Remap(l));
        return copy;
    }

    internal static void Report(Exception e)
    {
        if (Engine.Current is { } engine) engine.ReportException(e, "UI listener");
        else throw new InvalidOperationException("A UI listener failed outside the engine.", e);
    }
}

/// <summary>A widget's event with a value (a toggle's state, a field's text).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the listeners with a value; a listener that throws is reported and the others still run.</summary>
    public void Invoke(T value)
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](value); }
            catch (Exception e) { UIEvent.Report(e); }
        }
    }

    internal UIEvent<T> CloneFor(CloneMap map)
    {
        var copy = new UIEvent<T>();
        foreach (var l in _listeners) copy._listeners.Add(map.Remap(l));
        return copy;
    }
}
