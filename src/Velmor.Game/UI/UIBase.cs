using Velmor.Engine;
using Velmor.Engine.Content;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.UI;

namespace Velmor.UI;

/// <summary>
/// Base of every screen and popup: a component attached at run time to a screen template whose
/// object name is the class name. It keeps a registry of the template's named controls (buttons
/// "btn_", labels "txt_", images "img_", every toggle, slider and text field, and "eff_" objects)
/// and offers lookups, setters and event wiring on them. Lookups never throw: they log and give none.
/// Each screen's handlers are wired by its generated half, "&lt;Class&gt;.Controls.g.cs", which the
/// content tool's "screens" command writes from the layout.
/// </summary>
public abstract class UIBase : Behaviour
{
    private SceneObject? _objRoot;
    private Canvas? _Canvas;
    private int _lastDepth;
    private readonly Stack<SceneObject> _stackObject = new();
    private readonly Dictionary<string, SceneObject> _dicControlList = new(StringComparer.Ordinal);

    /// <summary>The screen's own object.</summary>
    public SceneObject? UIROOT => _objRoot;
    public Canvas? Canvas => _Canvas;
    public virtual int LASTDEPTH { get => _lastDepth; set => _lastDepth = value; }
    /// <summary>The registered controls by name.</summary>
    public IReadOnlyDictionary<string, SceneObject> Controls => _dicControlList;
    /// <summary>The key the UI manager registers this screen under: its full class name.</summary>
    public string ClassID => GetType().FullName!;

    public virtual bool Initialize(Transform? parent)
    {
        _lastDepth = 0;
        _objRoot = SceneObject;
        if (parent != null) Transform.SetParent(parent, keepWorld: true);
        InitUIControls(SceneObject);
        _Canvas = SceneObject.Get<Canvas>();
        if (_Canvas == null)
        {
            Log.Error("UIBase - Initialize - Canvas is null");
            return false;
        }
        return true;
    }

    public virtual void Terminate()
    {
        if (_objRoot != null) SceneObject.Destroy(_objRoot);
        _dicControlList.Clear();
        _stackObject.Clear();
    }

    public virtual bool OnEnter() => RegisterControls();
    public virtual void OnLeave() => UnRegisterControls();
    public virtual bool RegisterControls() => true;
    public virtual void UnRegisterControls() { }
    public virtual void CloseTween() { }
    public virtual void CloseTweenScale() { }
    public virtual void Close() => SceneObject.SetActive(false);

    // ----- the control registry -----

    /// <summary>True when <paramref name="obj"/> is a control by the naming rule (<see cref="UIControlWalk.IsControl"/>).</summary>
    public static bool IsComponent(SceneObject obj) => UIControlWalk.IsControl(obj);

    private void InitUIControls(SceneObject root) => UIControlWalk.Register(root, _stackObject, _dicControlList);

    public SceneObject? FindControl(string strName)
    {
        if (_dicControlList.TryGetValue(strName, out var obj)) return obj;
        Log.Error(GetType().Name + " - FindControl - _dicControlList - " + strName);
        return null;
    }

    private const string NoLabel = "{0} OBJ do not have Component 'UILabel'";

    /// <summary>The control's part of type <typeparamref name="T"/> for the getters; none, logged, when the control or the part is missing.</summary>
    private T? GetPart<T>(string controlName, string missingPart) where T : class
    {
        var obj = FindControl(controlName);
        if (obj == null) { Log.Error(string.Format("{0} OBJ is null", controlName)); return null; }
        var part = obj.Get<T>();
        if (part == null) Log.Error(string.Format(missingPart, controlName));
        return part;
    }

    /// <summary>
    /// The control's part for the setters: true with no part when the control is missing (the lookup
    /// logged it), false (logged) when the control lacks the part.
    /// </summary>
    private bool TrySetPart<T>(string controlName, string missingPart, out T? part) where T : class
    {
        part = null;
        var obj = FindControl(controlName);
        if (obj == null) return true;
        part = obj.Get<T>();
        if (part != null) return true;
        Log.Error(string.Format(missingPart, controlName));
        return false;
    }

