/*
 * Tests the reading of CSV text into typed tables, from single cells up to the whole table set.
 * Most tests pass text straight to TableSet.LoadTable, which returns the table and adds any faults
 * to the error list the caller supplies. The last test goes through TableSet.Load, which reads the
 * full set by name and hands out either all the tables or none.
 */
using Velmor.Table;
using Xunit;
namespace Velmor.Game.Tests.Table;

public class CsvLoaderTests
{
    /// <summary>
    /// Names and order must both match the table's columns, since the loader reports a column that
    /// is missing, unknown or out of place.
    /// </summary>
    private const string StageHeader = "index,comment,aigrade,airesname,worldid,timelimit,nextstage,maxmobcount";
    private const string StageRow = "101000000,first,0,Data/Stage_1,500000001,180,101000001,4";

    /// <summary>
    /// The file name serves only as a label in the errors; the content comes from the csv argument
    /// and no file is read.
    /// </summary>
    private static (StageTable Table, List<TableLoadError> Errors) LoadStages(string csv)
    {
        var errors = new List<TableLoadError>();
        var table = TableSet.LoadTable<StageTable>(csv, "StageTable.csv", errors);
        return (table, errors);
    }

    [Fact]
    public void ReadsTypedCellsQuotedTextAndByteOrderMark()
    {
        string csv = "\uFEFF" + StageHeader + "\r\n"
            + "101000000,\"Yard, \"\"north\"\" side\nsecond line\",1,Data/Stage_1,500000001,180,101000001,4\r\n"
            + "\r\n"
            + "101000001,,2,Data/Stage_2,500000002,-5,0,6\n";
        var (table, errors) = LoadStages(csv);

        Assert.Empty(errors);
        Assert.Equal(2, table.Count);
        StageTableData first = table.dataArray[0];
        // Inside quotes a comma and a line break are plain text, and a doubled quote stands for
        // one quote.
        Assert.Equal("Yard, \"north\" side\nsecond line", first.Comment);
        Assert.Equal(1, first.Aigrade);
        Assert.Equal(180, first.Timelimit);
        Assert.Equal(-5, table.dataArray[1].Timelimit);
        // An empty text cell is read as an empty string, not null. An empty integer cell, by
        // contrast, is a fault, as the theory below shows.
        Assert.Equal("", table.dataArray[1].Comment);
        // The second record starts after the quoted line break and the blank line.
        Assert.Equal(2, table.LineAt(0));
        Assert.Equal(5, table.LineAt(1));
    }

    [Fact]
    public void ReadsListAndFloatCells()
    {
        var errors = new List<TableLoadError>();
        // Lists use semicolons within a cell. Row 2 has empty list cells, which give lists of
        // length 0 and no error; row 3 has spaces around the 4, which are ignored.
        var transitions = TableSet.LoadTable<AIMobStateTransition>(
            "index,statecount,state,statecalc\n1,2,4;2,1;2\n2,0,,\n3,1, 4 ,7\n", "AIMobStateTransition.csv", errors);
        var players = TableSet.LoadTable<PlayerState>(
            "index,actionid,animid,framelength\n1,1024,Base.shot,1.25\n2,768,Base.hide,-2e-1\n", "PlayerState.csv", errors);

        Assert.Empty(errors);
        Assert.Equal([4, 2], transitions.dataArray[0].State.ToArray());
        Assert.Equal([1, 2], transitions.dataArray[0].Statecalc.ToArray());
        Assert.Equal(0, transitions.dataArray[1].State.Length);
        Assert.Equal([4], transitions.dataArray[2].State.ToArray());
        Assert.Equal(1.25f, players.dataArray[0].Framelength);
        // The exponent form is accepted: -2e-1 is read as -0.2.
        Assert.Equal(-0.2f, players.dataArray[1].Framelength);
        Assert.Equal(1024, players.dataArray[0].ACTIONID);
    }

