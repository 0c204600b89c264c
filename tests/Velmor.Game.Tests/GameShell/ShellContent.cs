using System.Text.Json.Nodes;
using Velmor.Engine.Content.Bundles;
using Velmor.Game.Tests.Table;

namespace Velmor.Game.Tests.GameShell;

/// <summary>
/// Content folders for the shell's tests: a copy of the shipped content with stand-in HUD and
/// popup layouts where the content ships none, and small digit sprites for the HUD's numbers.
/// <see cref="Shared"/> is made once and only read; <see cref="Copy"/> gives a test its own to change.
/// </summary>
internal sealed class ShellContent : IDisposable
{
    private static readonly Lazy<ShellContent> SharedContent = new(() =>
    {
        var c = new ShellContent();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => c.Dispose();
        return c;
    });

    /// <summary>The read-only copy every test may share.</summary>
    public static ShellContent Shared => SharedContent.Value;

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "velmor-shell-content-" + Guid.NewGuid().ToString("N"));

    public static ShellContent Copy() => new();

    private ShellContent()
    {
        foreach (var dir in new[] { "boot", "resources", "streaming" })
            CopyDir(Path.Combine(ContentPaths.Root, dir), Path.Combine(Root, dir));
        WriteIfMissing("resources/UI/UIGame.json", ShellLayouts.UIGame());
        WriteIfMissing("resources/UI/UIPopupOption.json", ShellLayouts.UIPopupOption());
        WriteIfMissing("resources/UI/UIPopupResult.json", ShellLayouts.UIPopupResult());
        // Digit sprites named as the HUD asks for them, when the sprite bundle lacks them.
        var png = Path.Combine(ContentPaths.Root, "streaming", "Desktop", "gamesprite", "ui_number_combo_0.png");
        var bundle = Path.Combine(Root, "streaming", "Desktop", "gamesprite");
        for (int d = 0; d < 10; d++)
        {
            if (!File.Exists(Path.Combine(bundle, $"ui_number_combo_{d}.png"))) CopyFile(png, $"resources/ui_number_combo_{d}.png");
            if (!File.Exists(Path.Combine(bundle, $"ui_number_challengemode_stage_{d}.png")))
                CopyFile(png, $"resources/Texture/ui_number_challengemode_stage_{d}.png");
        }
    }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public void Write(string relative, string text)
    {
        var p = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void Replace(string relative, string oldText, string newText)
    {
        var p = PathOf(relative);
        var text = File.ReadAllText(p);
        if (!text.Contains(oldText, StringComparison.Ordinal)) throw new InvalidOperationException($"'{oldText}' is not in {relative}");
        File.WriteAllText(p, text.Replace(oldText, newText, StringComparison.Ordinal));
    }

    /// <summary>Rebuilds the bundle manifest after bundle files were changed.</summary>
    public void RebuildManifest()
    {
        var errors = new List<string>();
        if (!ManifestBuilder.Write(PathOf("streaming/Desktop"), "Desktop", errors, out _))
            throw new InvalidOperationException(string.Join("\n", errors));
    }

    /// <summary>Changes the root node of a world's scene file and rebuilds the bundle manifest.</summary>
    public void EditWorld(string world, Action<JsonObject> edit)
    {
        var relative = $"streaming/Desktop/{world}/{world}.scene.json";
        var doc = JsonNode.Parse(File.ReadAllText(PathOf(relative)))!.AsObject();
        edit(doc["roots"]![0]!.AsObject());
        Write(relative, doc.ToJsonString());
        var errors = new List<string>();
        if (!ManifestBuilder.Write(PathOf("streaming/Desktop"), "Desktop", errors, out _))
            throw new InvalidOperationException(string.Join("\n", errors));
    }

    /// <summary>The child of <paramref name="node"/> named <paramref name="name"/>.</summary>
    public static JsonObject Child(JsonObject node, string name) =>
        node["children"]!.AsArray().Select(c => c!.AsObject()).First(c => (string?)c["name"] == name);

    private void WriteIfMissing(string relative, string text)
    {
        if (!File.Exists(PathOf(relative))) Write(relative, text);
    }

    private void CopyFile(string from, string relative)
    {
        var p = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.Copy(from, p, overwrite: true);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDir(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
