using System.Globalization;
using Velmor.Common;
using Velmor.Engine;

namespace Velmor.UI;

/// <summary>
/// The display settings, opened from the options' "Display" button: window mode, window size
/// (only the sizes that fit the monitor), vertical sync, frame cap and the frame counter. Each
/// row is a button whose value steps forward on a click or Enter, and back and forth with
/// Left/Right; every change applies at once and is saved (<see cref="DisplaySettings"/>).
/// "Back" or Esc closes it.
/// </summary>
public sealed partial class UIPopupDisplay : UIPopupBase
{
    public const string ClassName = "UIPopupDisplay";

    public static string UIID { get; } = typeof(UIPopupDisplay).FullName!;

    public override bool PausesGame => true;

    private static DisplaySettings Settings => DisplaySettings.Current;

    public override bool OnEnter()
    {
        if (!RegisterControls()) return false;
        Navigation = new MenuNavigator()
            .Add(FindControl("btn_mode"), StepMode).Add(FindControl("btn_size"), StepSize)
            .Add(FindControl("btn_vsync"), _ => ToggleVSync()).Add(FindControl("btn_framecap"), StepFrameCap)
            .Add(FindControl("btn_fps"), _ => ToggleFps()).Add(FindControl("btn_back"));
        Refresh();
        return true;
    }

    public override bool RegisterControls()
    {
        WireLayoutControls();
        return true;
    }

    public override void OnBack() => btn_back_onClick();

    private partial void btn_mode_onClick() => StepMode(1);
    private partial void btn_size_onClick() => StepSize(1);
    private partial void btn_vsync_onClick() => ToggleVSync();
    private partial void btn_framecap_onClick() => StepFrameCap(1);
    private partial void btn_fps_onClick() => ToggleFps();

    private partial void btn_back_onClick()
    {
        if (ReferenceEquals(UIMgr.Instance.PeekCurrentPopup(), this)) UIMgr.Instance.PopUIPopup();
    }

    private void StepMode(int direction)
    {
        var modes = DisplaySettings.Modes;
        Settings.SetMode(modes[Next(Array.IndexOf(modes, Settings.Mode), direction, modes.Length)]);
        Refresh();
    }

    private void StepSize(int direction)
    {
        var sizes = Settings.AvailableSizes();
        int at = -1;
        for (int i = 0; i < sizes.Count; i++) if (sizes[i] == Settings.Size) at = i;
        // A size of its own (the window was resized by hand) steps to the first or last listed one.
        int next = at < 0 ? (direction > 0 ? 0 : sizes.Count - 1) : Next(at, direction, sizes.Count);
        Settings.SetSize(sizes[next]);
        Refresh();
    }

    private void ToggleVSync()
    {
        Settings.SetVSync(!Settings.VSync);
        Refresh();
    }

    private void StepFrameCap(int direction)
    {
        var caps = DisplaySettings.FrameCaps;
        int at = Array.IndexOf(caps, Settings.FrameCap);
        Settings.SetFrameCap(caps[Next(at < 0 ? 1 : at, direction, caps.Length)]);
        Refresh();
    }

    private void ToggleFps()
    {
        Settings.SetShowFps(!Settings.ShowFps);
        Refresh();
    }

    private static int Next(int at, int direction, int count) => ((at + direction) % count + count) % count;

    /// <summary>The values in effect into the rows (also after F3 toggled the counter).</summary>
    public void Refresh()
    {
        var s = Settings;
        SetLabelTxt("txt_mode", ModeText(s.Mode));
        SetLabelTxt("txt_size", string.Create(CultureInfo.InvariantCulture, $"{s.Size.Width} x {s.Size.Height}"));
        SetLabelTxt("txt_vsync", s.VSync ? "ON" : "OFF");
        SetLabelTxt("txt_framecap", s.FrameCap == 0 ? "UNLIMITED" : s.FrameCap.ToString(CultureInfo.InvariantCulture));
        SetLabelTxt("txt_fps", s.ShowFps ? "ON" : "OFF");
    }

    public static string ModeText(WindowMode mode) => mode switch
    {
        WindowMode.Borderless => "BORDERLESS",
        WindowMode.Fullscreen => "FULLSCREEN",
        _ => "WINDOWED",
    };
}
