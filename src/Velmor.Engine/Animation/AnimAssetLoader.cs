/*
 * Turns files on disk into clips and controllers. LoadClip and LoadController take the same path:
 * TryRead gets the text or one error, Stem derives a fallback name from the file name, FromJson
 * parses, and Prefix puts the file path before each message. LoadFolder loads the clips first,
 * because its controllers look clips up by name in the dictionary those loads fill. A file that
 * yields no value is skipped with its errors kept, and the remaining files still load.
 */
namespace Velmor.Engine.Animation;

/// <summary>
/// Reads animation assets from files: clips "&lt;name&gt;.clip.json" and controllers
/// "&lt;name&gt;.controller.json". Standalone, so the resource and bundle code can call it or
/// feed <see cref="AnimClip.FromJson"/> / <see cref="AnimGraph.FromJson(string,string,Func{string,AnimClip?})"/> itself.
/// Every error is prefixed with the file it came from; nothing here throws on bad content.
/// </summary>
public static class AnimAssetLoader
{
    public const string ClipSuffix = ".clip.json";
    public const string ControllerSuffix = ".controller.json";

    public static string ClipFileName(string clipName) => clipName + ClipSuffix;
    public static string ControllerFileName(string controllerName) => controllerName + ControllerSuffix;

    public static AnimLoadResult<AnimClip> LoadClip(string path)
    {
        if (!TryRead(path, out var text, out var error)) return new AnimLoadResult<AnimClip>(null, new[] { error! });
        // Value and Errors can both be filled: FromJson drops a bad curve or event, reports it and
        // still returns the clip.
        var r = AnimClip.FromJson(text!, Stem(path, ClipSuffix));
        return new AnimLoadResult<AnimClip>(r.Value, Prefix(path, r.Errors));
    }

    public static AnimLoadResult<AnimGraph> LoadController(string path, Func<string, AnimClip?>? clips = null)
    {
        if (!TryRead(path, out var text, out var error)) return new AnimLoadResult<AnimGraph>(null, new[] { error! });
        var r = AnimGraph.FromJson(text!, Stem(path, ControllerSuffix), clips);
        return new AnimLoadResult<AnimGraph>(r.Value, Prefix(path, r.Errors));
    }

    /// <summary>Loads every clip of a folder (and its subfolders), then every controller against those clips.</summary>
    public static AnimLibrary LoadFolder(string directory)
    {
        var clips = new Dictionary<string, AnimClip>(StringComparer.Ordinal);
        var controllers = new Dictionary<string, AnimGraph>(StringComparer.Ordinal);
        var errors = new List<string>();
        if (!Directory.Exists(directory))
        {
            errors.Add($"{directory}: animation folder not found");
            return new AnimLibrary(clips, controllers, errors);
        }
        var clipFiles = Directory.GetFiles(directory, "*" + ClipSuffix, SearchOption.AllDirectories);
        // GetFiles promises no order, so the ordinal sort fixes which file wins when two clips
        // share a name: the one whose path sorts first.
        System.Array.Sort(clipFiles, StringComparer.Ordinal);
        foreach (var f in clipFiles)
        {
            var r = LoadClip(f);
            errors.AddRange(r.Errors);
            if (r.Value == null) continue;
            if (!clips.TryAdd(r.Value.Name, r.Value)) errors.Add($"{f}: a second clip named '{r.Value.Name}' (the first one is kept)");
        }
        var ctlFiles = Directory.GetFiles(directory, "*" + ControllerSuffix, SearchOption.AllDirectories);
        System.Array.Sort(ctlFiles, StringComparer.Ordinal);
        foreach (var f in ctlFiles)
        {
            // An unknown clip name gives null instead of an exception, which leaves the response
            // to AnimGraph.FromJson.
            var r = LoadController(f, n => clips.TryGetValue(n, out var c) ? c : null);
            errors.AddRange(r.Errors);
            if (r.Value == null) continue;
            if (!controllers.TryAdd(r.Value.Name, r.Value)) errors.Add($"{f}: a second controller named '{r.Value.Name}' (the first one is kept)");
        }
        return new AnimLibrary(clips, controllers, errors);
    }

    /// <summary>
    /// On success text is set and error is null; on failure it is the other way round. Exception
    /// types outside the filter still reach the caller.
    /// </summary>
    private static bool TryRead(string path, out string? text, out string? error)
    {
        try
        {
            text = File.ReadAllText(path);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            text = null;
            error = $"{path}: cannot be read ({e.GetType().Name}: {e.Message})";
            return false;
        }
    }

    private static string Stem(string path, string suffix)
    {
        // Gives "walk" for walk.clip.json, in any letter case of the suffix. A file without the
        // suffix loses just its last extension, so walk.json also gives "walk".
        var name = Path.GetFileName(path);
        return name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) ? name[..^suffix.Length] : Path.GetFileNameWithoutExtension(name);
    }

    private static IReadOnlyList<string> Prefix(string path, IReadOnlyList<string> errors)
    {
        // With no errors the same list is handed on, without a copy.
        if (errors.Count == 0) return errors;
        var list = new string[errors.Count];
        for (int i = 0; i < list.Length; i++) list[i] = $"{path}: {errors[i]}";
        return list;
    }
}
