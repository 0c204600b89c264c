/*
 * Checks how a screen built on UIBase indexes its controls, looks them up, changes them and wires
 * handlers, along with the character and encoding helpers of UIUtils. The screen tests share
 * BuildScreen, which makes a tree of named nodes; a UILoading is then added to the root, and
 * Initialize must run before Controls or a lookup is used, because it fills the registry. A
 * HeadlessHost is created first in these tests and supplies the log that the error assertions
 * read. The character tests need neither host nor tree.
 */
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.UI;
using Velmor.UI;
using Xunit;

namespace Velmor.Game.Tests.UI;

/// <summary>
/// The UILoading class serves here as a plain concrete screen for exercising UIBase; its own
/// loading behaviour is not tested.
/// </summary>
public class UIBaseTests
{
    /// <summary>
    /// A null parent makes the node a tree root. Components are added in the order given, and none
    /// at all gives a bare grouping node.
    /// </summary>
    private static SceneObject Node(string name, SceneObject? parent, params Type[] components)
    {
        var o = new SceneObject(name, parent?.Transform);
        foreach (var t in components) o.Add(t);
        return o;
    }

    /// <summary>A screen tree with every kind of control and the duplicate cases.</summary>
    private static (SceneObject Root, SceneObject FirstScore) BuildScreen()
    {
        // Nine names end up registered from this tree. The nodes btn_ok, ok, group, group2, child
        // and btn_hidden must stay out, so adding or renaming a node here also changes the
        // expected key list in the registry test. The root carries the Canvas that Initialize
        // requires.
        var root = Node("UITest", null, typeof(Canvas));
        Node("btn_ok", root, typeof(Image));             // button prefix, no button
        Node("ok", root, typeof(Button));                 // button without the prefix
        Node("sound", root, typeof(Toggle));              // toggles register whatever their name
        Node("volume", root, typeof(Slider));
        Node("name", root, typeof(TextField));
        var first = Node("txt_score", root, typeof(Label));
        var group = Node("group", root);
        Node("txt_score", group, typeof(Label));          // a leaf duplicate
        var icon = Node("img_icon", root, typeof(Image)); // a control with children
        Node("txt_caption", icon, typeof(Label));
        var eff = Node("eff_glow", root);                 // registered as is; its children are not searched
        Node("btn_hidden", eff, typeof(Image), typeof(Button));
        var banner = Node("txt_score", Node("group2", root), typeof(Label)); // a duplicate with children
        Node("child", banner);
        var press = Node("btn_fire", root, typeof(Image), typeof(PressButton));
        Node("txt_fire", press, typeof(Label));
        return (root, first);
    }

    /// <summary>
    /// Three nodes are called txt_score: one directly under the root and one inside each group. The
    /// reference must be the one under the root, and the two error texts cover both duplicate
    /// shapes, a leaf and a node with children.
    /// </summary>
    [Fact]
    public void The_control_registry_follows_the_name_prefixes_and_keeps_the_first_of_a_name()
    {
        using var host = new HeadlessHost();
        var (root, first) = BuildScreen();
        var ui = root.Add<UILoading>();
        Assert.True(ui.Initialize(null));
        Assert.Equal(
            new[] { "btn_fire", "eff_glow", "img_icon", "name", "sound", "txt_caption", "txt_fire", "txt_score", "volume" },
            ui.Controls.Keys.Order(StringComparer.Ordinal));
        Assert.Same(first, ui.Controls["txt_score"]);
        Assert.True(host.Log.Contains(LogLevel.Error, "InitUIControls - duplicate control txt_score (the first one stays)"));
        Assert.True(host.Log.Contains(LogLevel.Error, "InitUIControls txt_score is already exists"));
        Assert.Same(root, ui.UIROOT);
        Assert.Equal(0, ui.LASTDEPTH);
    }

