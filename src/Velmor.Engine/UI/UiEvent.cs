using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.UI;

/// <summary>
/// A control's event without a value (a click). <see cref="Register"/> replaces every handler with
/// the given one, so handlers set up earlier are dropped; <see cref="AddListener"/> adds one more.
/// Raising walks a snapshot, so handlers may change the event while it is being raised. A handler
/// that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private Action[] _handlers = Array.Empty<Action>();

    public int HandlerCount => _handlers.Length;

    /// <summary>Drops every handler and keeps only <paramref name="handler"/>.</summary>
    public void Register(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers = new[] { handler };
    }

    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var a = new Action[_handlers.Length + 1];
        _handlers.CopyTo(a, 0);
        a[^1] = handler;
        _handlers = a;
    }

    public void RemoveListener(Action handler)
    {
        int i = Array.IndexOf(_handlers, handler);
        if (i < 0) return;
        var a = new Action[_handlers.Length - 1];
        Array.Copy(_handlers, 0, a, 0, i);
        Array.Copy(_handlers, i + 1, a, i, a.Length - i);
        _handlers = a;
    }

    public void RemoveAllListeners() => _handlers = Array.Empty<Action>();

    public void Invoke()
    {
        var hs = _handlers;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](); }
            catch (Exception e) { Log.Error($"UiEvent handler threw: {e}"); }
        }
    }
}

/// <summary>A control's event carrying a value (toggle state, slider value, text, option index). See <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _handlers = Array.Empty<Action<T>>();

    public int HandlerCount => _handlers.Length;

    /// <summary>Drops every handler and keeps only <paramref name="handler"/>.</summary>
    public void Register(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers = new[] { handler };
    }

    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var a = new Action<T>[_handlers.Length + 1];
        _handlers.CopyTo(a, 0);
        a[^1] = handler;
        _handlers = a;
    }

    public void RemoveListener(Action<T> handler)
    {
        int i = Array.IndexOf(_handlers, handler);
        if (i < 0) return;
        var a = new Action<T>[_handlers.Length - 1];
        Array.Copy(_handlers, 0, a, 0, i);
        Array.Copy(_handlers, i + 1, a, i, a.Length - i);
        _handlers = a;
    }

    public void RemoveAllListeners() => _handlers = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var hs = _handlers;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](value); }
            catch (Exception e) { Log.Error($"UiEvent handler threw: {e}"); }
        }
    }
}
