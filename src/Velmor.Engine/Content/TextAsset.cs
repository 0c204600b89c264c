namespace Velmor.Engine.Content;

/// <summary>A text file shipped as content (description files, spawn data, preload lists).</summary>
public sealed record TextAsset(string Name, string Text)
{
    public override string ToString() => Name;
}
