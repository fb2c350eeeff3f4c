using Pitchwing.Engine;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;

namespace Pitchwing.Desktop.Services;

/// <summary>
/// The notification permission asked in the game's own window; a yes is kept in the desktop
/// settings, as a phone keeps a granted permission.
/// </summary>
internal sealed class WindowPermissions(ISettings settings, Runtime runtime) : IPermissions
{
    public const string NotificationsAllowedKey = "notifications.allowed";

    private volatile bool _notificationsAllowed = settings.GetBool(NotificationsAllowedKey, false);

    /// <summary>Readable from any thread (the reminder's timer asks).</summary>
    public bool NotificationsAllowed => _notificationsAllowed;

    public bool HasUserAuthorizedPermission(string permission) =>
        permission == RequestPermissionScript.PostNotifications && _notificationsAllowed;

    public void RequestUserPermission(string permission, PermissionCallbacks callbacks)
    {
        if (permission != RequestPermissionScript.PostNotifications)
        {
            Log.Warning($"permissions: '{permission}' is not one the desktop knows; refused");
            callbacks.PermissionDenied(permission);
            return;
        }

        PermissionDialog.Open(runtime, answer =>
        {
            switch (answer)
            {
                case PermissionAnswer.Allow:
                    _notificationsAllowed = true;
                    settings.SetBool(NotificationsAllowedKey, true);
                    callbacks.PermissionGranted(permission);
                    break;
                case PermissionAnswer.Deny:
                    callbacks.PermissionDenied(permission);
                    break;
                default:
                    callbacks.PermissionDeniedAndDontAskAgain(permission);
                    break;
            }
        });
    }
}
