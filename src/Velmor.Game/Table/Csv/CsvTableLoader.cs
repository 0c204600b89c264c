/*
 * Parses one table's CSV text into typed records by position, driven by the table's schema. Load
 * has CsvReader split the text, lets CheckHeader compare the first record with the schema, then
 * builds one TData per later record, with Assign converting and storing each cell. Data faults are
 * not thrown: they are appended to the caller's error list, so the returned rows can be a partial
 * result and mean nothing until that list has been checked.
 */
using System.Globalization;

namespace Velmor.Table;

/// <summary>
/// Turns the CSV text of one table into records. The header must name exactly the table's
/// columns in their fixed order; every cell must parse as its column's type. Each fault is
/// reported with file, line and column; a row with a fault is left out, so a table with errors
/// must not be used (the caller refuses the whole load).
/// </summary>
public static class CsvTableLoader
{
    public static List<LoadedRow<TData>> Load<TData>(string text, string fileName, TableSchema<TData> schema,
        List<TableLoadError> errors) where TData : new()
    {
        var result = new List<LoadedRow<TData>>();
        // After a quoting fault the reader still returns the records before it, so these are
        // checked too and may add further errors.
        var rows = CsvReader.Read(text, fileName, errors);
        if (rows.Count == 0)
        {
            errors.Add(new TableLoadError(fileName, 0, null, $"the file is empty; expected the header '{schema.Header}'"));
            return result;
        }

        // Cells are matched to columns by index alone, so no data row can be interpreted once the
        // header differs.
        if (!CheckHeader(rows[0], fileName, schema, errors))
            return result;

        var columns = schema.Columns;
        for (int r = 1; r < rows.Count; r++)
        {
            CsvRow row = rows[r];
            // This must precede the cell loop, which indexes both lists by column. A trailing
            // comma counts as one more, empty cell: "1,2," has three.
            if (row.Cells.Count != columns.Count)
            {
                string detail = row.Cells.Count < columns.Count
                    ? $"the row is truncated: {row.Cells.Count} cells, expected {columns.Count} (first missing column '{columns[row.Cells.Count].Name}')"
                    : $"the row has {row.Cells.Count} cells, expected {columns.Count} (a text cell holding a comma must be quoted)";
                errors.Add(new TableLoadError(fileName, row.Line, null, detail));
                continue;
            }

            var record = new TData();
            bool ok = true;
            // The non-short-circuit &= keeps going after a bad cell, so one pass reports all
            // faults of the row.
            for (int c = 0; c < columns.Count; c++)
                ok &= Assign(record, columns[c], row.Cells[c], fileName, row.Line, errors);
            if (ok)
                result.Add(new LoadedRow<TData>(record, row.Line));
        }
        return result;
    }

    private static bool CheckHeader<TData>(CsvRow header, string fileName, TableSchema<TData> schema,
        List<TableLoadError> errors) where TData : new()
    {
        var columns = schema.Columns;
        var cells = header.Cells;
        // Running to the longer length exposes both surplus and missing columns: with 3 cells and
        // 4 columns, i = 3 reports position 4 as missing.
        for (int i = 0; i < Math.Max(cells.Count, columns.Count); i++)
        {
            if (i >= columns.Count)
            {
                errors.Add(new TableLoadError(fileName, header.Line, cells[i].Trim(),
                    $"unknown column at position {i + 1}; the table has only {columns.Count} columns: '{schema.Header}'"));
                return false;
            }
            if (i >= cells.Count)
            {
                errors.Add(new TableLoadError(fileName, header.Line, columns[i].Name,
                    $"missing column at position {i + 1}; expected the header '{schema.Header}'"));
                return false;
            }
            string name = cells[i].Trim();
            if (name != columns[i].Name)
            {
                // A repeated name also counts as known: for columns a,b the header "a,a" reports
                // the second a as out of order.
                bool known = false;
                foreach (var column in columns)
                    known |= column.Name == name;
                string what = known ? "is out of order" : "is not a column of this table";
                errors.Add(new TableLoadError(fileName, header.Line, name,
                    $"{what}: position {i + 1} must be '{columns[i].Name}'; expected the header '{schema.Header}'"));
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The setters can be dereferenced with '!' because each TableColumn factory fills the one that
    /// matches its Type.
    /// </summary>
    private static bool Assign<TData>(TData record, TableColumn<TData> column, string cell, string fileName, int line,
        List<TableLoadError> errors)
    {
        switch (column.Type)
        {
            case CsvCellType.Int:
                if (!TryParseInt(cell, out int i))
                    return Fail("expected an integer (i32)");
                column.SetInt!(record, i);
                return true;
            case CsvCellType.Float:
                if (!TryParseFloat(cell, out float f))
                    return Fail("expected a number (f32, written with a dot)");
                column.SetFloat!(record, f);
                return true;
            case CsvCellType.Text:
                // Text is stored untrimmed and may be empty.
                column.SetText!(record, cell);
                return true;
            case CsvCellType.IntList:
                string trimmed = cell.Trim();
                // Splitting an empty string would give one empty element, which fails to parse as
                // an integer.
                if (trimmed.Length == 0)
                {
                    column.SetIntList!(record, []);
                    return true;
                }
                string[] parts = trimmed.Split(';');
                var values = new int[parts.Length];
                // Empty elements are faults: "1;;3" fails at element 2. The record receives the
                // list only after all elements have parsed.
                for (int p = 0; p < parts.Length; p++)
                {
                    if (!TryParseInt(parts[p], out values[p]))
                        return Fail($"expected a list of integers like 1;2;3 (element {p + 1} '{parts[p]}' is not an i32)");
                }
                column.SetIntList!(record, values);
                return true;
            default:
                return Fail("unsupported column type");
        }

        bool Fail(string expected)
        {
            errors.Add(new TableLoadError(fileName, line, column.Name, $"{expected}, found '{cell}'"));
            return false;
        }
    }

    /// <summary>
    /// Surrounding spaces and a sign are accepted; an empty cell, a group separator or an overflow
    /// such as 2147483648 fails.
    /// </summary>
    private static bool TryParseInt(string cell, out int value) =>
        int.TryParse(cell.AsSpan().Trim(' '), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The finite check is needed because TryParse accepts "NaN" and can turn an overflow such as
    /// 1e39 into infinity.
    /// </summary>
    private static bool TryParseFloat(string cell, out float value) =>
        float.TryParse(cell.AsSpan().Trim(' '), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
