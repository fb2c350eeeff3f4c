/*
 * Keeps the state of one game and shows it in the interface. Start loads the lives and makes the
 * instance reachable; afterwards setScore, lifeLost and showLife change score and lives and update
 * their displays. showGameOver starts a routine that blocks further shots, waits, stores the high
 * score for gameMode, opens the window, pays the coins and counts toward the rating prompt. Score
 * and lives live only in this object, while coins, high scores and the rating counter go through
 * PrefKeys.
 */
using System.Collections;
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Presentation;

namespace Pitchwing.Match;

/// <summary>
/// One game's score and lives, the life bonus, the game mode whose high score counts, the coin
/// reward and the game-over sequence with its periodic rating prompt.
/// </summary>
public class GameManager : Component
{
    public const int CoinsPerGame = 10;
    public const int RatingPromptEvery = 5;

    private static readonly RuntimeLocal<GameManager> InstanceSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static GameManager? instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    public SceneObject? lifeObject;
    public bool moreGamesButtonClicked;
    /// <summary>
    /// Lives left in this game, loaded from NoOfLives in Start. Losing or gaining a life changes
    /// only this field, not the stored preference.
    /// </summary>
    public int totalLifeHaving;
    public SceneObject? gameOverWindow;
    public Text? scoreText;
    public Text? highScoreText;
    public Text? gameScore;
    public int score;
    /// <summary>
    /// Holds a preference key; GameOverSequence uses it to choose which high score to compare and
    /// show.
    /// </summary>
    public string gameMode = PrefKeys.Easy.Key;
    public SceneObject? refreshButton;
    public SceneObject? lifeBonusText;
    public bool gameOver;
    public Text? Ehscore, Mhscore, Hhscore;
    public SceneObject? rateUsPanel;
    public SceneObject? coins;
    public Canvas? canvas_Debug;
    public SceneObject? temporaryCoins;
    public Text? coinCount;
    public SceneObject? fadeCanvas;
    public Canvas? area_shoot;

    /// <summary>The flying bonus-life icon (child 1 of <see cref="lifeBonusText"/>).</summary>
    public LifeMoving? lifeIcon;

    /// <summary>How many game overs ran the full sequence in this scene (each shows the window once).</summary>
    public int GameOverCount { get; private set; }

    protected override void Awake()
    {
        fadeCanvas?.SetActive(true);
    }

    protected override void Start()
    {
        // Set here and not in Awake, so instance does not refer to this object until its Start has
        // run.
        instance = this;
        score = 0;
        if (coinCount is not null) coinCount.Content = PrefKeys.Coins.Get().ToString();
        PrefKeys.Easy.Create();
        PrefKeys.Medium.Create();
        PrefKeys.High.Create();
        PrefKeys.RateLogic.Create();
        PrefKeys.NoOfLives.Create();
        PrefKeys.ActiveBall.Create();
        // Read only after Create has been called for the key. With 2 lives the loop below shows
        // icons 0 and 1 and hides icon 2.
        totalLifeHaving = PrefKeys.NoOfLives.Get();
        for (int i = 0; i < 3; i++) SetLifeIcon(i, i < totalLifeHaving);
        coins?.SetActive(false);
        if (gameScore is not null) gameScore.Content = "0";
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        if (GameTime.TargetFrameRate != 60) GameTime.TargetFrameRate = 60;
    }

    /// <summary>
    /// The argument is the number of points to add, not the new total.
    /// </summary>
    public void setScore(int sc)
    {
        SoundController.instance?.makeGoalSuccessSound();
        score = Tally.Add(score, sc);
        if (gameScore is not null) gameScore.Content = score.ToString();
    }

    /// <summary>
    /// Returns the lives left, never taking them below zero. It does not start the game-over
    /// sequence itself, so the caller has to act on a result of 0.
    /// </summary>
    public int lifeLost()
    {
        SoundController.instance?.makeGoalFailSound();
        // GoalDetermine keeps a life count of its own, which is lowered alongside this one and
        // also stops at zero.
        if (GoalDetermine.share is { lifeCount: > 0 } goal) goal.lifeCount--;
        if (totalLifeHaving >= 1)
        {
            lifeBonusText?.SetActive(false);
            totalLifeHaving -= 1;
        }

        // Each case hides the icons from the new count upward: going from 3 lives to 2 hides icon
        // 2. Icons are only hidden here; showLife brings them back.
        switch (totalLifeHaving)
        {
            case 0: SetLifeIcon(0, false); SetLifeIcon(1, false); SetLifeIcon(2, false); break;
            case 1: SetLifeIcon(1, false); SetLifeIcon(2, false); break;
            case 2: SetLifeIcon(2, false); break;
        }

        return totalLifeHaving;
    }

