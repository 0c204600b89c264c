namespace Velmor.Engine;

/// <summary>Run-time permissions of the platform (named like "android.permission.CAMERA").</summary>
public static class Permissions
{
    public static bool HasUserAuthorized(string permission) => Engine.Require.App.Permissions.HasUserAuthorized(permission);
    /// <summary>Asks the user for a permission; the answer shows in <see cref="HasUserAuthorized"/> later.</summary>
    public static void Request(string permission) => Engine.Require.App.Permissions.Request(permission);
}

/// <summary>The platform side of <see cref="Permissions"/>.</summary>
public interface IPermissionsPlatform
{
    bool HasUserAuthorized(string permission);
    void Request(string permission);
}

/// <summary>The desktop has no permission dialogs: everything is granted and requests do nothing.</summary>
public sealed class GrantAllPermissions : IPermissionsPlatform
{
    public bool HasUserAuthorized(string permission) => true;
    public void Request(string permission) { }
}