    public Label? GetLabelTxt(string controlName) => GetPart<Label>(controlName, NoLabel);

    /// <summary>The control's label when it renders rich text (markup on).</summary>
    public Label? GetLabelTxtMesh(string controlName)
    {
        var obj = FindControl(controlName);
        if (obj == null) { Log.Error(string.Format("{0} OBJ is null", controlName)); return null; }
        var label = obj.Get<Label>();
        if (label == null || !label.RichText)
        {
            Log.Error(string.Format("{0} OBJ do not have Component 'UIRichLabel'", controlName));
            return null;
        }
        return label;
    }

    public Image? GetSpriteImg(string controlName) => GetPart<Image>(controlName, "{0} OBJ do not have Component 'UISprite'");

    public Button? GetButton(string controlName) => GetPart<Button>(controlName, "{0} OBJ do not have Component 'UIButton'");

    public bool SetLabelTxt(string controlName, string txt)
    {
        if (!TrySetPart<Label>(controlName, NoLabel, out var label)) return false;
        if (label != null) label.Text = txt;
        return true;
    }

    public bool SetLabelColor(string controlName, Color color)
    {
        if (!TrySetPart<Label>(controlName, NoLabel, out var label)) return false;
        if (label != null) label.Color = color;
        return true;
    }

    /// <summary>Loads the sprite <paramref name="spriteName"/> from the resource folders into the image; true when it now has a sprite.</summary>
    public bool SetSpriteImg(string controlName, string spriteName)
    {
        if (!TrySetPart<Image>(controlName, "{0} obj do not have component image", out var image)) return false;
        if (image == null) return true;
        image.Sprite = Resources.Load<Sprite>(spriteName);
        return image.Sprite != null;
    }

    public bool UIObjectOnOff(string controlName, bool onOff)
    {
        var obj = FindControl(controlName);
        if (obj == null) return false;
        obj.SetActive(onOff);
        return true;
    }

    public bool BtnOnOff(string controlName, bool onOff)
    {
        var obj = FindControl(controlName);
        var button = obj?.Get<Button>();
        if (obj == null) return false;
        if (button != null) button.Enabled = onOff;
        return true;
    }

    /// <summary>The first UI control on <paramref name="obj"/>: button, press button, toggle, slider, text field, dropdown.</summary>
    public static Component? GetUIComponent(SceneObject? obj)
    {
        if (obj == null) return null;
        return (Component?)obj.Get<Button>() ?? (Component?)obj.Get<Toggle>() ?? (Component?)obj.Get<Slider>()
            ?? (Component?)obj.Get<TextField>() ?? obj.Get<Dropdown>();
    }

    // ----- event wiring: each registration replaces the control's handlers with this one -----

    public static void RegisterControlEventCallback(Component? component, Action? handler)
    {
        if (handler != null && component is Button button) button.Clicked.Register(handler);
    }

    public static void RegisterControlEventCallback(Component? component, Action<bool>? handler)
    {
        if (handler == null) return;
        if (component is Toggle toggle) toggle.Changed.Register(handler);
        else if (component is PressButton press) press.Pressed.Register(handler);
    }

    public static void RegisterControlSliderEventCallback(Component? component, Action<float>? handler)
    {
        if (handler != null && component is Slider slider) slider.Changed.Register(handler);
    }

    public static void RegisterControlEventCallback(Component? component, Action<string>? handler)
    {
        if (handler != null && component is TextField field) field.EditEnded.Register(handler);
    }

    public static void RegisterControlEventCallback(Component? component, Action<int>? handler)
    {
        if (handler != null && component is Dropdown dropdown) dropdown.Changed.Register(handler);
    }
}
