using System.Numerics;
using Velmor.Common;
using Velmor.Engine.Input;
using Velmor.Engine.UI;
using Velmor.Scene;
using Velmor.VCamera;
using Velmor.VInput;
using Xunit;

namespace Velmor.Game.Tests.VCamera;

/// <summary>
/// The whole turn path in a running game: a mouse move or a drag on the scripted device, the input
/// manager's command, the game scene's rotation callback, the camera manager and the rig's aim angles.
/// </summary>
public sealed class TurnChainTests : IDisposable
{
    private readonly ScriptedInputBackend _device = new();
    private GameHarness? _game;

    public void Dispose()
    {
        _game?.Dispose();
    }

    [Theory]
    [InlineData(false, eZoomType.Base, 20f, 20f)]
    [InlineData(false, eZoomType.Targeting, 20f, 10f)]
    [InlineData(false, eZoomType.ZoomIn, 20f, 3.6363637f)]
    [InlineData(false, eZoomType.Base, 10f, 10f)]
    [InlineData(false, eZoomType.Targeting, 10f, 5f)]
    [InlineData(false, eZoomType.ZoomIn, 10f, 1.8181818f)]
    [InlineData(true, eZoomType.Base, 20f, 20f)]
    [InlineData(true, eZoomType.Targeting, 20f, 10f)]
    [InlineData(true, eZoomType.ZoomIn, 10f, 1.8181818f)]
    public void A_hundred_pixels_of_mouse_or_drag_turn_the_view_by_the_stance_and_the_sensitivity(bool touch, eZoomType zoom, float sensitivity, float degrees)
    {
        _game = new GameHarness(services: e =>
        {
            e.AddUi(_device);
            e.SetService(new InputOptions { Touch = touch });
        });
        Assert.True(_game.RunToGame(), _game.LogText());
        SceneMgr.Instance.ClearDelayedSceneEvent();
        var from = new Vector2(300, 420);
        // The mode switches input on at game start once there is an avatar to control.
        InputMgr.Instance.InputControl = true;
        _device.MoveMouse(from);
        _game.Host.Step(Input.CaptureSettleFrames + 2);
        // The mouse's jump to its start turned the view; a fresh activation faces the cover again.
        Assert.True(CameraMgr.Instance.SetActiveCamera(eCameraType.eTPS, null, null));
        Assert.IsType<ThirdPersonCamera>(CameraMgr.Instance.GetActiveCamera());
        CommonData.Instance.SetSensitivity(sensitivity);
        InputMgr.Instance.ZoomType = zoom;
        if (touch)
        {
            _device.MoveMouse(from);
            _device.MouseDown(0);
            _game.Host.Step();
        }
        float hori = BaseCamera.AngleHori, vert = BaseCamera.AngleVert;
        _device.MoveMouse(from + new Vector2(100, 0));
        _game.Host.Step();
        Assert.Equal(degrees, BaseCamera.AngleHori - hori, 3);
        Assert.Equal(vert, BaseCamera.AngleVert, 4);
        // Up looks up: 100 px up turn by 5/4 of that, within the vertical limit.
        _device.MoveMouse(from + new Vector2(100, 16));
        _game.Host.Step();
        Assert.Equal(degrees * 0.16f * 5f / 4f, BaseCamera.AngleVert - vert, 3);
    }
}
