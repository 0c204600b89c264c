using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Input;
using Velmor.Engine.Tweening;
using Velmor.Engine.UI;
using Velmor.Resource;
using Velmor.Scene;

namespace Velmor.UI;

/// <summary>
/// Builds the screens of a scene when it loads (the children of its "UIs" container whose names
/// are screen classes), finds them by full class name, keeps popups on a stack and owns the
/// full-screen fade layer. Screens and popups hang under the manager's object while they live.
/// </summary>
public sealed class UIMgr : VMonoPersistSingleton<UIMgr>, ICommonMgr
{
    public const string Namespace = "Velmor.UI.";
    public const string FadeTemplate = "UI/UIFade";
    public const string ContainerName = "UIs";

    private SceneObject? _curSceneUI;
    private SceneObject? _fadeUI;
    private Image? _fadeImg;
    private readonly Stack<UIPopupBase> _stackPopup = new();
    private readonly Dictionary<string, UIBase> _dicUIs = new(StringComparer.Ordinal);
    private Tween? _fadeTween;
    private long _topOpenedFrame = -1;

    public override int ExecutionOrder => ExecutionOrders.UIMgr;

    public SceneObject? CurrentSceneUI => _curSceneUI;
    public SceneObject? FadeUI => _fadeUI;
    public Image? FadeImage => _fadeImg;
    public IReadOnlyDictionary<string, UIBase> Screens => _dicUIs;
    public int PopupCount => _stackPopup.Count;

    public bool Initialize(Transform refParent)
    {
        AttachToParent(refParent);
        SetHideFlags(HideFlags.None);
        _dicUIs.Clear();
        // F11 and Alt+Enter go through the display settings here (saved, and shown in their popup).
        if (Engine.Engine.Current?.GetService<IDisplayDevice>() is { } display) display.ModeKeysToGame = true;
        return FadeInit();
    }

    private bool FadeInit()
    {
        _fadeUI = ResourceMgr.Instance.SpawnObject(FadeTemplate, "");
        if (_fadeUI == null)
        {
            Log.Error("UIMgr - FadeInit - FadeUI is null");
            return false;
        }
        _fadeUI.Transform.SetParent(Transform, keepWorld: false);
        var imgNode = _fadeUI.Transform.FindDeep("img_fade");
        if (imgNode == null)
        {
            Log.Error("UIMgr - FadeInit - fade img transform is null");
            return false;
        }
        _fadeImg = imgNode.SceneObject.Get<Image>();
        if (_fadeImg == null)
        {
            Log.Error("UIMgr - FadeInit - fade image is null");
            return false;
        }
        return true;
    }

    public void Terminate()
    {
        _fadeTween?.Kill();
        _fadeTween = null;
        _fadeImg = null;
        if (_fadeUI != null) SceneObject.Destroy(_fadeUI);
        _fadeUI = null;
        ClearUI();
    }

    /// <summary>Builds the screens of scene <paramref name="id"/>: the HUD for the game scene, else the scene's "UIs" container.</summary>
    public bool OnLoadUI(SceneID id)
    {
        SceneObject? container = null;
        if (id == SceneID.GAME)
        {
            var hud = ResourceMgr.Instance.SpawnObject("UI/UIGame", "");
            if (hud != null)
            {
                container = new SceneObject(ContainerName);
                hud.Transform.SetParent(container.Transform, keepWorld: false);
            }
        }
        else
        {
            container = SceneObject.FindByName(ContainerName);
        }
        if (container == null)
        {
            Log.Error("UIMgr - OnLoadUI - UI Load fail");
            return false;
        }
        _curSceneUI = container;
        var children = new List<SceneObject>(container.Transform.ChildCount);
        for (int i = 0; i < container.Transform.ChildCount; i++) children.Add(container.Transform.Child(i).SceneObject);
        foreach (var child in children) LoadUIPost(child);
        return true;
    }

    private bool LoadUIPost(SceneObject child)
    {
        var fullName = Namespace + child.Name;
        if (UIClassRegistry.Find(fullName) == null) return true;
        if (_dicUIs.ContainsKey(fullName))
        {
            Log.Error("UIMgr - LoadUIPost - " + fullName + " is in the scene twice; the second one is left alone");
            return false;
        }
        var ui = UIClassRegistry.Attach(fullName, child)!;
        _dicUIs[fullName] = ui;
        return ui.Initialize(Transform);
    }

