using System.Runtime.ExceptionServices;

namespace Kerbdash.Engine.UI;

/// <summary>
/// An ordered list of handlers, such as a button's click. Invoking it runs the handlers in the
/// order they were added. A press sees the list as it was when the press began: handlers added
/// or removed by a handler take effect from the next press. A handler that throws does not stop
/// the others; the first exception is rethrown once all have run.
/// </summary>
public sealed class UiEvent
{
    private Action[] handlers = [];

    public int Count => handlers.Length;

    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers = [.. handlers, handler];
    }

    /// <summary>Removes the last registration of <paramref name="handler"/>; false when it was not there.</summary>
    public bool RemoveListener(Action handler)
    {
        int index = Array.LastIndexOf(handlers, handler);
        if (index < 0) return false;
        var next = new Action[handlers.Length - 1];
        Array.Copy(handlers, 0, next, 0, index);
        Array.Copy(handlers, index + 1, next, index, handlers.Length - index - 1);
        handlers = next;
        return true;
    }

    public void RemoveAllListeners() => handlers = [];

    public void Invoke()
    {
        var snapshot = handlers;
        ExceptionDispatchInfo? first = null;
        foreach (var handler in snapshot)
        {
            try
            {
                handler();
            }
#pragma warning disable CA1031 // the rest of the handlers must run; the first failure is rethrown below
            catch (Exception e)
#pragma warning restore CA1031
            {
                first ??= ExceptionDispatchInfo.Capture(e);
            }
        }
        first?.Throw();
    }
}

/// <summary>An ordered list of handlers that take a value, such as a toggle's or slider's change.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] handlers = [];

    public int Count => handlers.Length;

    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers = [.. handlers, handler];
    }

    public bool RemoveListener(Action<T> handler)
    {
        int index = Array.LastIndexOf(handlers, handler);
        if (index < 0) return false;
        var next = new Action<T>[handlers.Length - 1];
        Array.Copy(handlers, 0, next, 0, index);
        Array.Copy(handlers, index + 1, next, index, handlers.Length - index - 1);
        handlers = next;
        return true;
    }

    public void RemoveAllListeners() => handlers = [];

    public void Invoke(T value)
    {
        var snapshot = handlers;
        ExceptionDispatchInfo? first = null;
        foreach (var handler in snapshot)
        {
            try
            {
                handler(value);
            }
#pragma warning disable CA1031 // as above
            catch (Exception e)
#pragma warning restore CA1031
            {
                first ??= ExceptionDispatchInfo.Capture(e);
            }
        }
        first?.Throw();
    }
}
