using Velmor.Common;
using Velmor.Scene;
using Velmor.UI;

namespace Velmor;

/// <summary>The automatic reload request and the reload gauge on the HUD.</summary>
public static partial class ActorUtil
{
    public const float ReloadDelay = 0.1f;
    public const float SniperReloadDelay = 0.2f;

    /// <summary>
    /// True while the avatar's reload gauge runs; it holds back further automatic reload requests.
    /// Shared by the players of one game; kept per thread because one engine runs on one thread,
    /// so two games on two threads never share it.
    /// </summary>
    [ThreadStatic] public static bool IsReloading;

    /// <summary>Asks <paramref name="player"/> to reload a moment from now (unless a reload already runs).</summary>
    public static void StartReloading(Player player, int weapontype)
    {
        if (IsReloading) return;
        float delay = weapontype == (int)eWeaponType.sniper ? SniperReloadDelay : ReloadDelay;
        EventMgr.Instance.SendDelayedMsg(delay, player.ID, player.ID, (uint)MsgType.PLAYER_RELOAD, null);
    }

    /// <summary>Runs the avatar's reload gauge for <paramref name="maxtime"/> seconds.</summary>
    public static void Reloading(Player player, float maxtime)
    {
        if (!player.IsAvatar) return;
        Engine.Engine.Require.Scheduler.Start(ReloadGauge(maxtime));
    }

    private static IEnumerator<object?> ReloadGauge(float maxtime)
    {
        var hud = UIMgr.HasInstance ? UIMgr.Instance.FindUI(BaseMode.UIGameID) as UIGame : null;
        if (hud == null) yield break;
        hud.ReloadImgOnOff(true);
        IsReloading = true;
        float t = maxtime;
        while (t > 0f)
        {
            float before = t - Engine.Time.Delta;
            t = MathF.Max(before, 0f);
            hud.ReloadPush(t, maxtime > 0f ? (maxtime - before) / maxtime : 1f);
            yield return null;
        }
        IsReloading = false;
        hud.ReloadImgOnOff(false);
    }
}
