namespace Velmor.Engine.Content;

/// <summary>What a loader gets to read one asset file.</summary>
public sealed class AssetLoadContext
{
    /// <summary>Absolute path of the file.</summary>
    public string FullPath { get; }
    /// <summary>How errors name the file ("resources/UI/UIFade.json", "bundle 'mob': m_zombie001.json").</summary>
    public string DisplayPath { get; }
    /// <summary>The asset's name: its file name without extension.</summary>
    public string Name { get; }
    public ContentServices Content { get; }
    /// <summary>Resolves asset references found inside this asset.</summary>
    public IAssetResolver Assets { get; }
    /// <summary>True once <see cref="Error"/> was called.</summary>
    public bool Failed { get; private set; }

    public AssetLoadContext(string fullPath, string displayPath, string name, ContentServices content, IAssetResolver assets)
    {
        FullPath = fullPath; DisplayPath = displayPath; Name = name; Content = content; Assets = assets;
    }

    /// <summary>Logs one error line naming the file.</summary>
    public void Error(string message)
    {
        Failed = true;
        Diagnostics.Log.Error($"{DisplayPath}: {message}");
    }

    /// <summary>The file's text, or null after an error line.</summary>
    public string? ReadText()
    {
        try { return File.ReadAllText(FullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Error($"cannot read the file: {e.Message}"); return null; }
    }

    /// <summary>The file's bytes, or null after an error line.</summary>
    public byte[]? ReadBytes()
    {
        try { return File.ReadAllBytes(FullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Error($"cannot read the file: {e.Message}"); return null; }
    }
}
