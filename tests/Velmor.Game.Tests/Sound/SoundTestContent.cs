/*
 * Builds throwaway content folders for sound tests and starts the sound manager on any content
 * root. A test that needs faulty content constructs an instance, passes its Root to Start and
 * disposes of both the host and the folder; a test on the shipped content calls Start alone.
 */
using Velmor.Engine;
using Velmor.Engine.Hosting;
using Velmor.Sound;

namespace Velmor.Game.Tests.Sound;

/// <summary>A scratch content folder for the sound manager: a description file, a mixer and a few recipes.</summary>
internal sealed class SoundTestContent : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running side by side cannot overwrite
    /// each other's files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "velmor-sound-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A null text leaves that file out, which is how a test stages a missing file; an empty text
    /// would still create one. The folders are made in either case.
    /// </summary>
    public SoundTestContent(string? soundInfo, string? mixer, params string[] recipes)
    {
        Directory.CreateDirectory(Path.Combine(Root, "resources", "Data"));
        Directory.CreateDirectory(Path.Combine(Root, "resources", "Preset"));
        Directory.CreateDirectory(Path.Combine(Root, "boot", "sounds"));
        if (soundInfo != null) File.WriteAllText(Path.Combine(Root, "resources", "Data", "SoundInfo.json"), soundInfo);
        if (mixer != null) File.WriteAllText(Path.Combine(Root, "resources", "Preset", "MasterMixer.json"), mixer);
        // Recipes are copied from the shipped sounds by bare name: "UI_Click_Button1" becomes
        // UI_Click_Button1.sound.json. An unknown name makes File.Copy throw.
        foreach (var r in recipes)
            File.Copy(Path.Combine(ShippedContent.Sounds, r + ".sound.json"), Path.Combine(Root, "boot", "sounds", r + ".sound.json"));
    }

    public static string ShippedMixer => File.ReadAllText(Path.Combine(ShippedContent.Resources, "Preset", "MasterMixer.json"));
    public static string ShippedSoundInfo => File.ReadAllText(Path.Combine(ShippedContent.Resources, "Data", "SoundInfo.json"));

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so an IOException is ignored
        // and the folder stays behind.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>A host on <paramref name="contentRoot"/> with the sound manager started under "MainFrame".</summary>
    public static (HeadlessHost host, SoundMgr mgr, bool ok) Start(string contentRoot)
    {
        var host = new HeadlessHost();
        // The root must be set before Initialize, which loads its descriptions, mixer and clips
        // from there.
        host.Engine.App.ContentRoot = contentRoot;
        var app = new SceneObject("MainFrame");
        var mgr = SoundMgr.Instance;
        // The result is returned rather than asserted, because the tests of faulty starts need the
        // host and its log after a failure.
        bool ok = mgr.Initialize(app.Transform);
        return (host, mgr, ok);
    }
}
