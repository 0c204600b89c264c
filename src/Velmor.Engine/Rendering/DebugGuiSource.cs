using System.Numerics;
using Velmor.Engine.UI;

namespace Velmor.Engine.Rendering;

/// <summary>
/// Draws what the immediate-mode interface recorded this frame, on top of every other UI:
/// windows as panels with a title, labels as text, buttons as boxes that light up while hovered
/// and darken while held. Its rectangles are top-left, y down; commands are bottom-left, y up.
/// The render system attaches it on its own once the engine has a <see cref="DebugGuiSystem"/>.
/// </summary>
public sealed class DebugGuiSource : IUiDrawSource
{
    public const float FontSize = 14f;
    /// <summary>Height of a window's title strip, pixels.</summary>
    public const float TitleHeight = 18f;

    private static readonly Color WindowColor = new(0.13f, 0.14f, 0.17f, 0.94f);
    private static readonly Color TitleColor = new(0.22f, 0.24f, 0.29f, 1f);
    private static readonly Color ButtonColor = new(0.30f, 0.33f, 0.40f, 1f);
    private static readonly Color ButtonHover = new(0.38f, 0.42f, 0.50f, 1f);
    private static readonly Color ButtonHeld = new(0.20f, 0.22f, 0.27f, 1f);
    private static readonly Color TextColor = new(0.95f, 0.95f, 0.97f, 1f);

    private readonly DebugGuiSystem _gui;

    public DebugGuiSource(DebugGuiSystem gui) => _gui = gui ?? throw new ArgumentNullException(nameof(gui));

    public int UiOrder => int.MaxValue;

    public void DrawUi(IUiDrawList list, Vector2 screenSize)
    {
        var items = _gui.DrawList;
        float h = screenSize.Y;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var r = item.Rect;
            var box = new Rect(r.X, h - r.Y - r.Height, r.Width, r.Height);
            switch (item.Kind)
            {
                case DebugGuiItemKind.Window:
                    list.Rect(box, WindowColor);
                    var title = new Rect(box.X, box.YMax - TitleHeight, box.Width, TitleHeight);
                    list.Rect(title, TitleColor);
                    list.Text(item.Text, title, FontSize, TextColor, TextAlignment.MiddleCenter, bold: true);
                    break;
                case DebugGuiItemKind.Label:
                    list.Text(item.Text, box, FontSize, TextColor, TextAlignment.UpperLeft);
                    break;
                case DebugGuiItemKind.Button:
                    list.Rect(box, item.Held ? ButtonHeld : item.Hovered ? ButtonHover : ButtonColor);
                    list.Text(item.Text, box, FontSize, TextColor, TextAlignment.MiddleCenter);
                    break;
            }
        }
    }
}
