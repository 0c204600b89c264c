/*
 * Checks bundle and scene loading against real files in a temporary folder, with a headless host
 * whose frames are stepped by hand. The BundleTests constructor writes two bundle folders and then
 * their manifest, so its tests begin with a valid set on disk and damage or extend it afterwards.
 * A request is still open when it is started, so tests step the host before they read Error or
 * Bundle. Failures are judged by the text in Error and in the host's log.
 */
using Velmor.Engine.Content;
using Velmor.Engine.Content.Bundles;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Routines;
using Xunit;

namespace Velmor.Engine.Tests.Content;

public class BundleTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The files below are written under a literal "streaming/Desktop", so App.DesktopPlatformName
    /// has to lead to that same folder.
    /// </summary>
    private string Platform => Path.Combine(_dir.Path, "streaming", App.DesktopPlatformName);

    public BundleTests()
    {
        // Errors quote paths relative to this root, which is why expected texts read
        // 'streaming/Desktop/weapon' without the temporary folder.
        _host.ContentRoot = _dir.Path;
        _host.Engine.Content.Components.Register<Gadget>();
        _host.Engine.Content.Components.Register<Holder>();
        // "mob" needs "weapon": its zombie template holds the weapon bundle's rifle template.
        _dir.Write("streaming/Desktop/weapon/models/rpg7.json", """{ "name": "rpg7", "components": [ { "type": "Gadget", "Label": "rocket" } ] }""");
        _dir.Write("streaming/Desktop/mob/bundle.json", """{ "dependencies": ["weapon"] }""");
        _dir.Write("streaming/Desktop/mob/m_zombie001_meca.json", """{ "name": "m_zombie001_meca", "components": [ { "type": "Gadget", "Prefab": { "asset": "rpg7" } } ] }""");
        _dir.Write("streaming/Desktop/mob/notes.txt", "braaains");
        // The leading slash in "/World/Spawn" starts the path at the scene's roots, which lets
        // Director point into World, a separate root.
        _dir.Write("streaming/Desktop/mob/levels/mobscene.scene.json", """
            { "roots": [
                { "name": "World", "children": [ { "name": "Spawn" } ] },
                { "name": "Director", "components": [ { "type": "Gadget", "Target": { "ref": "/World/Spawn" } } ] }
            ] }
            """);
        // The manifest has to come last because it records a hash of each folder; a file changed
        // afterwards no longer matches.
        var errors = new List<string>();
        Assert.True(ManifestBuilder.Write(Platform, App.DesktopPlatformName, errors, out _), string.Join("\n", errors));
    }

    public void Dispose() { _host.Dispose(); _dir.Dispose(); }

    private Manifest LoadManifest()
    {
        // The manifest is fetched like a bundle, under the platform's own name, and then read from
        // it as an asset.
        var req = BundleRequest.Start(BundleRequest.UrlFor(App.PlatformName));
        _host.Step();
        Assert.True(req.IsDone, req.Error);
        Assert.Null(req.Error);
        return req.Bundle!.Load<Manifest>(Manifest.AssetName)!;
    }

    [Fact]
    public void A_bundle_with_a_dependency_loads_from_disk_through_its_manifest()
    {
        var manifest = LoadManifest();
        // The weapon folder was written first, yet mob leads the list: the order is by name, not
        // by creation.
        Assert.Equal(new[] { "mob", "weapon" }, manifest.Bundles);
        Assert.Equal(new[] { "weapon" }, manifest.DependenciesOf("mob"));
        Assert.Equal(BundleHash.Compute(Path.Combine(Platform, "mob")), manifest.HashOf("mob"));

        var req = BundleRequest.StartWithDependencies(manifest, "mob");
        Assert.False(req.IsDone); // completes on a later frame
        bool resumed = false;
        // The routine waits on the request itself and must resume within the same single step that
        // completes it.
        _host.Engine.Scheduler.Start(WaitFor(req, () => resumed = true));
        _host.Step();
        Assert.True(req.IsDone);
        Assert.Null(req.Error);
        Assert.True(resumed);
        var mob = req.Bundle!;
        // Only mob was requested; its dependency was loaded along the way and is registered under
        // its own name.
        Assert.True(_host.Engine.Content.Bundles.IsLoaded("weapon"));
        Assert.Contains("levels/mobscene.scene.json", mob.AllAssetNames);
        Assert.DoesNotContain(ManifestBuilder.DescriptionFile, mob.AllAssetNames);
        // A scene name drops folder and suffix: levels/mobscene.scene.json becomes "mobscene".
        Assert.Equal(new[] { "mobscene" }, mob.SceneNames);

        var zombie = mob.Load<SceneObject>("m_zombie001_meca")!;
        var rifle = zombie.Get<Gadget>()!.Prefab!;
        Assert.Equal("rocket", rifle.Get<Gadget>()!.Label);
        // Same instance, not just equal content: the short name "rpg7" in mob's JSON and the path
        // "models/rpg7" lead to one shared template.
        Assert.Same(rifle, _host.Engine.Content.Bundles.Get("weapon")!.Load<SceneObject>("models/rpg7"));
        Assert.Equal("braaains", mob.Load<TextAsset>("notes")!.Text);

        var async = mob.LoadAsync<TextAsset>("notes");
        Assert.False(async.IsDone);
        _host.Step();
        Assert.Equal("braaains", async.Asset!.Text);

        // A loaded bundle is a scene source; references between roots of a scene file resolve.
        var load = _host.Engine.Scenes.LoadAsync("mobscene");
        _host.Step();
        Assert.Null(load.Error);
        var director = SceneObject.FindByName("Director")!;
        // Target is declared as a Transform, so the reference yields Spawn's Transform rather than
        // the object.
        Assert.Same(SceneObject.FindByName("Spawn")!.Transform, director.Get<Gadget>()!.Target);

        // Unloading with assets destroys the templates handed out earlier, withdraws the bundle's
        // scenes and turns later loads into a logged error with a null result.
        mob.Unload(withAssets: true);
        Assert.False(zombie.IsAlive);
        Assert.False(_host.Engine.Scenes.Exists("mobscene"));
        Assert.Null(mob.Load<SceneObject>("m_zombie001_meca"));
        Assert.Equal("Bundle 'mob' is unloaded; cannot load 'm_zombie001_meca'", _host.Log.Texts(LogLevel.Error).Last());
        Assert.True(director.IsAlive); // what was built from it stays
        // The one error allowed is the refused load just above, so everything before it must have
        // logged none.
        Assert.Empty(_host.Log.Texts(LogLevel.Error).SkipLast(1));
    }

    /// <summary>
    /// Runs the callback only once the scheduler moves past the yielded operation, so the callback
    /// proves that waiting ended.
    /// </summary>
    private static IEnumerator<object?> WaitFor(IAsyncOp op, Action then)
    {
        yield return op;
        then();
    }

    /// <summary>
    /// The first two values damage the disk after the manifest was read; the other two change the
    /// manifest or the requested name.
    /// </summary>
    public enum Breakage { MissingFolder, HashMismatch, MissingDependency, NotInManifest }

    /// <summary>
    /// Messages nest from the outside in: the requested bundle comes first, then the dependency
    /// that failed, then the cause.
    /// </summary>
    [Theory]
    [InlineData(Breakage.MissingFolder, "Bundle 'mob': dependency 'weapon' failed: Bundle 'weapon': not found at 'streaming/Desktop/weapon'")]
    [InlineData(Breakage.HashMismatch, "Bundle 'mob': dependency 'weapon' failed: Bundle 'weapon': hash mismatch at 'streaming/Desktop/weapon'")]
    [InlineData(Breakage.MissingDependency, "Bundle 'mob': bundle 'mob' depends on 'ghost', which is not in the manifest")]
    [InlineData(Breakage.NotInManifest, "Bundle 'boss': bundle 'boss' is not in the manifest")]
    public void A_broken_bundle_records_its_error_and_stays_unloaded(Breakage breakage, string expected)
    {
        // Read before the damage is done, so its hashes still describe the intact folders.
        var manifest = LoadManifest();
        string name = "mob";
        switch (breakage)
        {
            case Breakage.MissingFolder: Directory.Delete(Path.Combine(Platform, "weapon"), recursive: true); break;
            case Breakage.HashMismatch: _dir.Write("streaming/Desktop/weapon/models/rpg7.json", """{ "name": "tampered" }"""); break;
            case Breakage.MissingDependency:
                // Keeps mob's real hash, so the unknown dependency "ghost" is the only thing wrong
                // with this manifest.
                manifest = Manifest.Parse($$"""{ "bundles": { "mob": { "hash": "{{manifest.HashOf("mob")}}", "dependencies": ["ghost"] } } }""", "test")!;
                break;
            case Breakage.NotInManifest: name = "boss"; break;
        }
        _host.Log.Clear();
        var req = BundleRequest.StartWithDependencies(manifest, name);
        _host.Step(2);
        Assert.True(req.IsDone);
        Assert.NotNull(req.Error);
        // The expected text is only the beginning of the message, so further detail may follow it.
        Assert.StartsWith(expected, req.Error);
        Assert.Null(req.Bundle);
        Assert.False(_host.Engine.Content.Bundles.IsLoaded(name));
        Assert.Contains(req.Error, _host.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// The '..' row climbs from Desktop to streaming, to the root, and then above it. It expects
    /// only a fragment, which is why the check below uses Contains.
    /// </summary>
    [Theory]
    [InlineData("http://example.invalid/mob", "Bundle 'mob': location 'http://example.invalid/mob' is not supported (only file:// locations are)")]
    [InlineData("file:///tmp/elsewhere/mob", "Bundle 'mob': location 'file:///tmp/elsewhere/mob' is outside the content root")]
    [InlineData("file://{root}/streaming/Desktop/../../../mob", "may not contain '..'")]
    [InlineData("file://{root}/streaming/Desktop/ghost", "Bundle 'ghost': not found at 'streaming/Desktop/ghost'")]
    public void Bundle_locations_must_be_files_under_the_content_root(string url, string expected)
    {
        // The temporary folder is known only at run time, and Windows separators must become
        // slashes to form a URL.
        url = url.Replace("{root}", _dir.Path.Replace('\\', '/'));
        var req = BundleRequest.Start(url);
        _host.Step();
        Assert.True(req.IsDone);
        Assert.Contains(expected, req.Error);
        Assert.Null(req.Bundle);
    }

    [Fact]
    public void Loading_the_same_bundle_twice_is_an_error_and_the_builder_reports_bad_dependencies()
    {
        var a = BundleRequest.Start(BundleRequest.UrlFor("weapon"));
        _host.Step();
        // A second request for a loaded bundle ends in an error; it does not hand back the bundle
        // already in memory.
        var b = BundleRequest.Start(BundleRequest.UrlFor("weapon"));
        _host.Step();
        Assert.Null(a.Error);
        Assert.Equal("Bundle 'weapon' is already loaded", b.Error);

        // Closes a loop, since mob already needs weapon. The bullet folder holds nothing but its
        // description and still counts as a bundle.
        _dir.Write("streaming/Desktop/weapon/bundle.json", """{ "dependencies": ["mob"] }""");
        _dir.Write("streaming/Desktop/bullet/bundle.json", """{ "dependencies": ["nothing"] }""");
        var errors = new List<string>();
        // One call gathers both problems in the list and returns null, so the builder does not
        // stop at the first.
        Assert.Null(ManifestBuilder.Build(Platform, App.DesktopPlatformName, errors));
        Assert.Contains("bundle 'bullet' depends on 'nothing', which is not a bundle folder", errors);
        Assert.Contains("bundle 'mob' is part of a dependency cycle", errors);
    }
}

public class BootSceneTests
{
    [Fact]
    public void The_boot_scene_is_built_from_the_packaged_data_folder()
    {
        // Using declarations are disposed in reverse order, so the host goes before the folder it
        // reads from.
        using var dir = new TempFolder();
        using var host = new HeadlessHost { ContentRoot = dir.Path };
        host.Engine.Content.Components.Register<Gadget>();
        dir.Write("boot/scenes/Boot.scene.json", """{ "roots": [ { "name": "MainFrame", "components": [ { "type": "Gadget", "Label": "app" } ] } ] }""");
        var source = new FolderSceneSource("boot/scenes");
        host.Engine.Scenes.AddSource(source);
        Assert.True(host.Engine.Scenes.Exists("Boot"));
        Assert.False(host.Engine.Scenes.Exists("../boot/scenes/Boot"));
        // LoadNow returns an error text, so null means the scene was loaded.
        Assert.Null(host.Engine.Scenes.LoadNow("Boot"));
        Assert.Equal("app", SceneObject.FindByName("MainFrame")!.Get<Gadget>()!.Label);
        Assert.Equal("Boot", host.Engine.Scenes.Active.Name);
    }
}
