namespace Pitchwing.Platform;

/// <summary>The three ways a permission request can end.</summary>
public sealed record PermissionCallbacks(
    Action<string> PermissionGranted,
    Action<string> PermissionDenied,
    Action<string> PermissionDeniedAndDontAskAgain);

/// <summary>Runtime permissions the player grants. Answers arrive on the main thread.</summary>
public interface IPermissions
{
    bool HasUserAuthorizedPermission(string permission);

    void RequestUserPermission(string permission, PermissionCallbacks callbacks);
}

/// <summary>Where nothing has to be granted: every permission is there.</summary>
public sealed class GrantedPermissions : IPermissions
{
    public bool HasUserAuthorizedPermission(string permission) => true;

    public void RequestUserPermission(string permission, PermissionCallbacks callbacks) => callbacks.PermissionGranted(permission);
}
