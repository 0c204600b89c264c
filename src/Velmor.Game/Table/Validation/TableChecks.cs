using Velmor.AI;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Sound;

namespace Velmor.Table;

/// <summary>
/// Checks the loaded tables against each other: duplicated keys, and every key, sound, effect and
/// enumeration value a row names. Each fault names the file, the row's line and the column.
/// </summary>
public static class TableChecks
{
    /// <summary>Stage keys at or above this value are stages; below it a <c>nextstage</c> ends the run.</summary>
    public const int FirstStage = 101000000;

    /// <summary>
    /// Returns an empty list when no check finds a fault. Faults come in the order the checks run,
    /// not sorted by file or line, and one wrong row can add several.
    /// </summary>
    public static List<TableLoadError> Check(TableSet tables)
    {
        var errors = new List<TableLoadError>();
        // Walks the tables that are present, while the next loop walks the expected names, so a
        // table whose name is not in TableNames still gets its duplicate check.
        foreach (TableAsset table in tables.TableAssets)
            CheckDuplicates(table, errors);
        foreach (string name in TableSet.TableNames)
        {
            bool present = false;
            foreach (TableAsset table in tables.TableAssets)
                present |= table.TableName == name;
            if (!present)
                errors.Add(new TableLoadError(name + ".csv", 0, null, "the table is missing"));
        }

        CheckStages(tables, errors);
        CheckWorlds(tables, errors);
        CheckMobs(tables, errors);
        CheckAi(tables, errors);
        CheckPlayers(tables, errors);
        CheckWeapons(tables, errors);
        CheckBullets(tables, errors);
        CheckAnimationTables(tables, errors);
        return errors;
    }

    /// <summary>Lookups take the first row of a key, so a second row with it is dead data.</summary>
    private static void CheckDuplicates(TableAsset table, List<TableLoadError> errors)
    {
        // Maps a key to the position of its first row, not to its line; LineAt turns the position
        // into a line only when a message needs it.
        var first = new Dictionary<int, int>();
        for (int i = 0; i < table.Count; i++)
        {
            int key = table.KeyAt(i);
            if (first.TryGetValue(key, out int firstPos))
            {
                errors.Add(new TableLoadError(FileOf(table), table.LineAt(i), "index",
                    $"duplicate key {key} (first used on line {table.LineAt(firstPos)}); lookups always find the first row"));
            }
            else
            {
                // Stored only for an unseen key, so later repeats still point to the first row. If
                // key 7 stands at positions 0, 3 and 5, two faults result, at the lines of
                // positions 3 and 5, and both name the line of position 0.
                first[key] = i;
            }
        }
    }

    private static void CheckStages(TableSet tables, List<TableLoadError> errors)
    {
        if (tables.GetTable<StageTable>() is not { } stages)
            return;
        if (stages.GetData(FirstStage) is null)
            errors.Add(new TableLoadError(FileOf(stages), 0, "index", $"the first stage {FirstStage} is missing"));
        Each(stages, errors, (row, at) =>
        {
            if (tables.GetWorldTableData(row.Worldid) is null)
                at("worldid", $"no WorldTable row with index {row.Worldid}");
            // Values below FirstStage are not looked up, because they end the run: 0 passes as it
            // is, while 101000000 or above must name an existing row.
            if (row.Nextstage >= FirstStage && tables.GetStageTableData(row.Nextstage) is null)
                at("nextstage", $"no StageTable row with index {row.Nextstage} (use a value below {FirstStage} to end the run)");
            if (row.Timelimit <= 0)
                at("timelimit", $"must be above 0 seconds, found {row.Timelimit}");
            if (row.Maxmobcount <= 0)
                at("maxmobcount", $"must be above 0, found {row.Maxmobcount}");
            // A cast from a number to an enum succeeds even when no member has that value, so
            // IsDefined does the actual test. The same pattern is used for the other enum columns.
            if (!Enum.IsDefined((eAIGrade)row.Aigrade))
                at("aigrade", $"{row.Aigrade} is not an eAIGrade value");
            // Only the form of the path is tested. The root "." merely lets TryResolve build a
            // full path, which is discarded; no file is opened, so a well-formed name of a file
            // that does not exist passes.
            if (!ResourcePath.TryResolve(".", row.Airesname, ResourcePath.TextSuffix, out _, out string problem))
                at("airesname", problem);
        });
    }

