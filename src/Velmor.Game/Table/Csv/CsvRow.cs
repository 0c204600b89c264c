namespace Velmor.Table;

/// <summary>One record of a CSV text: its cells and the line on which it starts.</summary>
public sealed class CsvRow
{
    public CsvRow(int line, IReadOnlyList<string> cells)
    {
        Line = line;
        Cells = cells;
    }

    /// <summary>1-based line number of the record's first character.</summary>
    public int Line { get; }

    public IReadOnlyList<string> Cells { get; }
}
