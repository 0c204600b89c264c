using Velmor.Engine.Audio;
using Velmor.Engine.Audio.Synthesis;
using Velmor.Engine.Diagnostics;

namespace Velmor.Sound;

/// <summary>
/// The sound manager's clips made from the content's sound files: synthesis recipes
/// ("Name.sound.json") become clips that render on first play, WAV files are read at once. A clip is
/// named after its file, which is the sound's name.
/// </summary>
public static class SoundClipLibrary
{
    /// <summary>The sound folder of the content: "boot/sounds" under the content root.</summary>
    public static string? ContentSoundFolder()
    {
        var root = Engine.Engine.Current?.App.ContentRoot;
        return root == null ? null : Path.Combine(root, "boot", "sounds");
    }

    /// <summary>The clips of the content's sound folder; none while no content root is set.</summary>
    public static AudioClip[] LoadContentSounds()
    {
        var folder = ContentSoundFolder();
        return folder == null ? Array.Empty<AudioClip>() : LoadFolder(folder);
    }

    /// <summary>
    /// Every clip in <paramref name="folder"/>, sorted by name. A faulty file is logged with its name
    /// and the fault and left out; the others still load. A missing folder gives no clips after an error line.
    /// </summary>
    public static AudioClip[] LoadFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Log.Error($"SoundClipLibrary - LoadFolder - no sound folder at '{folder}'");
            return Array.Empty<AudioClip>();
        }
        var clips = new List<AudioClip>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var files = Directory.GetFiles(folder);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            AudioClip? clip = null;
            var fileName = Path.GetFileName(file);
            if (fileName.EndsWith(SoundRecipe.FileSuffix, StringComparison.OrdinalIgnoreCase))
                clip = FromRecipe(file);
            else if (fileName.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            {
                if (!AudioClip.TryLoadWav(file, out clip, out var error))
                    Log.Error($"SoundClipLibrary - LoadFolder - {error}");
            }
            if (clip == null) continue;
            if (!names.Add(clip.Name))
            {
                Log.Error($"SoundClipLibrary - LoadFolder - {fileName}: a clip named '{clip.Name}' is already loaded; this file is skipped");
                continue;
            }
            clips.Add(clip);
        }
        return clips.ToArray();
    }

    /// <summary>A clip whose samples the recipe renders the first time the clip plays; null after an error line.</summary>
    public static AudioClip? FromRecipe(string path)
    {
        SoundRecipe recipe;
        try { recipe = SoundRecipe.Load(path); }
        catch (SoundRecipeException e)
        {
            Log.Error($"SoundClipLibrary - FromRecipe - {e.Message}");
            return null;
        }
        var fileName = Path.GetFileName(path);
        var name = fileName[..^SoundRecipe.FileSuffix.Length];
        return AudioClip.FromProvider(name, recipe.SampleRate, 1, recipe.SampleCount, () => recipe.Render().Samples);
    }
}
