/*
 * Animates a node's position, rotation or scale by giving the tween base class node-specific reads
 * and writes. Begin captures the start value, ApplyAt blends from it by the eased fraction, and
 * ApplyEndpoint writes the stored start or end instead of a blended result. These writes go
 * through each class's Set, which changes the node and then hands the same value to Report. Begin
 * has to run before ApplyAt or a write of the start, because _from holds only a default until
 * then.
 */
using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>Moves a node in the world or in its parent, from wherever it is when the delay ends.</summary>
internal sealed class MoveTween : TweenHandle<Vector3>
{
    private readonly Node _node;
    private readonly Vector3 _to;
    private readonly bool _local;
    private Vector3 _from;

    public MoveTween(Node node, Vector3 to, float duration, bool local) : base(node, duration, null)
    {
        _node = node;
        _to = to;
        _local = local;
    }

    /// <summary>
    /// The flag that picks the space read here also picks the one Set writes, so start and target
    /// are blended in the same space.
    /// </summary>
    private protected override void Begin() => _from = _local ? _node.LocalPosition : _node.Position;

    /// <summary>
    /// Vector3.Lerp does not clamp, so an overshooting ease passes the target: from x = 0 to 10, an
    /// eased 1.1 gives 11.
    /// </summary>
    private protected override void ApplyAt(float eased) => Set(Vector3.Lerp(_from, _to, eased));

    private protected override void ApplyEndpoint(bool atEnd) => Set(atEnd ? _to : _from);

    private void Set(Vector3 value)
    {
        if (_local) _node.LocalPosition = value;
        else _node.Position = value;
        Report(value);
    }
}

/// <summary>Turns a node along the shortest arc to a rotation.</summary>
internal sealed class RotateTween : TweenHandle<Quaternion>
{
    private readonly Node _node;
    private readonly Quaternion _to;
    private readonly bool _local;
    private Quaternion _from;

    public RotateTween(Node node, Quaternion to, float duration, bool local) : base(node, duration, null)
    {
        _node = node;
        // Slerp expects unit quaternions, so a target of another length is scaled to length 1
        // once, here.
        _to = Quaternion.Normalize(to);
        _local = local;
    }

    private protected override void Begin() => _from = _local ? _node.LocalRotation : _node.Rotation;

    /// <summary>
    /// Slerp takes the shorter way round: from 0 to 270 degrees about one axis, the node turns 90
    /// degrees the other way.
    /// </summary>
    private protected override void ApplyAt(float eased) => Set(Quaternion.Slerp(_from, _to, eased));

    private protected override void ApplyEndpoint(bool atEnd) => Set(atEnd ? _to : _from);

    private void Set(Quaternion value)
    {
        if (_local) _node.LocalRotation = value;
        else _node.Rotation = value;
        Report(value);
    }
}

/// <summary>
/// Turns a node about its own axes by Euler degrees. Unlike a slerp it can make whole turns,
/// which is what spinners and coin flips need.
/// </summary>
internal sealed class RotateByTween : TweenHandle<Quaternion>
{
    private readonly Node _node;
    private readonly Vector3 _degrees;
    private Quaternion _from;
    private Quaternion _to;

    public RotateByTween(Node node, Vector3 degrees, float duration) : base(node, duration, null)
    {
        _node = node;
        _degrees = degrees;
    }

    private protected override void Begin()
    {
        _from = _node.LocalRotation;
        // The turn stands on the right of the product, so it is applied about the node's own axes;
        // swapping the operands would turn it about the parent's.
        _to = _from * Angles.FromEuler(_degrees);
    }

    /// <summary>
    /// Scaling the angles before converting them keeps whole turns: for 360 degrees about one axis,
    /// an eased 0.5 gives a half turn, while a slerp would see matching ends and stand still.
    /// </summary>
    private protected override void ApplyAt(float eased) => Set(_from * Angles.FromEuler(_degrees * eased));

    private protected override void ApplyEndpoint(bool atEnd) => Set(atEnd ? _to : _from);

    private void Set(Quaternion value)
    {
        _node.LocalRotation = value;
        Report(value);
    }
}

/// <summary>Scales a node in its parent's space.</summary>
internal sealed class ScaleTween : TweenHandle<Vector3>
{
    private readonly Node _node;
    private readonly Vector3 _to;
    private Vector3 _from;

    public ScaleTween(Node node, Vector3 to, float duration) : base(node, duration, null)
    {
        _node = node;
        _to = to;
    }

    private protected override void Begin() => _from = _node.LocalScale;

    /// <summary>
    /// Unclamped as well: from 1 to 2, an eased 1.1 gives a scale of 2.1.
    /// </summary>
    private protected override void ApplyAt(float eased) => Set(Vector3.Lerp(_from, _to, eased));

    private protected override void ApplyEndpoint(bool atEnd) => Set(atEnd ? _to : _from);

    private void Set(Vector3 value)
    {
        _node.LocalScale = value;
        Report(value);
    }
}
