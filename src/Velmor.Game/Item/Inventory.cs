using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Resource;

namespace Velmor.Item;

/// <summary>
/// The player's weapons: up to four slots (two main weapons, the rocket launcher, a spare), the
/// damage grid of each weapon, the grenade model held in hand, and secondary-weapon counts.
/// </summary>
public sealed class Inventory
{
    public const int SlotCount = (int)eWeaponSlot.max;
    public const string GrenadeModel = "k201_Dummy";
    public const string GrenadeBundle = "bullet";

    public bool IsLeftHandle;
    private int _curWeaponSlot = -1;
    private int _prevWeaponSlot = -1;
    private Player? _Owner;
    private SceneObject? _grenade;
    private readonly DamageInfo?[] _damageInfo = new DamageInfo?[SlotCount];
    private readonly Dictionary<int, WeaponItem> _weapons = new();
    private readonly Dictionary<int, int> _dicSubWeaponItems = new();

    public int WeaponSlot => _curWeaponSlot;
    public int PrevWeaponSlot => _prevWeaponSlot;
    public SceneObject? Grenade => _grenade;
    public int NextWeaponSlot => _curWeaponSlot == 0 ? 1 : 0;

    /// <summary>The item in the current slot, or none (the slot is empty or no change happened yet).</summary>
    public WeaponItem? Weapon => _weapons.TryGetValue(_curWeaponSlot, out var w) ? w : null;
    public Transform? WeaponTransform => Weapon?.Root?.Transform;
    public DamageInfo? WeaponDamageInfo => (uint)_curWeaponSlot < SlotCount ? _damageInfo[_curWeaponSlot] : null;

    public WeaponItem? GetItem(int slot) => _weapons.TryGetValue(slot, out var w) ? w : null;
    public DamageInfo? GetDamageInfo(int slot) => (uint)slot < SlotCount ? _damageInfo[slot] : null;

    public bool Init(Player owner)
    {
        _Owner = owner;
        _grenade = ResourceMgr.Instance.SpawnObject(GrenadeModel, GrenadeBundle);
        if (_grenade == null)
        {
            Log.Error("Inventory - granade is null");
            return false;
        }
        _grenade.Transform.SetParent(PlayerMgr.RootTransform, keepWorld: false);
        _grenade.SetActive(false);
        return true;
    }

    public void Final()
    {
        foreach (var item in _weapons.Values) item.Final();
        _weapons.Clear();
        _dicSubWeaponItems.Clear();
        // The grenade goes with its owner too; kept, every game would leave one behind.
        if (_grenade != null) SceneObject.Destroy(_grenade);
        _grenade = null;
    }

    public bool AddWeaponItem(int slot, int weaponIdx, Transform? parent)
    {
        if ((uint)slot >= SlotCount)
        {
            Log.Error("Inventory - AddWeaponItem - Slot num is wrong");
            return false;
        }
        if (_weapons.ContainsKey(slot))
        {
            Log.Error("Inventory - AddWeaponItem - slot is aready use");
            return false;
        }
        var item = new WeaponItem();
        if (!item.Init(weaponIdx, parent)) return false;
        _weapons[slot] = item;
        SetWeaponDamage(slot, item);
        return true;
    }

    /// <summary>Builds the damage grids of <paramref name="weapon"/> by penetration row and distance band.</summary>
    public void SetWeaponDamage(int slot, WeaponItem weapon)
    {
        var t = weapon.Table;
        if (t == null || (uint)slot >= SlotCount) return;
        _damageInfo[slot] = BuildDamageInfo(t);
    }

