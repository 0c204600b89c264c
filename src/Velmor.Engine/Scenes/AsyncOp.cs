namespace Velmor.Engine;

/// <summary>Anything a routine can wait on: it is resumed once <see cref="IsDone"/> turns true.</summary>
public interface IAsyncOp
{
    bool IsDone { get; }
}

/// <summary>A simple completion flag with an optional error, for engine operations that finish later.</summary>
public class AsyncOp : IAsyncOp
{
    public bool IsDone { get; private set; }
    public string? Error { get; private set; }
    public float Progress { get; set; }
    public event Action<AsyncOp>? Completed;

    public void Complete(string? error = null)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
