using System.Collections;
using Pitchwing.Engine;
using Pitchwing.Presentation;

namespace Pitchwing.Shop;

/// <summary>The menu's play loader: loads the match behind the loading picture, shown for at least <see cref="HoldSeconds"/>.</summary>
public sealed class LoadScene : Component
{
    public const int MatchScene = 1;
    public const int DuelScene = 2;
    public const float HoldSeconds = 1.5f;

    private SceneLoadOperation? _operation;

    /// <summary>The pending load, while the loading picture is up.</summary>
    public SceneLoadOperation? Operation => _operation;

    public bool IsLoading => _operation is not null;

    public void LoadSceneNumber() => LoadSceneIndex(MatchScene);

    public void LoadDuel() => LoadSceneIndex(DuelScene);

    public void LoadSceneIndex(int index)
    {
        // A second press would queue a second load of the same scene.
        if (_operation is not null) return;
        StartRoutine(SceneNumber(index));
    }

    private IEnumerator SceneNumber(int index)
    {
        _operation = SceneObject.Runtime.Scenes.LoadSceneAsync(index);
        if (_operation is null) yield break;
        _operation.AllowSceneActivation = false;
        ShowLoadingPicture();
        // Real time: a time scale of 0 left over from a paused match must not hold the load forever.
        yield return new WaitForSecondsRealtime(HoldSeconds);
        _operation.AllowSceneActivation = true;
    }

    private static void ShowLoadingPicture()
    {
        var fade = MainUI.instance?.fadeCanvas;
        if (fade is null) return;
        fade.SetActive(true);
        var node = fade.Node;
        if (node.ChildCount > 0) node.GetChild(0).SceneObject.SetActive(false);
        if (node.ChildCount > 1) node.GetChild(1).SceneObject.SetActive(true);
    }
}
