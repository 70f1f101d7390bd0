/*
 * Keeps listeners in a list and calls them in the order they were added, passing a value in the
 * generic version. Adding a delegate twice makes it run twice, and each removal takes out one
 * entry.
 */
namespace Engine.UI;

/// <summary>Listeners of a UI event. A throwing listener is logged and the others still run.</summary>
public class UIEvent : IRunTimeState
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        // The loop runs over a copy, so a listener may add or remove listeners: one added now
        // first runs at the next Invoke, and one removed now still gets this call.
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Host.RequireCurrent().ReportException(ex, l.Target as Component); }
        }
    }
}

public class UIEvent<T> : IRunTimeState
{
    private readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Host.RequireCurrent().ReportException(ex, l.Target as Component); }
        }
    }
}
