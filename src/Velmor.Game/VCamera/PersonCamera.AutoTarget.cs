using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Physics;

namespace Velmor.VCamera;

// The auto-targeting aid: picks the enemy head nearest the crosshair inside a window that widens
// as the enemy comes nearer, checks the line of sight and pulls the next turn toward it. It runs
// only while both switches are on; nothing in the game turns them on, so the pull stays zero.
public partial class PersonCamera
{
    public static float gSET_TARGETING_ANGLE_X = 6f;
    public static float gSET_TARGETING_ANGLE_Y = 6f;
    public static float gSET_TARGETING_DISTANCE = 15f;

    /// <summary>Pull to add to the next turn input (x horizontal, y vertical); one per thread like the aim angles.</summary>
    [ThreadStatic] protected static Vector2 _autoAngle;

    protected int _curTargetID;
    protected int _prevTargetID;
    protected RayHit _rcHit;
    protected SceneObject? _tempObj;
    protected SceneObject? _autoTarget;
    protected float _dampAngle;

    /// <summary>Scores of the candidate scan, reused from frame to frame.</summary>
    private (int index, float score)[] _targetScores = new (int, float)[16];

    public static Vector2 AutoAngle => _autoAngle;

    public virtual void AutoTargetUpdate()
    {
        if (_bAutoPlay && _bAuto)
        {
            AutoTarget();
            return;
        }
        if (_bAutoPlay) _dampAngle = 0f;
        _autoAngle = Vector2.Zero;
    }

    /// <summary>Half-size of the targeting window at <paramref name="distance"/>: ±6° at 15 m, wider nearer, never under ±3°.</summary>
    public Vector2 AngleForDistance(ref Vector2 angle, float distance)
    {
        float f = MathF.Max(gSET_TARGETING_DISTANCE / distance, 0.5f);
        angle = new Vector2(gSET_TARGETING_ANGLE_X * f, gSET_TARGETING_ANGLE_Y * f);
        return angle;
    }

    /// <summary>Whether a ray from the camera toward <paramref name="targetPos"/> first meets an enemy's body or head.</summary>
    public bool IsAvailabeTargeting(Vector3? targetPos)
    {
        if (targetPos == null || _cameraObj == null || _tempObj == null) return false;
        var t = _tempObj.Transform;
        var cam = _cameraObj.Transform;
        t.SetPositionAndRotation(cam.Position, cam.Rotation);
        t.LookAt(targetPos.Value);
        if (!Physics.Ray(t.Position, t.Forward, 200f, LayerMask(eLayerType.ExcludePlayer), out _rcHit)) return false;
        return _rcHit.Layer == Layers.IndexOf("Body") || _rcHit.Layer == Layers.IndexOf("Head");
    }

    /// <summary>Angles (degrees, horizontal and vertical) from the view axis to a visible target; zero when there is none or it is hidden.</summary>
    public Vector2 GetTargetAngle(SceneObject? targetObj)
    {
        if (targetObj == null || _cameraObj == null || !IsAvailabeTargeting(targetObj.Transform.Position)) return Vector2.Zero;
        var p = _cameraObj.Transform.ToLocal(targetObj.Transform.Position);
        return new Vector2(MathF.Atan2(p.X, p.Z), MathF.Atan2(p.Y, p.Z)) * 57.29578f;
    }

    /// <summary>The head of the living enemy nearest the crosshair inside its window; equal scores keep the lower index.</summary>
    public SceneObject? GetTarget()
    {
        int n = EnemyCount();
        if (n <= 0 || _cameraObj == null) return null;
        if (_targetScores.Length < n) _targetScores = new (int, float)[n];
        var scores = _targetScores;
        for (int i = 0; i < n; i++) scores[i] = (0, 0f);
        var camPos = _cameraObj.Transform.Position;
        for (int index = 0; index < n; index++)
        {
            if (!EnemyAt(index, out var head, out bool dead, out _)) break;
            scores[index] = (index, -1f);
            if (head == null || dead) continue;
            var a = GetTargetAngle(head);
            var w = Vector2.Zero;
            AngleForDistance(ref w, Vector3.Distance(head.Transform.Position, camPos));
            if (a != Vector2.Zero && MathF.Abs(a.X) <= w.X && MathF.Abs(a.Y) <= w.Y) scores[index].score = MathF.Abs(a.X) + MathF.Abs(a.Y);
        }
        for (int pass = 0; pass < n - 1; pass++)
            for (int i = 0; i < n - 1 - pass; i++)
                if (scores[i].score > scores[i + 1].score) (scores[i], scores[i + 1]) = (scores[i + 1], scores[i]);
        for (int i = 0; i < n; i++)
        {
            if (scores[i].score <= 0f) continue;
            if (EnemyAt(scores[i].index, out var head, out _, out int id))
            {
                _curTargetID = id;
                _autoTarget = head;
                return head;
            }
            _autoTarget = null;
            return null;
        }
        return null;
    }

    /// <summary>Eases the pull toward the chosen target in over half a second; a new target restarts the ease.</summary>
    public void AutoTarget()
    {
        var t = GetTarget();
        _autoAngle = Vector2.Zero;
        if (t == null || _cameraObj == null)
        {
            _dampAngle = 0f;
            return;
        }
        var a = GetTargetAngle(t);
        var w = Vector2.Zero;
        AngleForDistance(ref w, Vector3.Distance(t.Transform.Position, _cameraObj.Transform.Position));
        if (a == Vector2.Zero || MathF.Abs(a.X) > w.X || MathF.Abs(a.Y) > w.Y) return;
        if (_curTargetID != _prevTargetID)
        {
            _dampAngle = 0f;
            _prevTargetID = _curTargetID;
        }
        _dampAngle += 2f * Time.Delta;
        _autoAngle = a * MathF.Min(_dampAngle, 1f);
    }
}