    /// <summary>
    /// The damage grids of a weapon row: row = penetration index (each step × the penetration
    /// rate), column = distance band (0 within effective range, 1 at maximum range, where each row
    /// takes the range factor again, 2 the plain table damage); the head grid is the body grid × the head factor.
    /// </summary>
    public static DamageInfo BuildDamageInfo(WeaponTableData t)
    {
        float d = t.Damage, hm = t.Headdamage, rmax = t.Rangedamagemax, rmin = t.Rangedamagemin, p = t.Penetraterate;
        var info = new DamageInfo { WeaponTableDamage = d, HeadDamageValue = hm };
        var body = info.BodyDamage;
        var head = info.HeadDamage;
        body[0, 0] = d * rmax;
        body[0, 1] = d * rmin;
        body[0, 2] = d;
        head[0, 0] = body[0, 0] * hm;
        head[0, 2] = body[0, 2] * hm;
        head[0, 1] = body[0, 1] * hm;
        for (int r = 1; r <= 2; r++)
        {
            body[r, 0] = body[r - 1, 0] * p;
            body[r, 2] = body[r - 1, 2] * p;
            body[r, 1] = body[r - 1, 1] * rmin;
        }
        for (int r = 1; r <= 2; r++)
        {
            head[r, 0] = head[r - 1, 0] * p;
            head[r, 2] = head[r - 1, 2] * p;
            head[r, 1] = head[r - 1, 1] * rmin;
        }
        info.Distance[0] = t.Effectiverange;
        info.Distance[1] = t.Maxrange;
        info.Gradient = t.Gradient;
        info.CriticalRate = 1;
        info.CriticalDamage = 1.0f;
        info.Penetrate_Rate = p;
        return info;
    }

    /// <summary>
    /// Puts the weapon of <paramref name="slot"/> into the hand. Refused (false, nothing changed)
    /// for a slot outside the four, the slot already held, or a slot without a weapon.
    /// </summary>
    public bool ChangeWeapon(int slot, bool bLeft)
    {
        if ((uint)slot >= SlotCount || slot == _curWeaponSlot) return false;
        if (!_weapons.ContainsKey(slot))
        {
            Log.Error("Inventory - ChangeWeapon - slot " + slot + " holds no weapon");
            return false;
        }
        _prevWeaponSlot = _curWeaponSlot;
        _curWeaponSlot = slot;
        if (_weapons.TryGetValue(_prevWeaponSlot, out var prev)) prev.Root?.SetActive(false);
        return _Owner != null && _Owner.ChangeHandler(bLeft);
    }

    /// <summary>Shows (true) or hides (false) the current weapon model.</summary>
    public void HideWeapon(bool bHide) => Weapon?.Root?.SetActive(bHide);

    public void HideGrenade(bool bHide) => _grenade?.SetActive(bHide);

    public void HideMissile(bool bActive)
    {
        var w = Weapon;
        if (w?.Table != null && w.Table.Weapontype == (int)eWeaponType.rpg && w.SubObj != null) w.SubObj.SceneObject.SetActive(bActive);
    }

    public void EquipGrenade(bool bEquip)
    {
        if (_grenade == null) return;
        if (!bEquip)
        {
            _grenade.SetActive(false);
            _grenade.Transform.SetParent(PlayerMgr.RootTransform, keepWorld: true);
            return;
        }
        var hand = WeaponTransform?.Parent;
        if (hand == null)
        {
            Log.Error("Inventory - EquipGrenade - Weapon dummy is null");
            return;
        }
        _grenade.Transform.SetParent(hand, keepWorld: false);
        _grenade.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        _grenade.SetActive(true);
    }

    public bool AddSubWeaponItem(int subWeaponType, int iCount)
    {
        if (_dicSubWeaponItems.ContainsKey(subWeaponType)) return false;
        _dicSubWeaponItems[subWeaponType] = iCount;
        return true;
    }

    public bool UseSubWeaponItem(int subWeaponType)
    {
        if (!_dicSubWeaponItems.TryGetValue(subWeaponType, out int n)) return false;
        if (n >= 2) _dicSubWeaponItems[subWeaponType] = n - 1;
        else _dicSubWeaponItems.Remove(subWeaponType);
        return true;
    }
}
