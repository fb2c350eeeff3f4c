using Pitchwing.Engine;
using Pitchwing.Presentation;

namespace Pitchwing.Match;

/// <summary>The back key in the match scene (leave, unpause, close a window or pause) and scene loading for the windows' buttons.</summary>
public class GameOverUI : Component
{
    public SceneObject? pauseWindow;
    public SceneObject? levelWindow;
    public SceneObject? shopWindow;
    public SceneObject? gameOverWindow;
    public SceneObject? rateus;

    protected override void Start() => GameTime.ReleaseAllTimeScales();

    protected override void Update()
    {
        if (!Input.BackPressed) return;
        HandleBack();
    }

    public void HandleBack()
    {
        if (IsActive(gameOverWindow) || IsActive(levelWindow)) loadScene(0);

        if (IsActive(pauseWindow))
        {
            gameUnpause();
        }
        else if (IsActive(shopWindow))
        {
            shopWindow!.SetActive(false);
        }
        else if (!IsActive(levelWindow) && !(GameManager.instance?.gameOver ?? false))
        {
            gamePause();
        }
        else if (IsActive(rateus))
        {
            rateus!.SetActive(false);
        }
    }

    public void loadScene(int index) => SceneObject.Runtime.Scenes.LoadScene(index);

    /// <summary>Pauses through the sound controller when the scene has one (it holds the sound too).</summary>
    public void gamePause()
    {
        if (SoundController.instance is { } sound) sound.gamePause();
        else GameTime.RequestTimeScale(TimeScaleOwners.Pause, 0f);
        pauseWindow?.SetActive(true);
    }

    public void gameUnpause()
    {
        if (SoundController.instance is { } sound) sound.gameUnpause();
        else GameTime.ReleaseTimeScale(TimeScaleOwners.Pause);
        pauseWindow?.SetActive(false);
    }

    private static bool IsActive(SceneObject? window) => window is not null && window.ActiveInHierarchy;
}
