using Velmor.Engine.Audio;

namespace Velmor.Engine.Tests.Audio;

internal static class AudioTestKit
{
    /// <summary>A mono tone of the given length (whole samples at 1 kHz, so lengths are exact).</summary>
    public static AudioClip Tone(string name, float seconds, int sampleRate = 1000)
    {
        var s = new float[(int)MathF.Round(seconds * sampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(i * 0.3f);
        return AudioClip.FromSamples(name, s, sampleRate);
    }

    public static AudioSource Source(string name = "src", AudioClip? clip = null)
    {
        var src = new SceneObject(name).Add<AudioSource>();
        src.Clip = clip;
        return src;
    }

    /// <summary>The repository's content folder, found upwards from the test binaries.</summary>
    public static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "resources"))) return c;
        }
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }
}