    /// <summary>
    /// The expected line is 0 for an empty file, 1 for a header fault, and otherwise the line of
    /// the faulty record. The column is null when the fault concerns the row as a whole, such as a
    /// wrong cell count or a stray quote, because no single cell can then be blamed.
    /// </summary>
    [Theory]
    // Truncated row: names the first missing column.
    [InlineData(StageHeader + "\n101000000,first,0,Data/Stage_1,500000001\n", 2, null, "truncated: 5 cells, expected 8 (first missing column 'timelimit')")]
    // An unquoted comma in a text cell shifts everything.
    [InlineData(StageHeader + "\n101000000,first, second,0,Data/Stage_1,500000001,180,101000001,4\n", 2, null, "9 cells, expected 8")]
    [InlineData(StageHeader + "\n" + StageRow + "\n101000001,x,0,Data/S,500000001,abc,0,4\n", 3, "timelimit", "expected an integer (i32), found 'abc'")]
    [InlineData(StageHeader + "\n101000001,x,0,Data/S,500000001,1.5,0,4\n", 2, "timelimit", "expected an integer (i32), found '1.5'")]
    [InlineData(StageHeader + "\n101000001,x,0,Data/S,,180,0,4\n", 2, "worldid", "expected an integer (i32), found ''")]
    [InlineData(StageHeader + "\n101000001,x,0,Data/S,99999999999,180,0,4\n", 2, "worldid", "expected an integer (i32)")]
    [InlineData("index,comment,aigrade,airesname,worldid,timelimit,nextstage,maxmobcount,extra\n", 1, "extra", "unknown column at position 9")]
    [InlineData("index,comment,aigrade,airesname,worldid,timelimit,nextstage\n", 1, "maxmobcount", "missing column at position 8")]
    [InlineData("index,comment,aigrade,airesname,worldId,timelimit,nextstage,maxmobcount\n", 1, "worldId", "is not a column of this table: position 5 must be 'worldid'")]
    [InlineData("index,aigrade,comment,airesname,worldid,timelimit,nextstage,maxmobcount\n", 1, "aigrade", "is out of order: position 2 must be 'comment'")]
    [InlineData(StageHeader + "\n101000000,\"never closed,0\n", 2, null, "quoted cell is never closed")]
    [InlineData(StageHeader + "\n101000000,a\"b,0,Data/S,1,1,1,1\n", 2, null, "a quote inside an unquoted cell")]
    [InlineData(StageHeader + "\n101000000,\"a\"b,0,Data/S,1,1,1,1\n", 2, null, "after a closing quote")]
    [InlineData("", 0, null, "the file is empty; expected the header 'index,comment")]
    public void ReportsFaultWithLineAndColumn(string csv, int line, string? column, string message)
    {
        var (table, errors) = LoadStages(csv);

        // One fault must give exactly one error. A row with nine cells, for example, is reported
        // once for its count and not again for each cell that has moved into the wrong column.
        TableLoadError error = Assert.Single(errors);
        Assert.Equal("StageTable.csv", error.File);
        Assert.Equal(line, error.Line);
        Assert.Equal(column, error.Column);
        Assert.Contains(message, error.Message);
        // The faulty row is not taken, so nobody can use half a record.
        Assert.True(table.Count <= 1);
    }

    [Fact]
    public void BadListElementIsNamed()
    {
        var errors = new List<TableLoadError>();
        TableSet.LoadTable<AIMobState>("index,aitransition\n1,1;x;3\n", "AIMobState.csv", errors);

        TableLoadError error = Assert.Single(errors);
        // Elements are counted from 1, so 'x' in 1;x;3 is element 2. The whole string is compared
        // because ToString is what a reader sees: file, line, column, then the message.
        Assert.Equal("AIMobState.csv:2: column 'aitransition': expected a list of integers like 1;2;3 (element 2 'x' is not an i32), found '1;x;3'",
            error.ToString());
    }

    /// <summary>
    /// Rejects special values, a decimal comma and hexadecimal notation, so that a cell cannot mean
    /// different numbers under different regional settings.
    /// </summary>
    [Theory]
    [InlineData("nan")]
    [InlineData("Infinity")]
    [InlineData("1,5")]
    [InlineData("0x10")]
    public void FloatCellsMustBeFiniteNumbersWithADot(string cell)
    {
        var errors = new List<TableLoadError>();
        // The cell is quoted so that 1,5 reaches the float parser as one cell. Unquoted, it would
        // split in two and fail on the cell count instead.
        TableSet.LoadTable<PlayerState>($"index,actionid,animid,framelength\n1,1,a,\"{cell}\"\n", "PlayerState.csv", errors);

        Assert.Equal("framelength", Assert.Single(errors).Column);
    }

    [Fact]
    public void LoadRefusesTheWholeSetWhenAFileIsMissingOrBroken()
    {
        // The set is held in memory and changed there, so the shipped files are only read.
        var files = new Dictionary<string, string>();
        foreach (string name in TableSet.TableNames)
            files[name + ".csv"] = File.ReadAllText(Path.Combine(ShippedContent.Tables, name + ".csv"));
        files.Remove("MobState.csv");
        files["WorldTable.csv"] = files["WorldTable.csv"].Replace(",30,100,200,", ",30,lots,200,");

        // GetValueOrDefault returns null for the removed entry, and Load takes a null text to mean
        // that the file is missing.
        var result = TableSet.Load(name => files.GetValueOrDefault(name));

        Assert.False(result.Success);
        // Two files out of the set are bad, yet no table is handed out, so a caller cannot run on
        // a partly loaded set. Both faults are in the list, which shows that loading carries on
        // after the first one.
        Assert.Null(result.Tables);
        Assert.Contains(result.Errors, e => e.File == "MobState.csv" && e.Message.Contains("missing"));
        Assert.Contains(result.Errors, e => e.File == "WorldTable.csv" && e.Column == "objdamage" && e.Line == 2);
    }
}