    private static void CheckWorlds(TableSet tables, List<TableLoadError> errors)
    {
        if (tables.GetTable<WorldTable>() is not { } worlds)
            return;
        Each(worlds, errors, (row, at) =>
        {
            CheckSound(row.Bgm, "bgm", at);
            if (!Enum.IsDefined((eGameMode)row.Gamemode))
                at("gamemode", $"{row.Gamemode} is not an eGameMode value");
            if (string.IsNullOrWhiteSpace(row.Bundlename))
                at("bundlename", "empty; the world's level is loaded from this bundle");
            if (string.IsNullOrWhiteSpace(row.Resname))
                at("resname", "empty; this names the level and its root object");
            // The column is optional: a zero-length value skips the check. A value of only spaces
            // has a length above 0, so it still reaches TryResolve and is reported as empty.
            if (row.Preloadmobs.Length > 0 && !ResourcePath.TryResolve(".", row.Preloadmobs, ResourcePath.TextSuffix, out _, out string problem))
                at("preloadmobs", problem);
            // Destroyable objects start with these hit points; at 0 or below they could never be destroyed.
            if (row.Objhp <= 0)
                at("objhp", $"must be above 0, found {row.Objhp}");
            if (row.Barricadehp <= 0)
                at("barricadehp", $"must be above 0, found {row.Barricadehp}");
        });
    }

    private static void CheckMobs(TableSet tables, List<TableLoadError> errors)
    {
        // The two mob tables are checked in separate blocks rather than with an early return, so a
        // missing MobPublic does not skip the checks of MobBase.
        if (tables.GetTable<MobPublic>() is { } mobs)
        {
            Each(mobs, errors, (row, at) =>
            {
                if (tables.GetMobBaseData(row.Protoindex) is null)
                    at("protoindex", $"no MobBase row with index {row.Protoindex}");
                if (tables.GetAIMobStateData(row.Aiindex) is null)
                    at("aiindex", $"no AIMobState row with index {row.Aiindex}");
                // The weapon index is looked up only for a defined type other than none. An
                // undefined type therefore gives one fault, on weapontype, and an unarmed mob may
                // hold any weaponindex.
                if (!Enum.IsDefined((eWeaponType)row.Weapontype))
                    at("weapontype", $"{row.Weapontype} is not an eWeaponType value");
                else if (row.Weapontype != (int)eWeaponType.none && tables.GetWeaponTableData(row.Weaponindex) is null)
                    at("weaponindex", $"no WeaponTable row with index {row.Weaponindex} (weapontype {row.Weapontype} needs a weapon)");
                if (!Enum.IsDefined((eSubWeaponType)row.Subweapontype))
                    at("subweapontype", $"{row.Subweapontype} is not an eSubWeaponType value");
                if (row.Maxhp <= 0)
                    at("maxhp", $"must be above 0, found {row.Maxhp}");
                // The burst size is drawn from [min, max): equal bounds leave no value to draw.
                if (row.Attackcountmax <= row.Attackcountmin)
                    at("attackcountmax", $"must be above attackcountmin ({row.Attackcountmin}), found {row.Attackcountmax}");
            });
        }
        if (tables.GetTable<MobBase>() is { } models)
        {
            Each(models, errors, (row, at) =>
            {
                if (!Enum.IsDefined((eMobType)row.Mobtype))
                    at("mobtype", $"{row.Mobtype} is not an eMobType value");
                if (!Enum.IsDefined((eSex)row.Sex))
                    at("sex", $"{row.Sex} is not an eSex value");
                // Both columns share this test, so a blank bundlename is also reported under
                // resname.
                if (string.IsNullOrWhiteSpace(row.Resname) || string.IsNullOrWhiteSpace(row.Bundlename))
                    at("resname", "the model's resname and bundlename must both be set");
            });
        }
    }

