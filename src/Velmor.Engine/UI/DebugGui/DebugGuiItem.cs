namespace Velmor.Engine.UI;

/// <summary>What a <see cref="DebugGuiItem"/> draws.</summary>
public enum DebugGuiItemKind { Window, Label, Button }

/// <summary>
/// One element drawn by the immediate-mode interface this frame. <see cref="Rect"/> is in screen
/// pixels with the origin at the top left and y down. Windows come before their contents; modal
/// windows and their contents come after everything else.
/// </summary>
public readonly record struct DebugGuiItem(DebugGuiItemKind Kind, Rect Rect, string Text, int WindowId, bool Hovered, bool Held);
