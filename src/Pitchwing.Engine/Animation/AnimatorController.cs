namespace Pitchwing.Engine;

public enum AnimatorParameterType { Float, Int, Bool }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat, int DefaultInt, bool DefaultBool);

/// <summary>A named state of a layer: the motion it plays and its playback speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, Motion motion, int index)
    {
        Name = name;
        Motion = motion;
        Index = index;
    }

    public string Name { get; }
    public Motion Motion { get; }

    /// <summary>Multiplies the animator's speed for this state; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    internal int Index { get; }
}

/// <summary>
/// One layer of a controller. Layer 0 is the base pose; higher layers override the bones their
/// clips animate, by the layer's weight.
/// </summary>
public sealed class AnimatorControllerLayer
{
    private readonly AnimatorController _owner;
    private readonly List<AnimatorState> _states = [];
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private string? _defaultState;

    internal AnimatorControllerLayer(AnimatorController owner, string name, bool ikPass)
    {
        _owner = owner;
        Name = name;
        IKPass = ikPass;
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Weight a new animator starts this layer with (layer 0 is always 1).</summary>
    public float DefaultWeight { get; set; } = 1f;

    /// <summary>Whether components get OnAnimatorIK for this layer.</summary>
    public bool IKPass { get; set; }

    /// <summary>The state a new animator starts in; the first state added unless set.</summary>
    public string? DefaultState
    {
        get => _defaultState;
        set
        {
            if (value is not null && !_byName.ContainsKey(value)) throw new ArgumentException($"Layer '{Name}' has no state '{value}'.", nameof(value));
            _defaultState = value;
            _owner.Touch();
        }
    }

    public AnimatorState AddState(string name, Motion motion)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(motion);
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(name, motion, _states.Count);
        _byName[name] = state.Index;
        _states.Add(state);
        _defaultState ??= name;
        _owner.Touch();
        return state;
    }

    public AnimatorState? FindState(string name) => _byName.TryGetValue(name, out int i) ? _states[i] : null;

    internal int IndexOf(string name) => _byName.TryGetValue(name, out int i) ? i : -1;
}

/// <summary>
/// States per layer and the parameters animators keep, all made in code. State changes come
/// from code (Animator.Play, Animator.CrossFade); there is no transition graph. Parameters named
/// by blend trees but not declared become float parameters starting at 0.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerLayer> _layers = [];
    private readonly List<AnimatorParameter> _parameters = [];
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        _layers.Add(new AnimatorControllerLayer(this, "Base Layer", ikPass: true));
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>Bumped on every structural change; animators rebuild what they derived from it.</summary>
    internal int Version { get; private set; }

    internal void Touch() => Version++;

    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer(this, name, ikPass: false);
        _layers.Add(layer);
        Touch();
        return layer;
    }

    /// <summary>Adds a state to a layer (layer 0 by default).</summary>
    public AnimatorState AddState(string name, Motion motion, int layer = 0) => _layers[layer].AddState(name, motion);

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(new(name, AnimatorParameterType.Float, defaultValue, 0, false));

    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(new(name, AnimatorParameterType.Int, 0f, defaultValue, false));

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(new(name, AnimatorParameterType.Bool, 0f, 0, defaultValue));

    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Declares the float parameters blend trees read that nobody declared.</summary>
    internal void DeclareTreeParameters()
    {
        foreach (var layer in _layers)
        {
            foreach (var state in layer.States) DeclareFrom(state.Motion);
        }
    }

    private void DeclareFrom(Motion motion)
    {
        if (motion is not BlendTree tree) return;
        if (ParameterIndex(tree.ParameterX) < 0) AddFloat(tree.ParameterX);
        if (tree.ParameterY is { } y && ParameterIndex(y) < 0) AddFloat(y);
        foreach (var child in tree.Children) DeclareFrom(child.Motion);
    }

    private AnimatorController AddParameter(AnimatorParameter parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter.Name);
        if (_parameterIndex.ContainsKey(parameter.Name)) throw new ArgumentException($"'{Name}' already has a parameter '{parameter.Name}'.");
        _parameterIndex[parameter.Name] = _parameters.Count;
        _parameters.Add(parameter);
        Touch();
        return this;
    }
}
