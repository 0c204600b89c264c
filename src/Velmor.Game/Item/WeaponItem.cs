/*
 * Loads a weapon's table row, spawns its model and counts the rounds left in its magazine. Init
 * must succeed before the rest is useful: it leaves the model hidden, kinematic and without
 * collision, with a full magazine. DynamicOn then switches between held and falling, and Final
 * destroys the model and drops the row.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Physics;
using Velmor.Resource;

namespace Velmor.Item;

/// <summary>One weapon of the player: its row, its model with the physics parts that let it fall, its magazine.</summary>
public sealed class WeaponItem
{
    public const string RocketNode = "rocket_Dummy";

    private WeaponTableData? _table;
    private int _itemIndex;
    private SceneObject? _weaponRoot;
    private Transform? _subObject;
    private BoxCollider? _collider;
    private RigidBody? _rigidbody;
    private int _bullets;
    private int _soundIdx;
    private int _effectIdx;

    public WeaponTableData? Table => _table;
    public SceneObject? Root => _weaponRoot;
    public Transform? SubObj => _subObject;
    public int BulletNum => _bullets;
    public int Sound => _soundIdx;
    public int Effect => _effectIdx;
    public int ItemIndex => _itemIndex;
    public BoxCollider? Collider => _collider;
    public RigidBody? Body => _rigidbody;

    /// <param name="parent">Where the model waits while not in a hand (the player manager's root).</param>
    public bool Init(int index, Transform? parent)
    {
        _itemIndex = index;
        _table = TableMgr.Instance.GetWeaponTableData(index);
        if (_table == null)
        {
            Log.Error("WeaponItem - Init - Table is null (weapon row " + index + ")");
            return false;
        }
        _weaponRoot = ResourceMgr.Instance.SpawnObject(_table.Resname, _table.Bundlename);
        if (_weaponRoot == null)
        {
            Log.Error("WeaponItem - Init - Weapon Obj is null (weapon row " + index + ", model " + _table.Resname + " in bundle " + _table.Bundlename + ")");
            // Table is already set at this point although Root is null; Inventory discards an item
            // whose Init returns false.
            return false;
        }
        _collider = _weaponRoot.Get<BoxCollider>();
        // A held model must not collide or fall, so physics starts off until DynamicOn(true).
        if (_collider != null) _collider.Enabled = false;
        _rigidbody = _weaponRoot.Get<RigidBody>();
        if (_rigidbody != null)
        {
            _rigidbody.Kinematic = true;
            _rigidbody.UseGravity = false;
        }
        if (_table.Weapontype == (int)eWeaponType.rpg)
        {
            _subObject = _weaponRoot.Transform.FindDeep(RocketNode);
            // Only logged: Init still succeeds, and SubObj stays null, which Inventory.HideMissile
            // checks for.
            if (_subObject == null) Log.Error("WeaponItme - Init - rpg subobject is null");
        }
        if (parent != null) _weaponRoot.Transform.SetParent(parent, keepWorld: false);
        _weaponRoot.SetActive(false);
        _effectIdx = _table.Fireeffect;
        _soundIdx = _table.Firesound;
        ReloadBullet();
        return true;
    }

    public void Final()
    {
        if (_weaponRoot != null) SceneObject.Destroy(_weaponRoot);
        _weaponRoot = null;
        _table = null;
    }

    /// <summary>
    /// Sets the count to the row's reload amount instead of adding to it, so leftover rounds are
    /// not carried over; without a row it becomes 0.
    /// </summary>
    public void ReloadBullet() => _bullets = _table?.Reloadamount ?? 0;

    /// <summary>
    /// Returns true when a round was spent. With 1 left, the first call returns true and leaves 0,
    /// and the next returns false.
    /// </summary>
    public bool ConsumeBullet()
    {
        if (_bullets <= 0)
        {
            _bullets = 0;
            return false;
        }
        _bullets--;
        return true;
    }

    /// <summary>True lets the model fall as a physics object; false makes it a held, kinematic model again.</summary>
    public void DynamicOn(bool bOn)
    {
        // Needs both parts: a model lacking either one is left unchanged, since falling without a
        // collider would take it through the floor.
        if (_rigidbody == null || _collider == null) return;
        _rigidbody.UseGravity = bOn;
        _rigidbody.Kinematic = !bOn;
        _collider.Enabled = bOn;
    }
}
