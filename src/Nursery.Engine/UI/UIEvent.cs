namespace Nursery.Engine;

/// <summary>
/// A list of listeners invoked together (a button's onClick). The listener array is replaced on every
/// change, so a listener may add or remove listeners while the event is being invoked, and invoking
/// allocates nothing. An exception in one listener is reported and the rest still run.
/// </summary>
public class UIEvent
{
    Action[] _listeners = Array.Empty<Action>();

    public int listenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action[_listeners.Length + 1];
        _listeners.CopyTo(a, 0);
        a[^1] = listener;
        _listeners = a;
    }

    public void RemoveListener(Action listener) => _listeners = UIEventList.Without(_listeners, listener);
    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var list = _listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { UIEventList.Report(e); }
        }
    }
}

/// <summary>A <see cref="UIEvent"/> carrying a value (a toggle's state, a slider's value).</summary>
public class UIEvent<T>
{
    Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int listenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(a, 0);
        a[^1] = listener;
        _listeners = a;
    }

    public void RemoveListener(Action<T> listener) => _listeners = UIEventList.Without(_listeners, listener);
    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var list = _listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { UIEventList.Report(e); }
        }
    }
}

static class UIEventList
{
    internal static TDelegate[] Without<TDelegate>(TDelegate[] list, TDelegate listener) where TDelegate : Delegate
    {
        // The last matching subscription goes, like removing a delegate from a multicast one.
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(listener)) continue;
            if (list.Length == 1) return Array.Empty<TDelegate>();
            var a = new TDelegate[list.Length - 1];
            Array.Copy(list, 0, a, 0, i);
            Array.Copy(list, i + 1, a, i, list.Length - i - 1);
            return a;
        }
        return list;
    }

    internal static void Report(Exception e)
    {
        if (GameRuntime.HasCurrent) GameRuntime.Current.ReportException(e, null);
        else System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
    }
}
