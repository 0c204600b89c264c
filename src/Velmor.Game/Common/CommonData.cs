using Velmor.Engine.Diagnostics;
using Velmor.Engine;
using Velmor.Engine.Audio;
using Velmor.Sound;

namespace Velmor.Common;

/// <summary>
/// The user's options (persisted in the preferences), the counters of the current run and the
/// physics layer masks every raycast uses. Started last by the application.
/// </summary>
public sealed class CommonData : VMonoPersistSingleton<CommonData>, ICommonMgr
{
    public const string QualityKey = "Quality";
    public const string BGMKey = "BGM";
    public const string EffectKey = "Effect";
    public const string SensitivityKey = "Sensitivity";

    public const float DefaultSensitivity = 20f;
    public const float DefaultBGM = 0f;
    public const float DefaultEffect = 0f;
    public const int DefaultQuality = 1;
    /// <summary>
    /// Ranges a stored option is held to: the quality levels (<see cref="QualityLevel"/>), the
    /// mixer's decibel range for the volumes (as the mixer itself clamps them), and the
    /// sensitivity slider's range.
    /// </summary>
    public const int MinQuality = QualityLevel.Lowest, MaxQuality = QualityLevel.Highest;
    public const float MinVolume = Mixer.MinDb, MaxVolume = Mixer.MaxDb;
    public const float MinSensitivity = 1f, MaxSensitivity = 40f;

    private SafeFloat _sensitivity = DefaultSensitivity;
    private SafeFloat _bgm = DefaultBGM;
    private SafeFloat _effectSound = DefaultEffect;
    private SafeInt _quality = DefaultQuality;
    private readonly SafeInt _uiAimPower = 5;
    private SafeInt _gameScore = 0;
    private SafeBool _gameScoreSend = false;
    private readonly int[] _layerMask = new int[(int)eLayerType.Max];
    private SafeInt _selectStageIdx = 0;
    private eGameMode _selectGameMode = eGameMode.infinite;
    private SafeInt _InfiniteChallengeCount = 0;
    private SafeInt _score = 0;
    private SafeInt _total = 0;
    private SafeInt _comboNum = 0;
    private SafeInt _headShotScore = 0;
    private SafeInt _headShotNum = 0;

    public float Sensitivity => _sensitivity;
    public float BGM => _bgm;
    public float EffectSound => _effectSound;
    public int Quality => _quality;
    public int UIAimPower => _uiAimPower;

    public int GameScore { get => _gameScore; set => _gameScore = value; }
    public bool GameScoreSend { get => _gameScoreSend; set => _gameScoreSend = value; }
    public int SelectStageIdx { get => _selectStageIdx; set => _selectStageIdx = value; }
    /// <summary>The mode the match being started plays (set when the tournament begins one; infinite by default).</summary>
    public eGameMode SelectGameMode { get => _selectGameMode; set => _selectGameMode = value; }
    public int InfiniteChallengeCount { get => _InfiniteChallengeCount; set => _InfiniteChallengeCount = value; }
    public int Score { get => _score; set => _score = value; }
    public int Total { get => _total; set => _total = value; }
    public int ComboNum { get => _comboNum; set => _comboNum = value; }
    public int HeadShotScore { get => _headShotScore; set => _headShotScore = value; }
    public int HeadShotNum { get => _headShotNum; set => _headShotNum = value; }

    /// <summary>The layer masks, indexed by <see cref="eLayerType"/>.</summary>
    public int[] PhysXLayerMask => _layerMask;

    public bool Initialize(Transform refParent)
    {
        AttachToParent(refParent);
        BuildLayerMasks(_layerMask);
        GameScoreSend = false;
        if (!Prefs.HasKey(QualityKey)) Prefs.SetInt(QualityKey, DefaultQuality);
        if (!Prefs.HasKey(BGMKey)) Prefs.SetFloat(BGMKey, DefaultBGM);
        if (!Prefs.HasKey(EffectKey)) Prefs.SetFloat(EffectKey, DefaultEffect);
        if (!Prefs.HasKey(SensitivityKey)) Prefs.SetFloat(SensitivityKey, DefaultSensitivity);
        GetOptionAll();
        return true;
    }

    public void Terminate() { }

