using System.Numerics;
using Velmor.Engine;

namespace Velmor.VDecal;

/// <summary>
/// Places the marks of play on the world: bullet holes and blast marks, tracer lines and target
/// markers. Each kind is a fixed ring of copies made when the game scene starts; placing a mark
/// only moves, rescales and activates the next copy. Lines and markers go off after their display
/// time on the game clock; holes stay until their slot is reused or the decals are cleared.
/// </summary>
public sealed class DecalMgr : VMonoPersistSingleton<DecalMgr>, ICommonMgr
{
    public const int BulletHoleCount = 20;
    public const int BulletLineCount = 30;
    public const int TargetPointCount = 10;
    public const float BulletHoleTime = 3.0f;
    public const float BulletLineTime = 0.2f;
    public const float TargetPointTime = 5.0f;

    private BulletHoleDecal? _bullletDecal;
    private BulletLineDecal? _bullletLineDecal;
    private TargetPointDecal? _targetPointDecal;

    public BulletHoleDecal? BulletHoles => _bullletDecal;
    public BulletLineDecal? BulletLines => _bullletLineDecal;
    public TargetPointDecal? TargetPoints => _targetPointDecal;

    /// <summary>Builds the three rings under the manager; a kind whose set-up fails stays without copies.</summary>
    public bool Initialize(Transform? refParent)
    {
        SceneObject.Name = "DecalMgr";
        AttachToParent(refParent);
        SetHideFlags(HideFlags.None);
        Terminate();
        _bullletDecal = SetUp(new BulletHoleDecal(), BulletHoleCount, BulletHoleTime);
        _bullletLineDecal = SetUp(new BulletLineDecal(), BulletLineCount, BulletLineTime);
        _targetPointDecal = SetUp(new TargetPointDecal(), TargetPointCount, TargetPointTime);
        return true;
    }

    private T SetUp<T>(T kind, int count, float time) where T : BaseDecal
    {
        kind.SetCopyCount(count);
        kind.SetDisableTime(time);
        // A kind that fails keeps no half-made ring.
        if (!kind.Initialize(Transform)) kind.Terminate();
        return kind;
    }

    public void Terminate()
    {
        _bullletDecal?.Terminate();
        _targetPointDecal?.Terminate();
        _bullletLineDecal?.Terminate();
        _bullletDecal = null;
        _targetPointDecal = null;
        _bullletLineDecal = null;
    }

    /// <summary>Hides every mark (a new stage starts clean).</summary>
    public void DeactiveDecals()
    {
        _bullletDecal?.DisableDecal();
        _bullletLineDecal?.DisableDecal();
        _targetPointDecal?.DisableDecal();
    }

    /// <summary>A bullet hole or blast mark; false when no hole copy could be placed.</summary>
    public bool SetBulletHole(string spriteName, Vector3 pos, Vector3 normal, Vector3 scale) =>
        _bullletDecal != null && _bullletDecal.SetDecal(spriteName, pos, normal, scale);

    /// <summary>A target marker shown for <paramref name="time"/> seconds; false when none could be placed.</summary>
    public bool SetTargetPoint(string spriteName, Vector3 pos, Vector3 normal, Vector3 scale, float time) =>
        _targetPointDecal != null && _targetPointDecal.SetDecal(spriteName, pos, normal, scale, time);

    /// <summary>A tracer line; false when none could be placed.</summary>
    public bool SetBulletLine(Vector3 start, Vector3 end) =>
        _bullletLineDecal != null && _bullletLineDecal.SetBulletLine(start, end);

    protected override void Update()
    {
        float now = (float)Engine.Time.Now;
        _bullletLineDecal?.UpdateTime(now);
        _targetPointDecal?.UpdateTime(now);
    }
}
