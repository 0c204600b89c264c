using System.Numerics;
using Velmor.VCamera;
using Velmor.VInput;

namespace Velmor.Game.Tests.GameShell;

/// <summary>A killed enemy as scoring sees it: just its statistics row.</summary>
internal sealed class TestMob : IMobScoreSource
{
    public TestMob(int dieScore, int headDieScore) =>
        PublicData = new MobPublicData { Index = 400000001, Diescore = dieScore, Headdiescore = headDieScore };

    public MobPublicData? PublicData { get; }
}

/// <summary>An enemy as the HUD's panels see it.</summary>
internal sealed class TestHudEnemy : IHudEnemy
{
    public bool InfoUIActive { get; set; }
    public float InfoUILifeTime { get; set; }
    public Vector2 HeadScreenPoint { get; set; } = new(400, 300);
    public int HP { get; set; } = 50;
    public int MaxHP { get; set; } = 100;
    public bool IsDie { get; set; }
    public string? IconName { get; set; } = "ui_number_combo_3";
}

internal sealed class TestHudEnemies : IHudEnemySource
{
    public List<IHudEnemy?> Mobs { get; } = new();
    public int Count => Mobs.Count;
    public IHudEnemy? GetMob(int index) => index < Mobs.Count ? Mobs[index] : null;
}

/// <summary>An avatar with hit points that can die.</summary>
internal sealed class TestAvatar : Actor, IAvatarState
{
    public TestAvatar(int id = 700000000)
    {
        SetEntityType(eEntity_Type.eAvatar, id);
        _sceneObject = new Velmor.Engine.SceneObject("TestAvatar");
    }

    public int HP { get; set; } = 1000;
    public int MaxHP { get; set; } = 1000;
    public bool IsDie { get; set; }
    public int Initialized { get; private set; }
    public int CharacterId { get; private set; }
    /// <summary>Telegrams received, in order.</summary>
    public List<uint> Messages { get; } = new();

    public override bool HandleMessage(ref Telegram msg)
    {
        Messages.Add(msg.Msg);
        return true;
    }

    public void Init(int characterId)
    {
        Initialized++;
        CharacterId = characterId;
    }
}

/// <summary>The player manager's side of avatar creation: hands out avatars and counts them.</summary>
internal sealed class TestAvatarProvider : IAvatarProvider
{
    public List<TestAvatar> Made { get; } = new();
    public bool FailInit { get; set; }

    /// <summary>A new avatar, registered for telegrams as the player manager registers its players.</summary>
    public Actor? CreateAvatar()
    {
        var a = new TestAvatar();
        var registry = EntityMgr.Instance;
        var old = registry.GetEntityFromID(a.ID);
        if (old != null) registry.RemoveEntity(old);
        registry.RegisterEntity(a);
        Made.Add(a);
        return a;
    }

    public bool InitAvatar(Actor avatar, int characterId)
    {
        if (FailInit) return false;
        ((TestAvatar)avatar).Init(characterId);
        return true;
    }
}

/// <summary>The input manager's current command as the HUD's buttons drive it: records every call.</summary>
internal sealed class RecordingInput : InputEventCallBack, InputAimCallBack
{
    /// <summary>Every event but the turns, in order.</summary>
    public List<string> Calls { get; } = new();
    /// <summary>Every turn, zero ones included.</summary>
    public List<Vector2> Turns { get; } = new();
    public void OnInputAim(bool bAim) { Calls.Add($"Aim({bAim})"); IsAiming = bAim; }
    public bool IsAiming { get; private set; }
    public void OnInputFire(bool bFire) => Calls.Add($"Fire({bFire})");
    public void OnInputSitdown(bool bSitdown) => Calls.Add($"Sitdown({bSitdown})");
    public void OnInputFunc(int iFuncNum) => Calls.Add($"Func({iFuncNum})");
    public void OnInputReload(bool bClick) => Calls.Add($"Reload({bClick})");
    public void OnInputRotation(float hori, float vert) => Turns.Add(new Vector2(hori, vert));
    public void OnInputChangeWeapon(int iWeapon) => Calls.Add($"ChangeWeapon({iWeapon})");
    public void OnInputMove(bool iRight) => Calls.Add($"Move({iRight})");
}

/// <summary>A camera controller that counts what it is asked (the person camera comes later).</summary>
internal sealed class TestCamera : BaseCamera
{
    public int Turns;
    public Velmor.Engine.Component? Hud => _uiingame;
    public override void SetHoriznetal(float hori, float vert) => Turns++;

    /// <summary>Makes the camera manager build these for every kind until disposed.</summary>
    public static IDisposable Install(List<TestCamera>? made = null)
    {
        CameraMgr.ControllerFactory = kind => { var c = new TestCamera { CameraType = kind }; made?.Add(c); return c; };
        return new Uninstall();
    }

    private sealed class Uninstall : IDisposable
    {
        public void Dispose() => CameraMgr.ControllerFactory = null;
    }
}