    public void UnLoadUI() => ClearUI();

    public void ClearUI()
    {
        while (_stackPopup.Count > 0) PopUIPopup();
        foreach (var ui in _dicUIs.Values)
        {
            if (!ui.IsAlive) continue;
            ui.Transform.SetParent(null, keepWorld: true);
            ui.Terminate();
        }
        _dicUIs.Clear();
        _curSceneUI = null;
    }

    public bool OnEnter()
    {
        foreach (var ui in _dicUIs.Values) if (ui.IsAlive) ui.OnEnter();
        return true;
    }

    public void OnLeave()
    {
        foreach (var ui in _dicUIs.Values) if (ui.IsAlive) ui.OnLeave();
    }

    public UIBase? FindUI(string uiName)
    {
        if (_dicUIs.TryGetValue(uiName, out var ui)) return ui;
        Log.Error(string.Format("UIMgr - FindUI - id = {0}", uiName));
        return null;
    }

    /// <summary>The in-game HUD ("Velmor.UI.UIGame"), or none.</summary>
    public UIBase? GetGameUI()
    {
        if (_dicUIs.TryGetValue(Namespace + "UIGame", out var ui)) return ui;
        Log.Error("UIMgr - GetGameUI - not found");
        return null;
    }

    /// <summary>Opens the popup class "Velmor.UI.<paramref name="className"/>" from the template "UI/<paramref name="className"/>".</summary>
    public UIPopupBase? AddUIPopup(string className, bool bFollow = false)
    {
        var fullName = Namespace + className;
        var type = UIClassRegistry.Find(fullName);
        if (type == null)
        {
            Log.Error(className + " type is null");
            return null;
        }
        var obj = ResourceMgr.Instance.SpawnObject("UI/" + className, "");
        if (obj == null) return null;
        obj.Transform.SetParent(Transform, keepWorld: false);
        if (!typeof(UIPopupBase).IsAssignableFrom(type))
        {
            SceneObject.Destroy(obj);
            return null;
        }
        var popup = (UIPopupBase)UIClassRegistry.Attach(fullName, obj)!;
        if (!popup.Initialize(Transform))
        {
            SceneObject.Destroy(obj);
            return null;
        }
        _stackPopup.Push(popup);
        _topOpenedFrame = Engine.Time.Frame;
        if (popup.PausesGame) VTime.TimeMgr.Instance.PushPause();
        popup.OnEnter();
        return popup;
    }

    public void PopUIPopup()
    {
        if (_stackPopup.Count == 0) return;
        var popup = _stackPopup.Pop();
        // The popup under it takes keys only from the next frame on: the key that closed this one is spent.
        _topOpenedFrame = Engine.Time.Frame;
        if (popup.PausesGame && VTime.TimeMgr.HasInstance) VTime.TimeMgr.Instance.PopPause();
        if (!popup.IsAlive) return;
        popup.OnLeave();
        popup.Terminate();
        SceneObject.Destroy(popup.SceneObject);
    }

    /// <summary>
    /// The keyboard and pad drive the popup on top (its <see cref="UIPopupBase.Navigation"/>, and
    /// Esc/B as its <see cref="UIPopupBase.OnBack"/>), from the frame after it came on top, so the
    /// key that opened or closed a popup does not act again on the next one.
    /// </summary>
    protected override void Update()
    {
        if (Engine.Engine.Current?.FindSystem<InputSystem>() is not { } system) return;
        var input = system.Input;
        if (input.KeyPressed(KeyCode.F3)) ToggleFrameCounter();
        if (input.KeyPressed(KeyCode.F11) || input.AltEnterPressed) ToggleFullscreen();
        if (_stackPopup.Count == 0)
        {
            // No popup: the screen shown last that offers its buttons (the title, the tournament) has the keys.
            if (_screenNavigation.Count > 0 && Engine.Time.Frame != _topOpenedFrame) _screenNavigation[^1].Handle(input);
            return;
        }
        if (Engine.Time.Frame == _topOpenedFrame) return;
        var popup = _stackPopup.Peek();
        if (!popup.IsAlive) return;
        bool back = popup.Navigation != null ? popup.Navigation.Handle(input) : BackPressed(input);
        if (back && ReferenceEquals(PeekCurrentPopup(), popup))
        {
            KeysTakenFrame = Engine.Time.Frame;
            popup.OnBack();
        }
    }

