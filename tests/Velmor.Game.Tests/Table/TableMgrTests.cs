/*
 * Starts TableMgr on a headless host and checks where its tables come from: a folder under the
 * content root, assets handed over in code, or nothing at all. A test sets the source first, then
 * calls Initialize with a parent transform, and only then looks up rows. A bad folder or file
 * makes Initialize return false and log one error instead of throwing.
 */
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Xunit;

namespace Velmor.Game.Tests.Table;

public class TableMgrTests
{
    private static SceneObject App() => new("MainFrame");

    [Fact]
    public void Starting_reads_the_named_folder_renames_the_object_and_hangs_it_under_the_parent()
    {
        using var host = new HeadlessHost();
        host.Engine.App.ContentRoot = ShippedContent.Root;
        // Placed before Instance is first read, so that Instance finds this component and its
        // folder. With none placed, Instance creates a manager of its own, which has no folder.
        new SceneObject("placed").Add<TableMgr>().tableFolder = "boot/tables";
        var app = App();
        var mgr = TableMgr.Instance;
        Assert.True(mgr.Initialize(app.Transform));
        Assert.Equal("TableMgr", mgr.SceneObject.Name);
        Assert.Same(app.Transform, mgr.Transform.Parent);
        Assert.Equal(13, mgr._tableAssets.Length);
        Assert.Equal(500000001, mgr.GetStageTableData(101000000)!.Worldid);
        Assert.Equal("world_yard", mgr.GetWorldTableData(500000001)!.Resname);
        Assert.NotNull(mgr.GetPlayerBaseData(100000000));
        Assert.NotNull(mgr.GetPlayerBaseData(100000001));
        Assert.Null(mgr.GetStageTableData(5));
        mgr.Terminate();
        // Terminate takes the object out from under the parent that Initialize gave it.
        Assert.Null(mgr.Transform.Parent);
    }

    [Fact]
    public void Tables_given_as_assets_are_used_as_they_are_and_a_missing_table_answers_none()
    {
        using var host = new HeadlessHost();
        var mgr = TableMgr.Instance;
        var stages = new StageTable { dataArray = [new StageTableData { Index = 7, Worldid = 1 }, new StageTableData { Index = 7, Worldid = 2 }] };
        mgr.SetTables([stages]);
        Assert.True(mgr.Initialize(App().Transform));
        Assert.Same(stages, mgr.GetTable<StageTable>());
        // Two rows share key 7; the first one, with Worldid 1, is returned.
        Assert.Equal(1, mgr.GetStageTableData(7)!.Worldid);
        Assert.Null(mgr.GetTable<WorldTable>());
        Assert.Null(mgr.GetWorldTableData(500000001));
        Assert.Null(mgr.GetMobPublicData(400000001));
        // Changing the list takes effect for the next lookup.
        mgr._tableAssets = [new WorldTable { dataArray = [new WorldTableData { Index = 3 }] }];
        Assert.NotNull(mgr.GetWorldTableData(3));
        Assert.Null(mgr.GetStageTableData(7));
    }

    [Fact]
    public void A_broken_table_file_fails_the_start_naming_file_line_and_column()
    {
        using var copy = new ContentFolder("boot", "resources/Data");
        // Turns the row's fourth field, bgm, from the number 5 into a word, which cannot be read
        // as an integer.
        copy.Replace("boot/tables/WorldTable.csv", "500000002,world_depot,world_depot,5,", "500000002,world_depot,world_depot,five,");
        using var host = new HeadlessHost();
        host.Engine.App.ContentRoot = copy.Root;
        new SceneObject("placed").Add<TableMgr>().tableFolder = "boot/tables";
        Assert.False(TableMgr.Instance.Initialize(App().Transform));
        // One bad cell must give exactly one error; Single fails on none or several and otherwise
        // returns the text.
        var error = Assert.Single(host.Log.Texts(LogLevel.Error));
        Assert.StartsWith("TableMgr - Initialize - WorldTable.csv:3: column 'bgm'", error);
    }

    /// <summary>
    /// One path climbs out with "..", the other is absolute. The content root itself is valid, so
    /// the refusal can only come from the folder.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc")]
    public void A_table_folder_outside_the_content_root_is_refused(string folder)
    {
        using var host = new HeadlessHost();
        host.Engine.App.ContentRoot = ShippedContent.Root;
        new SceneObject("placed").Add<TableMgr>().tableFolder = folder;
        Assert.False(TableMgr.Instance.Initialize(App().Transform));
        Assert.StartsWith("TableMgr - Initialize - tableFolder: path", Assert.Single(host.Log.Texts(LogLevel.Error)));
    }

    [Fact]
    public void With_no_folder_and_no_assets_the_tables_are_empty()
    {
        using var host = new HeadlessHost();
        var tables = TableMgr.Instance;
        Assert.True(host.Log.Contains(LogLevel.Info, "TableMgr created on first use"));
        // Drops the message about the manager's creation, so the empty log at the end shows that
        // Initialize and the lookup wrote nothing.
        host.Log.Clear();
        Assert.True(tables.Initialize(App().Transform));
        Assert.Null(TableMgr.Instance.GetStageTableData(101000000));
        Assert.Empty(host.Log.Entries);
    }
}
