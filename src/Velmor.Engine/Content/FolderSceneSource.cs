namespace Velmor.Engine.Content;

/// <summary>
/// Engine scenes stored as "*.scene.json" files in a folder of the packaged data (the boot scene),
/// for hosts to add to <see cref="SceneRegistry.AddSource"/>.
/// </summary>
public sealed class FolderSceneSource : ISceneSource
{
    private readonly Engine _engine;
    /// <summary>The folder, relative to the content root.</summary>
    public string Folder { get; }

    public FolderSceneSource(string folderUnderContentRoot)
    {
        _engine = Engine.Require;
        Folder = folderUnderContentRoot;
    }

    private string? FileOf(string name, out string? error)
    {
        error = null;
        var root = _engine.App.ContentRoot;
        if (root == null) { error = $"Scene '{name}': no content root is set"; return null; }
        if (!ContentPath.TryCombine(root, Folder + "/" + name + Bundles.Bundle.SceneExtension, out var full, out var pathErr)) { error = $"Scene '{name}': {pathErr}"; return null; }
        return full;
    }

    public bool HasScene(string name)
    {
        var f = FileOf(name, out _);
        return f != null && File.Exists(f);
    }

    public string? Build(string name)
    {
        var file = FileOf(name, out var error);
        if (file == null) return error;
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"Scene '{name}': cannot read '{file}': {e.Message}"; }
        var shown = _engine.Content.Resources.Display(file);
        return ObjectTree.BuildScene(text, shown, _engine.Content, _engine.Content.Components) == null
            ? $"Scene '{name}' ({shown}) could not be built"
            : null;
    }
}
