using Pitchwing.Engine;

namespace Pitchwing.Keeper;

/// <summary>
/// A second, plain keeper body that holds the dive blend with the same parameters as the keeper:
/// the keeper measures the dive's length on it, and its side points measure the hands' reach.
/// </summary>
public class GoalKeeperClone : Component
{
    private static readonly RuntimeLocal<GoalKeeperClone> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static GoalKeeperClone? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    public Node? _pointLeft, _pointRight;
    public float nearDistanceLeft, nearDistanceRight;
    public Node cacheTrans = null!;

    protected override void Awake()
    {
        share = this;
        cacheTrans = Node;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(share, this)) share = null;
    }

    protected override void FixedUpdate()
    {
        float x = cacheTrans.Position.X;
        if (_pointLeft is not null) nearDistanceLeft = MathF.Abs(_pointLeft.Position.X - x);
        if (_pointRight is not null) nearDistanceRight = MathF.Abs(_pointRight.Position.X - x);
    }
}
