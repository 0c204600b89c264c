using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Routines;

/// <summary>
/// A resumable routine: an enumerator advanced by the engine on the main thread. It runs at once
/// up to its first yield, then resumes according to what it yielded.
/// </summary>
public sealed class Routine : IAsyncOp
{
    private readonly Stack<IEnumerator<object?>> _stack = new();
    internal WaitKind _waitKind;
    internal double _resumeAt;
    internal object? _waitObject;
    internal long _lastAdvancedFrame = -1;

    /// <summary>The behaviour that owns the routine, or null for scheduler routines.</summary>
    public Behaviour? Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;
    /// <summary>Name for diagnostics.</summary>
    public string Name { get; }

    internal Routine(IEnumerator<object?> body, Behaviour? owner)
    {
        _stack.Push(body);
        Owner = owner;
        Name = body.GetType().Name;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _waitObject = null;
        while (_stack.Count > 0) { try { _stack.Pop().Dispose(); } catch { /* a finally block failing must not break stopping */ } }
        Owner?.UntrackRoutine(this);
    }

    internal bool IsReady(Engine engine, WaitKind phase)
    {
        if (phase == WaitKind.NextFrame && _lastAdvancedFrame == engine.Clock.Frame) return false;
        switch (_waitKind)
        {
            case WaitKind.NextFrame: return phase == WaitKind.NextFrame;
            case WaitKind.Seconds: return phase == WaitKind.NextFrame && engine.Clock.Now >= _resumeAt;
            case WaitKind.RealSeconds: return phase == WaitKind.NextFrame && engine.Clock.RealNow >= _resumeAt;
            case WaitKind.Condition: return phase == WaitKind.NextFrame && ((WaitUntil)_waitObject!).Satisfied;
            case WaitKind.Op: return phase == WaitKind.NextFrame && ((IAsyncOp)_waitObject!).IsDone;
            case WaitKind.EndOfFrame: return phase == WaitKind.EndOfFrame;
            case WaitKind.FixedStep: return phase == WaitKind.FixedStep;
            default: return false;
        }
    }

    /// <summary>Advances to the next yield. Returns false when the routine has ended.</summary>
    internal bool Advance(Engine engine)
    {
        _lastAdvancedFrame = engine.Clock.Frame;
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
                // Reading the wait may run user code too (a condition that is already true).
                if (moved && IsRunning) SetWait(engine, top.Current);
            }
            catch (Exception e)
            {
                Log.Error($"Routine {Name}{(Owner != null ? $" on '{(Owner.IsAlive ? Owner.SceneObject.Name : "(destroyed)")}'" : "")} threw: {e}");
                Stop();
                return false;
            }
            if (!IsRunning) return false;
            if (!moved)
            {
                top.Dispose();
                _stack.Pop();
                if (_stack.Count == 0) { IsRunning = false; Owner?.UntrackRoutine(this); return false; }
                continue; // the parent resumes right away, as if the nested call returned
            }
            if (_waitKind == WaitKind.Immediate) continue;
            return true;
        }
        return false;
    }

    private void SetWait(Engine engine, object? y)
    {
        _waitObject = null;
        switch (y)
        {
            case null: _waitKind = WaitKind.NextFrame; break;
            case WaitSeconds s:
                _waitKind = s.Real ? WaitKind.RealSeconds : WaitKind.Seconds;
                _resumeAt = (s.Real ? engine.Clock.RealNow : engine.Clock.Now) + s.Duration;
                break;
            case WaitUntil u:
                if (u.Satisfied) { _waitKind = WaitKind.NextFrame; break; }
                _waitKind = WaitKind.Condition; _waitObject = u; break;
            case WaitEndOfFrame: _waitKind = WaitKind.EndOfFrame; break;
            case WaitFixedStep: _waitKind = WaitKind.FixedStep; break;
            case IEnumerator<object?> nested:
                _stack.Push(nested);
                // The nested routine runs at once up to its own first yield.
                _waitKind = WaitKind.Immediate;
                break;
            case IAsyncOp op: _waitKind = WaitKind.Op; _waitObject = op; break;
            default: _waitKind = WaitKind.NextFrame; break;
        }
    }
}

internal enum WaitKind { NextFrame, Seconds, RealSeconds, Condition, Op, EndOfFrame, FixedStep, Immediate }
