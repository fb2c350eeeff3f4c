using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Match;

namespace Pitchwing.Shot;

/// <summary>
/// Keeps a point where the ball's current line of flight meets the goal plane, so the keeper
/// can follow the swerve; also keeps a marker on the ball itself.
/// </summary>
public class BallTarget : Component
{
    private static readonly RuntimeLocal<BallTarget> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static BallTarget? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    public Node? _ball;
    public Node? _ballTarget;
    public Node? _ballTargetPrevious;

    /// <summary>Defines the target plane: through its position, normal along its up axis.</summary>
    public Node? _endPoint;

    public Rigidbody? _ballRigidBody;
    public Vector3 _previousPos;
    public bool _isShoot;

    protected override void Awake() => share = this;

    protected override void Start()
    {
        _ballRigidBody = _ball?.SceneObject.GetComponent<Rigidbody>();
        Shoot.EventShoot += event_shoot;
        GoalDetermine.EventFinishShoot += shootFinish;
    }

    protected override void OnDestroy()
    {
        Shoot.EventShoot -= event_shoot;
        GoalDetermine.EventFinishShoot -= shootFinish;
        if (ReferenceEquals(share, this)) share = null;
    }

    public void event_shoot() => _isShoot = true;

    public void shootFinish(bool isGoal, Area area) => _isShoot = false;

    protected override void FixedUpdate()
    {
        if (!_isShoot || _ball is null || _ballRigidBody is null || _ballTarget is null || _endPoint is null) return;

        var velocity = _ballRigidBody.Velocity;
        var ballPosition = _ball.Position;
        if (velocity.LengthSquared() <= 0.001f)
        {
            _ballTarget.Position = Vector3.Zero;
        }
        else if (Math3d.LinePlaneIntersection(out var hit, ballPosition, Math3d.Normalized(velocity), _endPoint.Up, _endPoint.Position))
        {
            _ballTarget.Position = new Vector3(Math.Clamp(hit.X, -5f, 5f), Math.Clamp(hit.Y, 0f, 3f), hit.Z);
        }
        else
        {
            _ballTarget.Position = new Vector3(ballPosition.X, ballPosition.Y, _endPoint.Position.Z);
        }

        _previousPos = ballPosition;
        if (_ballTargetPrevious is not null) _ballTargetPrevious.Position = ballPosition;
    }
}
