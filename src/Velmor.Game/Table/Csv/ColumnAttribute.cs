namespace Velmor.Table;

/// <summary>
/// Marks a partial property of a table record as one column, in the order the properties are
/// written. The header spells the column as the property name in lower case unless a name is
/// given. The property's type gives the cell type: int, float, string or SafeIntArray (a list).
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = false)]
public sealed class ColumnAttribute : Attribute
{
    public ColumnAttribute() { }

    public ColumnAttribute(string name) => Name = name;

    /// <summary>The column's name in the header, when it is not the property name in lower case.</summary>
    public string? Name { get; }
}
