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

/// <summary>The colour channels a camera writes (the others keep what the target holds).</summary>
[Flags]
public enum ColorChannels
{
    None = 0,
    Red = 1,
    Green = 2,
    Blue = 4,
    Alpha = 8,
    All = Red | Green | Blue | Alpha,
}
