using System.Numerics;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.UI;

/// <summary>How a canvas maps its units to screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the screen size.</summary>
    ConstantPixelSize,
    /// <summary>Scales from <see cref="Canvas.ReferenceResolution"/>, blending width and height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
    /// <summary>Scales from <see cref="Canvas.ReferenceResolution"/> by the smaller of the width and height ratios, so the reference area always fits on the screen.</summary>
    FitScreen,
}

/// <summary>Where a canvas is drawn. Only screen overlays are supported.</summary>
public enum CanvasRenderMode { Overlay }

/// <summary>
/// The root of a screen of UI controls, drawn over the 3D view. Its rectangle always covers the
/// whole screen; the controls below it are laid out in canvas units, which the scaler maps to
/// pixels. Canvases draw by <see cref="Order"/> (lower first), equal orders in hierarchy order.
/// A canvas below another canvas is part of its parent's tree (its own order is not used).
/// </summary>
public sealed class Canvas : Behaviour
{
    public int Order;
    public CanvasRenderMode RenderMode = CanvasRenderMode.Overlay;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>Screen size the layout was authored for.</summary>
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>0 scales with the width only, 1 with the height only; values between blend the two.</summary>
    public float MatchWidthOrHeight;
    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    [NoClone] internal long _registration;
    [NoClone] private bool _reportedBadResolution;

    /// <summary>Pixels per canvas unit at the last layout.</summary>
    public float CurrentScale { get; internal set; } = 1f;

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.Get<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return false;
            }
            return true;
        }
    }

    /// <summary>Pixels per canvas unit for a screen of the given size.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            return ScaleFactor > 0 && float.IsFinite(ScaleFactor) ? ScaleFactor : 1f;
        var r = ReferenceResolution;
        if (!(r.X > 0) || !(r.Y > 0) || !float.IsFinite(r.X) || !float.IsFinite(r.Y))
        {
            if (!_reportedBadResolution)
            {
                _reportedBadResolution = true;
                Log.Error($"Canvas '{Name}' - ReferenceResolution ({r.X}, {r.Y}) must be positive; drawing at one pixel per unit");
            }
            return 1f;
        }
        if (screen.X <= 0 || screen.Y <= 0) return 1f;
        if (ScaleMode == CanvasScaleMode.FitScreen) return MathF.Min(screen.X / r.X, screen.Y / r.Y);
        float m = MathX.Clamp01(MatchWidthOrHeight);
        // Blend in log space so that halving one side and doubling the other cancel out.
        float logW = MathF.Log2(screen.X / r.X);
        float logH = MathF.Log2(screen.Y / r.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    protected internal override void OnEnable() => Engine.Require.GetSystem<UiEventSystem>().Register(this);
    protected internal override void OnDisable() => Engine.Current?.FindSystem<UiEventSystem>()?.Unregister(this);
}
