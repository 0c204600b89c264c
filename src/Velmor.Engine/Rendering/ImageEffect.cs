namespace Velmor.Engine.Rendering;

/// <summary>
/// A full-screen pass on the camera of its object. While enabled it joins that camera's chain;
/// each frame the camera hands it the image drawn so far and where to put the result.
/// </summary>
public abstract class ImageEffect : Behaviour
{
    private Camera? _camera;

    /// <summary>False skips the effect this frame (the image passes through unchanged).</summary>
    public virtual bool IsActive => true;

    /// <summary>Record the passes that turn <paramref name="source"/> into <paramref name="destination"/> (null: the camera's output).</summary>
    public abstract void RenderImage(RenderTexture source, RenderTexture? destination, ImagePassList passes);

    /// <summary>
    /// True for an effect that only adds to the image and never reads it: it draws over the image
    /// where it stands (<see cref="RenderOver"/>), so a camera with no other effect draws its scene
    /// straight to its output, with no copy of the whole image.
    /// </summary>
    public virtual bool DrawsOver => false;

    /// <summary>
    /// For an effect that <see cref="DrawsOver"/>: record the passes that draw over
    /// <paramref name="destination"/> (null: the camera's output), an image of the given size.
    /// </summary>
    public virtual void RenderOver(int width, int height, RenderTexture? destination, ImagePassList passes) { }

    protected internal override void OnEnable()
    {
        _camera = Get<Camera>();
        _camera?.AddEffect(this);
    }

    protected internal override void OnDisable()
    {
        _camera?.RemoveEffect(this);
        _camera = null;
    }
}
