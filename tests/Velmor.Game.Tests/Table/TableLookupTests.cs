/*
 * Pins down how rows are found by key, first in a single table and then through a TableSet that
 * holds several. Within a table the first row with a key wins, and a lookup must reflect the rows
 * as they are now, even after an earlier lookup. A TableSet picks the table by its class and
 * answers null when it has none, just as for a missing row. The last test asks the shipped tables
 * for particular keys and values.
 */
using Velmor.Table;
using Xunit;
namespace Velmor.Game.Tests.Table;

public class TableLookupTests
{
    [Fact]
    public void DuplicateKeyReturnsTheFirstRow()
    {
        var table = new StageTable
        {
            dataArray =
            [
                new StageTableData { Index = 5, Comment = "first" },
                new StageTableData { Index = 7, Comment = "other" },
                new StageTableData { Index = 5, Comment = "second" },
            ],
        };

        Assert.Equal("first", table.GetData(5)!.Comment);
        Assert.Equal("other", table.GetData(7)!.Comment);
        Assert.Null(table.GetData(6));
    }

    [Fact]
    public void LookupsFollowRowsReplacedOrRekeyedAfterTheFirstLookup()
    {
        var row = new StageTableData { Index = 5, Comment = "a" };
        var table = new StageTable { dataArray = [row, new StageTableData { Index = 7, Comment = "b" }] };
        Assert.Same(row, table.GetData(5));

        // The lookup above has already found this row under 5, so anything remembered from it is
        // now out of date: 5 must miss, and 6 must give the same object.
        row.Index = 6;
        Assert.Null(table.GetData(5));
        Assert.Same(row, table.GetData(6));

        // Replacing the whole array must drop the old rows too: 7 was there a moment ago and is
        // now gone.
        table.dataArray = [new StageTableData { Index = 9, Comment = "c" }];
        Assert.Null(table.GetData(7));
        Assert.Equal("c", table.GetData(9)!.Comment);
    }

    [Fact]
    public void TableGivenNoArrayIsEmpty()
    {
        // Null given to either property reads back as an empty array or string, so callers can
        // loop and count without a null check.
        var table = new WorldTable { dataArray = null!, SheetName = null! };

        Assert.Empty(table.dataArray);
        Assert.Equal(0, table.Count);
        Assert.Equal(string.Empty, table.SheetName);
        Assert.Null(table.GetData(0));
    }

    [Fact]
    public void MissingTableGivesNoneForEveryLookupOfIt()
    {
        var stages = new StageTable { dataArray = [new StageTableData { Index = 101000000, Worldid = 1 }] };
        var set = new TableSet([stages]);

        Assert.Same(stages, set.GetTable<StageTable>());
        Assert.NotNull(set.GetStageTableData(101000000));
        Assert.Null(set.GetTable<WorldTable>());
        // The stage row names world 1, but no WorldTable was given, so the reference leads to null
        // and not to an exception.
        Assert.Null(set.GetWorldTableData(1));
        Assert.Null(set.GetMobPublicData(400000001));
        Assert.Null(set.GetAIMobCalcConditionData(1));
    }

    [Fact]
    public void GetTableMatchesTheExactClassAndTakesTheFirst()
    {
        var a = new MobState { dataArray = [new MobStateData { Index = 1, Animid = "a" }] };
        var b = new MobState { dataArray = [new MobStateData { Index = 1, Animid = "b" }] };
        // Both MobState tables have a row with key 1. The PlayerState in front is passed over, and
        // the row comes from a because it precedes b.
        var set = new TableSet([new PlayerState(), a, b]);

        Assert.Same(a, set.GetTable<MobState>());
        Assert.Equal("a", set.GetMobStateData(1)!.Animid);
    }

    [Fact]
    public void ShippedTablesAnswerTheKeysTheCodeNames()
    {
        var result = TableSet.LoadFromFolder(ShippedContent.Tables);
        Assert.True(result.Success, string.Join("\n", result.Errors));
        TableSet tables = result.Tables!;

        StageTableData first = tables.GetStageTableData(101000000)!;
        Assert.Equal("Data/Stage_101000000", first.Airesname);
        Assert.NotNull(tables.GetWorldTableData(first.Worldid));
        Assert.Equal(0, tables.GetPlayerBaseData(100000000)!.Sex);
        Assert.Equal(1, tables.GetPlayerBaseData(100000001)!.Sex);
        Assert.Equal(4, tables.GetBulletTableData(4)!.Bullettype);
        // Zero is an ordinary key here, not a sign for "no bullet".
        Assert.Equal("k201_Dummy", tables.GetBulletTableData(0)!.Resname);
        Assert.Equal([1], tables.GetAIMobStateData(1)!.Aitransition.ToArray());
        Assert.Equal(30, tables.GetAIMobCalcConditionData(3)!.Constvalue);
        Assert.Equal(300, tables.GetPlayerBaseData(100000000)!.HP);
    }
}
