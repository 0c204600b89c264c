namespace Velmor.Table;

/// <summary>
/// The thirteen data tables and their lookups by key. This is the loading and lookup core that
/// the table manager wraps: <see cref="GetTable{T}"/> finds a table by its exact class, and each
/// typed lookup finds a record by its <c>index</c> (none when the table or the key is missing).
/// </summary>
public sealed class TableSet
{
    /// <summary>How one table is read from its CSV text.</summary>
    private sealed record TableKind(string TableName, Func<string, string, List<TableLoadError>, TableAsset> Load);

    private static readonly TableKind[] Kinds =
    [
        Kind<AIMobCalcCondition, AIMobCalcConditionData>(AIMobCalcCondition.Schema),
        Kind<AIMobCalcList, AIMobCalcListData>(AIMobCalcList.Schema),
        Kind<AIMobState, AIMobStateData>(AIMobState.Schema),
        Kind<AIMobStateTransition, AIMobStateTransitionData>(AIMobStateTransition.Schema),
        Kind<BulletTable, BulletTableData>(BulletTable.Schema),
        Kind<MobBase, MobBaseData>(MobBase.Schema),
        Kind<MobPublic, MobPublicData>(MobPublic.Schema),
        Kind<MobState, MobStateData>(MobState.Schema),
        Kind<PlayerBase, PlayerBaseData>(PlayerBase.Schema),
        Kind<PlayerState, PlayerStateData>(PlayerState.Schema),
        Kind<StageTable, StageTableData>(StageTable.Schema),
        Kind<WeaponTable, WeaponTableData>(WeaponTable.Schema),
        Kind<WorldTable, WorldTableData>(WorldTable.Schema),
    ];

    private readonly TableAsset[] _tableAssets;
    private readonly AIMobCalcCondition? _aiMobCalcCondition;
    private readonly AIMobCalcList? _aiMobCalcList;
    private readonly AIMobState? _aiMobState;
    private readonly AIMobStateTransition? _aiMobStateTransition;
    private readonly BulletTable? _bulletTable;
    private readonly MobBase? _mobBase;
    private readonly MobPublic? _mobPublic;
    private readonly MobState? _mobState;
    private readonly PlayerBase? _playerBase;
    private readonly PlayerState? _playerState;
    private readonly StageTable? _stageTable;
    private readonly WeaponTable? _weaponTable;
    private readonly WorldTable? _worldTable;

    public TableSet(IEnumerable<TableAsset> tableAssets)
    {
        ArgumentNullException.ThrowIfNull(tableAssets);
        _tableAssets = tableAssets.ToArray();
        // The set never changes, so each typed lookup finds its table once (not by walking the set).
        _aiMobCalcCondition = GetTable<AIMobCalcCondition>();
        _aiMobCalcList = GetTable<AIMobCalcList>();
        _aiMobState = GetTable<AIMobState>();
        _aiMobStateTransition = GetTable<AIMobStateTransition>();
        _bulletTable = GetTable<BulletTable>();
        _mobBase = GetTable<MobBase>();
        _mobPublic = GetTable<MobPublic>();
        _mobState = GetTable<MobState>();
        _playerBase = GetTable<PlayerBase>();
        _playerState = GetTable<PlayerState>();
        _stageTable = GetTable<StageTable>();
        _weaponTable = GetTable<WeaponTable>();
        _worldTable = GetTable<WorldTable>();
    }

    /// <summary>The names of the thirteen tables, which are also their file names without ".csv".</summary>
    public static IReadOnlyList<string> TableNames { get; } = Array.ConvertAll(Kinds, k => k.TableName);

    /// <summary>The table assets in the order they were given.</summary>
    public IReadOnlyList<TableAsset> TableAssets => _tableAssets;

    /// <summary>
    /// Loads every table from <c>&lt;folder&gt;/&lt;TableName&gt;.csv</c>. Succeeds only when every
    /// file exists and is free of faults; otherwise the result lists every fault found.
    /// </summary>
    public static TableLoadResult LoadFromFolder(string folder)
    {
        return Load(fileName =>
        {
            string path = Path.Combine(folder, fileName);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        });
    }

    /// <summary>
    /// Loads every table through <paramref name="readFile"/>, which gets a file name such as
    /// "StageTable.csv" and gives its text, or none when there is no such file.
    /// </summary>
    public static TableLoadResult Load(Func<string, string?> readFile)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        var errors = new List<TableLoadError>();
        var assets = new List<TableAsset>(Kinds.Length);
        foreach (var kind in Kinds)
        {
            string fileName = kind.TableName + ".csv";
            string? text;
            try
            {
                text = readFile(fileName);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                errors.Add(new TableLoadError(fileName, 0, null, $"cannot be read: {ex.Message}"));
                continue;
            }
            if (text is null)
            {
                errors.Add(new TableLoadError(fileName, 0, null, "the table file is missing"));
                continue;
            }
            assets.Add(kind.Load(text, fileName, errors));
        }
        return new TableLoadResult(errors.Count == 0 ? new TableSet(assets) : null, errors);
    }

    /// <summary>Reads one table from its CSV text; faults are added to <paramref name="errors"/>.</summary>
    public static T LoadTable<T>(string csvText, string fileName, List<TableLoadError> errors) where T : TableAsset
    {
        foreach (var kind in Kinds)
        {
            if (kind.TableName == typeof(T).Name)
                return (T)kind.Load(csvText, fileName, errors);
        }
        throw new ArgumentException($"{typeof(T).Name} is not a data table", nameof(T));
    }

    private static TableKind Kind<TTable, TData>(TableSchema<TData> schema)
        where TTable : TableAsset<TData>, new()
        where TData : class, ITableData, new()
    {
        return new TableKind(typeof(TTable).Name, (text, fileName, errors) =>
        {
            var table = new TTable();
            table.Fill(CsvTableLoader.Load(text, fileName, schema, errors), fileName);
            return table;
        });
    }

    /// <summary>The first table whose class is exactly <typeparamref name="T"/>, or none.</summary>
    public T? GetTable<T>() where T : TableAsset
    {
        TableAsset[] assets = _tableAssets;
        for (int i = 0; i < assets.Length; i++)
        {
            if (assets[i].GetType() == typeof(T))
                return (T)assets[i];
        }
        return null;
    }

    public AIMobCalcConditionData? GetAIMobCalcConditionData(int index) => _aiMobCalcCondition?.GetData(index);
    public AIMobCalcListData? GetAIMobCalcListData(int index) => _aiMobCalcList?.GetData(index);
    public AIMobStateData? GetAIMobStateData(int index) => _aiMobState?.GetData(index);
    public AIMobStateTransitionData? GetAIMobStateTransitionData(int index) => _aiMobStateTransition?.GetData(index);
    public BulletTableData? GetBulletTableData(int index) => _bulletTable?.GetData(index);
    public MobBaseData? GetMobBaseData(int index) => _mobBase?.GetData(index);
    public MobPublicData? GetMobPublicData(int index) => _mobPublic?.GetData(index);
    public MobStateData? GetMobStateData(int index) => _mobState?.GetData(index);
    public PlayerBaseData? GetPlayerBaseData(int index) => _playerBase?.GetData(index);
    public PlayerStateData? GetPlayerStateData(int index) => _playerState?.GetData(index);
    public StageTableData? GetStageTableData(int index) => _stageTable?.GetData(index);
    public WeaponTableData? GetWeaponTableData(int index) => _weaponTable?.GetData(index);
    public WorldTableData? GetWorldTableData(int index) => _worldTable?.GetData(index);
}
