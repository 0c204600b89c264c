using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Rendering;
using Velmor.Engine.UI;
using Velmor.Resource;

namespace Velmor.VDecal;

/// <summary>
/// Bullet holes and blast marks: flat sprites lying on the surface. The sprite is chosen by name
/// from the list of "Decal/DecalTexture"; the last one found is kept so repeated placements of the
/// same image search nothing. Holes stay until their slot is reused or the decals are cleared.
/// </summary>
public sealed class BulletHoleDecal : BaseDecal
{
    public const string TemplatePath = "Decal/DecalObject";
    public const string SpriteListPath = "Decal/DecalTexture";
    /// <summary>Largest local scale a hole may get on any axis.</summary>
    public static readonly Vector3 MaxScale = new(2f, 2f, 2f);
    /// <summary>How far off the surface a hole floats, so it does not fight with it.</summary>
    public const float SurfaceOffset = 0.01f;

    private readonly List<SpriteRenderer> _decalRenderer = new();
    // The sprites by name, with the last one found.
    private readonly DecalImages<Sprite> _sprites = new(static s => s.Name);

    public IReadOnlyList<SpriteRenderer> Renderers => _decalRenderer;

    public override bool Initialize(Transform? root)
    {
        if (!base.Initialize(root)) return false;
        var template = DecalTemplates.Load(TemplatePath);
        var box = DecalTemplates.Load(SpriteListPath)?.Get<DecalBox>();
        if (template?.Get<SpriteRenderer>() == null || box == null)
        {
            Log.Error(LoadFailLine);
            return false;
        }
        MakeCopies(template, root!);
        foreach (var copy in _decalObject) _decalRenderer.Add(copy!.Get<SpriteRenderer>()!);
        foreach (var sprite in box._DecalTexturetList)
            if (sprite != null) _sprites.Add(sprite);
        return true;
    }

    public override void Terminate()
    {
        base.Terminate();
        _decalRenderer.Clear();
        _sprites.Clear();
    }

    public override void SetImage(string spriteName)
    {
        // An unknown name leaves the slot showing what it showed before.
        var sprite = _sprites.Pick(spriteName, out _);
        if (sprite != null) _decalRenderer[_useDecalNumber].Sprite = sprite;
    }

    /// <summary>Places the next hole; false (nothing placed) when the kind has no copies.</summary>
    public bool SetDecal(string spriteName, Vector3 pos, Vector3 normal, Vector3 scale)
    {
        var copy = CurrentSlot();
        if (copy == null) return false;
        SetImage(spriteName);
        copy.Transform.Position = pos + SurfaceOffset * normal;
        copy.Transform.Rotation = MathX.LookRotation(-normal, Vector3.UnitY);
        copy.Transform.LocalScale = Vector3.Min(scale, MaxScale);
        ShowCurrentAndAdvance(copy);
        return true;
    }
}
