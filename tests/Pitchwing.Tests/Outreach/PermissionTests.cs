/*
 * Follows the question for notification permission through the menu scene, both within one run and
 * from one run to the next. RequestPermissionScript asks the IPermissions service, raises a flag
 * while the answer is open and keeps a denial in the preferences. Some tests script the answers
 * and count the requests; another uses WindowPermissions and presses the buttons of its real
 * dialog. A second run is played by building a new MenuScene on the same preference store, so
 * whatever lives in the store or the settings carries over.
 */
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Platform;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

public sealed class PermissionTests
{
    /// <summary>A permission service that answers each request as told (or leaves it open) and counts requests.</summary>
    private sealed class ScriptedPermissions(bool granted, string? answer) : IPermissions
    {
        /// <summary>
        /// Changes when the answer is "granted" and lives as long as this object, so a later run
        /// given the same object finds the permission in place.
        /// </summary>
        public bool Granted = granted;
        public int Requests;

        public bool HasUserAuthorizedPermission(string permission) => Granted;

        /// <summary>
        /// Answers before it returns, so the caller has to cope with a callback that arrives during
        /// its own request. A null answer matches no case and leaves the question open.
        /// </summary>
        public void RequestUserPermission(string permission, PermissionCallbacks callbacks)
        {
            Assert.Equal("android.permission.POST_NOTIFICATIONS", permission);
            Requests++;
            switch (answer)
            {
                // Granted is set before the callback, so code that checks the permission again
                // from inside it already sees the new state.
                case "granted": Granted = true; callbacks.PermissionGranted(permission); break;
                case "denied": callbacks.PermissionDenied(permission); break;
                case "don't ask again": callbacks.PermissionDeniedAndDontAskAgain(permission); break;
            }
        }
    }

    /// <summary>
    /// The store comes from the caller, so a second call with the same store sees what the first
    /// run kept.
    /// </summary>
    private static MenuScene Run(PreferenceStore store, IPermissions permissions, ISettings? settings = null)
    {
        var menu = new MenuScene(preferences: store, services: _ =>
        {
            PlatformServices.Permissions = permissions;
            if (settings is not null) PlatformServices.Settings = settings;
        });
        menu.Host.StepFrames(3);
        return menu;
    }

    /// <summary>
    /// After "granted" the next run finds the permission and asks nothing. After "denied" the
    /// preference is 1, which holds the next run back although the permission is still missing.
    /// "Don't ask again" leaves the preference at 0, so the next run makes one request again.
    /// </summary>
    [Theory]
    [InlineData("granted", 0, 0)]
    [InlineData("denied", 1, 0)]
    [InlineData("don't ask again", 0, 1)]
    public void PermissionIsAskedOnceAndNeverAgainAfterADenial(string answer, int deniedPreference, int requestsNextRun)
    {
        var store = new PreferenceStore();
        var permissions = new ScriptedPermissions(granted: false, answer);
        // The block ends the first scene before the second is built, as closing and restarting the
        // game would.
        using (var first = Run(store, permissions))
        {
            first.Host.StepFrames(30);
            Assert.Equal(1, permissions.Requests);
            Assert.False(RequestPermissionScript.Instance!.IsPostNotificationsPermissionRequested);
            Assert.Equal(deniedPreference, PrefKeys.PostNotificationsPermissionDenied.Get());
        }

        // Reset so that the number below counts the next run alone.
        permissions.Requests = 0;
        using var next = Run(store, permissions);
        next.Host.StepFrames(30);
        Assert.Equal(requestsNextRun, permissions.Requests);
    }

    [Fact]
    public void TheFlagStaysUpWhileTheQuestionIsOpen()
    {
        var permissions = new ScriptedPermissions(granted: false, answer: null);
        using var menu = Run(new PreferenceStore(), permissions);
        // Sixty frames without an answer must still give one request: the open question is not put
        // again frame after frame.
        menu.Host.StepFrames(60);

        Assert.True(RequestPermissionScript.Instance!.IsPostNotificationsPermissionRequested);
        Assert.Equal(1, permissions.Requests);
    }

