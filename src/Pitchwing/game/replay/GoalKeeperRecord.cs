using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Shot;

namespace Pitchwing.Replay;

/// <summary>
/// Records the goalkeeper for the whole turn (its place, both arms and, through the animator's
/// recorder, every bone) and plays it back in step with the ball.
/// </summary>
public class GoalKeeperRecord : Component
{
    /// <summary>Frames kept per turn: a minute at 60 frames a second.</summary>
    public const int Capacity = 3600;

    private static readonly RuntimeLocal<GoalKeeperRecord> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static GoalKeeperRecord? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    public bool shouldCapture;
    public bool shouldReplay;
    public float ballNearLimit = 1f;
    public GoalKeeper? _keeper;
    public Animator? _animatorGK;
    public List<Vector3> positionGK = new(Capacity);
    public Node? _transGK;
    public ArmSystem? armLeft, armRight;
    public List<BoneData> boneLeftRecord = new(Capacity);
    public List<BoneData> boneRightRecord = new(Capacity);
    public List<float> _deltaTimeRecord = new(Capacity);
    public int _currentState;
    public float _timer;
    public int _index;

    private readonly List<float> _realDeltaRecord = new(Capacity);
    private AnimationRecorder? _recording;
    private bool _fullLogged;

    // What playback switched off, to be given back exactly as it was.
    private bool _keeperWasEnabled, _flyWasEnabled, _rootWasMoving, _animatorWasEnabled;

    /// <summary>Every bone of the keeper as the animator left it, one frame per evaluation.</summary>
    public AnimationRecorder? Recording => _recording;

    /// <summary>Seconds of game time the recording spans.</summary>
    public float RecordedSeconds => _recording is { FrameCount: > 0 } r ? r.EndTime - r.StartTime : 0f;

    /// <summary>Frames a second the turn was recorded at, by the clock of the room (for a video of it).</summary>
    public float RecordedFrameRate
    {
        get
        {
            double sum = 0;
            for (int i = 1; i < _realDeltaRecord.Count; i++) sum += _realDeltaRecord[i];
            return sum > 0 ? (float)((_realDeltaRecord.Count - 1) / sum) : 0f;
        }
    }

    /// <summary>How far the playback has come, 0 to 1.</summary>
    public float Progress => positionGK.Count == 0 ? 1f : Math.Clamp(_index / (float)positionGK.Count, 0f, 1f);

    protected override void Awake() => share = this;

    protected override void Start()
    {
        _keeper ??= GoalKeeper.share;
        if (_keeper is not null)
        {
            _animatorGK ??= _keeper._animator;
            _transGK ??= _keeper.Node;
            armLeft ??= _keeper.armLeft;
            armRight ??= _keeper.armRight;
        }

        if (_animatorGK is not null && _transGK is not null)
        {
            var bones = new List<Node>();
            Collect(_transGK, bones);
            if (bones.Count > 0)
            {
                _recording = new AnimationRecorder(bones, Capacity) { IsRecording = false };
                _animatorGK.Recorder = _recording;
            }
        }

        if (Shoot.share is { } shoot) ballNearLimit = -0.5f * shoot._ballControlLimit;
        Shoot.EventShoot += OnShoot;
        Shoot.EventDidPrepareNewTurn += OnPreparedNextTurn;
    }

    protected override void OnDestroy()
    {
        Shoot.EventShoot -= OnShoot;
        Shoot.EventDidPrepareNewTurn -= OnPreparedNextTurn;
        if (_animatorGK is not null && ReferenceEquals(_animatorGK.Recorder, _recording)) _animatorGK.Recorder = null;
        if (ReferenceEquals(share, this)) share = null;
    }

    // The rig's bones when it has them (the body parts under them never move on their own), else every node below.
    private static void Collect(Node root, List<Node> into)
    {
        foreach (string bone in HumanoidBones.All)
        {
            if (root.Find(bone) is { } node) into.Add(node);
        }

        if (into.Count == 0) CollectAll(root, into);
    }

