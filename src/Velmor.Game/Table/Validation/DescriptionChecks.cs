/*
 * Checks the JSON description files in one pass that appends each fault to a shared error list
 * instead of stopping at the first. Check reads the sound and effect descriptions first, because
 * the sets of described names they return are what the sound and effect ids in the tables are then
 * compared with; stage spawn files and world preload lists follow, found through the names in
 * their table rows. Every JSON file goes through ReadJson, then RequireKind or CheckObject proves
 * its shape, and only then are values read. That order matters: the value checks use GetProperty
 * and typed getters that throw on a missing or wrongly typed field.
 */
using System.Text.Json;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Sound;

namespace Velmor.Table;

/// <summary>
/// Checks the JSON description files against their shapes and against the tables: the sound
/// and effect descriptions, the stage spawn descriptions and the world preload lists. Each
/// fault names the file and the field path.
/// </summary>
public static class DescriptionChecks
{
    /// <summary>
    /// Both paths carry no file suffix: CheckDescriptions appends it for the file name shown in
    /// faults, while the faults about table rows quote the path as it stands here.
    /// </summary>
    public const string SoundInfoPath = "Data/SoundInfo";
    public const string EffectInfoPath = "Data/EffectInfo";

    /// <summary>
    /// The shapes CheckObject can demand of a field. Int must be a whole number that fits an i32,
    /// while Number takes any JSON number. A new member needs its own arm in CheckObject's switch,
    /// since the default arm accepts every value.
    /// </summary>
    private enum Kind { Int, Number, Bool, Text, TextList, IntList, MissionMap, MobList }

    /// <summary>
    /// The exact field set of a sound entry: CheckObject faults a field that is absent as well as
    /// one not listed. CheckSoundInfo reads these fields with getters chosen for these kinds, so
    /// change the two together.
    /// </summary>
    private static readonly (string Name, Kind Kind)[] SoundFields =
    [
        ("Index", Kind.Int), ("PlayType", Kind.Int), ("SystemType", Kind.Int), ("LoopType", Kind.Int), ("Volume", Kind.Number),
        ("audioClipName", Kind.Text), ("EndTime", Kind.Number), ("BGMCheck", Kind.Bool), ("minDist", Kind.Int), ("maxDist", Kind.Int),
        ("priority", Kind.Int),
    ];

    private static readonly (string Name, Kind Kind)[] EffectFields =
    [
        ("Index", Kind.Int), ("Type", Kind.Int), ("Time", Kind.Number), ("Loop", Kind.Bool), ("TargetID", Kind.Text), ("EffectName", Kind.Text),
    ];

    private static readonly (string Name, Kind Kind)[] MobFields =
    [
        ("mobpublicid", Kind.Int), ("mobaiStateid", Kind.Int), ("mobspawntime", Kind.Number), ("judgeperiod", Kind.Number),
        ("mobtype", Kind.Int), ("mobspawntype", Kind.Int), ("startpos", Kind.Text), ("waypoints", Kind.TextList),
        ("romingpoints", Kind.TextList), ("dicMission", Kind.MissionMap), ("dicSubMission", Kind.MissionMap),
    ];

    /// <summary>
    /// Takes in MobFields by spreading it, so it must stay below that field: static initializers
    /// run in textual order, and MobFields would still be null above it. CheckMob also recognises a
    /// group by this very array instance.
    /// </summary>
    private static readonly (string Name, Kind Kind)[] GroupFields =
    [
        .. MobFields, ("groupcheck", Kind.Bool), ("remainMob", Kind.Int), ("loaddummy", Kind.TextList), ("mobs", Kind.MobList),
    ];

