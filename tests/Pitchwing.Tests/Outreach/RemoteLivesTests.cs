/*
 * Starts the desktop game against a loopback server whose reply is held back by a task, to show
 * when a served life count takes effect. The match scene loads while the reply is pending, the
 * reply is then released and applied, and the match scene loads a second time. After each stage
 * the game manager's count is compared with the life objects active on screen.
 */
using Pitchwing.Desktop.Services;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Scenes;
using Pitchwing.Services.Outreach;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Outreach;

/// <summary>The desktop game as it starts, with its remote values served by a local server.</summary>
public sealed class RemoteLivesTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("pitchwing-lives-");

    public void Dispose() => _data.Delete(recursive: true);

    /// <summary>
    /// Counts the active children under the life object, so a hidden life is left out though it is
    /// still a child.
    /// </summary>
    private static int LivesShown()
    {
        var lives = GameManager.instance!.lifeObject!.Node;
        int shown = 0;
        for (int i = 0; i < lives.ChildCount; i++) if (lives.GetChild(i).SceneObject.ActiveSelf) shown++;
        return shown;
    }

    [Fact]
    public void LivesServedDuringAGameCountFromTheNextGame()
    {
        // Asynchronous continuations keep SetResult from running the server's reply inline on the
        // test thread.
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer(LoopbackHttpServer.After(answer.Task, LoopbackHttpServer.Json(
            """{"LaunchAdStatusInRemoteConfig": 1, "LaunchAdTimeoutInRemoteConfig": 15, "AppOpenAd": 1, "NoOfLives": 2, "rateus_panel_mode": 0}""")));
        using var host = new HeadlessHost();
        // The answer is held back on purpose; a busy machine must not turn that into a time-out.
        Pitchwing.Platform.PlatformServices.Settings.Set(DesktopOutreach.RemoteConfigTimeoutKey, "120");
        DesktopOutreach.Install(host.Runtime, _data.FullName, server.Url);
        GameSetup.Install(host.Runtime);
        host.Runtime.Scenes.LoadImmediately(GameSetup.MenuScene);
        host.StepFrames(2);

        // Play is pressed before the server answers.
        host.Runtime.Scenes.LoadImmediately(GameSetup.MatchScene);
        host.StepFrames(2);
        Assert.Equal((3, 3), (GameManager.instance!.totalLifeHaving, LivesShown()));

        answer.SetResult();
        Wait.Until(host, () => CirrovaneController.Instance?.IsConfigured == true, "the remote values were applied");
        // The stored value is already 2 here while the running match still has 3, so storing it
        // does not touch a game in progress.
        Assert.Equal(2, PrefKeys.NoOfLives.Get());
        Assert.Equal((3, 3), (GameManager.instance!.totalLifeHaving, LivesShown()));

        host.Runtime.Scenes.LoadImmediately(GameSetup.MatchScene);
        host.StepFrames(2);
        Assert.Equal((2, 2), (GameManager.instance!.totalLifeHaving, LivesShown()));
        Assert.Equal(1, server.Requests);
    }
}
