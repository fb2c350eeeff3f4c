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

    /// <summary>Raised when the game pauses or resumes from here, for the sound logic.</summary>
    public static event Action<bool> PauseChanged = delegate { };

    protected internal override void Start() => GameTime.TimeScale = 1f;

    protected internal override void Update()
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
        pauseWindow?.SetActive(true);
        GameTime.TimeScale = 0f;
        PauseChanged(true);
    }

    public void gameUnpause()
    {
        if (SoundController.instance is { } sound) sound.gameUnpause();
        pauseWindow?.SetActive(false);
        GameTime.TimeScale = 1f;
        PauseChanged(false);
    }

    private static bool IsActive(SceneObject? window) => window is not null && window.ActiveInHierarchy;
}