    public void showGameOver() => StartRoutine(GameOverSequence());

    public void checkLifeBonusText()
    {
        // The hint appears only while a life can still be gained, that is with two lives or fewer.
        if (totalLifeHaving > 2 || lifeBonusText is null) return;
        lifeBonusText.SetActive(true);
        if (lifeBonusText.Node.ChildCount > 0) lifeBonusText.Node.GetChild(0).SceneObject.SetActive(true);
    }

    /// <summary>
    /// Starts the flight of the bonus icon but leaves totalLifeHaving alone; the count rises in
    /// showLife. Child 0 of the holder is hidden while the icon flies. With 1 life the target is
    /// child 1, the second heart; with 3 lives the clamp picks the last child.
    /// </summary>
    public void increaseLife()
    {
        if (lifeBonusText is not null)
        {
            // With three lives the hint never showed, but the icon still flies: its holder must be up.
            lifeBonusText.SetActive(true);
            if (lifeBonusText.Node.ChildCount > 0) lifeBonusText.Node.GetChild(0).SceneObject.SetActive(false);
        }

        if (lifeIcon is null) return;
        // It lands on the heart the life fills (the last one when all are full).
        if (lifeObject is { } bar && bar.Node.ChildCount > 0) lifeIcon.flightTarget = bar.Node.GetChild(Math.Clamp(totalLifeHaving, 0, bar.Node.ChildCount - 1));
        lifeIcon.Fly();
    }

    /// <summary>
    /// Adds one life only from 1 or 2. With 0 lives it does nothing, so it cannot revive a finished
    /// game, and 3 is the ceiling.
    /// </summary>
    public void showLife()
    {
        if (totalLifeHaving == 2)
        {
            SetLifeIcon(2, true);
            totalLifeHaving = 3;
        }
        else if (totalLifeHaving == 1)
        {
            SetLifeIcon(1, true);
            totalLifeHaving = 2;
        }
    }

    public virtual void disablingRefreshingButton()
    {
        SetRefreshInteractable(false);
    }

    public virtual void enablingRefreshingButton()
    {
        SetRefreshInteractable(true);
    }

    public void setGameMode(string val) => gameMode = val;

    public void setHighScore(string key)
    {
        // An unknown key is refused here, so a mistyped game mode costs the record but does not
        // stop the game-over sequence.
        if (!PrefKeys.TryGetHighScore(key, out var pref))
        {
            Log.Warning($"Unknown game mode '{key}'; no high score kept.");
            Preferences.Save();
            return;
        }

        // Only a strictly higher score is written; an equal one leaves the stored value as it is.
        if (score > pref.Get()) pref.Set(score);
        Preferences.SaveAndWait();
        Log.Info("mode = " + key);
        Log.Info($"high score key {key}, score {score}");
    }

    public void displayHighScore()
    {
        if (Ehscore is not null) Ehscore.Content = PrefKeys.Easy.Get().ToString();
        if (Mhscore is not null) Mhscore.Content = PrefKeys.Medium.Get().ToString();
        if (Hhscore is not null) Hhscore.Content = PrefKeys.High.Get().ToString();
    }

    public void CoinsAnimation(int count) => StartRoutine(CoinFlight(count));

    /// <summary>A rewarded video; its reward adds 25 coins and flies 5 of them.</summary>
    public void WatchVideoButton() => Services.Ads.RewardVideoAds.Instance?.ShowRewardedVideo();

