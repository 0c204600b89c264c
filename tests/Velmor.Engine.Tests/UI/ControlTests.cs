/*
 * Checks UI events and the toggle, slider, text field and dropdown controls, both through code and
 * through simulated input. UiRig supplies the host, canvas and input; controls are placed by left,
 * bottom, width and height, with y growing upwards. Typed text and keys go to the backend and take
 * effect in the host step that follows, so the order of input and steps matters. Handlers append
 * to a list, which lets a test check the order and number of notifications as well as the final
 * state.
 */
using System.Numerics;
using Velmor.Engine.Input;
using Velmor.Engine.UI;
using Xunit;

namespace Velmor.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Register_replaces_every_handler_and_AddListener_adds_one()
    {
        var ev = new UiEvent<bool>();
        var log = new List<string>();
        ev.AddListener(v => log.Add("template " + v));
        // Register drops the listener added above as well as earlier registrations, so only the
        // last registered handler is left for the raise.
        ev.Register(v => log.Add("first " + v));
        ev.Register(v => log.Add("second " + v));
        ev.Invoke(true);
        Assert.Equal(new[] { "second True" }, log);

        ev.AddListener(v => log.Add("extra " + v));
        log.Clear();
        ev.Invoke(false);
        Assert.Equal(new[] { "second False", "extra False" }, log);

        // A handler that replaces the handlers while being raised: the others of this raise still run.
        var click = new UiEvent();
        int later = 0;
        // In the first raise the second listener still adds 1 and the new handler does not run,
        // giving 1. The second raise runs only the new handler: 1 + 10 = 11.
        click.AddListener(() => click.Register(() => later += 10));
        click.AddListener(() => later++);
        click.Invoke();
        Assert.Equal(1, later);
        click.Invoke();
        Assert.Equal(11, later);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_still_runs()
    {
        // The event is not connected to the rig, but the rig's host holds the log in which the
        // handler's exception must appear.
        using var rig = new UiRig();
        var ev = new UiEvent<int>();
        int got = 0;
        ev.AddListener(_ => throw new InvalidOperationException("boom"));
        ev.AddListener(v => got = v);
        ev.Invoke(7);
        Assert.Equal(7, got);
        Assert.Contains(rig.Host.Log.Texts(Diagnostics.LogLevel.Error), t => t.Contains("boom"));
    }

    /// <summary>
    /// Builds two toggles in one group with "low" already on before it joins, so the group starts
    /// with an active toggle. Their centres are at (125, 125) and (225, 125), the points the tests
    /// click. The caller owns the rig and must keep it alive while using them.
    /// </summary>
    private static (Toggle low, Toggle middle, ToggleGroup group) QualityToggles(UiRig rig)
    {
        var canvas = rig.Canvas();
        var group = canvas.SceneObject.Add<ToggleGroup>();
        var low = UiRig.Control<Toggle>(canvas, "btn_low", 100, 100, 50, 50);
        var middle = UiRig.Control<Toggle>(canvas, "btn_middle", 200, 100, 50, 50);
        low.IsOn = true;
        low.Group = group;
        middle.Group = group;
        return (low, middle, group);
    }

    [Fact]
    public void Toggle_group_turns_the_old_toggle_off_before_the_new_one_reports_on()
    {
        using var rig = new UiRig();
        var (low, middle, _) = QualityToggles(rig);
        // The handlers are attached after this step, so nothing raised during setup can reach the
        // log.
        rig.Host.Step();
        var log = new List<string>();
        int quality = -1;
        // Each handler sets its own level whether its toggle went on or off: the last one wins.
        low.Changed.Register(on => { log.Add($"low {on}"); quality = 0; });
        middle.Changed.Register(on => { log.Add($"middle {on}"); quality = 1; });

        // The low handler runs first and sets 0, then the middle handler sets 1. In the opposite
        // order quality would end at 0, the level of the toggle just left.
        rig.Click(225, 125);
        Assert.Equal(new[] { "low False", "middle True" }, log);
        Assert.Equal(1, quality);

        // Setting it in code raises the handlers just like a click.
        log.Clear();
        low.IsOn = true;
        Assert.Equal(new[] { "middle False", "low True" }, log);
        Assert.Equal(0, quality);

        // The toggle that is on cannot be clicked off, and nothing is raised.
        log.Clear();
        rig.Click(125, 125);
        low.IsOn = true;
        Assert.Empty(log);
        Assert.True(low.IsOn);
        Assert.False(middle.IsOn);
    }

    [Fact]
    public void A_group_that_allows_switching_off_lets_the_on_toggle_go_off()
    {
        using var rig = new UiRig();
        var (low, middle, group) = QualityToggles(rig);
        group.AllowSwitchOff = true;
        var log = new List<string>();
        low.Changed.Register(on => log.Add($"low {on}"));
        // Low is the toggle that is on. With switching off allowed, the click that a strict group
        // ignores turns it off, and no other toggle takes its place.
        rig.Click(125, 125);
        Assert.Equal(new[] { "low False" }, log);
        Assert.Null(group.ActiveToggle);
        Assert.False(middle.IsOn);
    }

    [Fact]
    public void Value_events_are_raised_only_on_real_changes()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var toggle = UiRig.Control<Toggle>(canvas, "sound", 0, 0, 10, 10);
        var slider = UiRig.Control<Slider>(canvas, "BgmSlider", 0, 20, 100, 10);
        var dropdown = UiRig.Control<Dropdown>(canvas, "dd", 0, 40, 100, 10);
        dropdown.Options.AddRange(new[] { "Low", "Middle", "High" });
        var log = new List<string>();
        toggle.Changed.Register(v => log.Add($"toggle {v}"));
        slider.Changed.Register(v => log.Add($"slider {v}"));
        dropdown.Changed.Register(v => log.Add($"dropdown {v}"));

        toggle.IsOn = false; slider.Value = 0; dropdown.Value = 0; // unchanged
        Assert.Empty(log);
        toggle.IsOn = true; toggle.IsOn = true;
        slider.Value = 0.5f; slider.Value = 0.5f;
        dropdown.Value = 2; dropdown.Value = 2; dropdown.Value = 9; // clamped to 2: no change
        Assert.Equal(new[] { "toggle True", "slider 0.5", "dropdown 2" }, log);

        log.Clear();
        // These setters store the value without raising Changed. The final check reads the values
        // back, so a setter that did nothing would fail too.
        toggle.SetIsOnWithoutNotify(false);
        slider.SetValueWithoutNotify(0.1f);
        dropdown.SetValueWithoutNotify(0);
        Assert.Empty(log);
        Assert.Equal((false, 0.1f, 0), (toggle.IsOn, slider.Value, dropdown.Value));
    }

    /// <summary>
    /// With whole numbers the result must be both whole and inside the range. For 0.5 to 2.5 only 1
    /// and 2 qualify, so 0.2 gives 1 and 2.5 gives 2, where plain clamping would give 0.5 and 2.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 2f, 1f)]
    [InlineData(0f, 1f, false, -1f, 0f)]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, true, 12f, 10f)]
    [InlineData(10f, 0f, false, 5f, 5f)]   // bounds given the wrong way round still clamp
    [InlineData(10f, 0f, false, 15f, 10f)]
    [InlineData(0.5f, 2.5f, true, 0.2f, 1f)] // rounding never leaves a fractional range
    [InlineData(0.5f, 2.5f, true, 2.5f, 2f)]
    public void Slider_clamps_and_rounds(float min, float max, bool whole, float input, float expected)
    {
        using var rig = new UiRig();
        var slider = UiRig.Control<Slider>(rig.Canvas(), "Slider", 0, 0, 100, 10);
        // The range and rounding mode are set before the value, so the input is judged against the
        // final settings.
        slider.Min = min; slider.Max = max; slider.WholeNumbers = whole;
        slider.Value = input;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Slider_ignores_nan_and_follows_the_pointer_along_its_track()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var slider = UiRig.Control<Slider>(canvas, "EffectSlider", 100, 100, 200, 20);
        var fill = UiRig.Rect(slider, "fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.SizeDelta = Vector2.Zero;
        // The slider shows its value by moving the fill's right anchor: the maximum gives an
        // AnchorMax.X of 1, while Y keeps the 0 it was created with.
        slider.FillRect = fill;
        slider.Min = 0; slider.Max = 100;
        slider.Value = 40;
        // NaN fails every ordered comparison, so it cannot be clamped into a range; the slider
        // keeps its previous 40.
        slider.Value = float.NaN;
        Assert.Equal(40, slider.Value);

        var values = new List<float>();
        slider.Changed.Register(values.Add);
        // The track covers x 100 to 300, so 150 gives (150 - 100) / 200 = 25 of 100, and 250 gives
        // 75. The press alone already sets the value. Past the end it stays at 100, and the
        // release reports nothing more.
        rig.TouchDown(0, 150, 110); // a quarter of the way
        rig.TouchMove(0, 250, 110); // drags at once, no threshold
        rig.TouchMove(0, 900, 110); // past the end
        rig.TouchUp(0);
        Assert.Equal(new[] { 25f, 75f, 100f }, values);
        Assert.Equal(new Vector2(1, 0), fill.AnchorMax);
    }

    [Fact]
    public void Slider_fields_set_before_the_control_exists_keep_their_value()
    {
        // Content fills fields in any order; the bounds may come after the value.
        using var rig = new UiRig();
        // The object is created inactive so that its fields are filled before the control starts
        // working; activating it must not lose the 15 that was set ahead of Max.
        var obj = new SceneObject("Slider", rig.Canvas().Transform, active: false);
        var slider = obj.Add<Slider>();
        slider.Value = 15;
        slider.Max = 20;
        obj.SetActive(true);
        Assert.Equal(15, slider.Value);

        // A value set in code on a control that is not active yet still reaches its handler.
        var hidden = new SceneObject("Hidden", rig.Canvas().Transform, active: false).Add<Slider>();
        var got = new List<float>();
        hidden.Changed.Register(got.Add);
        hidden.Value = 0.5f;
        // The value 0.5 no longer fits and drops to 0.25, which is reported through Changed
        // although Value was not assigned.
        hidden.Max = 0.25f; // the range shrinks under the value: that is a change too
        Assert.Equal(new[] { 0.5f, 0.25f }, got);
    }

    [Fact]
    public void Text_field_takes_focus_edits_and_reports_the_end_of_editing()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var field = UiRig.Control<TextField>(canvas, "input", 100, 100, 300, 40);
        var label = UiRig.Rect(field, "txt", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(280, 30)).SceneObject.Add<Label>();
        field.TextLabel = label;
        field.CharacterLimit = 5;
        var ended = new List<string>();
        field.EditEnded.Register(ended.Add);

        rig.Click(150, 120);
        Assert.True(field.IsFocused);
        // Each piece of input gets its own step, so the backspace acts on "abc" and leaves "ab"
        // before more text arrives.
        rig.Backend.Type("abc");
        rig.Host.Step();
        rig.Backend.Tap(KeyCode.Backspace);
        rig.Host.Step();
        rig.Backend.Type("defgh");
        rig.Host.Step();
        // After "ab" the limit of 5 leaves room for three characters, so "def" is taken and "gh"
        // dropped. The label follows while editing is still going on.
        Assert.Equal("abdef", field.Text); // the limit cuts the rest
        Assert.Equal("abdef", label.Text);
        rig.Backend.Tap(KeyCode.Return);
        rig.Host.Step();
        Assert.Equal(new[] { "abdef" }, ended);
        Assert.False(field.IsFocused);

        // Escape puts back the text from before the edit; pressing elsewhere ends an edit too.
        rig.Click(150, 120);
        rig.Backend.Type("x");
        rig.Host.Step();
        Assert.Equal("abdef", field.Text); // at the limit
        // A limit of 0 means no limit, so this "x" is accepted; the Escape below then has a real
        // change to undo.
        field.CharacterLimit = 0;
        rig.Backend.Type("x");
        rig.Host.Step();
        rig.Backend.Tap(KeyCode.Escape);
        rig.Host.Step();
        Assert.Equal("abdef", field.Text);
        rig.Click(150, 120);
        rig.Backend.Type("z");
        rig.Host.Step();
        rig.Click(900, 600);
        // One entry for each way of ending: Return, Escape with the restored text, and a press
        // elsewhere, which keeps the typed "z".
        Assert.Equal(new[] { "abdef", "abdef", "abdefz" }, ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Dropdown_opens_a_list_on_top_and_picks_the_clicked_option()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var dd = UiRig.Control<Dropdown>(canvas, "dd_quality", 100, 500, 200, 30);
        var caption = UiRig.Rect(dd, "txt", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(180, 30)).SceneObject.Add<Label>();
        dd.CaptionLabel = caption;
        dd.Options.AddRange(new[] { "Low", "Middle", "High" });
        // Shows the option at the current index, 0, in the caption. The Changed handler is
        // registered afterwards, so the list of picks starts empty.
        dd.RefreshShownValue();
        var picked = new List<int>();
        dd.Changed.Register(picked.Add);
        Assert.Equal("Low", caption.Text);

        rig.Click(150, 510);
        Assert.True(dd.IsExpanded);
        // Items hang below the dropdown, 30 units each: "High" is the third.
        rig.Click(150, 500 - 75);
        // The rows start at the dropdown's bottom edge, y 500, and run downwards. The third covers
        // 410 to 440, so the click at 425 hits its middle, which is index 2.
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, picked);
        Assert.Equal("High", caption.Text);

        // Pressing outside the open list closes it without a choice.
        rig.Click(150, 510);
        Assert.True(dd.IsExpanded);
        // This press is away from both the dropdown and its list; it closes the list, and the
        // earlier pick stays the only one reported.
        rig.Click(900, 100);
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, picked);
    }
}
