namespace Velmor.Engine.Tweening;

/// <summary>A tween of one value of type T, read and written through delegates.</summary>
public sealed class Tween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;

    public T EndValue { get; private set; }
    public T StartValue => _start;

    internal Tween(Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        _get = get; _set = set; _lerp = lerp; EndValue = end;
    }

    /// <summary>Changes the end value (takes effect from the next frame).</summary>
    public Tween<T> ChangeEnd(T end) { EndValue = end; return this; }

    protected override void CaptureStart() => _start = _get();
    protected override void Apply(float t) => _set(t <= 0f ? _start : t == 1f ? EndValue : _lerp(_start, EndValue, t));
}