    /// <summary>
    /// Checks every description file under <paramref name="resourcesRoot"/> and, when
    /// <paramref name="soundsFolder"/> is given, that every described sound has its recipe there.
    /// </summary>
    public static List<TableLoadError> Check(TableSet tables, string resourcesRoot, string? soundsFolder)
    {
        var errors = new List<TableLoadError>();
        var sounds = CheckSoundInfo(resourcesRoot, soundsFolder, errors);
        var effects = CheckEffectInfo(resourcesRoot, errors);
        // Null means the file could not be read, which is already reported. Comparing the tables
        // with nothing would add a fault for every sound they use and bury the real cause.
        if (sounds is not null)
            CheckUsedSounds(tables, sounds, errors);
        if (effects is not null)
            CheckUsedEffects(tables, effects, errors);
        // The last two checks need only the tables, so they run even when a description file was
        // unreadable.
        CheckStageFiles(tables, resourcesRoot, errors);
        CheckPreloadFiles(tables, resourcesRoot, errors);
        return errors;
    }

    /// <summary>
    /// The entries of a description file keyed by member names of <typeparamref name="TEnum"/>: each
    /// key must name a member other than <paramref name="max"/>, each value carry
    /// <paramref name="fields"/>; <paramref name="checkEntry"/> checks the values of a well-formed
    /// entry, and every name the game's code uses must be described. Returns the described names
    /// (none when the file cannot be read).
    /// </summary>
    private static HashSet<string>? CheckDescriptions<TEnum>(string root, string descriptionPath, (string Name, Kind Kind)[] fields,
        TEnum max, string? emptyMessage, IEnumerable<string> usedByCode, string usedMessage,
        Action<JsonElement, TEnum, string, string> checkEntry, List<TableLoadError> errors) where TEnum : struct, Enum
    {
        // Faults name this resource path with its suffix, not the full path on disk.
        string file = descriptionPath + ResourcePath.TextSuffix;
        if (ReadJson(root, descriptionPath, file, errors) is not { } doc)
            return null;
        // The elements read below belong to the document and cannot be used once it is disposed.
        // The returned names are plain strings, so they outlive it.
        using (doc)
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            if (!RequireKind(doc.RootElement, JsonValueKind.Object, file, "", errors))
                return names;
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                string path = entry.Name;
                // Enum.TryParse also accepts numbers as text. IsDefined turns away numbers that
                // match no member, and the final int.TryParse turns away those that do: a key "1"
                // would otherwise pass as the member whose value is 1. Case must match, and the
                // max member is refused as a key.
                if (!Enum.TryParse(entry.Name, false, out TEnum type) || type.Equals(max) || !Enum.IsDefined(type) || int.TryParse(entry.Name, out _))
                {
                    errors.Add(new TableLoadError(file, 0, path, $"is not an {typeof(TEnum).Name} member name"));
                    continue;
                }
                // Added before the fields are checked, so an entry with a bad field is reported
                // for that field and not also as having no description.
                names.Add(entry.Name);
                // checkEntry reads fields without testing for them, so it runs only on an entry
                // whose fields are all present and of the right kind.
                if (CheckObject(entry.Value, fields, file, path, errors))
                    checkEntry(entry.Value, type, file, path);
            }
            // Counts accepted keys, so a file holding only unknown keys gets this fault too.
            // Effects pass a null message and may be empty as far as this test goes.
            if (names.Count == 0 && emptyMessage != null)
                errors.Add(new TableLoadError(file, 0, null, emptyMessage));
            foreach (string name in usedByCode)
            {
                if (!names.Contains(name))
                    errors.Add(new TableLoadError(file, 0, name, usedMessage));
            }
            return names;
        }
    }

    /// <summary>
    /// Supplies the sound rules to CheckDescriptions. In the callback, path is the entry's key,
    /// which is also the eSoundType member name, and type is its parsed value.
    /// </summary>
    private static HashSet<string>? CheckSoundInfo(string root, string? soundsFolder, List<TableLoadError> errors) =>
        CheckDescriptions(root, SoundInfoPath, SoundFields, eSoundType.max,
            "describes no sound; the sound manager refuses to start without descriptions",
            CodeReferences.Sounds, "the game plays this sound, but it has no description", (v, type, file, path) =>
            {
                // The number in the file must repeat the enum value of the key, so renumbering
                // eSoundType means editing the Index values as well.
                if (v.GetProperty("Index").GetInt32() != (int)type)
                    errors.Add(new TableLoadError(file, 0, path + ".Index", $"is {v.GetProperty("Index").GetInt32()}, but {path} is sound {(int)type}"));
                int loop = v.GetProperty("LoopType").GetInt32();
                if (loop is not (0 or 1))
                    errors.Add(new TableLoadError(file, 0, path + ".LoopType", $"must be 0 (once) or 1 (loop), found {loop}"));
                double volume = v.GetProperty("Volume").GetDouble();
                // Both ends are allowed: 0 and 1 pass, 1.01 does not.
                if (volume is < 0 or > 1)
                    errors.Add(new TableLoadError(file, 0, path + ".Volume", $"must be within [0, 1], found {volume}"));
                int min = v.GetProperty("minDist").GetInt32(), max = v.GetProperty("maxDist").GetInt32();
                // Equal distances pass: 5 and 5 is accepted, while 0 and 10 fails on the minimum
                // and 10 and 5 fails on the order. Either way the fault is filed under maxDist.
                if (min <= 0 || max < min)
                    errors.Add(new TableLoadError(file, 0, path + ".maxDist", $"distances must satisfy 0 < minDist <= maxDist, found {min} and {max}"));
                int priority = v.GetProperty("priority").GetInt32();
                if (priority is < 0 or > 256)
                    errors.Add(new TableLoadError(file, 0, path + ".priority", $"must be within [0, 256], found {priority}"));
                // Casting an int to an enum succeeds for any number, so only IsDefined tells
                // whether the value has a member.
                if (!Enum.IsDefined((eSoundMixer)v.GetProperty("SystemType").GetInt32()))
                    errors.Add(new TableLoadError(file, 0, path + ".SystemType", "is not an eSoundMixer value"));
                // The recipe file is looked up by the entry's key, not by its audioClipName.
                // Without a sounds folder the test is skipped.
                if (soundsFolder is not null && !File.Exists(Path.Combine(soundsFolder, path + ".sound.json")))
                    errors.Add(new TableLoadError(file, 0, path, $"has no clip: {path}.sound.json is missing from the sounds folder"));
            }, errors);

    /// <summary>
    /// Supplies the effect rules to CheckDescriptions, with no message for an empty file.
    /// </summary>
    private static HashSet<string>? CheckEffectInfo(string root, List<TableLoadError> errors) =>
        CheckDescriptions(root, EffectInfoPath, EffectFields, eEffectType.max, null,
            CodeReferences.Effects, "the game shows this effect, but it has no description", (v, type, file, path) =>
            {
                // An exact, case-sensitive comparison with the key.
                if (v.GetProperty("EffectName").GetString() != path)
                    errors.Add(new TableLoadError(file, 0, path + ".EffectName", $"is '{v.GetProperty("EffectName").GetString()}'; it must equal the key '{path}'"));
                if (v.GetProperty("Index").GetInt32() != (int)type)
                    errors.Add(new TableLoadError(file, 0, path + ".Index", $"is {v.GetProperty("Index").GetInt32()}, but {path} is effect {(int)type}"));
                if (!Enum.IsDefined((eEffectPlayType)v.GetProperty("Type").GetInt32()))
                    errors.Add(new TableLoadError(file, 0, path + ".Type", "must be 0 (particle) or 1 (legacy)"));
                // Zero or negative time is accepted only when Loop is true.
                if (v.GetProperty("Time").GetDouble() <= 0 && !v.GetProperty("Loop").GetBoolean())
                    errors.Add(new TableLoadError(file, 0, path + ".Time", "a non-looping effect needs a lifetime above 0 seconds"));
            }, errors);

    /// <summary>
    /// Compares the sound ids in the weapon, bullet and world tables with the described names. A
    /// table absent from the set is passed over.
    /// </summary>
    private static void CheckUsedSounds(TableSet tables, HashSet<string> described, List<TableLoadError> errors)
    {
        void Need(TableAsset table, int position, string column, int id)
        {
            // Descriptions are keyed by member name while tables hold numbers, so the id is turned
            // into its eSoundType name before the lookup. Ids that IsSound turns down add no fault
            // here.
            if (TableChecks.IsSound(id) && !described.Contains(((eSoundType)id).ToString()))
            {
                // Points at the table row that uses the sound, not at the JSON file. The line is 0
                // when the row's source line is unknown.
                errors.Add(new TableLoadError(TableChecks.FileOf(table), table.LineAt(position), column,
                    $"sound {id} ({(eSoundType)id}) has no entry in {SoundInfoPath}"));
            }
        }
        if (tables.GetTable<WeaponTable>() is { } weapons)
        {
            for (int i = 0; i < weapons.Count; i++)
            {
                Need(weapons, i, "firesound", weapons.dataArray[i].Firesound);
                // A loop sound of zero or below is not looked up, whereas firesound goes to Need
                // whatever its value.
                if (weapons.dataArray[i].Weaponloopsound > 0)
                    Need(weapons, i, "weaponloopsound", weapons.dataArray[i].Weaponloopsound);
            }
        }
        if (tables.GetTable<BulletTable>() is { } bullets)
        {
            for (int i = 0; i < bullets.Count; i++)
            {
                Need(bullets, i, "firesound", bullets.dataArray[i].Firesound);
                Need(bullets, i, "burstsound", bullets.dataArray[i].Burstsound);
            }
        }
        if (tables.GetTable<WorldTable>() is { } worlds)
        {
            for (int i = 0; i < worlds.Count; i++)
                Need(worlds, i, "bgm", worlds.dataArray[i].Bgm);
        }
    }

    /// <summary>
    /// The counterpart of CheckUsedSounds for the effect columns of weapons and bullets, with the
    /// same lookup by member name.
    /// </summary>
    private static void CheckUsedEffects(TableSet tables, HashSet<string> described, List<TableLoadError> errors)
    {
        void Need(TableAsset table, int position, string column, int id)
        {
            if (TableChecks.IsEffect(id) && !described.Contains(((eEffectType)id).ToString()))
            {
                errors.Add(new TableLoadError(TableChecks.FileOf(table), table.LineAt(position), column,
                    $"effect {id} ({(eEffectType)id}) has no entry in {EffectInfoPath}"));
            }
        }
        if (tables.GetTable<WeaponTable>() is { } weapons)
        {
            for (int i = 0; i < weapons.Count; i++)
                Need(weapons, i, "fireeffect", weapons.dataArray[i].Fireeffect);
        }
        if (tables.GetTable<BulletTable>() is { } bullets)
        {
            for (int i = 0; i < bullets.Count; i++)
                Need(bullets, i, "bursteffect", bullets.dataArray[i].Bursteffect);
        }
    }

    /// <summary>
    /// Checks the spawn file named by each stage's Airesname: its four top-level members, then
    /// every mob and group inside them.
    /// </summary>
    private static void CheckStageFiles(TableSet tables, string root, List<TableLoadError> errors)
    {
        if (tables.GetTable<StageTable>() is not { } stages)
            return;
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (StageTableData stage in stages.dataArray)
        {
            // Stages may share a spawn file. It is checked once, so its faults are not repeated
            // for each stage.
            if (!done.Add(stage.Airesname))
                continue;
            string file = stage.Airesname + ResourcePath.TextSuffix;
            if (ReadJson(root, stage.Airesname, file, errors) is not { } doc)
                continue;
            using (doc)
            {
                JsonElement r = doc.RootElement;
                if (!RequireKind(r, JsonValueKind.Object, file, "", errors))
                    continue;
                foreach (var property in r.EnumerateObject())
                {
                    // An unknown member is reported, but the known ones are still checked.
                    if (property.Name is not ("mob" or "mobgroup" or "mobeventgroup" or "bossmobgroup"))
                        errors.Add(new TableLoadError(file, 0, property.Name, "unknown member (expected mob, mobgroup, mobeventgroup, bossmobgroup)"));
                }
                // Counts the items of mob and mobgroup only, including those that fail their own
                // check. Event groups and the boss group do not count, so a file with nothing but
                // those is reported as spawning nothing.
                int entries = 0;
                foreach (string list in (string[])["mob", "mobgroup", "mobeventgroup"])
                {
                    if (!r.TryGetProperty(list, out var items))
                    {
                        // An empty list is fine but an absent one is a fault.
                        errors.Add(new TableLoadError(file, 0, list, "missing (write [] when empty)"));
                        continue;
                    }
                    if (!RequireKind(items, JsonValueKind.Array, file, list, errors))
                        continue;
                    int i = 0;
                    foreach (var item in items.EnumerateArray())
                    {
                        // The index goes into the path, so a fault in the third group reads
                        // mobgroup[2] followed by the field name.
                        CheckMob(tables, item, list == "mob" ? MobFields : GroupFields, file, $"{list}[{i}]", errors);
                        i++;
                        if (list != "mobeventgroup")
                            entries++;
                    }
                }
                // An empty object means no boss and is not checked further, because CheckMob would
                // report each of its fields as missing.
                if (!r.TryGetProperty("bossmobgroup", out var boss))
                    errors.Add(new TableLoadError(file, 0, "bossmobgroup", "missing (write {} when unused)"));
                else if (RequireKind(boss, JsonValueKind.Object, file, "bossmobgroup", errors) && boss.EnumerateObject().Any())
                    CheckMob(tables, boss, GroupFields, file, "bossmobgroup", errors);
                if (entries == 0)
                    errors.Add(new TableLoadError(file, 0, null, "spawns nothing: both mob and mobgroup are empty, so the stage ends at once"));
            }
        }
    }

    /// <summary>
    /// Checks one mob or group: its shape against fields first, then its values against the tables
    /// and enums. The path is the prefix for every fault.
    /// </summary>
    private static void CheckMob(TableSet tables, JsonElement mob, (string Name, Kind Kind)[] fields, string file, string path,
        List<TableLoadError> errors)
    {
        // Everything below reads fields without testing them, so a mob with any shape fault is
        // left here, its values and members unchecked.
        if (!CheckObject(mob, fields, file, path, errors))
            return;
        int publicId = mob.GetProperty("mobpublicid").GetInt32();
        if (tables.GetMobPublicData(publicId) is null)
            errors.Add(new TableLoadError(file, 0, path + ".mobpublicid", $"no MobPublic row with index {publicId}"));
        int aiState = mob.GetProperty("mobaiStateid").GetInt32();
        if (tables.GetAIMobStateData(aiState) is null)
            errors.Add(new TableLoadError(file, 0, path + ".mobaiStateid", $"no AIMobState row with index {aiState}"));
        int spawnType = mob.GetProperty("mobspawntype").GetInt32();
        if (!Enum.IsDefined((eMobSpawnType)spawnType))
            errors.Add(new TableLoadError(file, 0, path + ".mobspawntype", $"{spawnType} is not an eMobSpawnType value"));
        if (spawnType != (int)eMobSpawnType.ridevehicle && string.IsNullOrWhiteSpace(mob.GetProperty("startpos").GetString()))
            errors.Add(new TableLoadError(file, 0, path + ".startpos", "empty; only a ridevehicle mob may spawn without a start position"));
        if (mob.GetProperty("mobspawntime").GetDouble() < 0)
            errors.Add(new TableLoadError(file, 0, path + ".mobspawntime", "must not be negative"));
        if (mob.GetProperty("judgeperiod").GetDouble() <= 0)
            errors.Add(new TableLoadError(file, 0, path + ".judgeperiod", "must be above 0 seconds"));

        int waypoints = mob.GetProperty("waypoints").GetArrayLength();
        // A set, because only different names count: two equal names make an array of length 2 but
        // a set of 1, which is a fault. An empty array is accepted as no roaming.
        var roaming = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in mob.GetProperty("romingpoints").EnumerateArray())
            roaming.Add(r.GetString()!);
        if (mob.GetProperty("romingpoints").GetArrayLength() > 0 && roaming.Count < 2)
            errors.Add(new TableLoadError(file, 0, path + ".romingpoints", "needs at least two different waypoints to roam between"));
        foreach (string map in (string[])["dicMission", "dicSubMission"])
        {
            foreach (var entry in mob.GetProperty(map).EnumerateObject())
            {
                // Cannot fail: CheckObject let the map through only after IsMissionMap parsed
                // every key as an int in the same culture.
                int at = int.Parse(entry.Name, System.Globalization.CultureInfo.InvariantCulture);
                // Keys are zero-based positions in waypoints: with 3 waypoints, 0 to 2 pass and 3
                // is a fault. With no waypoints, any entry is a fault.
                if (at < 0 || at >= waypoints)
                    errors.Add(new TableLoadError(file, 0, $"{path}.{map}.{entry.Name}", $"waypoint index {at} is outside the {waypoints} waypoints"));
                int mission = entry.Value.GetInt32();
                if (!Enum.IsDefined((eAIMission)mission))
                    errors.Add(new TableLoadError(file, 0, $"{path}.{map}.{entry.Name}", $"{mission} is not an eAIMission value"));
            }
        }

        // Compares array references, so callers must pass GroupFields itself, not a copy, to have
        // the members checked. Members are checked with MobFields, which has no mobs field, so
        // groups cannot nest and the recursion ends one level down.
        if (mob.TryGetProperty("mobs", out var members) && fields == GroupFields)
        {
            int i = 0;
            foreach (var member in members.EnumerateArray())
            {
                CheckMob(tables, member, MobFields, file, $"{path}.mobs[{i}]", errors);
                i++;
            }
        }
    }

    /// <summary>
    /// Checks the preload list named by each world's Preloadmobs, once per distinct name: an object
    /// with the single field IDs, whose numbers must be keys of MobPublic rows.
    /// </summary>
    private static void CheckPreloadFiles(TableSet tables, string root, List<TableLoadError> errors)
    {
        if (tables.GetTable<WorldTable>() is not { } worlds)
            return;
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (WorldTableData world in worlds.dataArray)
        {
            // A world may preload nothing.
            if (world.Preloadmobs.Length == 0 || !done.Add(world.Preloadmobs))
                continue;
            string file = world.Preloadmobs + ResourcePath.TextSuffix;
            if (ReadJson(root, world.Preloadmobs, file, errors) is not { } doc)
                continue;
            using (doc)
            {
                // The empty path stands for the document root, so a fault names the field as plain
                // IDs.
                if (!CheckObject(doc.RootElement, [("IDs", Kind.IntList)], file, "", errors))
                    continue;
                int i = 0;
                foreach (var id in doc.RootElement.GetProperty("IDs").EnumerateArray())
                {
                    if (tables.GetMobPublicData(id.GetInt32()) is null)
                        errors.Add(new TableLoadError(file, 0, $"IDs[{i}]", $"no MobPublic row with index {id.GetInt32()}"));
                    i++;
                }
            }
        }
    }

    /// <summary>
    /// Returns the parsed document, which the caller must dispose, or null after adding exactly one
    /// fault that says why. Callers therefore skip the file on null without reporting again.
    /// </summary>
    private static JsonDocument? ReadJson(string root, string resourcePath, string file, List<TableLoadError> errors)
    {
        if (!ResourcePath.TryResolve(root, resourcePath, ResourcePath.TextSuffix, out string full, out string problem))
        {
            errors.Add(new TableLoadError(file, 0, null, problem));
            return null;
        }
        if (!File.Exists(full))
        {
            errors.Add(new TableLoadError(file, 0, null, $"the resource '{resourcePath}' is missing ({full})"));
            return null;
        }
        try
        {
            string text = File.ReadAllText(full);
            // Caught before parsing so that a blank file gets a plain message instead of the
            // parser's.
            if (text.Trim().Length == 0)
            {
                errors.Add(new TableLoadError(file, 0, null, "the file is empty"));
                return null;
            }
            return JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            errors.Add(new TableLoadError(file, (int)(ex.LineNumber ?? -1) + 1, null, $"not valid JSON: {ex.Message}"));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Also covers a file that vanishes or is locked after the existence test.
            errors.Add(new TableLoadError(file, 0, null, $"cannot be read: {ex.Message}"));
            return null;
        }
    }

    private static bool RequireKind(JsonElement el, JsonValueKind kind, string file, string path, List<TableLoadError> errors)
    {
        if (el.ValueKind == kind)
            return true;
        // An empty path means the document root, which becomes a fault without a column.
        errors.Add(new TableLoadError(file, 0, path.Length == 0 ? null : path, $"expected {Describe(kind)}, found {Describe(el.ValueKind)}"));
        return false;
    }

    /// <summary>Checks that an object has exactly the given fields with the given kinds.</summary>
    private static bool CheckObject(JsonElement el, (string Name, Kind Kind)[] fields, string file, string path, List<TableLoadError> errors)
    {
        // Enumerating the properties of anything but an object would throw, so the check ends
        // here.
        if (!RequireKind(el, JsonValueKind.Object, file, path, errors))
            return false;
        // Faults are gathered rather than returned at the first, so one run shows every bad field
        // of the object.
        bool ok = true;
        string Field(string name) => path.Length == 0 ? name : path + "." + name;
        foreach (var property in el.EnumerateObject())
        {
            // A misspelt name gives two faults: unknown here, and missing in the loop below for
            // the field it should have been.
            if (Array.FindIndex(fields, f => f.Name == property.Name) < 0)
            {
                errors.Add(new TableLoadError(file, 0, Field(property.Name), "unknown field (field names are case-sensitive)"));
                ok = false;
            }
        }
        foreach (var (name, kind) in fields)
        {
            if (!el.TryGetProperty(name, out var value))
            {
                errors.Add(new TableLoadError(file, 0, Field(name), "missing"));
                ok = false;
                continue;
            }
            // The kind is tested before TryGetInt32 because that call throws on anything but a
            // number. For Int, 2.5 and 3000000000 both fail. A JSON null fails every kind listed,
            // so no field is nullable.
            string? problem = kind switch
            {
                Kind.Int => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _) ? null : "expected a whole number (i32)",
                Kind.Number => value.ValueKind == JsonValueKind.Number ? null : "expected a number",
                Kind.Bool => value.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : "expected true or false",
                Kind.Text => value.ValueKind == JsonValueKind.String ? null : "expected a text",
                Kind.TextList => AllItems(value, JsonValueKind.String) ? null : "expected an array of texts",
                Kind.IntList => AllItems(value, JsonValueKind.Number) && value.EnumerateArray().All(v => v.TryGetInt32(out _)) ? null : "expected an array of whole numbers",
                Kind.MissionMap => IsMissionMap(value) ? null : "expected an object mapping waypoint indexes (\"0\", \"1\", ...) to eAIMission numbers",
                Kind.MobList => AllItems(value, JsonValueKind.Object) ? null : "expected an array of mob descriptions",
                _ => null,
            };
            if (problem is not null)
            {
                errors.Add(new TableLoadError(file, 0, Field(name), $"{problem}, found {Describe(value.ValueKind)}"));
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>
    /// An empty array passes. The array test must come first, since enumerating another kind
    /// throws.
    /// </summary>
    private static bool AllItems(JsonElement value, JsonValueKind kind) =>
        value.ValueKind == JsonValueKind.Array && value.EnumerateArray().All(v => v.ValueKind == kind);

    /// <summary>
    /// NumberStyles.None takes digits only, so "0" and "12" pass while "-1", "+1" and " 1" fail, as
    /// does a number too large for an int. An empty map passes.
    /// </summary>
    private static bool IsMissionMap(JsonElement value) =>
        value.ValueKind == JsonValueKind.Object && value.EnumerateObject().All(p =>
            int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)
            && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out _));

    /// <summary>
    /// Words for fault messages. JSON has separate kinds for true and false, which are named as one
    /// here.
    /// </summary>
    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };
}
