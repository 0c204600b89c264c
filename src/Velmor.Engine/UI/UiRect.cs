using System.Numerics;

namespace Velmor.Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle. The anchors mark a
/// region of the parent (0..1 each way); the element's size is that region plus
/// <see cref="SizeDelta"/>, and its <see cref="Pivot"/> sits at <see cref="AnchoredPosition"/>
/// from the anchors' reference point. Local units are canvas units; the transform's local scale
/// scales the element and everything below it. Rotation is not used by UI layout.
/// <para>
/// The transform's local position is kept in step with the anchored position: layout writes the
/// pivot's position there (so an overlay element's transform position is its screen point), and
/// a local position written by game code is taken over as the new anchored position at the next
/// layout. <see cref="ScreenRect"/> and friends hold the last layout's results.
/// </para>
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private bool _anchoredSet;

    // Layout results (run-time state).
    [NoClone] private bool _synced;
    [NoClone] private Vector3 _syncedLocal;
    [NoClone] private Vector2 _anchorRef;
    [NoClone] private Rect _localRect = new(-50, -50, 100, 100);
    [NoClone] private Rect _screenRect;
    [NoClone] private Vector2 _screenPivot;
    [NoClone] private Vector2 _screenScale = Vector2.One;
    [NoClone] private Vector2 _parentScreenPivot;
    [NoClone] private Vector2 _parentScale = Vector2.One;
    [NoClone] private Vector2 _parentSize;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; } }

    /// <summary>Position of the pivot relative to the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            _anchoredSet = true;
            if (_synced) WriteTransform(_anchorRef + value);
        }
    }

    /// <summary>Size minus the anchored region's size (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Sets both anchors to one point (the common "anchored at" case).</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { _anchorMin = min; _anchorMax = max; }

    /// <summary>Size in canvas units at the last layout.</summary>
    public Vector2 Size => _localRect.Size;
    /// <summary>The rectangle in own local units, relative to the pivot.</summary>
    public Rect LocalRect => _localRect;
    /// <summary>The rectangle in screen pixels (origin bottom-left, y up) at the last layout.</summary>
    public Rect ScreenRect => _screenRect;
    /// <summary>Pixels per local unit (canvas scale times every local scale down to here).</summary>
    public Vector2 ScreenScale => _screenScale;

    /// <summary>The pivot's position in the parent's local units, relative to the parent's pivot.</summary>
    public Vector2 LocalPosition
    {
        get => _anchorRef + _anchoredPosition;
        set => AnchoredPosition = value - _anchorRef;
    }

    /// <summary>The pivot's position in screen pixels; setting it moves the element there.</summary>
    public Vector2 ScreenPosition
    {
        get => _screenPivot;
        set
        {
            var ps = _parentScale;
            var local = new Vector2(Div(value.X - _parentScreenPivot.X, ps.X), Div(value.Y - _parentScreenPivot.Y, ps.Y));
            LocalPosition = local;
        }
    }

    /// <summary>Gives the element this size (canvas units) keeping its anchors, as of the parent's last layout.</summary>
    public void SetSize(Vector2 size) => _sizeDelta = size - (_anchorMax - _anchorMin) * _parentSize;

    /// <summary>Anchors and size that make the element fill its parent exactly.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Converts a screen point to this element's local units (relative to its pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) =>
        new(Div(screen.X - _screenPivot.X, _screenScale.X), Div(screen.Y - _screenPivot.Y, _screenScale.Y));

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Lays this element out inside its parent. Runs inside the UI system's layout pass.</summary>
    internal void Layout(in LayoutFrame parent, out LayoutFrame result)
    {
        var pr = parent.LocalRect;
        var aMin = new Vector2(pr.X + _anchorMin.X * pr.Width, pr.Y + _anchorMin.Y * pr.Height);
        var aMax = new Vector2(pr.X + _anchorMax.X * pr.Width, pr.Y + _anchorMax.Y * pr.Height);
        var size = aMax - aMin + _sizeDelta;
        var anchorRef = aMin + (aMax - aMin) * _pivot;

        var lp = Transform.LocalPosition;
        if (_synced)
        {
            // Game code moved the transform since the last layout: adopt it.
            if (lp.X != _syncedLocal.X || lp.Y != _syncedLocal.Y)
                _anchoredPosition = new Vector2(lp.X, lp.Y) - _anchorRef;
        }
        else if (!_anchoredSet && (lp.X != 0 || lp.Y != 0))
        {
            _anchoredPosition = new Vector2(lp.X, lp.Y) - anchorRef;
        }

        _anchorRef = anchorRef;
        _parentSize = pr.Size;
        _parentScreenPivot = parent.ScreenPivot;
        _parentScale = parent.Scale;
        var local = anchorRef + _anchoredPosition;
        WriteTransform(local);

        _localRect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var ls = Transform.LocalScale;
        _screenScale = new Vector2(parent.Scale.X * ls.X, parent.Scale.Y * ls.Y);
        _screenPivot = parent.ScreenPivot + local * parent.Scale;
        var p0 = _screenPivot + _localRect.Min * _screenScale;
        var p1 = _screenPivot + _localRect.Max * _screenScale;
        _screenRect = Rect.FromMinMax(Vector2.Min(p0, p1), Vector2.Max(p0, p1));
        result = new LayoutFrame(_localRect, _screenPivot, _screenScale, _screenRect);
    }

    /// <summary>Lays out a canvas root: it covers the screen at the canvas's scale.</summary>
    internal void LayoutRoot(in LayoutFrame frame)
    {
        _localRect = frame.LocalRect;
        _screenRect = frame.ScreenRect;
        _screenPivot = frame.ScreenPivot;
        _screenScale = frame.Scale;
        _parentScreenPivot = Vector2.Zero;
        _parentScale = Vector2.One;
        _parentSize = frame.ScreenRect.Size;
        _anchorRef = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        _synced = false;
    }

    private void WriteTransform(Vector2 local)
    {
        if (!IsAlive) return;
        var t = Transform;
        var lp = t.LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y) t.LocalPosition = new Vector3(local.X, local.Y, lp.Z);
        _syncedLocal = new Vector3(local.X, local.Y, lp.Z);
        _synced = true;
    }
}

/// <summary>What a parent hands its children during layout.</summary>
internal readonly record struct LayoutFrame(Rect LocalRect, Vector2 ScreenPivot, Vector2 Scale, Rect ScreenRect);