    /// <summary>F3: the frame counter on or off (saved like the display popup's switch, which shows it).</summary>
    private void ToggleFrameCounter()
    {
        var display = Common.DisplaySettings.Current;
        display.SetShowFps(!display.ShowFps);
        RefreshDisplayPopup();
    }

    /// <summary>F11 and Alt+Enter: fullscreen on or off, saved and shown like the display popup's choice.</summary>
    private void ToggleFullscreen()
    {
        Common.DisplaySettings.Current.ToggleFullscreen();
        RefreshDisplayPopup();
    }

    private void RefreshDisplayPopup()
    {
        foreach (var popup in _stackPopup)
            if (popup is UIPopupDisplay d && d.IsAlive) d.Refresh();
    }

    private readonly List<MenuNavigator> _screenNavigation = new();

    /// <summary>
    /// A screen's buttons for the keyboard and pad while no popup is open (the last one offered
    /// has the keys; its Esc/B does nothing). The screen takes it back with <see cref="WithdrawScreenNavigation"/>.
    /// </summary>
    public void OfferScreenNavigation(MenuNavigator navigation)
    {
        _screenNavigation.Remove(navigation);
        _screenNavigation.Add(navigation);
        _topOpenedFrame = Engine.Time.Frame;
    }

    public void WithdrawScreenNavigation(MenuNavigator? navigation)
    {
        if (navigation != null) _screenNavigation.Remove(navigation);
    }

    /// <summary>The screen navigation that has the keys while no popup is open, if any.</summary>
    public MenuNavigator? ScreenNavigation => _screenNavigation.Count > 0 ? _screenNavigation[^1] : null;

    /// <summary>The frame in which Esc or B last closed or answered a popup (so nothing else takes the same press).</summary>
    public long KeysTakenFrame { get; private set; } = -1;

    /// <summary>True when a popup took this frame's Esc/B.</summary>
    public bool BackTakenThisFrame => KeysTakenFrame == Engine.Time.Frame;

    private static bool BackPressed(Input input)
    {
        if (input.KeyPressed(KeyCode.Escape)) return true;
        var pads = input.Gamepads;
        for (int i = 0; i < pads.Length; i++)
            if (pads[i].Connected && pads[i].ButtonPressed(GamepadButton.B)) return true;
        return false;
    }

    public UIPopupBase? PeekCurrentPopup() => _stackPopup.Count > 0 ? _stackPopup.Peek() : null;

    public UIPopupBase? PeekExistPopup(string PopupName)
    {
        var fullName = Namespace + PopupName;
        foreach (var popup in _stackPopup)
            if (popup.ClassID == fullName) return popup;
        return null;
    }

    public void PopAllUIPopup()
    {
        while (_stackPopup.Count > 0) PopUIPopup();
    }

    public void OpenUI(string name)
    {
        if (_dicUIs.TryGetValue(Namespace + name, out var ui) && ui.IsAlive) ui.SceneObject.SetActive(true);
    }

    public void CloseUI(string name, bool bScale)
    {
        if (bScale) return;
        if (_dicUIs.TryGetValue(Namespace + name, out var ui) && ui.IsAlive) ui.SceneObject.SetActive(false);
    }

    /// <summary>Fades the screen to black (<see cref="eFadeType.fadeout"/>) or back to clear over <paramref name="fDuration"/> seconds.</summary>
    public void FadeEffect(eFadeType type, float fDuration)
    {
        if (_fadeUI == null || !_fadeUI.IsAlive || _fadeImg == null || !_fadeImg.IsAlive) return;
        _fadeUI.Transform.MoveToLast();
        _fadeTween?.Kill();
        var img = _fadeImg;
        float target = type == eFadeType.fadeout ? 1f : 0f;
        _fadeTween = Tween.To(() => img.Alpha, a => img.Alpha = a, target, fDuration).SetEase(Ease.Linear).BindTo(img);
    }
}