    private static void CheckAi(TableSet tables, List<TableLoadError> errors)
    {
        if (tables.GetTable<AIMobState>() is { } states)
        {
            Each(states, errors, (row, at) =>
            {
                // An empty list needs its own fault, because the loop below would run zero times
                // and report nothing.
                if (row.Aitransition.Length == 0)
                    at("aitransition", "empty; position 0 (the idle state) is what the AI reads");
                foreach (int t in row.Aitransition)
                {
                    if (tables.GetAIMobStateTransitionData(t) is null)
                        at("aitransition", $"no AIMobStateTransition row with index {t}");
                }
            });
        }
        if (tables.GetTable<AIMobStateTransition>() is { } transitions)
        {
            Each(transitions, errors, (row, at) =>
            {
                // Statecount must fit both arrays, so the shorter one sets the limit: with 3 state
                // and 2 statecalc entries, 2 passes and 3 is reported. A count of 0 passes.
                if (row.Statecount < 0 || row.Statecount > row.State.Length || row.Statecount > row.Statecalc.Length)
                {
                    at("statecount", $"{row.Statecount} candidates, but state has {row.State.Length} and statecalc {row.Statecalc.Length} entries");
                }
                // This loop and the next cover the whole arrays, not just the first Statecount
                // entries, so a bad value beyond the count is reported too.
                foreach (int s in row.State)
                {
                    if (!Enum.IsDefined((eAITransState)s))
                        at("state", $"{s} is not an eAITransState value (0 to 12)");
                }
                foreach (int c in row.Statecalc)
                {
                    if (tables.GetAIMobCalcListData(c) is null)
                        at("statecalc", $"no AIMobCalcList row with index {c}");
                }
            });
        }
        if (tables.GetTable<AIMobCalcList>() is { } lists)
        {
            Each(lists, errors, (row, at) =>
            {
                if (tables.GetAIMobCalcConditionData(row.Calctableindex) is null)
                    at("calctableindex", $"no AIMobCalcCondition row with index {row.Calctableindex}");
                if (row.Calclistcount < 0)
                    at("calclistcount", $"must not be negative, found {row.Calclistcount}");
            });
        }
    }

    private static void CheckPlayers(TableSet tables, List<TableLoadError> errors)
    {
        if (tables.GetTable<PlayerBase>() is not { } players)
            return;
        // The required characters come from the enum itself, so a new ePlayerIdx member needs a
        // PlayerBase row with its number as index.
        foreach (ePlayerIdx id in Enum.GetValues<ePlayerIdx>())
        {
            if (players.GetData((int)id) is null)
                errors.Add(new TableLoadError(FileOf(players), 0, "index", $"the character {(int)id} ({id}) is missing"));
        }
        Each(players, errors, (row, at) =>
        {
            // Pairing each value with its column name lets one lookup serve the three columns and
            // still report the right one. The sub weapon is looked up in WeaponTable like the
            // others, and no value is exempt as "none".
            foreach (var (column, weapon) in new[] { ("weapon1", row.Weapon1), ("weapon2", row.Weapon2), ("subweapon", row.Subweapon) })
            {
                if (tables.GetWeaponTableData(weapon) is null)
                    at(column, $"no WeaponTable row with index {weapon}");
            }
            if (!Enum.IsDefined((eSex)row.Sex))
                at("sex", $"{row.Sex} is not an eSex value");
            if (row.HP <= 0)
                at("hp", $"must be above 0, found {row.HP}");
        });
    }

    private static void CheckWeapons(TableSet tables, List<TableLoadError> errors)
    {
        if (tables.GetTable<WeaponTable>() is not { } weapons)
            return;
        Each(weapons, errors, (row, at) =>
        {
            // IsDefined alone would accept none and max, since both are members of the enum, so
            // they are ruled out by name.
            if (!Enum.IsDefined((eWeaponType)row.Weapontype) || row.Weapontype == (int)eWeaponType.none || row.Weapontype == (int)eWeaponType.max)
                at("weapontype", $"{row.Weapontype} is not a weapon kind (1 rifle, 2 sniper, 3 shotgun, 4 heavy, 5 rpg)");
            if (!Enum.IsDefined((eWeaponAnimType)row.Weaponaimtype))
                at("weaponaimtype", $"{row.Weaponaimtype} is not an eWeaponAnimType value (0 to 6)");
            CheckSound(row.Firesound, "firesound", at);
            // The loop sound plays only when above 0, so 0 means "none".
            if (row.Weaponloopsound != 0)
                CheckSound(row.Weaponloopsound, "weaponloopsound", at);
            CheckEffect(row.Fireeffect, "fireeffect", at);
            if (row.Reloadamount <= 0)
                at("reloadamount", $"must be above 0, found {row.Reloadamount}");
            // Equal ranges pass; only a maximum below the effective range is reported.
            if (row.Maxrange < row.Effectiverange)
                at("maxrange", $"{row.Maxrange} is below effectiverange {row.Effectiverange}");
            if (string.IsNullOrWhiteSpace(row.Resname) || string.IsNullOrWhiteSpace(row.Bundlename))
                at("resname", "the model's resname and bundlename must both be set");
        });
    }

