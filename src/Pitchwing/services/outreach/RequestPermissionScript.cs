using System.Collections;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;

namespace Pitchwing.Services.Outreach;

/// <summary>
/// Asks once per run, after start-up, for the permission to post notifications, unless it is
/// granted already or the player refused it before. One per run, kept across scenes.
/// </summary>
public sealed class RequestPermissionScript : Component
{
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";

    private static readonly RuntimeLocal<RequestPermissionScript> InstanceSlot = new();

    public static RequestPermissionScript? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    /// <summary>True while the request is open; app-open ads wait for it.</summary>
    public bool IsPostNotificationsPermissionRequested;

    /// <summary>How many requests this component made (at most one).</summary>
    public int Requests { get; private set; }

    protected override void Awake()
    {
        if (!KeepOnlyInstance(InstanceSlot)) return;
    }

    protected override void Start()
    {
        if (ReferenceEquals(Instance, this)) StartRoutine(AskAfterStartUp());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private IEnumerator AskAfterStartUp()
    {
        // The desktop has no splash screen; the first frame is the end of start-up.
        yield return null;
        Log.Info("Finished showing splash screen");
        // After the privacy policy and the ads question, so a new player meets one question at a time.
        while (PrefKeys.PrivacyPolicy.Get() != 1) yield return null;
        float waited = 0f;
        while (Services.Ads.ConsentQuestion.IsOpen(SceneObject.Runtime, ref waited)) yield return null;
        // Nor over the launch ad: the player closes that first.
        while (Services.Ads.ConsentQuestion.LaunchAdOnScreen()) yield return null;
        var permissions = PlatformServices.Permissions;
        if (permissions.HasUserAuthorizedPermission(PostNotifications)) yield break;
        if (PrefKeys.PostNotificationsPermissionDenied.Get() != 0) yield break;
        IsPostNotificationsPermissionRequested = true;
        Requests++;
        permissions.RequestUserPermission(PostNotifications, new PermissionCallbacks(
            PermissionCallbacks_PermissionGranted,
            PermissionCallbacks_PermissionDenied,
            PermissionCallbacks_PermissionDeniedAndDontAskAgain));
    }

    public void PermissionCallbacks_PermissionGranted(string permissionName) => IsPostNotificationsPermissionRequested = false;

    public void PermissionCallbacks_PermissionDenied(string permissionName)
    {
        IsPostNotificationsPermissionRequested = false;
        PrefKeys.PostNotificationsPermissionDenied.Set(1);
        // Never asked again means never, even after a crash.
        Preferences.Save();
    }

    /// <summary>Only the flag: the preference stays, so the next run asks again.</summary>
    public void PermissionCallbacks_PermissionDeniedAndDontAskAgain(string permissionName) => IsPostNotificationsPermissionRequested = false;
}
