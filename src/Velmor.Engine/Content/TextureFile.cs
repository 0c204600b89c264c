namespace Velmor.Engine.Content;

/// <summary>
/// A PNG image file known by path and pixel size. Drawing code turns it into a GPU texture; the
/// engine core only needs to find it and know its size (sprite rectangles, UI layout).
/// </summary>
public sealed record TextureFile(string Name, string FullPath, int Width, int Height)
{
    public override string ToString() => $"{Name} ({Width}x{Height})";
}
