using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Shot;

namespace Pitchwing.Replay;

/// <summary>
/// Records the ball frame by frame from the kick until it nears the goal, and plays the frames
/// back; when they run out the ball carries on under physics from its recorded last velocity.
/// </summary>
public class ShootRecord : Component
{
    /// <summary>Frames kept per shot; a shot is a few seconds, so this is never reached in play.</summary>
    public const int Capacity = 2048;

    /// <summary>One recorded frame: position and Euler angles, or velocity and angular velocity.</summary>
    public readonly record struct BallDataRecord(Vector3 speed, Vector3 angularSpeed);

    private static readonly RuntimeLocal<ShootRecord> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static ShootRecord? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    public bool shouldCapture;
    public bool shouldReplay;
    public bool fullRecord;
    public float ballNearLimit = 1f;
    public List<BallDataRecord> ballRecordPosRot = new(Capacity);
    public List<BallDataRecord> ballRecordSpeed = new(Capacity);
    public Vector3 posBallReplay;
    public int _index;

    private Shoot? _shoot;
    private bool _fullLogged;

    // After its last recorded frame the shot controller may still hold the ball's forward speed
    // for a few frames (until a touch or the decision); the replay holds it as long.
    private bool _watchHold;
    private int _holdFrames;
    private int _holdLeft;

    /// <summary>A shot has been recorded since the scene began.</summary>
    public bool HasRecord => ballRecordPosRot.Count > 0;

    protected override void Awake() => share = this;

    protected override void Start()
    {
        Shoot.EventShoot += OnShoot;
        Shoot.EventDidPrepareNewTurn += OnPreparedNextTurn;
        Shoot.EventOnCollisionEnter += OnBallContact;
        if (Shoot.share is { } shoot) ballNearLimit = -0.5f * shoot._ballControlLimit;
    }

    protected override void OnDestroy()
    {
        Shoot.EventShoot -= OnShoot;
        Shoot.EventDidPrepareNewTurn -= OnPreparedNextTurn;
        Shoot.EventOnCollisionEnter -= OnBallContact;
        if (ReferenceEquals(share, this)) share = null;
    }

    public void OnShoot()
    {
        _shoot = Shoot.share;
        if (_shoot is null) return;
        posBallReplay = _shoot._ball.Position;
        ballRecordPosRot.Clear();
        ballRecordSpeed.Clear();
        shouldCapture = true;
        _watchHold = false;
        _holdFrames = 0;
        _holdLeft = 0;
    }

    public void OnShootFinished() { }

    public void OnPreparedNextTurn()
    {
        shouldCapture = false;
        shouldReplay = false;
        _index = 0;
        _watchHold = false;
        _holdLeft = 0;
        _shoot = Shoot.share;
        if (_shoot is not null) ballNearLimit = -0.5f * _shoot._ballControlLimit;
    }

    /// <summary>Frames after the last record in which the shot's forward speed was still held.</summary>
    public int HeldFramesAfterRecord => _holdFrames;

    protected override void Update()
    {
        if (_holdLeft <= 0 || GameTime.DeltaTime <= 0f) return;
        _holdLeft--;
        if (Shoot.share is not { } shoot) return;
        var frame = shoot._ballParent;
        var body = shoot._ball;
        var local = frame?.InverseTransformDirection(body.Velocity) ?? body.Velocity;
        local.Z = shoot._zVelocity;
        body.Velocity = frame?.TransformDirection(local) ?? local;
    }

    protected override void LateUpdate()
    {
        // A held game (pause) neither adds frames nor plays them.
        if (GameTime.DeltaTime <= 0f) return;
        if (_watchHold) WatchHold();
        if (shouldCapture) Capture();
        if (shouldReplay) PlayFrame();
    }

    private void WatchHold()
    {
        if (_shoot is { IsDestroyed: false, _isShoot: true, _isShooting: true } && _holdFrames < Capacity) _holdFrames++;
        else _watchHold = false;
    }

    // A touch ends the shot controller's hold; it ends the replay's too.
    private void OnBallContact(Collision collision)
    {
        if (collision.OtherTag is "Player" or "Obstacle" or "Net" or "Wall") _holdLeft = 0;
    }

    private void Capture()
    {
        var shoot = _shoot;
        if (shoot is null || shoot.IsDestroyed)
        {
            shouldCapture = false;
            return;
        }

        if (ballRecordPosRot.Count >= Capacity)
        {
            if (!_fullLogged) Log.Warning($"replay: the ball recording is full after {Capacity} frames");
            _fullLogged = true;
            shouldCapture = false;
            return;
        }

        var node = shoot.Node;
        var body = shoot._ball;
        ballRecordPosRot.Add(new BallDataRecord(node.Position, node.EulerAngles));
        ballRecordSpeed.Add(new BallDataRecord(body.Velocity, body.AngularVelocity));
        if (node.Position.Z >= ballNearLimit && !fullRecord)
        {
            shouldCapture = false;
            _watchHold = true;
        }
    }

    private void PlayFrame()
    {
        var shoot = Shoot.share;
        if (shoot is null || _index >= ballRecordPosRot.Count)
        {
            shouldReplay = false;
            _index = 0;
            return;
        }

        int i = _index++;
        var node = shoot.Node;
        var record = ballRecordPosRot[i];
        node.Position = record.speed;
        node.EulerAngles = record.angularSpeed;
        // The recorded velocity rides along, so the physics steps between two frames move the
        // ball along its path instead of letting it gather a fall.
        var speed = ballRecordSpeed[i];
        shoot._ball.Velocity = speed.speed;
        shoot._ball.AngularVelocity = speed.angularSpeed;
        if (i == ballRecordPosRot.Count - 1)
        {
            shouldReplay = false;
            _index = 0;
            _holdLeft = _holdFrames;
        }
    }
}
