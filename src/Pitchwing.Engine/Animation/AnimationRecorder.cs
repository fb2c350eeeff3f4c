using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>
/// Keeps the last <see cref="Capacity"/> frames of the local position and rotation of a fixed set
/// of nodes, and puts them back (a frame by index, or any time in between) for replays. Frames
/// live in buffers made up front; once full, each new frame replaces the oldest. Give it to
/// <see cref="Animator.Recorder"/> to record after every evaluation, or call <see cref="Record"/>.
/// Switch the animator off while playing back, or it poses the nodes again.
/// </summary>
public sealed class AnimationRecorder
{
    private readonly Node[] _nodes;
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;
    private readonly float[] _times;
    private int _start;

    public AnimationRecorder(IReadOnlyList<Node> nodes, int capacity)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _nodes = new Node[nodes.Count];
        for (int i = 0; i < _nodes.Length; i++) _nodes[i] = nodes[i] ?? throw new ArgumentException("Nodes cannot be null.", nameof(nodes));
        Capacity = capacity;
        _positions = new Vector3[capacity * _nodes.Length];
        _rotations = new Quaternion[capacity * _nodes.Length];
        _times = new float[capacity];
    }

    public IReadOnlyList<Node> Nodes => _nodes;
    public int Capacity { get; }

    /// <summary>Frames held, at most <see cref="Capacity"/>; index 0 is the oldest.</summary>
    public int FrameCount { get; private set; }

    /// <summary>While false, <see cref="Record"/> (and an animator holding it) keeps nothing.</summary>
    public bool IsRecording { get; set; } = true;

    public float StartTime => FrameCount == 0 ? 0f : _times[Slot(0)];
    public float EndTime => FrameCount == 0 ? 0f : _times[Slot(FrameCount - 1)];

    /// <summary>Stores the nodes' local pose as a frame at <paramref name="time"/> (times should not go back).</summary>
    public void Record(float time)
    {
        if (!IsRecording) return;
        int slot;
        if (FrameCount < Capacity)
        {
            slot = Slot(FrameCount);
            FrameCount++;
        }
        else
        {
            slot = _start;
            _start = (_start + 1) % Capacity;
        }

        _times[slot] = time;
        int at = slot * _nodes.Length;
        for (int i = 0; i < _nodes.Length; i++)
        {
            _positions[at + i] = _nodes[i].LocalPosition;
            _rotations[at + i] = _nodes[i].LocalRotation;
        }
    }

    public void Clear()
    {
        FrameCount = 0;
        _start = 0;
    }

    public float FrameTime(int frame) => _times[Slot(Checked(frame))];

    public Vector3 GetPosition(int frame, int node) => _positions[Slot(Checked(frame)) * _nodes.Length + CheckedNode(node)];

    public Quaternion GetRotation(int frame, int node) => _rotations[Slot(Checked(frame)) * _nodes.Length + CheckedNode(node)];

    /// <summary>Puts the nodes in their pose of frame <paramref name="frame"/> (0 = oldest).</summary>
    public void ApplyFrame(int frame)
    {
        int at = Slot(Checked(frame)) * _nodes.Length;
        for (int i = 0; i < _nodes.Length; i++)
        {
            _nodes[i].LocalPosition = _positions[at + i];
            _nodes[i].LocalRotation = _rotations[at + i];
        }
    }

    /// <summary>The pose at <paramref name="time"/>, between the two frames around it; clamped to the recorded span.</summary>
    public void ApplyAtTime(float time)
    {
        if (FrameCount == 0) return;
        if (!(time > StartTime)) { ApplyFrame(0); return; }
        if (time >= EndTime) { ApplyFrame(FrameCount - 1); return; }

        int lo = 0, hi = FrameCount - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_times[Slot(mid)] <= time) lo = mid;
            else hi = mid;
        }

        float t0 = _times[Slot(lo)], t1 = _times[Slot(hi)];
        float s = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
        int a = Slot(lo) * _nodes.Length, b = Slot(hi) * _nodes.Length;
        for (int i = 0; i < _nodes.Length; i++)
        {
            _nodes[i].LocalPosition = Vector3.Lerp(_positions[a + i], _positions[b + i], s);
            _nodes[i].LocalRotation = Quaternion.Slerp(_rotations[a + i], _rotations[b + i], s);
        }
    }

    private int Slot(int frame) => (_start + frame) % Capacity;

    private int Checked(int frame)
    {
        if ((uint)frame >= (uint)FrameCount) throw new ArgumentOutOfRangeException(nameof(frame), frame, $"{FrameCount} frames are recorded.");
        return frame;
    }

    private int CheckedNode(int node)
    {
        if ((uint)node >= (uint)_nodes.Length) throw new ArgumentOutOfRangeException(nameof(node));
        return node;
    }
}