    [Fact]
    public void A_screen_without_a_canvas_fails_to_initialise()
    {
        using var host = new HeadlessHost();
        // The bare object has no Canvas, so Initialize must return false and log the cause rather
        // than throw.
        var ui = new SceneObject("UILoading").Add<UILoading>();
        Assert.False(ui.Initialize(null));
        Assert.True(host.Log.Contains(LogLevel.Error, "UIBase - Initialize - Canvas is null"));
    }

    [Fact]
    public void Lookups_and_setters_log_and_report_what_is_missing()
    {
        using var host = new HeadlessHost();
        // SetSpriteImg loads its sprite by path, so the content root and the registrations have to
        // be in place before the setters run.
        host.Engine.App.ContentRoot = ShippedContent.Root;
        GameBoot.RegisterContent(host.Engine.Content);
        var (root, first) = BuildScreen();
        var ui = root.Add<UILoading>();
        ui.Initialize(null);

        // A failed lookup returns null and leaves an error. A missing name and a name without the
        // wanted component give different messages: "nothing" is not registered, while "sound" is
        // registered but holds a Toggle.
        Assert.Null(ui.FindControl("nothing"));
        Assert.True(host.Log.Contains(LogLevel.Error, "UILoading - FindControl - _dicControlList - nothing"));
        Assert.Null(ui.GetLabelTxt("nothing"));
        Assert.True(host.Log.Contains(LogLevel.Error, "nothing OBJ is null"));
        Assert.Null(ui.GetLabelTxt("sound"));
        Assert.True(host.Log.Contains(LogLevel.Error, "sound OBJ do not have Component 'UILabel'"));
        Assert.Null(ui.GetSpriteImg("sound"));
        Assert.True(host.Log.Contains(LogLevel.Error, "sound OBJ do not have Component 'UISprite'"));
        Assert.Null(ui.GetButton("txt_score"));
        Assert.True(host.Log.Contains(LogLevel.Error, "txt_score OBJ do not have Component 'UIButton'"));
        Assert.Same(first.Get<Label>(), ui.GetLabelTxtMesh("txt_score"));

        // A setter on a missing control has nothing to do (the lookup logged); a missing component is an error.
        Assert.True(ui.SetLabelTxt("nothing", "x"));
        // The control exists but has no Label, so this setter returns false, unlike the one for
        // the unregistered name above.
        Assert.False(ui.SetLabelTxt("sound", "x"));
        Assert.True(ui.SetLabelTxt("txt_score", "1200"));
        Assert.Equal("1200", first.Get<Label>()!.Text);
        Assert.True(ui.SetLabelColor("txt_score", Color.Red));
        Assert.Equal(Color.Red, first.Get<Label>()!.Color);
        Assert.False(ui.SetSpriteImg("sound", "UI/skull"));
        Assert.True(host.Log.Contains(LogLevel.Error, "sound obj do not have component image"));
        Assert.True(ui.SetSpriteImg("img_icon", "UI/skull"));
        Assert.Equal("skull", ui.GetSpriteImg("img_icon")!.Sprite!.Name);
        // The control and its Image are both present here; false comes from the sprite path that
        // cannot be loaded.
        Assert.False(ui.SetSpriteImg("img_icon", "UI/no_such_sprite"));

        // Switching a missing object reports false, whereas SetLabelTxt reports true for a missing
        // control. Callers cannot read the two results the same way.
        Assert.False(ui.UIObjectOnOff("nothing", false));
        Assert.True(ui.UIObjectOnOff("img_icon", false));
        Assert.False(ui.Controls["img_icon"].ActiveSelf);
        // Switching a button off clears its Enabled flag, while UIObjectOnOff above deactivates
        // the whole object.
        Assert.True(ui.BtnOnOff("btn_fire", false));
        Assert.False(ui.GetButton("btn_fire")!.Enabled);
    }

