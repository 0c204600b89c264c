using System.Text;

namespace Velmor.Table;

/// <summary>
/// Splits CSV text into records (comma separated, RFC 4180 quoting: a quoted cell may hold
/// commas, line breaks and doubled quotes). Lines that are completely empty are skipped.
/// Malformed quoting is reported with its line; reading stops at the first such fault because
/// everything after an unbalanced quote would be misread.
/// Kept rather than a CSV package: on the game's small table files Sep and CsvHelper cost an
/// order of magnitude more on their first use in a process (their set-up and JIT), are no faster
/// warm, and by default read a stray or unclosed quote as data instead of a fault (see the tables benchmark).
/// </summary>
public static class CsvReader
{
    public static List<CsvRow> Read(string text, string fileName, List<TableLoadError> errors)
    {
        var rows = new List<CsvRow>();
        var cells = new List<string>();
        var cell = new StringBuilder();
        int pos = 0;
        int line = 1;
        int rowLine = 1;
        bool rowHasContent = false;

        // A leading byte-order mark is an encoding marker, not part of the first column name.
        if (text.Length > 0 && text[0] == '\uFEFF')
            pos = 1;

        while (pos <= text.Length)
        {
            if (pos == text.Length)
            {
                EndRow();
                break;
            }

            char c = text[pos];
            if (c == '"' && cell.Length == 0)
            {
                int quoteLine = line;
                pos++;
                bool closed = false;
                while (pos < text.Length)
                {
                    char q = text[pos];
                    if (q == '"')
                    {
                        if (pos + 1 < text.Length && text[pos + 1] == '"')
                        {
                            cell.Append('"');
                            pos += 2;
                            continue;
                        }
                        pos++;
                        closed = true;
                        break;
                    }
                    if (q == '\n')
                        line++;
                    cell.Append(q);
                    pos++;
                }
                if (!closed)
                {
                    errors.Add(new TableLoadError(fileName, quoteLine, null, "quoted cell is never closed (missing '\"')"));
                    return rows;
                }
                rowHasContent = true;
                if (pos < text.Length && text[pos] != ',' && text[pos] != '\r' && text[pos] != '\n')
                {
                    errors.Add(new TableLoadError(fileName, line, null,
                        $"unexpected character '{text[pos]}' after a closing quote (expected ',' or the end of the line)"));
                    return rows;
                }
                continue;
            }

            switch (c)
            {
                case ',':
                    cells.Add(cell.ToString());
                    cell.Clear();
                    rowHasContent = true;
                    pos++;
                    break;
                case '\r':
                    pos++;
                    break;
                case '\n':
                    EndRow();
                    line++;
                    rowLine = line;
                    pos++;
                    break;
                case '"':
                    errors.Add(new TableLoadError(fileName, line, null,
                        "a quote inside an unquoted cell (quote the whole cell and double the quote: \"a \"\"b\"\"\")"));
                    return rows;
                default:
                    cell.Append(c);
                    rowHasContent = true;
                    pos++;
                    break;
            }
        }
        return rows;

        void EndRow()
        {
            if (rowHasContent || cell.Length > 0)
            {
                cells.Add(cell.ToString());
                rows.Add(new CsvRow(rowLine, cells.ToArray()));
            }
            cells.Clear();
            cell.Clear();
            rowHasContent = false;
        }
    }
}
