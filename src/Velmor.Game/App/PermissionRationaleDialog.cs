using Velmor.Engine;
using Velmor.Engine.UI;

/// <summary>
/// A small modal window asking the user to allow the device permissions the game uses. "Yes"
/// requests them, "No" just closes the window.
/// </summary>
public sealed class PermissionRationaleDialog : Behaviour
{
    public const int kDialogWidth = 300;
    public const int kDialogHeight = 100;
    public const string Title = "Permissions Request Dialog";
    public const string Question = "Allow to access your phone info?";

    /// <summary>The permissions the game asks for, in the order they are checked and requested.</summary>
    public static readonly string[] RequiredPermissions =
    [
        "android.permission.CAMERA",
        "android.permission.READ_EXTERNAL_STORAGE",
        "android.permission.WRITE_EXTERNAL_STORAGE",
        "android.permission.READ_PHONE_STATE",
        "android.permission.READ_CONTACTS",
    ];

    public bool windowOpen = true;

    private Action<int>? _drawWindow;

    protected override void OnDebugGui()
    {
        if (!windowOpen) return;
        var rect = new Rect(Screen.Width / 2 - kDialogWidth / 2, Screen.Height / 2 - kDialogHeight / 2, kDialogWidth, kDialogHeight);
        DebugGui.ModalWindow(0, rect, _drawWindow ??= DoMyWindow, Title);
    }

    private void DoMyWindow(int windowId)
    {
        DebugGui.Label(new Rect(10, 20, 280, 50), Question);
        if (DebugGui.Button(new Rect(10, 70, 100, 20), "No"))
        {
            windowOpen = false;
        }
        else if (DebugGui.Button(new Rect(190, 70, 100, 20), "Yes"))
        {
            foreach (var permission in RequiredPermissions) Permissions.Request(permission);
            windowOpen = false;
        }
    }
}
