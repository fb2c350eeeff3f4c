namespace Pitchwing.Engine;

/// <summary>What a state plays: a clip, or a blend tree of motions weighted by parameters.</summary>
public abstract class Motion
{
    protected Motion(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Clips at the leaves, counted with repeats, in depth-first order.</summary>
    internal abstract int LeafCount { get; }

    internal abstract void CollectLeaves(List<AnimationClip> leaves);

    /// <summary>Adds this motion's leaf weights (scaled by <paramref name="weight"/>) from <paramref name="offset"/> on; returns the offset after it.</summary>
    internal abstract int AccumulateLeafWeights(Animator animator, float[] leafWeights, int offset, float weight);

    /// <summary>Seconds, as the children's lengths weighted at the animator's current parameters.</summary>
    internal abstract float WeightedLength(Animator animator);

    internal abstract bool Contains(Motion motion);

    /// <summary>Whether every clip under it loops.</summary>
    internal abstract bool Loops { get; }

    public override string ToString() => Name;
}