    private IEnumerator GameOverSequence()
    {
        gameOver = true;
        if (area_shoot is not null) area_shoot.Enabled = false;
        // The game is over: no further shot may start a second game-over sequence.
        Shot.Shoot.share?.disableTouch();
        yield return new WaitForSeconds(2f);
        // Runs before the texts are filled, so a new record already shows as the high score in the
        // window.
        setHighScore(gameMode);
        gameOverWindow?.SetActive(true);
        coins?.SetActive(true);
        if (scoreText is not null) scoreText.Content = score.ToString();
        if (highScoreText is not null) highScoreText.Content = (PrefKeys.TryGetHighScore(gameMode, out var best) ? best.Get() : 0).ToString();
        GameOverCount++;
        // A game without a point earns no coins. The reward is stored before the flight starts
        // because CoinFlight ends by reading the counter back from the preference.
        if (score >= 1)
        {
            PrefKeys.Coins.Set(Tally.Add(PrefKeys.Coins.Get(), CoinsPerGame));
            Preferences.SaveAndWait();
            CoinsAnimation(5);
        }

        Log.Info("RateLogic = " + PrefKeys.RateLogic.Get());
        // With this preference at 1 the routine stops here, so the game is not counted toward the
        // rating prompt.
        if (PrefKeys.RateUsRingsSet.Get() == 1) yield break;
        PrefKeys.RateLogic.Set(Tally.Add(PrefKeys.RateLogic.Get(), 1));
        Preferences.Save();
        // The counter was raised just above: a stored 4 becomes 5, opens the panel and goes back
        // to 0, so the next prompt comes five counted games later.
        if (PrefKeys.RateLogic.Get() == RatingPromptEvery)
        {
            rateUsPanel?.SetActive(true);
            PrefKeys.RateLogic.Set(0);
            Preferences.Save();
        }
    }

    /// <summary>
    /// Launches the coins 0.1 seconds apart. For 5 coins the loop ends after about 0.5 seconds,
    /// while each flight takes 0.75, so the template is hidden and the counter updated before the
    /// last coins land. The copies hang under the canvas, not under the template. Without a
    /// template or canvas the waits still pass and the counter is still refreshed.
    /// </summary>
    private IEnumerator CoinFlight(int count)
    {
        temporaryCoins?.SetActive(true);
        for (int i = 0; i < count; i++)
        {
            if (temporaryCoins is not null && canvas_Debug is not null) FlyOneCoin(temporaryCoins, canvas_Debug);

            yield return new WaitForSeconds(0.1f);
        }

        temporaryCoins?.SetActive(false);
        if (coinCount is not null) coinCount.Content = PrefKeys.Coins.Get().ToString();
    }

    /// <summary>One coin copy flies from the template to the coin counter and is destroyed on arrival.</summary>
    private void FlyOneCoin(SceneObject template, Canvas parent)
    {
        var copy = Instantiate(template, parent.Node);
        var rect = copy.GetComponent<UIRect>();
        var targetRect = coins?.GetComponent<UIRect>();
        // The copy exists by now, so it has to be destroyed before giving up or it would stay on
        // the canvas.
        if (rect is null || targetRect is null)
        {
            Destroy(copy);
            return;
        }

        // Both rects live on the same canvas, so screen rectangles compare directly.
        var from = template.GetComponent<UIRect>()!.GetScreenRect().Center;
        var to = targetRect.GetScreenRect().Center + CoinTargetOffset;
        // With both anchors at zero the position counts from the parent's lower corner, as the
        // screen points do. Dividing by the scale turns pixels into canvas units: pixel (300, 150)
        // at scale 1.5 becomes (200, 100).
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        UILayout.RectOf(parent.SceneObject, out var scale);
        Tween.Value(0f, 1f, 0.75f, t => rect.AnchoredPosition = Vector2.Lerp(from, to, t) / scale, copy)
            .SetOnComplete(() => Destroy(copy));
    }

    /// <summary>The flight ends a little left of and below the counter's centre, in pixels.</summary>
    private static readonly Vector2 CoinTargetOffset = new(-20f, -10f);

    private void SetLifeIcon(int index, bool visible)
    {
        // A life bar with fewer than three icons is allowed; indexes past its children are
        // ignored.
        if (lifeObject is null || index >= lifeObject.Node.ChildCount) return;
        lifeObject.Node.GetChild(index).SceneObject.SetActive(visible);
    }

    /// <summary>
    /// The Button is looked up on the first child of refreshButton, not on the object itself, so
    /// that child must stay first.
    /// </summary>
    private void SetRefreshInteractable(bool interactable)
    {
        if (refreshButton is null || refreshButton.Node.ChildCount == 0) return;
        var button = refreshButton.Node.GetChild(0).SceneObject.GetComponent<Button>();
        if (button is not null) button.Interactable = interactable;
    }
}