    /// <summary>Reads the four options from the preferences and puts them into effect.</summary>
    public void GetOptionAll()
    {
        // A stored value outside what the option screen offers (an edited or foreign file) is
        // brought into range, with a warning, rather than put into effect as it is.
        _sensitivity = InRange(SensitivityKey, Prefs.GetFloat(SensitivityKey, DefaultSensitivity), MinSensitivity, MaxSensitivity, DefaultSensitivity);
        _quality = InRange(QualityKey, Prefs.GetInt(QualityKey, DefaultQuality), MinQuality, MaxQuality);
        _bgm = InRange(BGMKey, Prefs.GetFloat(BGMKey, DefaultBGM), MinVolume, MaxVolume, DefaultBGM);
        _effectSound = InRange(EffectKey, Prefs.GetFloat(EffectKey, DefaultEffect), MinVolume, MaxVolume, DefaultEffect);
        QualityLevel.Current.Level = _quality;
        if (SoundMgr.HasInstance)
        {
            SoundMgr.Instance.SetBGMVol(_bgm);
            SoundMgr.Instance.SetEffectSoundVol(_effectSound);
        }
    }

    private static int InRange(string key, int value, int min, int max)
    {
        if (value >= min && value <= max) return value;
        int clamped = Math.Clamp(value, min, max);
        Log.Warning($"CommonData - option \"{key}\" {value} is outside {min}..{max}; using {clamped}");
        return clamped;
    }

    private static float InRange(string key, float value, float min, float max, float fallback)
    {
        if (value >= min && value <= max) return value;
        float clamped = float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);
        Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"CommonData - option \"{key}\" {value} is outside {min}..{max}; using {clamped}"));
        return clamped;
    }

    /// <summary>Writes the four options to the preferences.</summary>
    public void SaveOptionAll()
    {
        Prefs.SetFloat(SensitivityKey, _sensitivity);
        Prefs.SetInt(QualityKey, _quality);
        Prefs.SetFloat(BGMKey, _bgm);
        Prefs.SetFloat(EffectKey, _effectSound);
        Prefs.Save();
    }

    public void SetQuality(int quality)
    {
        _quality = quality;
        QualityLevel.Current.Level = quality;
    }

    public void SetBGM(float vol)
    {
        _bgm = vol;
        if (SoundMgr.HasInstance) SoundMgr.Instance.SetBGMVol(vol);
    }

    public void SetEffect(float vol)
    {
        _effectSound = vol;
        if (SoundMgr.HasInstance) SoundMgr.Instance.SetEffectSoundVol(vol);
    }

    public void SetSensitivity(float fValue) => _sensitivity = fValue;

    /// <summary>Fills one mask per <see cref="eLayerType"/> from the named physics layers.</summary>
    public static void BuildLayerMasks(int[] masks)
    {
        masks[(int)eLayerType.All] = Layers.All;
        masks[(int)eLayerType.ExcludePlayer] = Layers.AllExcept("Player", "E_Player", "Waypoint", "P_Body", "P_Head", "Nothing", "Mob", "Effect", "Smoke");
        masks[(int)eLayerType.DamageCheck] = Layers.AllExcept("Player", "E_Player", "Waypoint", "Nothing", "Mob", "Default", "Effect", "Smoke");
        masks[(int)eLayerType.Enemy] = Layers.AllExcept("Mob", "Player", "E_Player", "Body", "Head", "Waypoint", "Nothing", "Effect", "Smoke");
        masks[(int)eLayerType.AimColor] = Layers.Mask("Head", "Body", "DestroyObject", "col", "Smoke");
        masks[(int)eLayerType.Bullet] = Layers.AllExcept("Player", "E_Player", "Waypoint", "Nothing", "Effect", "Bullet", "Smoke");
        masks[(int)eLayerType.Bullet_Mob] = Layers.AllExcept("Player", "E_Player", "Waypoint", "Nothing", "Mob", "Body", "Head", "Effect", "Bullet", "Smoke");
        masks[(int)eLayerType.Col] = Layers.Mask("col");
        masks[(int)eLayerType.ColAndBody] = Layers.Mask("Mob", "Body", "Head", "col", "Default");
        masks[(int)eLayerType.ColAndDest] = Layers.Mask("DestroyObject", "col");
        masks[(int)eLayerType.Test] = Layers.Mask("Player", "Mob", "DestroyObject");
    }
}
