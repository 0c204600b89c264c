namespace Velmor.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClear
{
    /// <summary>Colour (to the background colour) and depth.</summary>
    Color,
    /// <summary>Colour (to the render settings' sky colour) and depth.</summary>
    Sky,
    /// <summary>Only the depth buffer: draws over what earlier cameras drew.</summary>
    DepthOnly,
    /// <summary>Nothing.</summary>
    Nothing,
}
