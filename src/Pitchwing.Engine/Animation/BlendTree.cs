using System.Numerics;

namespace Pitchwing.Engine;

public enum BlendTreeType
{
    /// <summary>One parameter; children at thresholds, the two around the value share the weight.</summary>
    Simple1D,

    /// <summary>Two parameters; children anywhere in the plane, weighted by gradient bands.</summary>
    FreeformCartesian2D,
}

/// <summary>A child of a blend tree: its motion and where it sits in parameter space.</summary>
public readonly record struct ChildMotion(Motion Motion, float Threshold, Vector2 Position);

/// <summary>
/// Blends child motions (clips or other trees) by one or two float parameters. Trees nest, so a
/// 1D tree of 2D trees picks a blend from three parameters. All children play at the same
/// normalised time. Weights always sum to 1; a value on a child's spot gives it weight 1.
/// </summary>
public sealed class BlendTree : Motion
{
    private readonly List<ChildMotion> _children = [];
    private int[] _byThreshold = [];
    private int _leafCount;

    // Above this many children the weights go on the heap instead of the stack.
    private const int StackWeights = 64;

    /// <summary>A 1D tree over <paramref name="parameter"/>.</summary>
    public BlendTree(string name, string parameter) : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Type = BlendTreeType.Simple1D;
        ParameterX = parameter;
    }

    /// <summary>A 2D tree over two parameters.</summary>
    public BlendTree(string name, string parameterX, string parameterY, BlendTreeType type = BlendTreeType.FreeformCartesian2D) : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterX);
        ArgumentException.ThrowIfNullOrEmpty(parameterY);
        if (type == BlendTreeType.Simple1D) throw new ArgumentException("A 1D tree takes one parameter.", nameof(type));
        Type = type;
        ParameterX = parameterX;
        ParameterY = parameterY;
    }

    public BlendTreeType Type { get; }
    public string ParameterX { get; }
    public string? ParameterY { get; }
    public IReadOnlyList<ChildMotion> Children => _children;
    public bool Is2D => Type != BlendTreeType.Simple1D;

    /// <summary>Adds a child of a 1D tree at <paramref name="threshold"/>.</summary>
    public BlendTree Add(Motion motion, float threshold)
    {
        if (Is2D) throw new InvalidOperationException($"'{Name}' is a 2D tree; give the child a position.");
        return AddChild(new ChildMotion(motion, threshold, new Vector2(threshold, 0f)));
    }

    /// <summary>Adds a child of a 2D tree at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public BlendTree Add(Motion motion, float x, float y)
    {
        if (!Is2D) throw new InvalidOperationException($"'{Name}' is a 1D tree; give the child a threshold.");
        return AddChild(new ChildMotion(motion, 0f, new Vector2(x, y)));
    }

    /// <summary>
    /// Weights of the direct children for parameter values <paramref name="x"/> (and <paramref name="y"/>)
    /// into <paramref name="weights"/> (one per child).
    /// </summary>
    public void ComputeWeights(float x, float y, Span<float> weights)
    {
        if (weights.Length < _children.Count) throw new ArgumentException("One weight per child is needed.", nameof(weights));
        weights.Clear();
        int n = _children.Count;
        if (n == 0) return;
        if (n == 1) { weights[0] = 1f; return; }
        if (Is2D) GradientBands(new Vector2(x, y), weights);
        else Linear1D(x, weights);
    }

    private BlendTree AddChild(ChildMotion child)
    {
        ArgumentNullException.ThrowIfNull(child.Motion);
        if (!float.IsFinite(child.Position.X) || !float.IsFinite(child.Position.Y)) throw new ArgumentException("Child positions must be finite.");
        if (child.Motion.Contains(this)) throw new ArgumentException($"'{Name}' cannot contain itself.");
        _children.Add(child);
        _leafCount += child.Motion.LeafCount;

        _byThreshold = new int[_children.Count];
        for (int i = 0; i < _byThreshold.Length; i++) _byThreshold[i] = i;
        Array.Sort(_byThreshold, (a, b) =>
        {
            int c = _children[a].Threshold.CompareTo(_children[b].Threshold);
            return c != 0 ? c : a.CompareTo(b);
        });
        return this;
    }

    private void Linear1D(float x, Span<float> weights)
    {
        var order = _byThreshold;
        int n = order.Length;
        if (!(x > _children[order[0]].Threshold)) { weights[order[0]] = 1f; return; }
        if (x >= _children[order[n - 1]].Threshold) { weights[order[n - 1]] = 1f; return; }
        for (int k = 0; k < n - 1; k++)
        {
            float a = _children[order[k]].Threshold;
            float b = _children[order[k + 1]].Threshold;
            if (x >= b) continue;
            float s = b > a ? (x - a) / (b - a) : 1f;
            weights[order[k]] = 1f - s;
            weights[order[k + 1]] = s;
            return;
        }
    }

    // Gradient band interpolation: each child's influence falls off linearly toward every other child.
    private void GradientBands(Vector2 p, Span<float> weights)
    {
        int n = _children.Count;
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = _children[i].Position;
            var toP = p - pi;
            float h = 1f;
            for (int j = 0; j < n && h > 0f; j++)
            {
                if (j == i) continue;
                var toJ = _children[j].Position - pi;
                float lenSq = toJ.LengthSquared();
                if (lenSq < 1e-12f) continue;
                float v = 1f - Vector2.Dot(toP, toJ) / lenSq;
                if (v < h) h = v;
            }

            h = Math.Clamp(h, 0f, 1f);
            weights[i] = h;
            total += h;
        }

        if (total > 1e-9f)
        {
            for (int i = 0; i < n; i++) weights[i] /= total;
            return;
        }

        // Only reachable with coincident children: the nearest one takes it all.
        int best = 0;
        float bestSq = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = Vector2.DistanceSquared(p, _children[i].Position);
            if (d < bestSq) { bestSq = d; best = i; }
            weights[i] = 0f;
        }

        weights[best] = 1f;
    }

    // One tree serves every animator whose controller holds it, on several threads when hosts run
    // side by side, so an evaluation keeps nothing on the tree: weights live on the caller's stack.
    private void ChildWeights(Animator animator, Span<float> weights)
    {
        int xIndex = animator.BlendParameterIndex(ParameterX);
        int yIndex = ParameterY is null ? -1 : animator.BlendParameterIndex(ParameterY);
        float x = animator.ReadBlendParameter(xIndex);
        float y = yIndex < 0 ? 0f : animator.ReadBlendParameter(yIndex);
        ComputeWeights(x, y, weights);
    }

    internal override int LeafCount => _leafCount;

    internal override void CollectLeaves(List<AnimationClip> leaves)
    {
        foreach (var c in _children) c.Motion.CollectLeaves(leaves);
    }

    internal override int AccumulateLeafWeights(Animator animator, float[] leafWeights, int offset, float weight)
    {
        int n = _children.Count;
        if (n == 0) return offset;
        Span<float> weights = n <= StackWeights ? stackalloc float[n] : new float[n];
        ChildWeights(animator, weights);
        for (int i = 0; i < n; i++)
        {
            float w = weights[i];
            var child = _children[i].Motion;
            if (w > 0f) offset = child.AccumulateLeafWeights(animator, leafWeights, offset, weight * w);
            else offset += child.LeafCount;
        }

        return offset;
    }

    internal override float WeightedLength(Animator animator)
    {
        int n = _children.Count;
        if (n == 0) return 0f;
        Span<float> weights = n <= StackWeights ? stackalloc float[n] : new float[n];
        ChildWeights(animator, weights);
        float length = 0f;
        for (int i = 0; i < n; i++)
        {
            float w = weights[i];
            if (w > 0f) length += w * _children[i].Motion.WeightedLength(animator);
        }

        return length;
    }

    internal override bool Loops
    {
        get
        {
            if (_children.Count == 0) return false;
            foreach (var c in _children)
            {
                if (!c.Motion.Loops) return false;
            }

            return true;
        }
    }

    internal override bool Contains(Motion motion)
    {
        if (ReferenceEquals(this, motion)) return true;
        foreach (var c in _children)
        {
            if (c.Motion.Contains(motion)) return true;
        }

        return false;
    }
}
