namespace Velmor.Table;

/// <summary>
/// One fault found while loading or checking table content: the file, the line (0 when the
/// fault concerns the whole file), the column (when one is concerned) and what is wrong.
/// </summary>
public sealed record TableLoadError(string File, int Line, string? Column, string Message)
{
    public override string ToString()
    {
        string where = Line > 0 ? $"{File}:{Line}" : File;
        return Column is null ? $"{where}: {Message}" : $"{where}: column '{Column}': {Message}";
    }
}
