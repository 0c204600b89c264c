using Velmor;
using Velmor.Engine;
using Velmor.Engine.Content;
using Velmor.Engine.Diagnostics;
using Velmor.Table;

/// <summary>
/// Holds the thirteen data tables and looks records up by key for everyone else. The designers
/// place it in the first engine scene; its tables are either given as assets or read from the
/// CSV folder it names when it starts.
/// </summary>
public sealed class TableMgr : VMonoPersistSingleton<TableMgr>, ICommonMgr
{
    /// <summary>The table assets, one per table class.</summary>
    [ContentIgnore]
    public TableAsset[] _tableAssets = [];

    /// <summary>Folder of the table CSV files, relative to the content root; read at start when no assets are given.</summary>
    public string tableFolder = "";

    private TableSet? _tables;
    private TableAsset[]? _tablesBuiltFrom;

    /// <summary>The lookups over the current table assets.</summary>
    public TableSet Tables
    {
        get
        {
            if (_tables == null || !ReferenceEquals(_tablesBuiltFrom, _tableAssets))
            {
                _tableAssets ??= [];
                _tables = new TableSet(_tableAssets);
                _tablesBuiltFrom = _tableAssets;
            }
            return _tables;
        }
    }

    public bool Initialize(Transform refParent)
    {
        SceneObject.Name = "TableMgr";
        AttachToParent(refParent);
        _tableAssets ??= [];
        if (_tableAssets.Length == 0 && !string.IsNullOrEmpty(tableFolder) && !LoadFolder()) return false;
        return true;
    }

    private bool LoadFolder()
    {
        var root = App.ContentRoot;
        if (root == null)
        {
            Log.Error("TableMgr - Initialize - no content root to read the tables from");
            return false;
        }
        if (!ContentPath.TryCombine(root, tableFolder, out var folder, out var pathError))
        {
            Log.Error("TableMgr - Initialize - tableFolder: " + pathError);
            return false;
        }
        var result = TableSet.LoadFromFolder(folder);
        if (!result.Success)
        {
            foreach (var error in result.Errors) Log.Error("TableMgr - Initialize - " + error);
            return false;
        }
        _tableAssets = result.Tables!.TableAssets.ToArray();
        return true;
    }

    public void Terminate() => AttachToParent(null);

    /// <summary>Replaces the table assets (the scene data's list).</summary>
    public void SetTables(IEnumerable<TableAsset> tables) => _tableAssets = tables.ToArray();

    public T? GetTable<T>() where T : TableAsset => Tables.GetTable<T>();

    public AIMobCalcConditionData? GetAIMobCalcConditionData(int index) => Tables.GetAIMobCalcConditionData(index);
    public AIMobCalcListData? GetAIMobCalcListData(int index) => Tables.GetAIMobCalcListData(index);
    public AIMobStateData? GetAIMobStateData(int index) => Tables.GetAIMobStateData(index);
    public AIMobStateTransitionData? GetAIMobStateTransitionData(int index) => Tables.GetAIMobStateTransitionData(index);
    public BulletTableData? GetBulletTableData(int index) => Tables.GetBulletTableData(index);
    public MobBaseData? GetMobBaseData(int index) => Tables.GetMobBaseData(index);
    public MobPublicData? GetMobPublicData(int index) => Tables.GetMobPublicData(index);
    public MobStateData? GetMobStateData(int index) => Tables.GetMobStateData(index);
    public PlayerBaseData? GetPlayerBaseData(int index) => Tables.GetPlayerBaseData(index);
    public PlayerStateData? GetPlayerStateData(int index) => Tables.GetPlayerStateData(index);
    public StageTableData? GetStageTableData(int index) => Tables.GetStageTableData(index);
    public WeaponTableData? GetWeaponTableData(int index) => Tables.GetWeaponTableData(index);
    public WorldTableData? GetWorldTableData(int index) => Tables.GetWorldTableData(index);
}
