using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones under this object's node. The
/// <see cref="AnimationSystem"/> evaluates it once per frame; states change only by code
/// (<see cref="Play"/>, <see cref="CrossFade"/>), and the state asked for is current at once.
/// Unknown states log an error, unknown parameters a warning (once per name); nothing throws.
/// </summary>
public sealed partial class Animator : Component
{
    private AnimatorController? _controller;
    private int _controllerVersion = -1;
    private ParamSlot[] _params = [];
    private LayerRuntime[] _layers = [];
    private HashSet<string> _warnedParameters = new(StringComparer.Ordinal);
    private IKGoalData[] _ik = new IKGoalData[4];
    private string? _rootMotionBone;

    private struct ParamSlot
    {
        public AnimatorParameterType Type;
        public float Float;
        public int Int;
        public bool Bool;
    }

    // A struct so that copies of the object get their own playback.
    private struct LayerRuntime
    {
        public int State;
        public double Time, PrevTime;
        public int From;
        public double FromTime, FromPrevTime;
        public bool FromSnapshot;
        public float FadeDuration, FadeElapsed, LastFade;
        public float Weight;

        public readonly bool Fading => FadeDuration > 0f && (From >= 0 || FromSnapshot);
    }

    private struct IKGoalData
    {
        public Node? Upper, Lower, End;
        public Vector3 BendLocal;
        public Vector3 Position, Hint;
        public Quaternion Rotation;
        public float PositionWeight, RotationWeight, HintWeight;
    }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            _controller = value;
            Sync(sameController: false);
        }
    }

    /// <summary>Multiplies every state's speed; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Moves this node by the root motion when no <see cref="IAnimatorMoveHandler"/> takes it.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>
    /// Path of the bone whose horizontal movement (x and z in its parent's space) is root motion:
    /// it is taken out of the pose (the bone keeps its rest x and z) and reported as <see cref="DeltaPosition"/>.
    /// Only layer 0 gives root motion. Null for none.
    /// </summary>
    public string? RootMotionBone
    {
        get => _rootMotionBone;
        set { _rootMotionBone = value; _binding = null; }
    }

    /// <summary>World-space root motion of the last evaluation.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>When set and recording, gets one frame after every evaluation (pose, IK and all).</summary>
    public AnimationRecorder? Recorder { get; set; }

    public int LayerCount => _layers.Length;

    public bool HasController => _controller is not null;

    protected internal override void Awake() => AnimationSystem.Of(SceneObject.Runtime);

    // ---- parameters -----------------------------------------------------------------------------

    public void SetFloat(string name, float value)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        if (i >= 0) _params[i].Float = value;
    }

    public float GetFloat(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        return i >= 0 ? _params[i].Float : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Parameter(name, AnimatorParameterType.Int);
        if (i >= 0) _params[i].Int = value;
    }

    public int GetInteger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Int);
        return i >= 0 ? _params[i].Int : 0;
    }

    public void SetBool(string name, bool value)
    {
        int i = Parameter(name, AnimatorParameterType.Bool);
        if (i >= 0) _params[i].Bool = value;
    }

    public bool GetBool(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Bool);
        return i >= 0 && _params[i].Bool;
    }

    public bool HasParameter(string name)
    {
        EnsureSynced();
        return _controller is not null && _controller.ParameterIndex(name) >= 0;
    }

    private int Parameter(string name, AnimatorParameterType type)
    {
        EnsureSynced();
        int i = _controller is null || name is null ? -1 : _controller.ParameterIndex(name);
        if (i >= 0 && _params[i].Type == type) return i;
        name ??= "(null)";
        if (_warnedParameters.Add(name))
        {
            Log.Warning(i < 0
                ? $"Animator on '{SceneObject.Name}': no parameter '{name}'."
                : $"Animator on '{SceneObject.Name}': parameter '{name}' is {_params[i].Type}, not {type}.");
        }

        return -1;
    }

    internal int BlendParameterIndex(string name)
    {
        EnsureSynced();
        return _controller?.ParameterIndex(name) ?? -1;
    }

    internal float ReadBlendParameter(int index)
    {
        if ((uint)index >= (uint)_params.Length) return 0f;
        ref var p = ref _params[index];
        return p.Type switch
        {
            AnimatorParameterType.Float => p.Float,
            AnimatorParameterType.Int => p.Int,
            _ => p.Bool ? 1f : 0f,
        };
    }

    // ---- states ---------------------------------------------------------------------------------

    /// <summary>
    /// Switches the layer to the state at once, at <paramref name="normalizedTime"/> (0 = start,
    /// 0.5 = halfway; events before that point do not fire). Any crossfade is cut.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        int state = FindState(stateName, layer, nameof(Play));
        if (state < 0) return;
        ref var lr = ref _layers[layer];
        lr.From = -1;
        lr.FromSnapshot = false;
        lr.FadeDuration = 0f;
        lr.FadeElapsed = 0f;
        Start(ref lr, state, normalizedTime);
    }

    /// <summary>
    /// Switches to the state and blends the previous pose out over <paramref name="duration"/>
    /// seconds (of animator time). The previous state keeps playing while it fades; a crossfade
    /// that interrupts another fades out a frozen copy of the pose as it was.
    /// </summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f)
    {
        if (!(duration > 0f)) { Play(stateName, layer, normalizedTime); return; }
        int state = FindState(stateName, layer, nameof(CrossFade));
        if (state < 0) return;
        ref var lr = ref _layers[layer];
        if (lr.Fading && lr.FadeElapsed < lr.FadeDuration && _binding is not null)
        {
            Array.Copy(_binding.LayerRot[layer], _binding.SnapRot[layer], _binding.Bones.Length);
            Array.Copy(_binding.LayerPos[layer], _binding.SnapPos[layer], _binding.Bones.Length);
            lr.From = -1;
            lr.FromSnapshot = true;
        }
        else if (lr.State >= 0)
        {
            lr.From = lr.State;
            lr.FromTime = lr.FromPrevTime = lr.Time;
            lr.FromSnapshot = false;
        }

        lr.FadeDuration = duration;
        lr.FadeElapsed = 0f;
        lr.LastFade = 0f;
        Start(ref lr, state, normalizedTime);
    }

    public bool HasState(string stateName, int layer = 0)
    {
        EnsureSynced();
        return _controller is not null && (uint)layer < (uint)_layers.Length && _controller.Layers[layer].IndexOf(stateName) >= 0;
    }

    public bool IsInTransition(int layer)
    {
        EnsureSynced();
        return (uint)layer < (uint)_layers.Length && _layers[layer].Fading;
    }

    /// <summary>The layer's current state (the one last played), its length at the current parameters and its normalised time.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureSynced();
        if (_controller is null || (uint)layer >= (uint)_layers.Length)
        {
            Log.Error($"Animator on '{SceneObject.Name}': no layer {layer}.");
            return default;
        }

        ref var lr = ref _layers[layer];
        if (lr.State < 0) return default;
        var state = _controller.Layers[layer].States[lr.State];
        return new AnimatorStateInfo(state.Name, StateLength(state), (float)lr.Time, state.Speed, state.Motion.Loops);
    }

    public float GetLayerWeight(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    /// <summary>How much a layer above 0 overrides the layers below it (layer 0 always counts fully).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        EnsureSynced();
        if ((uint)layer < (uint)_layers.Length) _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    private int FindState(string stateName, int layer, string caller)
    {
        EnsureSynced();
        if (_controller is null)
        {
            Log.Error($"Animator on '{SceneObject.Name}': {caller}(\"{stateName}\") without a controller.");
            return -1;
        }

        if ((uint)layer >= (uint)_layers.Length)
        {
            Log.Error($"Animator on '{SceneObject.Name}': {caller}(\"{stateName}\") on layer {layer}, which does not exist.");
            return -1;
        }

        int state = stateName is null ? -1 : _controller.Layers[layer].IndexOf(stateName);
        if (state < 0) Log.Error($"Animator on '{SceneObject.Name}': {caller} could not find state '{stateName}' in layer {layer}.");
        return state;
    }

    private static void Start(ref LayerRuntime lr, int state, float normalizedTime)
    {
        lr.State = state;
        lr.Time = lr.PrevTime = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
    }

    private float StateLength(AnimatorState state) => MathF.Max(state.Motion.WeightedLength(this), 0f);

    // ---- controller sync ------------------------------------------------------------------------

    private void EnsureSynced()
    {
        if (_controller is not null && _controller.Version != _controllerVersion) Sync(sameController: true);
    }

    private void Sync(bool sameController)
    {
        _binding = null;
        var controller = _controller;
        if (controller is null)
        {
            _params = [];
            _layers = [];
            _controllerVersion = -1;
            return;
        }

        controller.DeclareTreeParameters();
        var defs = controller.Parameters;
        var values = new ParamSlot[defs.Count];
        for (int i = 0; i < values.Length; i++)
        {
            if (sameController && i < _params.Length) { values[i] = _params[i]; continue; }
            var d = defs[i];
            values[i] = new ParamSlot { Type = d.Type, Float = d.DefaultFloat, Int = d.DefaultInt, Bool = d.DefaultBool };
        }

        _params = values;

        var layers = new LayerRuntime[controller.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            if (sameController && i < _layers.Length && (_layers[i].State >= 0 || controller.Layers[i].DefaultState is null))
            {
                layers[i] = _layers[i];
                continue;
            }

            var def = controller.Layers[i];
            layers[i] = new LayerRuntime
            {
                State = def.DefaultState is null ? -1 : def.IndexOf(def.DefaultState),
                From = -1,
                Weight = i == 0 ? 1f : Math.Clamp(def.DefaultWeight, 0f, 1f),
            };
        }

        _layers = layers;
        _controllerVersion = controller.Version;
    }

    // ---- IK -------------------------------------------------------------------------------------

    /// <summary>
    /// Names the three bones a goal moves. <paramref name="bendDirection"/> (in the upper bone's
    /// local space, default −z) is where the middle joint goes when the pose gives no bend.
    /// </summary>
    public void SetIKChain(AvatarIKGoal goal, Node upper, Node lower, Node end, Vector3? bendDirection = null)
    {
        ArgumentNullException.ThrowIfNull(upper);
        ArgumentNullException.ThrowIfNull(lower);
        ArgumentNullException.ThrowIfNull(end);
        ref var g = ref Goal(goal);
        g.Upper = upper;
        g.Lower = lower;
        g.End = end;
        g.BendLocal = bendDirection ?? -Vector3.UnitZ;
    }

    public void ClearIKChain(AvatarIKGoal goal)
    {
        ref var g = ref Goal(goal);
        g.Upper = g.Lower = g.End = null;
    }

    public bool HasIKChain(AvatarIKGoal goal) => Goal(goal).End is not null;

    // Goals and weights persist until changed; set them in OnAnimatorIK to follow a moving target.
    public void SetIKPosition(AvatarIKGoal goal, Vector3 worldPosition) => Goal(goal).Position = worldPosition;

    public Vector3 GetIKPosition(AvatarIKGoal goal) => Goal(goal).Position;

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => Goal(goal).PositionWeight = Clamp01(weight);

    public float GetIKPositionWeight(AvatarIKGoal goal) => Goal(goal).PositionWeight;

    public void SetIKRotation(AvatarIKGoal goal, Quaternion worldRotation) => Goal(goal).Rotation = Quaternion.Normalize(worldRotation);

    public Quaternion GetIKRotation(AvatarIKGoal goal) => Goal(goal).Rotation;

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => Goal(goal).RotationWeight = Clamp01(weight);

    public float GetIKRotationWeight(AvatarIKGoal goal) => Goal(goal).RotationWeight;

    /// <summary>A world point the middle joint (elbow, knee) should bend toward.</summary>
    public void SetIKHintPosition(AvatarIKGoal goal, Vector3 worldPosition) => Goal(goal).Hint = worldPosition;

    public void SetIKHintPositionWeight(AvatarIKGoal goal, float weight) => Goal(goal).HintWeight = Clamp01(weight);

    private ref IKGoalData Goal(AvatarIKGoal goal)
    {
        if ((uint)goal >= (uint)_ik.Length) throw new ArgumentOutOfRangeException(nameof(goal), goal, "Unknown IK goal.");
        return ref _ik[(int)goal];
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    // ---- copies ---------------------------------------------------------------------------------

    protected internal override void OnCloned(Component original)
    {
        var source = (Animator)original;
        _binding = null;
        _restPose = [];
        _warnedParameters = new(StringComparer.Ordinal);
        _warnedEvents = new(StringComparer.Ordinal);
        _eventTargets = new(StringComparer.Ordinal);
        _eventComponentCount = -1;
        _pending = new string[8];
        _pendingCount = 0;
        _params = (ParamSlot[])source._params.Clone();
        _layers = (LayerRuntime[])source._layers.Clone();
        _ik = (IKGoalData[])source._ik.Clone();
        for (int i = 0; i < _ik.Length; i++)
        {
            _ik[i].Upper = MapNode(source.Node, _ik[i].Upper);
            _ik[i].Lower = MapNode(source.Node, _ik[i].Lower);
            _ik[i].End = MapNode(source.Node, _ik[i].End);
        }

        // A recording belongs to the original's bones.
        Recorder = null;
    }

    // The same place under this node as the node had under the original's.
    private Node? MapNode(Node originalRoot, Node? node)
    {
        if (node is null || !node.IsChildOf(originalRoot)) return node;
        var names = new List<string>();
        for (var n = node; !ReferenceEquals(n, originalRoot); n = n.Parent!) names.Add(n.SceneObject.Name);
        var at = Node;
        for (int i = names.Count - 1; i >= 0 && at is not null; i--) at = Child(at, names[i]);
        return at ?? node;
    }

    private static Node? Child(Node parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.SceneObject.Name == name) return c;
        }

        return null;
    }
}
