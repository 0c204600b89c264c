/*
 * Boots the complete game once and checks, through info log lines and the sound and effect
 * managers, that the shell's services come up in order and work at the intro.
 */
using Velmor.Effect;
using Velmor.Engine.Diagnostics;
using Velmor.Scene;
using Velmor.Sound;
using Xunit;

namespace Velmor.Game.Tests.Shell;

public class ShellBootTests
{
    [Fact]
    public void Booting_the_game_starts_sound_and_effects_after_the_UI_restores_purchases_and_plays_the_intro_music()
    {
        using var run = new GameHarness();
        Assert.True(run.Started);
        Assert.True(run.RunUntilScene(SceneID.INTRO, 300));
        var lines = run.Log.Texts(LogLevel.Info).ToList();
        int ui = lines.IndexOf("UIMgr Init Success!!!");
        int sound = lines.IndexOf("SoundMgr - Init Success!!!");
        int effect = lines.IndexOf("EffectMgr - Init Success!!!");
        // IndexOf gives -1 for a missing line, so these comparisons also fail when a service never
        // reported success; the whole log is then shown as the message.
        Assert.True(ui >= 0 && sound > ui && effect > sound, string.Join("\n", lines));
        Assert.Contains("InAppPurchasing - RestoreTransactions - done, nothing to restore", lines);

        var bgm = SoundMgr.Instance.BGMSource!;
        Assert.True(bgm.IsPlaying);
        Assert.Equal("BGM_01_MainTheme", bgm.Clip!.Name);
        Assert.Equal("MainFrame", EffectMgr.Instance.Transform.Parent!.Name);
        // Shows an effect for real, since a success line alone wouldn't prove the manager usable.
        Assert.True(EffectMgr.Instance.ShowEffect(eEffectType.fx_Shot_Hit, System.Numerics.Vector3.Zero));
    }
}