    [Fact]
    public void Registering_a_handler_replaces_every_earlier_handler_of_the_control()
    {
        using var host = new HeadlessHost();
        var (root, _) = BuildScreen();
        var ui = root.Add<UILoading>();
        ui.Initialize(null);
        var calls = new List<string>();

        // The "template" listener, added directly, and "first" must both be gone once "click" is
        // registered. The handler taking a bool goes to the Pressed event and leaves the click
        // handler in place, so one click and one press give exactly two entries.
        var fire = UIBase.GetUIComponent(ui.FindControl("btn_fire"));
        Assert.IsType<PressButton>(fire);
        ((Button)fire!).Clicked.AddListener(() => calls.Add("template"));
        UIBase.RegisterControlEventCallback(fire, () => calls.Add("first"));
        UIBase.RegisterControlEventCallback(fire, () => calls.Add("click"));
        UIBase.RegisterControlEventCallback(fire, (bool down) => calls.Add("press " + down));
        ((Button)fire).Click();
        ((PressButton)fire).Pressed.Invoke(true);

        var toggle = (Toggle)UIBase.GetUIComponent(ui.FindControl("sound"))!;
        UIBase.RegisterControlEventCallback(toggle, (bool on) => calls.Add("toggle " + on));
        // Flipping the current value guarantees a change whatever the toggle starts with, and the
        // expected text reads the final state for the same reason.
        toggle.IsOn = !toggle.IsOn;
        var slider = (Slider)UIBase.GetUIComponent(ui.FindControl("volume"))!;
        UIBase.RegisterControlSliderEventCallback(slider, v => calls.Add("slider " + v));
        slider.Value = 0.5f;
        // A handler of the wrong kind for the control does nothing.
        UIBase.RegisterControlEventCallback(slider, () => calls.Add("never"));

        Assert.Equal(["click", "press True", $"toggle {toggle.IsOn}", "slider 0.5"], calls);
        // A node with just a Label has no interactive component to return.
        Assert.Null(UIBase.GetUIComponent(ui.FindControl("txt_score")));
    }

    /// <summary>
    /// Both ranges are tested at their edges: U+AC00 to U+D7A3 and U+3131 to U+318E are inclusive,
    /// and the neighbours U+D7A4, U+3130 and U+318F fall outside.
    /// </summary>
    [Theory]
    [InlineData('\uAC00', true)]
    [InlineData('\uD7A3', true)]
    [InlineData('\uD7A4', false)]
    [InlineData('\u3131', true)]
    [InlineData('\u3130', false)]
    [InlineData('\u318E', true)]
    [InlineData('\u318F', false)]
    [InlineData('a', false)]
    public void IsKorean_covers_the_syllables_and_compatibility_letters(char ch, bool expected) =>
        Assert.Equal(expected, UIUtils.IsKorean(ch));

    /// <summary>
    /// The characters '@' and '[' sit directly around 'A' to 'Z', and '/' sits just before '0', so
    /// an off-by-one bound would show up here.
    /// </summary>
    [Theory]
    [InlineData('Z', true, false)]
    [InlineData('a', true, false)]
    [InlineData('[', false, false)]
    [InlineData('@', false, false)]
    [InlineData('0', false, true)]
    [InlineData('9', false, true)]
    [InlineData('/', false, false)]
    public void IsEnglish_and_IsNumeric(char ch, bool english, bool numeric)
    {
        Assert.Equal(english, UIUtils.IsEnglish(ch));
        Assert.Equal(numeric, UIUtils.IsNumeric(ch));
    }

    [Fact]
    public void TextEncoding_round_trips_through_utf8_and_logs_the_result()
    {
        using var host = new HeadlessHost();
        Assert.Equal("점수 1200", UIUtils.TextEncoding("점수 1200"));
        Assert.True(host.Log.Contains(LogLevel.Info, "UTF-8 : 점수 1200"));
        // A lone high surrogate has no UTF-8 form, so the encoder substitutes U+FFFD and the round
        // trip returns that instead of throwing.
        Assert.Equal("\uFFFD", UIUtils.TextEncoding("\uD800"));
    }
}
