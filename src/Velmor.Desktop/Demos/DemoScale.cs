namespace Velmor.Desktop.Demos;

/// <summary>How much the demo scene holds (the stress scene and the benchmark scale it up).</summary>
public sealed record DemoScale(int Boxes, int Spheres, int ExtraControls)
{
    public static readonly DemoScale Normal = new(24, 0, 0);
    public static readonly DemoScale Stress = new(2000, 50, 100);
}
