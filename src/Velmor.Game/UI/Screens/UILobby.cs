namespace Velmor.UI;

/// <summary>The lobby screen; its two buttons do nothing (matches start from the tournament service).</summary>
public sealed class UILobby : UIBase
{
    public static string UIID => typeof(UILobby).FullName!;

    public override bool RegisterControls()
    {
        WireClick("btn_gotogame", btn_gotogame_onClick);
        WireClick("btn_gotointro", btn_gotointro_onClick);
        return true;
    }

    public override bool OnEnter() => RegisterControls();

    public override void OnLeave() => UnRegisterControls();

    public void btn_gotogame_onClick() { }

    public void btn_gotointro_onClick() { }
}
