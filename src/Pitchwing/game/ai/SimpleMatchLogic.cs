using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Shot;

namespace Pitchwing.AI;

/// <summary>
/// The duel: each round the player shoots against the computer keeper, then the computer shoots
/// from the same spot while the player keeps goal. Every goal counts for its shooter; after
/// <see cref="maxTurn"/> rounds the result panel says who won.
/// </summary>
public class SimpleMatchLogic : Component
{
    public const string ResultWon = "You Won";
    public const string ResultLost = "You Lose";
    public const string ResultDrawn = "Duel";

    /// <summary>Seconds from a decided shot to the next turn, and from a computer turn's reset to its kick.</summary>
    public const float TurnPause = 2f;

    public Text? textCountGoalMe, textCountGoalAI;
    public Text? textLevelShootAI;
    public Text? textCountTurn;
    public Text? textResult;
    public SceneObject? panelResult;
    public int maxTurn = 5;
    public int _count;
    public float _curveLevel;
    public float _difficultyShootLevel;
    public float[] _curveLevels = [.. StandardLevels];
    public float[] _difficultyShootLevels = [.. StandardLevels];

    /// <summary>Curve level and difficulty of the computer shooter's levels 0 to 3.</summary>
    public static readonly IReadOnlyList<float> StandardLevels = [0f, 0.4f, 0.8f, 1f];

    private int _countGoalMe, _countGoalAI;
    private int _shooterLevel;
    private bool _subscribed;
    private Action? _nextTurn, _doShootAI;

    public int CountGoalMe
    {
        get => _countGoalMe;
        set
        {
            _countGoalMe = value;
            if (textCountGoalMe is not null) textCountGoalMe.Content = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public int CountGoalAi
    {
        get => _countGoalAI;
        set
        {
            _countGoalAI = value;
            if (textCountGoalAI is not null) textCountGoalAI.Content = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The computer shooter's level, 0 to 3, as last chosen.</summary>
    public int ShooterLevel => _shooterLevel;

    /// <summary>The round on screen, from 1.</summary>
    public int Round => _count / 2 + 1;

    /// <summary>True while the player is the one shooting.</summary>
    public bool PlayerShoots => _count % 2 == 0;

    public bool Finished => _count / 2 >= maxTurn;

    protected override void Start()
    {
        _nextTurn = NextTurn;
        _doShootAI = DoShootAI;
        _curveLevel = _curveLevels[0];
        _difficultyShootLevel = _difficultyShootLevels[0];
        GoalDetermine.EventFinishShoot += EventShootFinish;
        _subscribed = true;
        GoalKeeperLevel.share?.setLevel(0);
        OnChange_ShootAILevel(0f);
        OnClick_RestartGame();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) GoalDetermine.EventFinishShoot -= EventShootFinish;
        _subscribed = false;
        RunAfter.removeTasks(SceneObject);
    }

    public void OnChange_ShootAILevel(float val)
    {
        int level = (int)(Math.Clamp(val, 0f, 1f) * 3f);
        level = Math.Clamp(level, 0, Math.Min(_curveLevels.Length, _difficultyShootLevels.Length) - 1);
        _shooterLevel = level;
        if (textLevelShootAI is not null) textLevelShootAI.Content = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _curveLevel = _curveLevels[level];
        _difficultyShootLevel = _difficultyShootLevels[level];
    }

    public void OnClick_RestartGame()
    {
        _count = 0;
        CountGoalMe = 0;
        CountGoalAi = 0;
        panelResult?.SetActive(false);
        RunAfter.removeTasks(SceneObject);
        NextTurn();
    }

    public void NextTurn()
    {
        int round = _count / 2;
        if (round >= maxTurn)
        {
            Finalize();
            return;
        }

        if (textCountTurn is not null) textCountTurn.Content = (round + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Reset();
        var fly = GoalKeeperHorizontalFly.share;
        var view = SwitchCamera.share;
        if (_count % 2 == 0)
        {
            if (fly is not null) fly.IsAIControl = true;
            if (view is not null) view.IsFront = true;
        }
        else
        {
            // The player keeps goal: the keeper takes the human level.
            if (fly is not null) fly.IsAIControl = false;
            if (view is not null) view.IsFront = true;
            RunAfter.runAfter(SceneObject, _doShootAI ??= DoShootAI, TurnPause);
        }
    }

    public void Reset()
    {
        var shoot = Shoot.share;
        if (shoot is not null)
        {
            // The computer shoots from the spot the player just used.
            if (_count % 2 == 1) shoot.reset(shoot.BallPositionX, shoot.BallPositionZ);
            else shoot.reset();
        }

        if (Wall.share is { } wall)
        {
            bool isWall = _count / 2 % 2 == 1;
            wall.IsWall = isWall;
            if (isWall && shoot is not null) wall.setWall(shoot._cachedTrans.Position);
        }

        GoalKeeperHorizontalFly.share?.reset();
        GoalKeeper.share?.reset();
        GoalDetermine.share?.reset();
        CameraManager.share?.reset();
        SlowMotion.share?.reset();
    }

    public void DoShootAI() => ShootAI.shareAI?.shoot(Direction.Both, _curveLevel, _difficultyShootLevel);

    public void EventShootFinish(bool isGoal, Area area)
    {
        if (isGoal)
        {
            if (_count % 2 == 0) CountGoalMe++;
            else CountGoalAi++;
        }

        _count++;
        RunAfter.runAfter(SceneObject, _nextTurn ??= NextTurn, TurnPause);
    }

    /// <summary>The line the result panel shows for a final score.</summary>
    public static string ResultLine(int me, int ai) => me < ai ? ResultLost : me == ai ? ResultDrawn : ResultWon;

    // Named for the scene's controls; it is no destructor (it takes no part in garbage collection).
#pragma warning disable CS0465
    public void Finalize()
#pragma warning restore CS0465
    {
        if (textResult is not null)
        {
            textResult.Content = ResultLine(CountGoalMe, CountGoalAi);
            textResult.Enabled = true;
        }

        panelResult?.SetActive(true);
    }
}
