/*
 * Drives the display settings from stored preferences, the display popup and the mode keys, and
 * checks three places after each change: the window, the engine and the saved preferences.
 * FakeDisplay stands in for the window and logs the modes asked of it, so a test can tell a
 * refused request from one never made. Tests of stored values use Game, which writes preferences
 * before the game starts, since they are read during the start. The popup and key tests start the
 * game first and then feed keys through a ScriptedInputBackend, one frame at a time.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Input;
using Velmor.Engine.UI;
using Velmor.Scene;
using Velmor.UI;
using Xunit;

namespace Velmor.Game.Tests.UI;

/// <summary>The display settings: stored values, their fallbacks, the popup's changes and a window that refuses a mode.</summary>
public sealed class DisplaySettingsTests
{
    /// <summary>A window on a 1920×1080 monitor that refuses exclusive fullscreen.</summary>
    private sealed class FakeDisplay : IDisplayDevice
    {
        /// <summary>
        /// Holds each request in order, refused ones included.
        /// </summary>
        public List<string> Applied { get; } = new();
        public (int Width, int Height) MonitorSize => (1920, 1080);
        public WindowMode Mode { get; private set; }
        public (int Width, int Height) WindowSize { get; private set; } = (1280, 720);
        public (int X, int Y) WindowPosition { get; set; } = (40, 30);
        public bool VSync { get; private set; }
        public bool ModeFixedForRun { get; init; }
        public bool ModeKeysToGame { get; set; }

        public bool Apply(WindowMode mode, int width, int height)
        {
            Applied.Add($"{mode} {width}x{height}");
            // Refuses before anything is assigned, so Mode and WindowSize keep their last accepted
            // values. A window of exactly 1920x1080 is still accepted.
            if (mode == WindowMode.Fullscreen || width > 1920 || height > 1080) return false;
            (Mode, WindowSize) = (mode, (width, height));
            return true;
        }

        public void SetPosition(int x, int y) => WindowPosition = (x, y);
        public void SetVSync(bool on) => VSync = on;
    }

    /// <summary>
    /// Creates the game without starting it, lets the test fill in preferences, saves them and only
    /// then starts. Without a display argument the harness keeps whatever display service it has.
    /// </summary>
    private static GameHarness Game(Action<PrefsStore> stored, IDisplayDevice? display = null)
    {
        var game = new GameHarness(start: false, services: e => { if (display != null) e.SetService(display); });
        stored(game.Engine.Prefs);
        game.Engine.Prefs.Save();
        Assert.True(game.Start());
        return game;
    }

    [Fact]
    public void Unreadable_display_preferences_fall_back_to_their_defaults_with_a_warning_naming_each_key_and_the_others_stay()
    {
        using var game = Game(p =>
        {
            // Each value is wrong in its own way: an unknown mode, a number where text like
            // "1600x900" belongs, a frame cap that is not offered, and a word where a number
            // belongs.
            p.SetString(DisplaySettings.WindowModeKey, "banana");
            p.SetInt(DisplaySettings.WindowSizeKey, 5);
            p.SetInt(DisplaySettings.FrameCapKey, 77);
            p.SetString(DisplaySettings.VSyncKey, "yes");
            p.SetInt(DisplaySettings.ShowFpsKey, 1);
            p.SetInt("Quality", 0);
        });
        var warnings = game.Log.Texts(LogLevel.Warning);
        foreach (var key in new[] { "WindowMode", "WindowSize", "FrameCap", "VSync" })
            Assert.Single(warnings, w => w.StartsWith($"Display preference \"{key}\" cannot be read", StringComparison.Ordinal));
        var s = DisplaySettings.Current;
        // The defaults: a 1280x720 window, 60 frames per second, vertical sync off.
        Assert.Equal((WindowMode.Windowed, (1280, 720), 60, false), (s.Mode, s.Size, s.FrameCap, s.VSync));
        // Readable values keep theirs: the counter, and the options beside the display settings.
        Assert.True(s.ShowFps);
        Assert.True(game.Engine.ShowFrameCounter);
        Assert.Equal(60, game.Engine.TargetFps);
        Assert.Equal(0, CommonData.Instance.Quality);
    }

    [Fact]
    public void A_stored_mode_the_monitor_refuses_falls_back_to_a_1280x720_window_and_the_last_position_comes_back()
    {
        var display = new FakeDisplay();
        using var game = Game(p =>
        {
            p.SetString(DisplaySettings.WindowModeKey, "fullscreen");
            p.SetString(DisplaySettings.WindowSizeKey, "1600x900");
            // A negative coordinate is valid, as a window may lie partly above or left of the
            // monitor, and must come back unchanged.
            p.SetString(DisplaySettings.WindowPositionKey, "200,-10");
            p.SetInt(DisplaySettings.FrameCapKey, 144);
        }, display);
        Assert.Contains(game.Log.Texts(LogLevel.Warning), w => w == "The monitor refused the display mode fullscreen 1600x900; using a 1280x720 window");
        // After the refusal the fallback is the fixed 1280x720 window, not a window of the stored
        // 1600x900, although that would fit.
        Assert.Equal(["Fullscreen 1600x900", "Windowed 1280x720"], display.Applied);
        Assert.Equal((200, -10), display.WindowPosition);
        Assert.Equal(144, game.Engine.TargetFps);
        // The preference now names the mode in use, not the one that was refused.
        Assert.Equal("windowed", game.Engine.Prefs.GetString(DisplaySettings.WindowModeKey));
        // Only the sizes that fit the monitor are offered.
        Assert.Equal([(1280, 720), (1600, 900), (1920, 1080)], DisplaySettings.Current.AvailableSizes());
    }

    [Fact]
    public void The_command_line_fullscreen_leaves_the_stored_mode_alone_for_the_run()
    {
        var display = new FakeDisplay { ModeFixedForRun = true };
        using var game = Game(p => p.SetString(DisplaySettings.WindowSizeKey, "1600x900"), display);
        // The stored size differs from the window's 1280x720, yet no mode is requested while the
        // mode is fixed for the run.
        Assert.Empty(display.Applied);
        // The window is 1280x720 at this point; storing that would overwrite the player's
        // 1600x900, so the call must leave the size alone.
        DisplaySettings.Current.RememberWindow();
        Assert.Equal("1600x900", game.Engine.Prefs.GetString(DisplaySettings.WindowSizeKey));
    }

    [Fact]
    public void The_display_popup_applies_and_saves_each_change_at_once_by_keyboard_and_F3_toggles_the_counter()
    {
        var display = new FakeDisplay();
        var device = new ScriptedInputBackend();
        // The type argument registers the display under its interface; left to inference it would
        // be FakeDisplay, and a lookup by IDisplayDevice could miss it.
        using var game = new GameHarness(services: e => { e.SetService<IDisplayDevice>(display); e.AddUi(device); });
        Assert.True(game.RunUntilScene(SceneID.INTRO), game.LogText());
        void Key(KeyCode k) { device.Tap(k); game.Step(); }

        UIMgr.Instance.AddUIPopup("UIPopupOption");
        var option = Assert.IsType<UIPopupOption>(UIMgr.Instance.PeekCurrentPopup());
        option.GetButton("btn_display")!.Click();
        var popup = Assert.IsType<UIPopupDisplay>(UIMgr.Instance.PeekCurrentPopup());
        game.Step();
        string Value(string name) => popup.GetLabelTxt(name)!.Text;
        Assert.Equal(("WINDOWED", "1280 x 720", "OFF", "60", "OFF"), (Value("txt_mode"), Value("txt_size"), Value("txt_vsync"), Value("txt_framecap"), Value("txt_fps")));

        // Focus starts on the first row, the mode, so no Down is needed before this key.
        Key(KeyCode.RightArrow); // mode: borderless
        Assert.Equal(WindowMode.Borderless, display.Mode);
        Key(KeyCode.DownArrow);
        // Return moves a row on to its next value, here from 1280x720 to 1600x900.
        Key(KeyCode.Return); // size: 1600×900
        Assert.Equal((1600, 900), display.WindowSize);
        Key(KeyCode.DownArrow);
        Key(KeyCode.Return); // vsync on
        Assert.True(display.VSync);
        Key(KeyCode.DownArrow);
        Key(KeyCode.LeftArrow); // frame cap: 30
        Assert.Equal(30, game.Engine.TargetFps);
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow); // 60, 120, 144, unlimited
        // Unlimited is represented by 0, both in the engine and in the preference.
        Assert.Equal(0, game.Engine.TargetFps);
        Assert.Equal("UNLIMITED", Value("txt_framecap"));
        // Works while the frame cap row has the focus, and the popup's own label follows.
        Key(KeyCode.F3);
        Assert.True(game.Engine.ShowFrameCounter);
        Assert.Equal("ON", Value("txt_fps"));

        var prefs = game.Engine.Prefs;
        Assert.Equal(("borderless", "1600x900", 1, 0, 1), (prefs.GetString("WindowMode"), prefs.GetString("WindowSize"), prefs.GetInt("VSync"), prefs.GetInt("FrameCap"), prefs.GetInt("ShowFps")));
        // Nothing is left unsaved although the popup is still open, so each change was written
        // when it was made.
        Assert.False(prefs.IsDirty);

        // Esc goes back to the options; the options stay paused over nothing else.
        Key(KeyCode.Escape);
        Assert.Same(option, UIMgr.Instance.PeekCurrentPopup());

        // The next start brings it all back.
        Assert.True(game.Restart());
        Assert.Equal((0, true), (game.Engine.TargetFps, game.Engine.ShowFrameCounter));
    }
    [Fact]
    public void F11_and_alt_enter_switch_fullscreen_through_the_settings_and_the_enter_of_alt_enter_reaches_nothing_bound_to_enter()
    {
        var display = new FakeDisplay();
        var device = new ScriptedInputBackend();
        using var game = new GameHarness(services: e => { e.SetService<IDisplayDevice>(display); e.AddUi(device); });
        Assert.True(game.RunToGame(), game.LogText());
        Assert.True(display.ModeKeysToGame);
        var prefs = game.Engine.Prefs;
        var actions = Velmor.VInput.InputMgr.Instance.Actions;
        // Gives Enter an action, so that an Enter leaking out of Alt+Enter would show up as a
        // reload.
        Assert.True(Velmor.VInput.InputMgr.Instance.Bindings.Bind(Velmor.VInput.PlayerAction.Reload, 1, Velmor.VInput.BoundInput.Of(KeyCode.Return), out _));
        bool reloaded = false;
        // Pressed is read after each step and collected with |=, so a press seen in just one of
        // several frames is not missed.
        void Frame(Action<ScriptedInputBackend> act) { act(device); game.Step(); reloaded |= actions.Pressed(Velmor.VInput.PlayerAction.Reload); }
        // Alt is let go before Enter, which leaves Enter held alone for a frame; that must not
        // pass for a plain Enter.
        void AltEnter() { Frame(d => d.KeyDown(KeyCode.LeftAlt)); Frame(d => d.KeyDown(KeyCode.Return)); Frame(d => d.KeyUp(KeyCode.LeftAlt)); Frame(d => d.KeyUp(KeyCode.Return)); }

        // In play: Alt+Enter goes fullscreen, saved; the action bound to Enter does not act (a plain Enter does).
        AltEnter();
        Assert.Equal((WindowMode.Borderless, "borderless"), (display.Mode, prefs.GetString("WindowMode")));
        Assert.False(reloaded);
        // Shows that the binding itself works, so the silence during Alt+Enter was not due to a
        // missing binding.
        Frame(d => d.Tap(KeyCode.Return));
        Assert.True(reloaded);

        // Over the display popup, whose first row has the focus: F11 back to the window, shown at once;
        // Alt+Enter switches once and does not also press the focused row.
        UIMgr.Instance.AddUIPopup("UIPopupOption");
        Assert.IsType<UIPopupOption>(UIMgr.Instance.PeekCurrentPopup()).GetButton("btn_display")!.Click();
        var popup = Assert.IsType<UIPopupDisplay>(UIMgr.Instance.PeekCurrentPopup());
        game.Step();
        Assert.Equal("BORDERLESS", popup.GetLabelTxt("txt_mode")!.Text);
        Frame(d => d.Tap(KeyCode.F11));
        Assert.Equal((WindowMode.Windowed, "windowed", "WINDOWED"), (display.Mode, prefs.GetString("WindowMode"), popup.GetLabelTxt("txt_mode")!.Text));
        // Had Enter also pressed the focused mode row, the mode would have moved on once more and
        // the label would not read BORDERLESS.
        AltEnter();
        Assert.Equal((WindowMode.Borderless, "borderless", "BORDERLESS"), (display.Mode, prefs.GetString("WindowMode"), popup.GetLabelTxt("txt_mode")!.Text));
        // One request from the start, then one each for Alt+Enter, F11 and Alt+Enter. The size
        // stays the same throughout, and a double switch would add an entry.
        Assert.Equal(["Windowed 1280x720", "Borderless 1280x720", "Windowed 1280x720", "Borderless 1280x720"], display.Applied);
    }
}
