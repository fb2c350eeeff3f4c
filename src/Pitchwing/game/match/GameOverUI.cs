using Pitchwing.Engine;
using Pitchwing.Presentation;

namespace Pitchwing.Match;

/// <summary>The back key in the match scene (leave, unpause, close a window or pause) and scene loading for the windows' buttons.</summary>
public class GameOverUI : Component
{
    private static readonly RuntimeLocal<GameOverUI> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static GameOverUI? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    public SceneObject? pauseWindow;
    public SceneObject? levelWindow;
    public SceneObject? shopWindow;
    public SceneObject? gameOverWindow;
    public SceneObject? rateus;

    protected override void Awake() => share = this;

    protected override void Start() => GameTime.ReleaseAllTimeScales();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(share, this)) share = null;
    }

    /// <summary>A window of the match (pause, mode, shop, game over, rating) is showing.</summary>
    public bool IsWindowOpen =>
        IsActive(pauseWindow) || IsActive(levelWindow) || IsActive(shopWindow) || IsActive(gameOverWindow) || IsActive(rateus);

    /// <summary>Keys that play (new turn, view) wait while the game is paused or a window is up.</summary>
    public static bool GameplayKeysBlocked => GameTime.TimeScale <= 0f || (share?.IsWindowOpen ?? false);

    protected override void Update()
    {
        if (!Input.BackPressed) return;
        // An ad covers everything: back is its close button, and nothing under it hears the key.
        if (Services.Ads.AdCard.Showing is { } ad)
        {
            ad.BackKey();
            return;
        }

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
