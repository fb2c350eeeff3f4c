using System.Collections;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Presentation;
using Pitchwing.Shot;

namespace Pitchwing.Replay;

/// <summary>
/// Replays the last shot from the shot camera and then gives the game back as it was: a replay
/// chosen while the next turn waited puts the ball back on that turn's spot; one chosen in the
/// pause after a decided shot starts the turn the pause would have started. Score and lives are
/// never touched: a replay raises no shot event, so nothing judges it.
/// </summary>
public class RecordDebug : Component
{
    private static readonly RuntimeLocal<RecordDebug> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static RecordDebug? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    private static readonly RuntimeEvent<Action<bool>> EventReplayChangedHandlers = new(delegate { });

    /// <summary>Raised with true when a replay begins and false when the game is back.</summary>
    public static event Action<bool> EventReplayChanged { add => EventReplayChangedHandlers.Add(value); remove => EventReplayChangedHandlers.Remove(value); }

    /// <summary>Seconds between putting the ball back and the replay's first frame.</summary>
    public float replayDelay = 1f;

    /// <summary>Without a keeper recording, the ball flies on this long after its own frames.</summary>
    public float ballTailSeconds = 1.5f;

    private bool _inFlight;
    private bool _turnPending;
    private bool _ownReset;
    private bool _playing;
    private bool _resumeWithNewTurn;
    private float _resumeX, _resumeZ;
    private float _ballDoneAt = -1f;
    private Routine? _starting;

    /// <summary>
    /// True while a replay puts the ball back or gives the game back through the turn reset: the
    /// new-turn event raised meanwhile starts no turn of play (listeners that count turns skip it).
    /// </summary>
    public bool IsResettingForReplay => _ownReset;

    /// <summary>From <see cref="Replay"/> until the game is given back.</summary>
    public bool IsReplaying { get; private set; }

    /// <summary>The recorded frames are playing (the second after the ball is put back is not counted).</summary>
    public bool IsPlaying => _playing;

    /// <summary>A shot is recorded, none is in the air, and the game is not ending.</summary>
    public bool CanReplay =>
        !IsReplaying && !_inFlight && ShootRecord.share is { HasRecord: true }
        && GameManager.instance is not { gameOver: true } && GameManager.instance is not { totalLifeHaving: <= 0 };

    /// <summary>How far the replay has come, 0 to 1.</summary>
    public float Progress => !IsReplaying ? 0f : !_playing ? 0f : GoalKeeperRecord.share is { positionGK.Count: > 0 } gk ? gk.Progress : BallProgress();

    protected override void Awake() => share = this;

    protected override void Start()
    {
        Shoot.EventShoot += OnShoot;
        Shoot.EventDidPrepareNewTurn += OnNewTurn;
        GoalDetermine.EventFinishShoot += OnFinish;
    }

    protected override void OnDestroy()
    {
        Shoot.EventShoot -= OnShoot;
        Shoot.EventDidPrepareNewTurn -= OnNewTurn;
        GoalDetermine.EventFinishShoot -= OnFinish;
        if (ReferenceEquals(share, this)) share = null;
    }

    private void OnShoot()
    {
        _inFlight = true;
        _turnPending = false;
    }

    private void OnFinish(bool isGoal, Area area)
    {
        _inFlight = false;
        _turnPending = true;
    }

    private void OnNewTurn()
    {
        if (_ownReset) return;
        _inFlight = false;
        _turnPending = false;
        // Someone else started a turn (the new-turn key, a scene change): the replay is over and that turn stands.
        if (IsReplaying) EndSession();
    }

    /// <summary>Puts the ball back on the recorded spot, waits, then plays the ball and the keeper in step.</summary>
    public void Replay()
    {
        var shoot = Shoot.share;
        var ball = ShootRecord.share;
        if (IsReplaying || shoot is null || ball is null) return;
        // Putting the ball back now would take a shot in the air out of the game undecided.
        if (_inFlight)
        {
            Log.Info("replay: not while a shot is in the air");
            return;
        }

        _resumeWithNewTurn = _turnPending;
        _resumeX = shoot.BallPositionX;
        _resumeZ = shoot.BallPositionZ;
        IsReplaying = true;
        _playing = false;
        _ballDoneAt = -1f;

        if (ball.HasRecord)
        {
            shoot.BallPositionX = ball.posBallReplay.X;
            shoot.BallPositionZ = ball.posBallReplay.Z;
        }

        ResetTurn(false);
        EventReplayChangedHandlers.Raise(true);
        _starting = StartRoutine(BeginPlayback());
    }

    private IEnumerator BeginPlayback()
    {
        yield return new WaitForSeconds(replayDelay);
        _starting = null;
        CameraManager.share?.MoveCameraWhenShoot();
        if (ShootRecord.share is { } ball) ball.shouldReplay = ball.HasRecord;
        GoalKeeperRecord.share?.Replay();
        _playing = true;
    }

    /// <summary>Ends the replay now and gives the game back.</summary>
    public void StopReplay()
    {
        if (ShootRecord.share is { } ball) ball.shouldReplay = false;
        GoalKeeperRecord.share?.StopReplay();
        if (IsReplaying) GiveBack();
    }

    protected override void Update()
    {
        if (!_playing) return;
        var ball = ShootRecord.share;
        var keeper = GoalKeeperRecord.share;
        bool ballPlaying = ball is { shouldReplay: true };
        if (!ballPlaying && _ballDoneAt < 0f) _ballDoneAt = GameTime.Time;
        if (ballPlaying || keeper is { shouldReplay: true }) return;
        bool keeperRecorded = keeper is { positionGK.Count: > 0 };
        if (keeperRecorded || GameTime.Time - _ballDoneAt >= ballTailSeconds) GiveBack();
    }

    private void GiveBack()
    {
        bool newTurn = _resumeWithNewTurn;
        EndSession();
        if (newTurn)
        {
            var auto = SceneObject.FindObjectOfType<AutoResetAfterShootFinish>();
            ResetTurn(auto?.RandomNewPos ?? true);
            return;
        }

        if (Shoot.share is { } shoot)
        {
            shoot.BallPositionX = _resumeX;
            shoot.BallPositionZ = _resumeZ;
        }

        ResetTurn(false);
    }

    private void EndSession()
    {
        if (_starting is not null) StopRoutine(_starting);
        _starting = null;
        _playing = false;
        IsReplaying = false;
        EventReplayChangedHandlers.Raise(false);
    }

    private void ResetTurn(bool randomNewPos)
    {
        _ownReset = true;
        try { DemoShoot.share?.Reset(randomNewPos); }
        finally { _ownReset = false; }
        _inFlight = false;
        _turnPending = false;
    }

    private float BallProgress()
    {
        var ball = ShootRecord.share;
        if (ball is null || ball.ballRecordPosRot.Count == 0) return 1f;
        return ball.shouldReplay ? ball._index / (float)ball.ballRecordPosRot.Count : 1f;
    }
}
