using System.Numerics;
using Velmor.Engine.Input;
using Velmor.Engine.UI;
using Velmor.UI;
using Velmor.VInput;
using Xunit;

namespace Velmor.Game.Tests.VInput;

/// <summary>
/// The game run to its game scene with the scripted devices as its input, with the keyboard-and-mouse
/// command or the touch command current. The mouse rests where no HUD control is, from the first
/// frame on (a move there later would be a turn).
/// </summary>
internal sealed class DeviceGame : IDisposable
{
    public ScriptedInputBackend Device { get; } = new() { MousePosition = new Vector2(300, 420) };
    public GameHarness Game { get; }

    public DeviceGame(bool touch)
    {
        Game = new GameHarness(services: e =>
        {
            e.AddUi(Device);
            e.SetService(new InputOptions { Touch = touch });
        });
        Assert.True(Game.RunToGame(), Game.LogText());
    }

    public UIGame Hud => (UIGame)UIMgr.Instance.FindUI(UIGame.UIID)!;

    /// <summary>Does <paramref name="act"/> on the devices, then runs one frame.</summary>
    public void Frame(Action<ScriptedInputBackend> act)
    {
        act(Device);
        Game.Host.Step();
    }

    public Vector2 Centre(string control)
    {
        var r = Hud.Controls[control].Get<UiRect>()!.ScreenRect;
        return (r.Min + r.Max) / 2;
    }

    /// <summary>The mouse as a finger on a HUD control: down in one frame, up in the next unless held.</summary>
    public void Click(string control, bool hold = false)
    {
        var at = Centre(control);
        Frame(d => { d.MoveMouse(at); d.MouseDown(0); });
        if (!hold) Frame(d => d.MouseUp(0));
    }

    public bool RunUntil(Func<bool> condition, float seconds = 15f) => Game.Host.RunUntil(condition, (int)(seconds * 60));

    public void Dispose() => Game.Dispose();
}
