using System.Numerics;
using Velmor.Battle;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Scene;
using Velmor.VDecal;

namespace Velmor.Game.Tests.Battle;

/// <summary>
/// A running stage of world A with the avatar as shooter, target dummies made on demand, a wall,
/// and the scene events in the order they were sent.
/// </summary>
internal sealed class FiringFixture : IDisposable
{
    public GameHarness Game { get; }
    public List<(SceneMsgID Id, object? P1, object? P2)> Events { get; } = new();

    public FiringFixture(Action<Velmor.Engine.Engine>? services = null)
    {
        Game = new GameHarness(services: services);
        if (!Game.RunToGame()) throw new InvalidOperationException("the game did not reach the game scene:\n" + Game.LogText());
        SceneMgr.Instance.SceneEventSent += (id, p1, p2) => Events.Add(((SceneMsgID)id, p1, p2));
    }

    public MyAvatar Avatar => PlayerMgr.Instance.Avatar ?? throw new InvalidOperationException("no avatar");
    public DamageInfo Rifle => Avatar.Inven!.WeaponDamageInfo!;

    /// <summary>A soldier dummy 10 m in front of the world origin plus <paramref name="x"/> across.</summary>
    public TargetDummy Dummy(float x = 0f, int hp = 0)
    {
        var d = TargetDummyMgr.Instance.CreateDummy(TargetDummy.DefaultPublicID, new Vector3(x, 0f, 10f))
            ?? throw new InvalidOperationException(Game.LogText());
        if (hp > 0) d.Info!.SetHP(hp, hp);
        return d;
    }

    /// <summary>A wall of world geometry with a surface tag.</summary>
    public static Transform Wall(string tag = "Concrete")
    {
        var wall = new SceneObject("test_wall") { Layer = Layers.IndexOf("col"), Tag = tag };
        return wall.Transform;
    }

    public static Transform Spine(TargetDummy d) => d.Spine!;

    public static RayValue Hit(Transform node, float dist = 1f) =>
        new() { hitTransform = node, hitDist = dist, hitPos = node.Position, hitNormal = -Vector3.UnitZ };

    public static int Lost(TargetDummy d) => d.Info!.MaxHP - d.Info.HP;

    public static int VisibleHoles() => DecalMgr.Instance.BulletHoles!.DecalObjects.Count(o => o != null && o.ActiveSelf);

    public static int Playing(eEffectType effect) =>
        EffectMgr.Instance.PlayEffects.Count(e => e.EffectName == effect.ToString() && e.EffectObj != null && e.EffectObj.ActiveSelf);

    public int Count(SceneMsgID id) => Events.Count(e => e.Id == id);

    public void Dispose() => Game.Dispose();
}
