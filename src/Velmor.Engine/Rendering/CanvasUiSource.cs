using System.Numerics;
using Velmor.Engine.UI;

namespace Velmor.Engine.Rendering;

/// <summary>
/// Draws the canvas UI: lays the canvases out for this frame and turns their draw list (canvases
/// by order, each tree in sibling order) into UI commands. Images become rectangles or sprite
/// parts (their linear fill's visible part) or triangle fans (radial fills); labels become one
/// text command per styled run, placed by the label's layout. The render system attaches it on
/// its own once the engine has a <see cref="UiEventSystem"/>.
/// </summary>
public sealed class CanvasUiSource : IUiDrawSource
{
    private readonly UiEventSystem _ui;

    public CanvasUiSource(UiEventSystem ui) => _ui = ui ?? throw new ArgumentNullException(nameof(ui));

    public int UiOrder => 0;

    public void DrawUi(IUiDrawList list, Vector2 screenSize)
    {
        var items = _ui.BuildDrawList().Items;
        Span<Vector2> fan = stackalloc Vector2[ImageFill.MaxRadialVertices];
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Kind == UiDrawKind.Image) DrawImage(list, item, fan);
            else if (item.Graphic is Label label) DrawLabel(list, item, label);
        }
    }

    private static void DrawImage(IUiDrawList list, in UiDrawItem item, Span<Vector2> fan)
    {
        if (item.Fill == FillMethod.Radial360)
        {
            int n = ImageFill.Radial(item.FillOrigin, item.FillAmount, item.FillClockwise, fan);
            if (n >= 3) list.Fan(item.Rect, item.Sprite, fan[..n], item.Color);
            return;
        }
        if (item.VisibleRect.Width <= 0 || item.VisibleRect.Height <= 0) return;
        list.Sprite(item.VisibleRect, item.Sprite, item.Uv, item.Color);
    }

    private static void DrawLabel(IUiDrawList list, in UiDrawItem item, Label label)
    {
        // After layout the runs index this very string.
        var text = label.Text;
        var runs = label.Runs;
        for (int r = 0; r < runs.Length; r++)
        {
            ref readonly var run = ref runs[r];
            if (run.Length == 0) continue;
            var color = run.Color * item.Tint;
            if (color.A <= 0) continue;
            list.Text(text, run.Start, run.Length, run.Position, run.PixelSize, color, run.Bold, run.Width);
        }
    }
}