    private static void CheckBullets(TableSet tables, List<TableLoadError> errors)
    {
        if (tables.GetTable<BulletTable>() is not { } bullets)
            return;
        // The bullet type is also the index of its row: grenade 0, rpg 1, basicbomb 2, inducebomb 3, acidmissile 4.
        for (int type = 0; type < 5; type++)
        {
            if (bullets.GetData(type) is null)
                errors.Add(new TableLoadError(FileOf(bullets), 0, "index", $"the row of bullet type {type} is missing"));
        }
        Each(bullets, errors, (row, at) =>
        {
            // Keeps index and type in step for each row: a row with index 2 and bullettype 3 is
            // reported even if both types exist.
            if (row.Bullettype != row.Index)
                at("bullettype", $"{row.Bullettype} differs from the row's index {row.Index}; the index of a bullet row is its type");
            CheckSound(row.Firesound, "firesound", at);
            CheckSound(row.Burstsound, "burstsound", at);
            CheckEffect(row.Bursteffect, "bursteffect", at);
            if (row.Burstrange <= 0)
                at("burstrange", $"must be above 0, found {row.Burstrange}");
            if (string.IsNullOrWhiteSpace(row.Resname) || string.IsNullOrWhiteSpace(row.Bundlename))
                at("resname", "the model's resname and bundlename must both be set");
        });
    }

    private static void CheckAnimationTables(TableSet tables, List<TableLoadError> errors)
    {
        if (tables.GetTable<PlayerState>() is { } player)
        {
            // Maps an action to the line of its first row. CheckDuplicates compares only row keys,
            // so two rows with indexes 10 and 11 but the same ACTIONID are caught only here.
            var seen = new Dictionary<int, int>();
            Each(player, errors, (row, at) =>
            {
                if (string.IsNullOrWhiteSpace(row.Animid))
                    at("animid", "empty; every action needs its animation state");
                if (seen.TryGetValue(row.ACTIONID, out int line))
                    at("actionid", $"action {row.ACTIONID} is mapped twice (first on line {line}); each action maps to one animation state");
                else
                    seen[row.ACTIONID] = LineOf(player, row);
            });
        }
        if (tables.GetTable<MobState>() is { } mob)
        {
            // Kept apart from the player's dictionary, so the same number may be used once in each
            // table.
            var seen = new Dictionary<int, int>();
            Each(mob, errors, (row, at) =>
            {
                if (string.IsNullOrWhiteSpace(row.Animid))
                    at("animid", "empty; every action needs its soldier animation state");
                if (string.IsNullOrWhiteSpace(row.Zombieanimid))
                    at("zombieanimid", "empty; every action needs its zombie animation state");
                if (seen.TryGetValue(row.MOBSTATEID, out int line))
                    at("mobstateid", $"action {row.MOBSTATEID} is mapped twice (first on line {line})");
                else
                    seen[row.MOBSTATEID] = LineOf(mob, row);
            });
        }
    }

    /// <summary>
    /// The upper bound is exclusive, so max itself is rejected. This is a range test, not
    /// IsDefined: it relies on the enum's values running from 0 to max - 1 without gaps.
    /// </summary>
    internal static bool IsSound(int id) => id >= 0 && id < (int)eSoundType.max;

    internal static bool IsEffect(int id) => id >= 0 && id < (int)eEffectType.max;

    private static void CheckSound(int id, string column, Action<string, string> at)
    {
        if (!IsSound(id))
            at(column, $"{id} is not an eSoundType value (0 to {(int)eSoundType.max - 1})");
    }

    private static void CheckEffect(int id, string column, Action<string, string> at)
    {
        if (!IsEffect(id))
            at(column, $"{id} is not an eEffectType value (0 to {(int)eEffectType.max - 1})");
    }

    /// <summary>
    /// Falls back to the table name plus ".csv" when no source file is recorded, which matches the
    /// name Check gives a missing table.
    /// </summary>
    internal static string FileOf(TableAsset table) => table.SourceFile ?? table.TableName + ".csv";

    /// <summary>
    /// Each hands over the row without its position, so the position is searched for again. The row
    /// must be an element of dataArray, otherwise IndexOf yields -1 and LineAt receives that.
    /// </summary>
    private static int LineOf<TData>(TableAsset<TData> table, TData row) where TData : class, ITableData =>
        table.LineAt(Array.IndexOf(table.dataArray, row));

    /// <summary>Runs <paramref name="check"/> on every row with a reporter that names file, line and column.</summary>
    private static void Each<TData>(TableAsset<TData> table, List<TableLoadError> errors, Action<TData, Action<string, string>> check)
        where TData : class, ITableData
    {
        string file = FileOf(table);
        for (int i = 0; i < table.Count; i++)
        {
            // Declared inside the loop so that each reporter captures its own row's line. Position
            // i must mean the same row in LineAt and in dataArray.
            int line = table.LineAt(i);
            check(table.dataArray[i], (column, message) => errors.Add(new TableLoadError(file, line, column, message)));
        }
    }
}
