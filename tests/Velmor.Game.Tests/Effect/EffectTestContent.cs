/*
 * Builds the content a test starts the effect manager on: a temporary folder with an optional
 * description file and one JSON file per template, deleted on Dispose. Entry, Info and Plain make
 * the text for the constructor, and Start takes the finished folder's Root, or any other content
 * root, and initializes the manager on a new host.
 */
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Hosting;

namespace Velmor.Game.Tests.Effect;

/// <summary>A scratch content folder with an effect description file and effect templates.</summary>
internal sealed class EffectTestContent : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run at the same time out of each other's folders.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "velmor-effect-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A null effectInfo leaves the description file out, while both folders are made in any case.
    /// </summary>
    public EffectTestContent(string? effectInfo, params (string name, string tree)[] templates)
    {
        Directory.CreateDirectory(Path.Combine(Root, "resources", "Data"));
        Directory.CreateDirectory(Path.Combine(Root, "resources", "Effect"));
        if (effectInfo != null) File.WriteAllText(Path.Combine(Root, "resources", "Data", "EffectInfo.json"), effectInfo);
        foreach (var (name, tree) in templates)
            File.WriteAllText(Path.Combine(Root, "resources", "Effect", name + ".json"), tree);
    }

    /// <summary>A description entry.</summary>
    public static string Entry(string name, int type, float time, bool loop = false) =>
        $"\"{name}\": {{ \"Index\": 1, \"Type\": {type}, \"Time\": {time.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"Loop\": {(loop ? "true" : "false")}, \"TargetID\": \"\", \"EffectName\": \"{name}\" }}";

    public static string Info(params string[] entries) => "{ " + string.Join(", ", entries) + " }";

    /// <summary>A template tree with no components: enough for an effect shown by activation.</summary>
    public static (string, string) Plain(string name) => (name, $"{{ \"name\": \"{name}\", \"children\": [ {{ \"name\": \"spark\" }} ] }}");

    public void Dispose()
    {
        // A file still held open must not fail the test, so an IOException is dropped and the
        // folder stays behind.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>
    /// ContentRoot has to be set before Initialize loads from it. The caller must dispose the host,
    /// also when ok is false.
    /// </summary>
    public static (HeadlessHost host, EffectMgr mgr, bool ok) Start(string contentRoot)
    {
        var host = new HeadlessHost();
        host.Engine.App.ContentRoot = contentRoot;
        var app = new SceneObject("MainFrame");
        var mgr = EffectMgr.Instance;
        bool ok = mgr.Initialize(app.Transform);
        return (host, mgr, ok);
    }
}
