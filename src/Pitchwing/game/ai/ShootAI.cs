using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;
using Pitchwing.Shot;

namespace Pitchwing.AI;

/// <summary>
/// The swipe shot with a computer shooter on top: while the player keeps goal (or the computer
/// is told to shoot), it flies the ball along a planned curve — from the ball over a raised,
/// sideways-offset middle point to a point in the goal mouth — bending the velocity towards the
/// next waypoint every frame while the forward speed stays the turn's.
/// </summary>
public partial class ShootAI : Shoot
{
    private static readonly RuntimeLocal<ShootAI> ShareAISlot = new();

    /// <summary>The live instance in the current runtime; the same object as <see cref="Shoot.share"/>.</summary>
    public static ShootAI? shareAI { get => ShareAISlot.Value; set => ShareAISlot.Value = value; }

    private static readonly RuntimeEvent<Action<float>> EventChangeCurveRangeHandlers = new(delegate { });

    /// <summary>Raised by every plan with the sideways offset chosen for the middle point.</summary>
    public static event Action<float> EventChangeCurveRange { add => EventChangeCurveRangeHandlers.Add(value); remove => EventChangeCurveRangeHandlers.Remove(value); }

    /// <summary>Depth of the first waypoint: just in front of the goal line.</summary>
    public const float LastWaypointZ = -3f;

    public const int Slices = 10;

    public List<Vector3> _ballPath = [];
    public int _index;
    public bool _isShootByAI;
    public MyMultiSelection? _multiSelection;
    public float _remainTimeToNextPointZ;
    public float yVelocityTarget;
    public float _maxLeft, _maxRight;
    public float _curveLevel;
    public float _difficulty = 0.5f;
    public bool willBeShootByUser = true;
    public Direction _shootDirection;
    public List<Vector3> _debugPath = [];
    public Interpolate.EaseType easeType = Interpolate.EaseType.EaseInOutCubic;

    /// <summary>Maps the ball's normalised distance (16.5 → 0, 32 → 1) to the share of the curve allowance kept towards the end point's post.</summary>
    public AnimationCurve _animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public DataShootAI[] dataShootAI = DefaultTable();

    // Scratch for one plan; plans happen once a shot, never per frame.
    private readonly Vector3[] _controlPoints = new Vector3[3];
    private readonly List<Vector3> _samples = new(Slices + 2);

    protected override void OnCreate()
    {
        base.OnCreate();
        shareAI = this;
        _ballPath = [];
        _shootDirection = Direction.Both;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _isShootByAI = false;
        _multiSelection = GetComponent<MyMultiSelection>();
        if (_multiSelection is null)
        {
            Log.Error("The computer shooter needs a MyMultiSelection on the ball; computer shots cannot start.");
            return;
        }

        _multiSelection._gos = [];
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(shareAI, this)) shareAI = null;
    }

    public override void goalEvent(bool isGoal, Area area)
    {
        _isShooting = false;
        _canControlBall = false;
    }

    public override void reset()
    {
        base.reset();
        _isShootByAI = false;
    }

    public override void reset(float x, float z)
    {
        base.reset(x, z);
        _isShootByAI = false;
    }

    /// <summary>True when the keeper is the computer's; a scene without the sideways keeper counts as that.</summary>
    private static bool KeeperIsComputer() => GoalKeeperHorizontalFly.share is not { } fly || fly._isAIControl;

    protected override void OnFrame()
    {
        if (KeeperIsComputer() && willBeShootByUser)
        {
            base.OnFrame();
            return;
        }

        if (!_isShooting || !_isShootByAI) return;
        Steer();
    }

    public void shoot() => shoot(_shootDirection, _curveLevel, _difficulty);

    public void shoot(Direction shootDirection, float curveLevel, float difficulty)
    {
        if (_multiSelection is null)
        {
            Log.Error("The computer shooter has no MyMultiSelection; the shot is not started.");
            return;
        }

        RaiseEventShoot();
        _isShootByAI = true;
        _ballPath.Clear();
        _ballPath = createPath(shootDirection, curveLevel, difficulty, _cachedTrans.Position);
        _index = _ballPath.Count - 1;

        _multiSelection.count = _ballPath.Count;
        foreach (var marker in _multiSelection._gos) SceneObject.Destroy(marker);
        _multiSelection._gos.Clear();
        for (int i = 0; i < _ballPath.Count; i++)
        {
            var marker = new SceneObject("PathPoint" + i);
            marker.Node.Position = _ballPath[i];
            _multiSelection._gos.Add(marker);
        }
    }

    /// <summary>Bends the velocity towards the current waypoint, holding the forward speed.</summary>
    private void Steer()
    {
        if (_ballPath.Count == 0)
        {
            _isShootByAI = false;
            return;
        }

        _index = Math.Min(_index, _ballPath.Count - 1);
        float z = _cachedTrans.Position.Z;
        while (z > _ballPath[_index].Z && _index > 0) _index--;
        if (z > _ballPath[_index].Z)
        {
            _index--;
            if (_index < 0)
            {
                // Past the last waypoint: physics has the ball now.
                _isShootByAI = false;
                return;
            }
        }

        var waypoint = _ballPath[_index];
        var target = _ballParent is not null ? _ballParent.InverseTransformPoint(waypoint) : waypoint;
        var local = _cachedTrans.LocalPosition;
        var d = target - local;
        float length = d.Length();
        d = length > 0.00001f ? d / length : Vector3.Zero;
        float h = MathF.Atan2(d.X, d.Z);
        float v = MathF.Atan2(d.Y, d.Z);
        var desired = new Vector3(_zVelocity * MathF.Tan(h), _zVelocity * MathF.Tan(v), _zVelocity);
        yVelocityTarget = desired.Y;

        _remainTimeToNextPointZ = MathF.Abs(waypoint.Z - z) / _ball.Velocity.Z;
        // A ball at rest gives an endless time (or 0/0 on the spot): steer fully, which launches it.
        float k = float.IsNaN(_remainTimeToNextPointZ) ? 1f : Math.Clamp(_remainTimeToNextPointZ, 0f, 1f);

        var current = ToShotFrame(_ball.Velocity);
        var next = new Vector3(
            current.X + (desired.X - current.X) * k,
            current.Y + (desired.Y - current.Y) * k,
            _zVelocity);
        _ball.Velocity = FromShotFrame(next);
    }
}
