using System.Numerics;
using Velmor.Engine;

namespace Velmor.Common;

/// <summary>A weapon's precomputed damage grid, built by the inventory from a weapon row.</summary>
public sealed class DamageInfo
{
    public float[] Distance = new float[2];
    public float[,] BodyDamage = new float[3, 3];
    public float[,] HeadDamage = new float[3, 3];
    public float WeaponTableDamage;
    public float Gradient;
    public int CriticalRate;
    public float CriticalDamage;
    public float Penetrate_Rate;
    public float HeadDamageValue;
}

/// <summary>Payload of the damage telegram to an actor.</summary>
public struct DamageData
{
    public int AttackKind;
    public float Damage;
    public DamageData(int kind, float damage) { AttackKind = kind; Damage = damage; }
}

/// <summary>Payload of the damage telegram to a destroyable object.</summary>
public struct ObjectDamageInfo
{
    public int AttackerID;
    public float Damage;
    public eEntity_Type AttackerType;
    public ObjectDamageInfo(int attacker, float damage, eEntity_Type type) { AttackerID = attacker; Damage = damage; AttackerType = type; }
}

/// <summary>Result of an aiming ray.</summary>
public struct RayValue
{
    public float hitDist;
    public Vector3 hitPos;
    public Vector3 hitNormal;
    public Transform? hitTransform;
    public int Penetrate;
}
