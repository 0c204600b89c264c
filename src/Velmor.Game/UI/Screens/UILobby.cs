namespace Velmor.UI;

/// <summary>The lobby screen; its two buttons do nothing (matches start from the tournament service).</summary>
public sealed partial class UILobby : UIBase
{
    public static string UIID { get; } = typeof(UILobby).FullName!;

    public override bool RegisterControls()
    {
        WireLayoutControls();
        return true;
    }

    public override bool OnEnter() => RegisterControls();

    public override void OnLeave() => UnRegisterControls();

    private partial void btn_gotogame_onClick() { }

    private partial void btn_gotointro_onClick() { }
}
