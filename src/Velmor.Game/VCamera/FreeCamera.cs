namespace Velmor.VCamera;

/// <summary>A controller that leaves the camera where it is.</summary>
public class FreeCamera : BaseCamera
{
    public override bool Initialize(Actor? owner) => true;
}
