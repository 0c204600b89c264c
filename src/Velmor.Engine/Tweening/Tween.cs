using System.Numerics;

namespace Velmor.Engine.Tweening;

/// <summary>
/// A value animated from its current value to an end value over a duration, on the scaled game
/// clock unless told otherwise. Tweens play as soon as they are made (call <see cref="Pause"/> to
/// prepare one), read their start value when their delay has passed, and are dropped when they
/// end unless <see cref="KeepAfterEnd"/> keeps them for <see cref="Restart"/>.
/// A zero duration applies the end value at once; its end callback runs in the next tween pass.
/// </summary>
public abstract class Tween
{
    private float _duration;
    private float _delay;
    private Ease _ease = Ease.OutQuad;
    private int _loops = 1;
    private LoopType _loopType;
    private bool _keep;
    private bool _realTime;
    private Action? _onEnd;
    private SceneObject? _ownerObject;
    private Component? _ownerComponent;

    private float _elapsed;
    private bool _playing = true;
    private bool _started;
    private bool _complete;
    private bool _killed;
    internal bool _queued;

    protected Tween(float duration) => _duration = duration;

    public float Duration => _duration;
    public float Delay => _delay;
    public Ease EaseType => _ease;
    public int Loops => _loops;
    public LoopType LoopType => _loopType;
    /// <summary>Seconds played since the last (re)start, delay included.</summary>
    public float Elapsed => _elapsed;
    /// <summary>False once killed (by hand, by its owner's destruction, or by ending when not kept).</summary>
    public bool IsActive => !_killed;
    public bool IsPlaying => _playing && !_killed && !_complete;
    public bool IsComplete => _complete;

    // ----- making tweens -----

    public static Tween<float> To(Func<float> get, Action<float> set, float end, float duration) =>
        Start(new Tween<float>(get, set, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        Start(new Tween<Vector2>(get, set, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        Start(new Tween<Vector3>(get, set, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween<Color> To(Func<Color> get, Action<Color> set, Color end, float duration) =>
        Start(new Tween<Color>(get, set, end, duration, static (a, b, t) => Color.Lerp(a, b, t)));

    /// <summary>A tween of any value type, with its own interpolation.</summary>
    public static Tween<T> To<T>(Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp) =>
        Start(new Tween<T>(get, set, end, duration, lerp));

    /// <summary>Moves a transform's local position.</summary>
    public static Tween<Vector3> Move(Transform t, Vector3 localEnd, float duration)
    {
        var tw = To(() => t.LocalPosition, v => t.LocalPosition = v, localEnd, duration);
        tw.BindTo(t.SceneObject);
        return tw;
    }

    /// <summary>Scales a transform (local scale).</summary>
    public static Tween<Vector3> Scale(Transform t, Vector3 end, float duration)
    {
        var tw = To(() => t.LocalScale, v => t.LocalScale = v, end, duration);
        tw.BindTo(t.SceneObject);
        return tw;
    }

    /// <summary>Animates only the alpha of a colour.</summary>
    public static Tween<float> Alpha(Func<Color> get, Action<Color> set, float endAlpha, float duration) =>
        To(() => get().A, a => set(get().WithAlpha(a)), endAlpha, duration);

    /// <summary>Kills every tween of the current engine.</summary>
    public static void KillAll() => Engine.Require.Tweens.KillAll();

    private static T Start<T>(T tween) where T : Tween
    {
        Engine.Require.Tweens.Add(tween);
        if (tween._duration <= 0f) tween.ApplyEndAtOnce();
        return tween;
    }

    // ----- settings (chainable) -----

    public Tween SetDelay(float seconds) { _delay = System.Math.Max(0f, seconds); return this; }
    public Tween SetEase(Ease ease) { _ease = ease; return this; }
    /// <summary>Plays <paramref name="loops"/> cycles (-1: forever). A ping-pong cycle is one way.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { _loops = loops < 0 ? -1 : System.Math.Max(1, loops); _loopType = type; return this; }
    /// <summary>Keeps the tween after it ends so it can be restarted.</summary>
    public Tween KeepAfterEnd(bool keep = true) { _keep = keep; return this; }
    /// <summary>Plays on real time (keeps going while the game is paused).</summary>
    public Tween UseRealTime(bool real = true) { _realTime = real; return this; }
    public Tween OnEnd(Action callback) { _onEnd += callback; return this; }
    /// <summary>Kills the tween once <paramref name="owner"/> is destroyed.</summary>
    public Tween BindTo(SceneObject owner) { _ownerObject = owner; return this; }
    public Tween BindTo(Component owner) { _ownerComponent = owner; return this; }

    // ----- control -----

    public Tween Pause() { _playing = false; return this; }

    /// <summary>Resumes a paused tween (a kept, ended one plays again from the start).</summary>
    public Tween Play()
    {
        if (_killed) return this;
        if (_complete) return Restart();
        _playing = true;
        return this;
    }

    /// <summary>Rewinds to the start value and plays again, delay included.</summary>
    public Tween Restart()
    {
        if (_killed) return this;
        if (_started) Apply(0f);
        _elapsed = 0f;
        _complete = false;
        _playing = true;
        if (!_queued) Engine.Require.Tweens.Add(this);
        return this;
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its final value.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete) { if (!_started) { CaptureStart(); _started = true; } Apply(FinalProgress()); }
        _killed = true;
        _playing = false;
    }

    // ----- running -----

    private void ApplyEndAtOnce()
    {
        CaptureStart();
        _started = true;
        Apply(1f);
    }

    private float FinalProgress() =>
        _loopType == LoopType.PingPong && _loops > 0 && _loops % 2 == 0 ? 0f : 1f;

    /// <summary>Advances by one frame. Returns false when the tween no longer needs stepping.</summary>
    internal bool Step(Clock clock)
    {
        if (_killed) return false;
        if ((_ownerObject != null && !_ownerObject.IsAlive) || (_ownerComponent != null && !_ownerComponent.IsAlive))
        {
            _killed = true;
            return false;
        }
        if (_complete) return false;
        if (!_playing) return true;
        _elapsed += _realTime ? clock.RealDelta : clock.Delta;
        if (_elapsed < _delay) return true;
        if (!_started) { CaptureStart(); _started = true; }

        float local = _elapsed - _delay;
        if (_duration <= 0f) { Finish(); return !_killed; }
        float cycles = local / _duration;
        if (_loops > 0 && cycles >= _loops) { Finish(); return !_killed; }
        int index = (int)cycles;
        float frac = cycles - index;
        float t = _loopType == LoopType.PingPong && (index & 1) == 1 ? 1f - frac : frac;
        Apply(Easing.Evaluate(_ease, t));
        return true;
    }

    private void Finish()
    {
        Apply(FinalProgress() == 0f ? 0f : 1f);
        _complete = true;
        _playing = false;
        if (!_keep) _killed = true;
        try { _onEnd?.Invoke(); }
        catch (Exception e) { Diagnostics.Log.Error($"Tween end callback threw: {e}"); }
    }

    /// <summary>Reads the start value from the target.</summary>
    protected abstract void CaptureStart();
    /// <summary>Writes the value at eased progress <paramref name="t"/> (0 = start, 1 = end).</summary>
    protected abstract void Apply(float t);
}
