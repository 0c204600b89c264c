using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Physics;

namespace Velmor.VCamera;

// The aim rays: from the main camera through the aim point (5 m ahead, so the base direction has
// length 5), with a random spread vector, unlimited length, against the layer mask of a kind.
public partial class PersonCamera
{
    /// <summary>Most hits one piercing ray reports (nearest first).</summary>
    public const int MaxPierceHits = 64;

    /// <summary>Last piercing hit list, nearest first (<see cref="_hitCount"/> entries).</summary>
    protected readonly RayHit[] hits = new RayHit[MaxPierceHits];
    protected int _hitCount;

    // Result arrays are kept per length and reused: each call returns fresh contents without
    // allocating in play (the fire routine reads them at once). A piercing ray's hit count changes
    // from shot to shot (the spread, bodies falling across it), so every length is made with the
    // camera and no shot makes one.
    private readonly RayValue[][] _pierceResults = PierceResultArrays();
    private RayValue[]?[] _pelletResults = new RayValue[]?[16];

    private static RayValue[][] PierceResultArrays()
    {
        var arrays = new RayValue[MaxPierceHits + 1][];
        for (int i = 0; i < arrays.Length; i++) arrays[i] = new RayValue[i];
        return arrays;
    }

    private static int[]? _fallbackMasks;

    /// <summary>The physics layer mask of a ray kind (the common data's, or the same masks built here before it runs).</summary>
    protected static int LayerMask(eLayerType type)
    {
        if (CommonData.HasInstance) return CommonData.Instance.PhysXLayerMask[(int)type];
        if (_fallbackMasks == null)
        {
            var masks = new int[(int)eLayerType.Max];
            CommonData.BuildLayerMasks(masks);
            _fallbackMasks = masks;
        }
        return _fallbackMasks[(int)type];
    }

    /// <summary>A vector of three independent uniform draws from [−s, s], in the order x, y, z.</summary>
    protected static Vector3 SpreadVector(float s)
    {
        var rng = Rng.Current;
        float x = rng.Float(-s, s);
        float y = rng.Float(-s, s);
        float z = rng.Float(-s, s);
        return new Vector3(x, y, z);
    }

    private static RayValue ToRayValue(in RayHit h) =>
        new() { hitDist = h.Distance, hitPos = h.Point, hitNormal = h.Normal, hitTransform = h.Transform };

    private Vector3 RayOrigin => _cameraObj != null ? _cameraObj.Transform.Position : Vector3.Zero;
    private Vector3 BaseDirection(Vector3 origin) => GetAimPos() - origin;

    private void UpdateDistRatio() => _saveDistValue = MathF.Min(_prevHitDist / _rayDirValue, 1f);

    /// <summary>
    /// One ray; spread unless <paramref name="isSniper"/> or the first shot after the spread has
    /// recovered. Without a hit the previous hit's record is returned unchanged.
    /// </summary>
    public override RayValue AimProcess(eLayerType type, bool isSniper)
    {
        UpdateDistRatio();
        var o = RayOrigin;
        var d = BaseDirection(o);
        if (!isSniper && !IsFirstFire) d += SpreadVector(0.1f * _bulletSpreadValue);
        _rayDir = d;
        IsFirstFire = false;
        LastAimOrigin = o;
        LastAimDirection = d;
        LastAimHit = Physics.Ray(o, d, float.PositiveInfinity, LayerMask(type), out hit);
        if (LastAimHit)
        {
            _prevHitDist = hit.Distance;
            _rayValue = ToRayValue(hit);
        }
        return _rayValue;
    }

    /// <summary>Every hit along one ray, nearest first (empty when nothing is hit); spread unless <paramref name="isSniper"/>.</summary>
    public override RayValue[] PierceAimProcess(eLayerType type, bool isSniper)
    {
        IsFirstFire = false;
        UpdateDistRatio();
        var o = RayOrigin;
        var d = BaseDirection(o);
        if (!isSniper) d += SpreadVector(0.1f * _bulletSpreadValue);
        _rayDir = d;
        _hitCount = Physics.RayAll(o, d, float.PositiveInfinity, LayerMask(type), hits);
        var result = _pierceResults[_hitCount];
        for (int i = 0; i < _hitCount; i++) result[i] = ToRayValue(hits[i]);
        _rayValuePierce = result;
        return result;
    }

    /// <summary>
    /// One ray per pellet (at least one), each with the full spread; the pellet's hit on the mask
    /// of <paramref name="type"/> goes to the result and its hit on walls and destroyable objects
    /// into <paramref name="subRayValue"/>, which is enlarged when it has too few records.
    /// </summary>
    public override RayValue[] ShotGunAimProcess(eLayerType type, int bulletcount, ref RayValue[] subRayValue)
    {
        IsFirstFire = false;
        UpdateDistRatio();
        var o = RayOrigin;
        int n = bulletcount < 2 ? 1 : bulletcount;
        float s = _bulletSpreadValue;
        if (n >= _pelletResults.Length) Array.Resize(ref _pelletResults, n + 1);
        var result = _pelletResults[n] ??= new RayValue[n];
        Array.Clear(result);
        if (subRayValue == null || subRayValue.Length < n) Array.Resize(ref subRayValue, n);
        int mask = LayerMask(type), wallMask = LayerMask(eLayerType.ColAndDest);
        var baseDir = BaseDirection(o);
        for (int i = 0; i < n; i++)
        {
            var d = baseDir + SpreadVector(s);
            _rayDir = d;
            if (Physics.Ray(o, d, float.PositiveInfinity, mask, out hit))
            {
                _prevHitDist = hit.Distance;
                result[i] = ToRayValue(hit);
            }
            if (Physics.Ray(o, d, float.PositiveInfinity, wallMask, out var wallHit)) subRayValue[i] = ToRayValue(wallHit);
        }
        _rayValuePierce = result;
        return result;
    }
}