    [Fact]
    public void BackToTheMenuKeepsOneOfEachServiceAndAsksNoSecondTime()
    {
        var permissions = new ScriptedPermissions(granted: false, answer: null);
        using var menu = Run(new PreferenceStore(), permissions);
        // Kept from before the scene change, to be compared with the instances found afterwards.
        var controller = CirrovaneController.Instance;
        var asker = RequestPermissionScript.Instance;

        menu.Runtime.Scenes.LoadImmediately(Pitchwing.Scenes.GameSetup.MatchScene);
        menu.Host.StepFrames(3);
        menu.Runtime.Scenes.LoadImmediately(Pitchwing.Scenes.GameSetup.MenuScene);
        menu.Host.StepFrames(5);

        Assert.Equal(1, Count<CirrovaneController>());
        Assert.Equal(1, Count<RequestPermissionScript>());
        Assert.Equal(1, Count<Notifications>());
        // A count of one would also hold if the old object had been replaced by a new one; the
        // identity check rules that out.
        Assert.Same(controller, CirrovaneController.Instance);
        Assert.Same(asker, RequestPermissionScript.Instance);
        Assert.Equal(1, permissions.Requests);
    }

    private static int Count<T>() where T : class
    {
        var found = new List<T>();
        SceneObject.FindObjectsOfType(found);
        return found.Count;
    }

    /// <summary>
    /// Allow is kept in the settings and Deny in the preferences, so neither leads to a new dialog.
    /// NotNow leaves no trace in either, and the dialog returns in the next run.
    /// </summary>
    [Theory]
    [InlineData("Allow", 0, true, false)]
    [InlineData("Deny", 1, false, false)]
    [InlineData("NotNow", 0, false, true)]
    public void TheWindowDialogsAnswerIsKeptForTheNextRun(string button, int deniedPreference, bool allowed, bool askedAgain)
    {
        // Store and settings both outlive the first scene, since the two answers are kept in
        // different places.
        var store = new PreferenceStore();
        var settings = new MemorySettings();
        using (var first = new MenuScene(preferences: store, services: runtime =>
        {
            PlatformServices.Settings = settings;
            // The service needs the runtime, which exists only once the scene is being built,
            // hence its creation in this callback.
            PlatformServices.Permissions = new WindowPermissions(settings, runtime);
        }))
        {
            first.Host.StepFrames(3);
            var dialog = SceneObject.FindObjectOfType<PermissionDialog>() ?? throw new InvalidOperationException("no dialog");
            Assert.True(RequestPermissionScript.Instance!.IsPostNotificationsPermissionRequested);
            first.Press(MenuScene.ButtonIn(dialog.SceneObject, button));
            first.Host.StepFrames(2);

            Assert.Null(SceneObject.FindObjectOfType<PermissionDialog>());
            Assert.False(RequestPermissionScript.Instance!.IsPostNotificationsPermissionRequested);
            Assert.Equal(deniedPreference, PrefKeys.PostNotificationsPermissionDenied.Get());
            // The default of false makes an absent entry count as not allowed, which covers both
            // Deny and NotNow.
            Assert.Equal(allowed, settings.GetBool(WindowPermissions.NotificationsAllowedKey, false));
            // The menu under the dialog got nothing.
            Assert.False(first.Main.exitWindow!.ActiveSelf);
        }

        using var next = new MenuScene(preferences: store, services: runtime =>
        {
            PlatformServices.Settings = settings;
            // A new service object: the earlier answer can reach it only through the settings, as
            // after a real restart.
            PlatformServices.Permissions = new WindowPermissions(settings, runtime);
        });
        next.Host.StepFrames(3);
        Assert.Equal(askedAgain, SceneObject.FindObjectOfType<PermissionDialog>() is not null);
    }
}
