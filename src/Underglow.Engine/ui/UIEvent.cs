namespace Underglow.Engine;

/// <summary>
/// A list of listeners for an interface event (a click, a new value). Each listener runs on its own: one that throws
/// is logged once and the rest still run, so a broken handler never silences a button.
/// </summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new();
    readonly ListenerFaults faults;

    public UIEvent() { faults = new ListenerFaults(null, "event"); }
    internal UIEvent(Component owner, string name) { faults = new ListenerFaults(owner, name); }

    public int listenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>; false when it was not registered.</summary>
    public bool RemoveListener(Action listener)
    {
        int i = listeners.LastIndexOf(listener);
        if (i < 0) return false;
        listeners.RemoveAt(i);
        return true;
    }

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // A snapshot: listeners may add or remove listeners (or destroy the widget) while the event runs.
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { faults.Report(l, e); }
        }
    }
}

/// <summary>An interface event that carries a value (a slider's value, a field's text, a toggle's state).</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();
    readonly ListenerFaults faults;

    public UIEvent() { faults = new ListenerFaults(null, "event"); }
    internal UIEvent(Component owner, string name) { faults = new ListenerFaults(owner, name); }

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public bool RemoveListener(Action<T> listener)
    {
        int i = listeners.LastIndexOf(listener);
        if (i < 0) return false;
        listeners.RemoveAt(i);
        return true;
    }

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { faults.Report(l, e); }
        }
    }
}

/// <summary>Logs each failing listener once: per behaviour and handler through the engine, otherwise per delegate.</summary>
sealed class ListenerFaults
{
    readonly Component? owner;
    readonly string eventName;
    HashSet<Delegate>? reported;

    public ListenerFaults(Component? owner, string eventName) { this.owner = owner; this.eventName = eventName; }

    string Where => owner?.gameObject != null ? $"{owner.gameObject.Path}.{eventName}" : eventName;

    public void Report(Delegate listener, Exception e)
    {
        if (listener.Target is Behaviour b && !b.destroyed)
        {
            Runtime.Current.ReportFault(b, $"{listener.Method.Name} (from {Where})", e);
            return;
        }
        reported ??= new HashSet<Delegate>();
        if (!reported.Add(listener)) return;
        var frame = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
        Log.Error($"{Where} listener {listener.Method.Name} failed: {e.GetType().Name}: {e.Message} {frame}");
    }
}
