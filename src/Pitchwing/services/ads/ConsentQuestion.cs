using Pitchwing.Engine;

namespace Pitchwing.Services.Ads;

/// <summary>Whether the ads question is, or is about to be, in front of the player.</summary>
public static class ConsentQuestion
{
    /// <summary>How long an unsettled question is waited for before it stops holding others back.</summary>
    public const float PatienceSeconds = 5f;

    /// <summary>
    /// True while the consent form is on screen, or (for at most <see cref="PatienceSeconds"/>,
    /// counted in <paramref name="waited"/>) while the consent service has not answered yet.
    /// </summary>
    public static bool IsOpen(Runtime runtime, ref float waited)
    {
        if (runtime.FindObjectOfType<ConsentDialog>() is { IsDestroyed: false }) return true;
        if (GDPRScript.Instance is not { IsDestroyed: false } gdpr || gdpr.Settled > 0 || !gdpr.SceneObject.ActiveInHierarchy) return false;
        waited += GameTime.UnscaledDeltaTime;
        return waited < PatienceSeconds;
    }
}
