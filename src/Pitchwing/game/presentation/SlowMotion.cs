/*
 * Decides at each shot whether that shot may be slowed, then lets the fixed step do the slowing.
 * The phase starts once the ball comes within range of this node and runs until its time budget is
 * spent, even if the ball leaves the range again. After that _slowMotionActive stays set, so no
 * new phase can start until reset is called. Time scale is requested and released under an owner
 * key, which keeps slow motion and pause apart.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Shot;

namespace Pitchwing.Presentation;

/// <summary>Slows some shots as the ball reaches the goal.</summary>
public class SlowMotion : Component
{
    private static readonly RuntimeLocal<SlowMotion> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static SlowMotion? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    public bool _slowMotion;
    public float _slowMotionRange = 3f;
    public float _slowMotionTimeScale = 0.1f;
    public Node _cachedTrans = null!;
    public float _slowMotionTime = 6f;
    public float _slowMotionTimeCount;
    public bool _slowMotionActive;
    public int _count;
    public string _mode = "Sometimes";
    public int _slowMotionAfterCount = 4;
    public float _currentTimeScale;

    /// <summary>The ball whose distance to the goal arms the slowed phase.</summary>
    public Node? _ball;

    protected override void Awake()
    {
        share = this;
        _cachedTrans = Node;
        _mode = "Sometimes";
        Node.Position = Vector3.Zero;
    }

    protected override void Start() => Shoot.EventShoot += eventShootStart;

    protected override void OnDestroy()
    {
        Shoot.EventShoot -= eventShootStart;
        if (ReferenceEquals(share, this)) share = null;
    }

    public void eventShootStart()
    {
        _count++;
        // Zero means every shot is slowed whatever the mode; returning here also keeps zero out of
        // the division and remainder below.
        if (_slowMotionAfterCount == 0)
        {
            _count = 0;
            _slowMotion = true;
            return;
        }

        // With a count of 4, shots 1 to 3 give 0 and the fourth gives 4 / 4 = 1, then the
        // remainder restarts the cycle at 0.
        _slowMotion = _mode switch
        {
            "Sometimes" => _count / _slowMotionAfterCount == 1,
            "Always" => true,
            _ => false,
        };
        _count %= _slowMotionAfterCount;
    }

    protected override void FixedUpdate()
    {
        if (!SlowsThisStep()) GameTime.ReleaseTimeScale(TimeScaleOwners.SlowMotion);
    }

    private bool SlowsThisStep()
    {
        if (!_slowMotion) return false;
        var ball = _ball ?? GoalKeeper.share?._ball ?? Shoot.share?.Node;
        if (!_slowMotionActive)
        {
            if (ball is null || Vector3.Distance(ball.Position, _cachedTrans.Position) >= _slowMotionRange) return false;
            _slowMotionTimeCount = 0f;
            _slowMotionActive = true;
        }

        if (_slowMotionTimeCount >= _slowMotionTime) return false;
        // Dividing by the scale turns game time into real time: at scale 0.1 a step of 0.02 adds
        // 0.2, so a budget of 6 lasts about 30 steps.
        _slowMotionTimeCount += GameTime.FixedDeltaTime / _slowMotionTimeScale;
        GameTime.RequestTimeScale(TimeScaleOwners.SlowMotion, _slowMotionTimeScale);
        return true;
    }

    public void reset()
    {
        _slowMotionActive = false;
        Enabled = true;
        GameTime.ReleaseTimeScale(TimeScaleOwners.SlowMotion);
    }

    /// <summary>Holds time; the slowed phase, if any, resumes on <see cref="unPause"/>.</summary>
    public void pause()
    {
        _currentTimeScale = GameTime.TimeScale;
        Enabled = false;
        GameTime.RequestTimeScale(TimeScaleOwners.Pause, 0f);
    }

    public void unPause()
    {
        Enabled = true;
        GameTime.ReleaseTimeScale(TimeScaleOwners.Pause);
    }
}
