using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>Something that draws screen-space UI each frame (a canvas). Lower order draws first.</summary>
public interface IUiDrawSource
{
    int UiOrder { get; }
    void DrawUi(IUiDrawList list, Vector2 screenSize);
}
