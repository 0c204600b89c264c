namespace Velmor.Table;

/// <summary>The four cell types of the data tables.</summary>
public enum CsvCellType
{
    /// <summary>32-bit signed integer.</summary>
    Int,
    /// <summary>32-bit float, written with a dot.</summary>
    Float,
    /// <summary>Any text; quote it ("...") when it holds a comma, a quote or a line break.</summary>
    Text,
    /// <summary>List of 32-bit integers written <c>1;2;3</c>; an empty cell is an empty list.</summary>
    IntList,
}
