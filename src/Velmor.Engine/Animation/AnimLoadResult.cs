namespace Velmor.Engine.Animation;

/// <summary>
/// Outcome of reading an animation asset. <see cref="Value"/> is null only when nothing usable
/// could be read (broken JSON, no length, no layers); otherwise the faulty pieces named in
/// <see cref="Errors"/> were left out and the rest is usable.
/// </summary>
public sealed class AnimLoadResult<T> where T : class
{
    public T? Value { get; }
    public IReadOnlyList<string> Errors { get; }
    /// <summary>True when the asset was read completely, without any error.</summary>
    public bool Ok => Value != null && Errors.Count == 0;

    public AnimLoadResult(T? value, IReadOnlyList<string> errors)
    {
        Value = value;
        Errors = errors;
    }
}
