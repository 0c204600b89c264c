namespace Velmor.UI;

/// <summary>The loading screen: no controls; its look comes from its template.</summary>
public sealed partial class UILoading : UIBase
{
    public static string UIID { get; } = typeof(UILoading).FullName!;

    public override bool RegisterControls()
    {
        WireLayoutControls();
        return true;
    }

    public override bool OnEnter() => RegisterControls();

    public override void OnLeave() => UnRegisterControls();
}