    private static void CollectAll(Node node, List<Node> into)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            into.Add(child);
            CollectAll(child, into);
        }
    }

    public void OnShoot()
    {
        if (shouldReplay) StopReplay();
        shouldCapture = true;
        positionGK.Clear();
        boneLeftRecord.Clear();
        boneRightRecord.Clear();
        _deltaTimeRecord.Clear();
        _realDeltaRecord.Clear();
        if (_recording is not null)
        {
            _recording.Clear();
            _recording.IsRecording = true;
        }

        Log.Info("Start Record time : " + GameTime.Time);
    }

    public void OnPreparedNextTurn()
    {
        if (shouldCapture) Log.Info("End Record time : " + (_recording?.EndTime ?? GameTime.Time));
        shouldCapture = false;
        if (_recording is not null) _recording.IsRecording = false;
        if (Shoot.share is { } shoot) ballNearLimit = -0.5f * shoot._ballControlLimit;
        StopReplay();
    }

    public void Replay()
    {
        if (shouldReplay) return;
        shouldCapture = false;
        if (_recording is not null) _recording.IsRecording = false;
        if (_transGK is null || positionGK.Count == 0) return;

        var fly = GoalKeeperHorizontalFly.share;
        var root = GoalKeeperRootMotion.share;
        _keeperWasEnabled = _keeper?.Enabled ?? false;
        _flyWasEnabled = fly?.Enabled ?? false;
        _rootWasMoving = root?._shouldMove ?? false;
        _animatorWasEnabled = _animatorGK?.Enabled ?? false;
        if (_keeper is not null) _keeper.Enabled = false;
        if (fly is not null) fly.Enabled = false;
        if (root is not null) root._shouldMove = false;
        if (_animatorGK is not null)
        {
            _currentState = _animatorGK.GetCurrentAnimatorStateInfo(0).Name.GetHashCode(StringComparison.Ordinal);
            // The recording poses the bones now; a running animator would pose them again.
            _animatorGK.Enabled = false;
        }

        shouldReplay = true;
        _timer = 0f;
        _index = 0;
    }

    public void StopReplay()
    {
        if (!shouldReplay) return;
        shouldReplay = false;
        if (_animatorGK is not null) _animatorGK.Enabled = _animatorWasEnabled;
        if (_keeper is not null) _keeper.Enabled = _keeperWasEnabled;
        if (GoalKeeperHorizontalFly.share is { } fly) fly.Enabled = _flyWasEnabled;
        if (GoalKeeperRootMotion.share is { } root) root._shouldMove = _rootWasMoving;
    }

    /// <summary>Turns an arm's bones to a recorded pose; their recorded positions stay unused.</summary>
    public void ApplyBoneRecordedData(ArmSystem solver, BoneData boneData)
    {
        solver.bone1.LocalRotation = boneData.bone1.rotation;
        solver.bone2.LocalRotation = boneData.bone2.rotation;
        solver.bone3.LocalRotation = boneData.bone3.rotation;
    }

    protected override void LateUpdate()
    {
        // A held game (pause) neither adds frames nor plays them.
        if (GameTime.DeltaTime <= 0f) return;
        if (shouldCapture) Capture();
        if (shouldReplay) PlayFrame();
    }

    private void Capture()
    {
        if (_transGK is null) return;
        if (positionGK.Count >= Capacity)
        {
            if (!_fullLogged) Log.Warning($"replay: the keeper recording is full after {Capacity} frames");
            _fullLogged = true;
            shouldCapture = false;
            if (_recording is not null) _recording.IsRecording = false;
            return;
        }

        positionGK.Add(_transGK.Position);
        if (armLeft is not null) boneLeftRecord.Add(BoneData.Of(armLeft));
        if (armRight is not null) boneRightRecord.Add(BoneData.Of(armRight));
        _deltaTimeRecord.Add(GameTime.DeltaTime);
        _realDeltaRecord.Add(GameTime.UnscaledDeltaTime);
    }

    private void PlayFrame()
    {
        // Frame i of the animator's recording was taken _timer seconds after its first.
        if (_index > 0 && _index < _deltaTimeRecord.Count) _timer += _deltaTimeRecord[_index];
        if (_recording is { FrameCount: > 0 } recording) recording.ApplyAtTime(recording.StartTime + _timer);
        if (_transGK is not null && _index < positionGK.Count) _transGK.Position = positionGK[_index];
        if (armLeft is not null && _index < boneLeftRecord.Count) ApplyBoneRecordedData(armLeft, boneLeftRecord[_index]);
        if (armRight is not null && _index < boneRightRecord.Count) ApplyBoneRecordedData(armRight, boneRightRecord[_index]);
        _index++;
        if (_index >= positionGK.Count) StopReplay();
    }
}
