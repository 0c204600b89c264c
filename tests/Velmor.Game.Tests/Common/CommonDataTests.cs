/*
 * Checks the CommonData singleton: stored options, their effect on quality and sound, the run
 * counters and the physics layer masks. Options exist in three places, the stored Prefs, the
 * CommonData properties and the live engine settings, and the tests show which calls move a value
 * between them. Initialize and GetOptionAll bring stored values into use, the setters change the
 * properties and the engine, and SaveOptionAll writes to Prefs. Tests that need only data run on a
 * headless host, while the mixer test runs the game up to the intro.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Hosting;
using Velmor.Scene;
using Velmor.Sound;
using Xunit;

namespace Velmor.Game.Tests.Common;

public class CommonDataTests
{
    /// <summary>
    /// Asserting the lookup makes an unknown parameter name fail here, instead of passing as a
    /// volume of 0 dB.
    /// </summary>
    private static float Param(Velmor.Engine.Audio.Mixer mixer, string name)
    {
        Assert.True(mixer.GetParam(name, out var db));
        return db;
    }

    [Fact]
    public void First_launch_writes_the_defaults_and_puts_them_in_effect()
    {
        using var host = new HeadlessHost();
        Assert.True(CommonData.Instance.Initialize(new SceneObject("MainFrame").Transform));
        Assert.Equal(1, Prefs.GetInt("Quality"));
        // The fallback of -1 tells a stored 0 from a missing key, as 0 is itself the default
        // volume.
        Assert.Equal(0f, Prefs.GetFloat("BGM", -1f));
        Assert.Equal(0f, Prefs.GetFloat("Effect", -1f));
        Assert.Equal(20f, Prefs.GetFloat("Sensitivity"));
        var d = CommonData.Instance;
        Assert.Equal((1, 0f, 0f, 20f), (d.Quality, d.BGM, d.EffectSound, d.Sensitivity));
        Assert.Equal(1, QualityLevel.Current.Level);
        Assert.Equal(5, d.UIAimPower);
        Assert.False(d.GameScoreSend);
    }

    [Fact]
    public void Stored_options_win_over_the_defaults()
    {
        using var host = new HeadlessHost();
        // Effect is left unstored on purpose: it must come out as the default 0 while the three
        // stored values are kept.
        Prefs.SetInt("Quality", 3);
        Prefs.SetFloat("BGM", 0.4f);
        Prefs.SetFloat("Sensitivity", 35f);
        var d = CommonData.Instance;
        // Set to true first, so that the later false proves Initialize resets it.
        d.GameScoreSend = true;
        Assert.True(d.Initialize(new SceneObject("MainFrame").Transform));
        Assert.Equal((3, 0.4f, 0f, 35f), (d.Quality, d.BGM, d.EffectSound, d.Sensitivity));
        Assert.Equal(3, QualityLevel.Current.Level);
        Assert.False(d.GameScoreSend);
    }

    [Fact]
    public void Setting_options_takes_effect_at_once_but_only_saving_writes_them()
    {
        using var run = new GameHarness();
        // The mixer is read from SoundMgr, so the game has to run as far as the intro before the
        // test can use it.
        Assert.True(run.RunUntilScene(SceneID.INTRO));
        var d = CommonData.Instance;
        var mixer = SoundMgr.Instance.AudioMixer!;
        d.SetQuality(2);
        d.SetBGM(-6f);
        d.SetEffect(-80f);
        d.SetSensitivity(30f);
        Assert.Equal(2, QualityLevel.Current.Level);
        Assert.Equal(-6f, Param(mixer, SoundMgr.BGMVolParam));
        Assert.Equal(-80f, Param(mixer, SoundMgr.Vol2DParam));
        // The setters have changed the live values by now, yet Prefs still hold the first-launch 1
        // and 20 until SaveOptionAll is called.
        Assert.Equal(1, Prefs.GetInt("Quality"));
        Assert.Equal(20f, Prefs.GetFloat("Sensitivity"));

        d.SaveOptionAll();
        Assert.Equal(2, Prefs.GetInt("Quality"));
        Assert.Equal(-6f, Prefs.GetFloat("BGM"));
        Assert.Equal(-80f, Prefs.GetFloat("Effect", -1f));
        Assert.Equal(30f, Prefs.GetFloat("Sensitivity"));

        // Entering the intro again reads the saved options back.
        d.SetBGM(0f);
        // The volume was just set to 0 without saving, so reading the options back must restore -6
        // in both the property and the mixer.
        d.GetOptionAll();
        Assert.Equal(-6f, d.BGM);
        Assert.Equal(-6f, Param(mixer, SoundMgr.BGMVolParam));
    }

    [Fact]
    public void The_run_counters_are_plain_read_write_values()
    {
        using var host = new HeadlessHost();
        var d = CommonData.Instance;
        d.SelectStageIdx = 101000000;
        d.InfiniteChallengeCount = 2;
        d.Score = 1500;
        d.ComboNum = 7;
        // The sum is worked out by the test, 1500 + 10 × 7 = 1570; CommonData only has to hand
        // back what was stored.
        d.Total = d.Score + 10 * d.ComboNum;
        d.HeadShotScore = 300;
        d.HeadShotNum = 3;
        d.GameScore = d.Total;
        Assert.Equal((101000000, 2, 1500, 7, 1570, 300, 3, 1570),
            (d.SelectStageIdx, d.InfiniteChallengeCount, d.Score, d.ComboNum, d.Total, d.HeadShotScore, d.HeadShotNum, d.GameScore));
    }

    /// <summary>
    /// Each row gives a mask, layers it must hold and layers it must not. A layer in neither list
    /// is not checked for that mask, so a new layer needs adding to the rows where it matters.
    /// </summary>
    public static TheoryData<eLayerType, string[], string[]> Masks => new()
    {
        { eLayerType.All, ["Default", "Player", "UI", "Bullet"], [] },
        { eLayerType.ExcludePlayer, ["Default", "col", "Body", "Head", "DestroyObject"], ["Player", "E_Player", "Waypoint", "P_Body", "P_Head", "Nothing", "Mob", "Effect", "Smoke"] },
        { eLayerType.DamageCheck, ["col", "Body", "Head", "P_Body"], ["Player", "E_Player", "Waypoint", "Nothing", "Mob", "Default", "Effect", "Smoke"] },
        { eLayerType.Enemy, ["Default", "col", "P_Body", "P_Head"], ["Mob", "Player", "E_Player", "Body", "Head", "Waypoint", "Nothing", "Effect", "Smoke"] },
        { eLayerType.AimColor, ["Head", "Body", "DestroyObject", "col", "Smoke"], ["Default", "Mob", "Player"] },
        { eLayerType.Bullet, ["Default", "Mob", "Body", "col"], ["Player", "E_Player", "Waypoint", "Nothing", "Effect", "Bullet", "Smoke"] },
        { eLayerType.Bullet_Mob, ["Default", "col", "P_Body"], ["Player", "E_Player", "Waypoint", "Nothing", "Mob", "Body", "Head", "Effect", "Bullet", "Smoke"] },
        { eLayerType.Col, ["col"], ["Default", "Body"] },
        { eLayerType.ColAndBody, ["Mob", "Body", "Head", "col", "Default"], ["Player", "Smoke"] },
        { eLayerType.ColAndDest, ["DestroyObject", "col"], ["Default", "Mob"] },
        { eLayerType.Test, ["Player", "Mob", "DestroyObject"], ["Default", "col"] },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Each_layer_mask_holds_its_listed_layers(eLayerType type, string[] inside, string[] outside)
    {
        using var host = new HeadlessHost();
        // The masks are read only after Initialize, and the array is indexed by the numeric value
        // of eLayerType.
        CommonData.Instance.Initialize(new SceneObject("MainFrame").Transform);
        int mask = CommonData.Instance.PhysXLayerMask[(int)type];
        foreach (var l in inside) Assert.True(Layers.InMask(Layers.IndexOf(l), mask), $"{type} should hold {l}");
        foreach (var l in outside) Assert.False(Layers.InMask(Layers.IndexOf(l), mask), $"{type} should not hold {l}");
        // One mask for each of the eleven types in the rows above; a new type changes this length
        // and needs a row too.
        Assert.Equal(11, CommonData.Instance.PhysXLayerMask.Length);
    }

    [Fact]
    public void Complement_masks_cover_the_unnamed_layers_and_listed_masks_hold_nothing_else()
    {
        using var host = new HeadlessHost();
        CommonData.Instance.Initialize(new SceneObject("MainFrame").Transform);
        var m = CommonData.Instance.PhysXLayerMask;
        // -1 has all 32 bits set, so it holds even layers without a name.
        Assert.Equal(-1, m[(int)eLayerType.All]);
        // Layer 31 is the highest bit; finding it set shows that the mask is made by leaving
        // layers out, not by listing them.
        Assert.True(Layers.InMask(31, m[(int)eLayerType.ExcludePlayer]));
        // Comparing the whole number also rules out extra layers, which the membership checks
        // above cannot do.
        Assert.Equal(Layers.Mask("col"), m[(int)eLayerType.Col]);
        Assert.Equal(Layers.Mask("DestroyObject", "col"), m[(int)eLayerType.ColAndDest]);
    }
}
