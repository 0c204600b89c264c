using System.Globalization;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Physics;

namespace Velmor.Battle;

/// <summary>
/// The description a bullet flies with: its row, its model and blast sphere, its firer and target.
/// Descriptions are pooled per bullet type with their model and with the bullet actor that flies
/// them, so a repeated explosion spawns nothing.
/// </summary>
public sealed class BulletInfo
{
    public bool Active;
    public bool DoDamage;
    public int BulletType;
    public int ID;
    public int OwnerID;
    public float lifeTime;
    public string Layer = "";
    /// <summary>The layer number of <see cref="Layer"/>.</summary>
    public int LayerIndex = -1;
    public SceneObject? mainObj;
    public SceneObject? subObj;
    public SphereCollider? Collider;
    public Vector3 target;
    public BulletTableData? table;

    /// <summary>The actor that flies this description (made once, reused with it).</summary>
    internal BulletBase? Actor;

    private int _idTextOf = int.MinValue;
    private string _idText = "";

    /// <summary><see cref="ID"/> in decimal, made once per id (compared with destroyable objects' names on every blast).</summary>
    public string IDText
    {
        get
        {
            if (_idTextOf != ID)
            {
                _idText = ID.ToString(CultureInfo.InvariantCulture);
                _idTextOf = ID;
            }
            return _idText;
        }
    }
}
