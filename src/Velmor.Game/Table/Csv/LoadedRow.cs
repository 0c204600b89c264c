namespace Velmor.Table;

/// <summary>A record read from a table file together with the line it came from.</summary>
public readonly record struct LoadedRow<TData>(TData Record, int Line);
