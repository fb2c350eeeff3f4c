namespace Pitchwing.Engine;

public enum AvatarIKGoal { LeftHand, RightHand, LeftFoot, RightFoot }

public enum AnimatorUpdateMode
{
    /// <summary>Game time: slow motion slows the animator, a time scale of 0 stops it.</summary>
    Normal,

    /// <summary>Real frame time, for menus that animate while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>Where a layer is in its current state.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? _name;

    internal AnimatorStateInfo(string name, float length, float normalizedTime, float speed, bool loop)
    {
        _name = name;
        Length = length;
        NormalizedTime = normalizedTime;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>The state's name; empty when the layer has none.</summary>
    public string Name => _name ?? string.Empty;

    /// <summary>Seconds of one pass; for a blend tree the children's lengths weighted at the current parameters.</summary>
    public float Length { get; }

    /// <summary>Passes played: 0 at the start, 1 at the end, growing past 1 (looping or not).</summary>
    public float NormalizedTime { get; }

    /// <summary>The state's own speed (the animator's <see cref="Animator.Speed"/> multiplies it).</summary>
    public float Speed { get; }

    public bool Loop { get; }

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);

    public override string ToString() => $"{Name} {NormalizedTime:0.###} of {Length:0.###} s";
}

/// <summary>Components on an animator's object implementing this are called in its IK pass, after the pose.</summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// Components on an animator's object implementing this take the root motion each evaluation
/// (read <see cref="Animator.DeltaPosition"/>); the animator then leaves its node alone.
/// </summary>
public interface IAnimatorMoveHandler
{
    void OnAnimatorMove();
}
