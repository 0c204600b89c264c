using Velmor.Engine;
using Velmor.Engine.Rendering;

namespace Velmor.Effect;

/// <summary>
/// Fog for its own camera: just before the camera renders the global fog switch is remembered and
/// set to <see cref="enableFog"/>, just after it is put back. On its first frame it turns the
/// global switch to the remembered state (off until the first render), so the scene starts without
/// fog outside the cameras that ask for it.
/// </summary>
public sealed class CameraFogSetting : Behaviour
{
    public bool enableFog = true;
    public bool previousFogState;

    private Camera? _cam;
    private Action<Camera>? _before, _after;

    protected override void OnEnable()
    {
        _cam = Get<Camera>();
        if (_cam == null) return;
        _before ??= _ => { var s = Settings; previousFogState = s.Fog; s.Fog = enableFog; };
        _after ??= _ => Settings.Fog = previousFogState;
        _cam.BeforeRender += _before;
        _cam.AfterRender += _after;
    }

    protected override void OnDisable()
    {
        if (_cam == null) return;
        _cam.BeforeRender -= _before;
        _cam.AfterRender -= _after;
        _cam = null;
    }

    protected override void OnStart() => Settings.Fog = previousFogState;

    private static RenderSettings Settings => Engine.Engine.Require.GetSystem<RenderSystem>().Settings;
}
