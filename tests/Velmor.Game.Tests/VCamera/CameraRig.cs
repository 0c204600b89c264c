using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Hosting;
using Velmor.Engine.Physics;
using Velmor.Game.Tests.Table;
using Velmor.VCamera;

namespace Velmor.Game.Tests.VCamera;

/// <summary>
/// The camera manager on a headless host over the shipped content, with its third-person rig
/// activated for an owner standing at a position and yaw; boxes can be put into the physics world
/// for the aim rays.
/// </summary>
internal sealed class CameraRig : IDisposable
{
    public sealed class Owner : Actor
    {
        public Owner(Vector3 pos, float yaw)
        {
            _sceneObject = new SceneObject("owner");
            _sceneObject.Transform.SetPositionAndRotation(pos, MathX.Euler(new Vector3(0, yaw, 0)));
        }
    }

    public HeadlessHost Host { get; } = new();
    public CameraMgr Mgr { get; }
    public ThirdPersonCamera Tps => (ThirdPersonCamera)Mgr.GetCamera(eCameraType.eTPS)!;
    public Actor? Actor { get; private set; }
    public Transform Cam => Mgr.GetActiveCameraObj()!.Transform;

    public CameraRig()
    {
        Host.Engine.App.ContentRoot = ShippedContent.Root;
        Mgr = CameraMgr.Instance;
        if (!Mgr.Initialize(new SceneObject("MainFrame").Transform)) throw new InvalidOperationException("camera manager did not start");
    }

    /// <summary>Activates the rig for <paramref name="owner"/> (a stand-in at the origin facing +Z when none).</summary>
    public ThirdPersonCamera Activate(Actor? owner = null)
    {
        Actor = owner ?? new Owner(Vector3.Zero, 0f);
        if (!Mgr.SetActiveCamera(eCameraType.eTPS, Actor, null)) throw new InvalidOperationException("rig did not activate");
        Mgr.SetUIIngame(Mgr);
        return Tps;
    }

    /// <summary>Activates the rig with no one to follow: it picks no stance, so stances can be set directly.</summary>
    public ThirdPersonCamera ActivateAlone()
    {
        Actor = null;
        if (!Mgr.SetActiveCamera(eCameraType.eTPS, null, null)) throw new InvalidOperationException("rig did not activate");
        Mgr.SetUIIngame(Mgr);
        return Tps;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(float seconds) => Host.RunFor(seconds);

    /// <summary>A static box on a named layer.</summary>
    public static BoxCollider Box(string name, Vector3 centre, Vector3 size, string layer)
    {
        var o = new SceneObject(name) { Layer = Layers.IndexOf(layer) };
        o.Transform.Position = centre;
        var b = o.Add<BoxCollider>();
        b.Size = size;
        return b;
    }

    private static readonly Velmor.Table.TableSet Tables = Velmor.Table.TableSet.LoadFromFolder(ShippedContent.Tables).Tables!;

    /// <summary>A row of the shipped weapon table.</summary>
    public static WeaponTableData Weapon(int index) => Tables.GetWeaponTableData(index)!;

    public void Dispose() => Host.Dispose();
}

/// <summary>A player without model or states: its action, weapon kind and hit points are set directly.</summary>
internal sealed class PosedPlayer : Player
{
    public PosedPlayer(Vector3 pos, float yaw, int hp = 100)
    {
        _sceneObject = new SceneObject("posed");
        _sceneObject.Transform.SetPositionAndRotation(pos, MathX.Euler(new Vector3(0, yaw, 0)));
        var info = new PlayerInfo();
        info.Init(this);
        info.SetPlayerInfo(new PlayerBaseData { HP = hp });
        _actorInfo = info;
    }

    public PlayerInfo Stats => (PlayerInfo)_actorInfo!;

    public void SetSpine(Transform spine) => _spine = spine;

    /// <summary>Puts the whole body into <paramref name="action"/> without running its state.</summary>
    public PosedPlayer Pose(ActionID action, eWeaponType weapon)
    {
        _GlobalActionID = (uint)action;
        Stats.WeaponType = (int)weapon;
        return this;
    }
}
