/*
 * Turns an animator's playback state into a bone pose, one Evaluate call at a time. Evaluate
 * resolves the controller into a cached Binding, advances the layers from index 0 up into
 * per-layer poses, merges those into one output pose and writes it to the nodes. Root motion, IK
 * and the recorder follow in that order, because each works on the pose the step before left
 * behind. Event names are only queued while layers advance and are called at the very end, so
 * receivers see the finished pose. The Binding's buffers are reused between evaluations, and
 * crossfades read and copy them, so its arrays must keep matching the bone and layer order it was
 * built with.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Pitchwing.Engine;

public sealed partial class Animator
{
    /// <summary>
    /// Floor in seconds for a state's length, so that dividing by it stays finite when the clips
    /// have no length or no leaf has weight.
    /// </summary>
    private const double MinimumLength = 1e-4;
    /// <summary>
    /// Shared by all animators. A null value is a stored result too: that type has no fitting
    /// method, and reflection is not asked again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> EventMethods = new();

    /// <summary>
    /// Null means stale; the next Evaluate builds it again. Setting RootMotionBone, syncing with
    /// the controller and cloning all reset it.
    /// </summary>
    private Binding? _binding;
    /// <summary>
    /// The local pose each bone had when it was first bound. It outlives the Binding on purpose: a
    /// rebind happens while bones are already posed, and reading them again would make an animated
    /// pose the rest pose.
    /// </summary>
    private Dictionary<Node, (Quaternion Rotation, Vector3 Position)> _restPose = [];
    /// <summary>
    /// Also holds missing bone paths under a "bone:" prefix, so both kinds of message are logged
    /// once per name.
    /// </summary>
    private HashSet<string> _warnedEvents = new(StringComparer.Ordinal);
    private Dictionary<string, Action?> _eventTargets = new(StringComparer.Ordinal);
    /// <summary>
    /// Component count the cached event targets were built for; -1 matches no real count and so
    /// forces a first build.
    /// </summary>
    private int _eventComponentCount = -1;
    private string[] _pending = new string[8];
    private int _pendingCount;

    /// <summary>Bones resolved for one controller on this rig, with every buffer an evaluation needs.</summary>
    private sealed class Binding
    {
        /// <summary>
        /// Index i here is the bone index used by all the per-bone arrays below and by
        /// ClipBinding.Bones.
        /// </summary>
        public required Node[] Bones;
        public required Quaternion[] RestRot;
        public required Vector3[] RestPos;
        /// <summary>
        /// True where some clip of the controller has rotation or position keys for the bone.
        /// WritePose leaves the other channels alone.
        /// </summary>
        public required bool[] AnimRot, AnimPos;
        public required StateBinding[][] States;
        /// <summary>
        /// Indexed by layer, then bone: true when a clip in one of that layer's states has a curve
        /// for the bone. Combine uses it to keep a layer off bones it does not animate.
        /// </summary>
        public required bool[][] Owns;
        public int RootBone = -1;
        /// <summary>
        /// Scratch sums for the layer being evaluated, with the weight gathered per bone beside
        /// them. They are shared by the layers, so EvaluateLayer has to clear them before use.
        /// </summary>
        public required Vector4[] AccRot;
        public required float[] AccRotW;
        public required Vector3[] AccPos;
        public required float[] AccPosW;
        /// <summary>
        /// LayerRot and LayerPos hold each layer's last finished pose. CrossFade copies them into
        /// SnapRot and SnapPos when it interrupts a running fade.
        /// </summary>
        public required Quaternion[][] LayerRot, SnapRot;
        public required Vector3[][] LayerPos, SnapPos;
        public required bool[] LayerHas;
        public required Quaternion[] OutRot;
        public required Vector3[] OutPos;
    }

    private sealed class ClipBinding(AnimationClip clip, int[] bones, int rootCurve)
    {
        public readonly AnimationClip Clip = clip;
        /// <summary>
        /// One entry per curve of the clip, giving its bone index, or -1 when the path was not
        /// found and the curve is skipped.
        /// </summary>
        public readonly int[] Bones = bones;
        /// <summary>
        /// Index of the curve that moves the root motion bone, or -1 when the clip has none.
        /// </summary>
        public readonly int RootCurve = rootCurve;
    }

    private sealed class StateBinding(AnimatorState state, ClipBinding[] leaves)
    {
        public readonly AnimatorState State = state;
        public readonly ClipBinding[] Leaves = leaves;
        /// <summary>
        /// Refilled by Weigh and parallel to Leaves. It stays in place after the evaluation, which
        /// is what GetMotionWeight reads.
        /// </summary>
        public readonly float[] Weights = new float[leaves.Length];
    }

    /// <summary>Resolves bone paths again (after the rig or the clips changed).</summary>
    public void Rebind() => _binding = null;

    /// <summary>
    /// Advances by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) and poses the rig:
    /// states and crossfades, layers, root motion, the IK pass, the recorder, then animation events.
    /// The animation system calls it every frame; call it yourself to pose a disabled animator.
    /// </summary>
    public void Evaluate(float deltaTime)
    {
        // Must come before the binding is used: a changed controller version replaces _layers and
        // clears _binding, and both have to describe the same layers.
        EnsureSynced();
        var controller = _controller;
        if (controller is null) return;
        var b = _binding ??= Bind(controller);
        // A NaN or infinite delta counts as zero, since adding it would spoil the stored playback
        // times for good. The rig is still posed.
        float step = float.IsFinite(deltaTime) ? deltaTime * Speed : 0f;
        _pendingCount = 0;

        var rootDelta = Vector3.Zero;
        for (int layer = 0; layer < _layers.Length; layer++) EvaluateLayer(b, layer, step, ref rootDelta);

        Combine(b);
        WritePose(b);
        MoveRoot(b, rootDelta);
        RunIK(controller);
        // Records after IK so that the frame holds the final bones, stamped from the same clock
        // that drives this animator.
        if (Recorder is { IsRecording: true } recorder)
        {
            var clock = SceneObject.Runtime.Clock;
            recorder.Record(UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledTime : clock.Time);
        }

        DispatchEvents();
    }

    /// <summary>The share <paramref name="clip"/> had in the layer's pose at the last evaluation (crossfades included).</summary>
    public float GetMotionWeight(AnimationClip clip, int layer = 0)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison covers
        // both ends of the range.
        if (_binding is null || (uint)layer >= (uint)_layers.Length) return 0f;
        ref var lr = ref _layers[layer];
        float weight = 0f;
        // With LastFade at 0.25, a clip weighing 1 in the new state and 0.5 in the old one gives
        // 0.25 + 0.75 * 0.5 = 0.625.
        if (lr.State >= 0) weight += lr.LastFade * WeightIn(_binding.States[layer][lr.State], clip);
        if (lr.From >= 0 && lr.LastFade < 1f) weight += (1f - lr.LastFade) * WeightIn(_binding.States[layer][lr.From], clip);
        return weight;
    }

    private static float WeightIn(StateBinding sb, AnimationClip clip)
    {
        float w = 0f;
        for (int i = 0; i < sb.Leaves.Length; i++)
        {
            // A blend may use the same clip in more than one leaf, so matches are added up.
            if (ReferenceEquals(sb.Leaves[i].Clip, clip)) w += sb.Weights[i];
        }

        return w;
    }

    // ---- one layer ------------------------------------------------------------------------------

    private void EvaluateLayer(Binding b, int layer, float step, ref Vector3 rootDelta)
    {
        ref var lr = ref _layers[layer];
        b.LayerHas[layer] = lr.State >= 0;
        if (lr.State < 0) return;

        var states = b.States[layer];
        var current = states[lr.State];
        // Has to run before time moves: it refreshes the leaf weights that events and sampling
        // use, and its length turns seconds into normalised time.
        double length = Weigh(current);
        lr.PrevTime = lr.Time;
        // Time is in state lengths and is not wrapped: a 0.5 s step at speed 1 in a 2 s state adds
        // 0.25. Keeping whole loops in the number lets events and root motion count them.
        lr.Time += step * current.State.Speed / length;

        float fade = 1f;
        StateBinding? from = null;
        if (lr.Fading)
        {
            // The absolute value lets a fade finish when the animator runs backwards; at speed 0
            // the fade holds along with the pose.
            lr.FadeElapsed += MathF.Abs(step);
            fade = Math.Clamp(lr.FadeElapsed / lr.FadeDuration, 0f, 1f);
            if (lr.From >= 0)
            {
                // The outgoing state goes on playing at its own speed and length while it fades.
                from = states[lr.From];
                double fromLength = Weigh(from);
                lr.FromPrevTime = lr.FromTime;
                lr.FromTime += step * from.State.Speed / fromLength;
            }
        }

        // Only the current state is passed, so a state that is fading out no longer fires events.
        CollectEvents(current, lr.PrevTime, lr.Time);

        int n = b.Bones.Length;
        Array.Clear(b.AccRot, 0, n);
        Array.Clear(b.AccRotW, 0, n);
        Array.Clear(b.AccPos, 0, n);
        Array.Clear(b.AccPosW, 0, n);
        // Only layer 0 adds to the root motion.
        bool root = layer == 0;
        if (fade < 1f)
        {
            float w = 1f - fade;
            // The outgoing pose goes in first, so the incoming rotations are sign-matched against
            // it in Accumulate.
            if (from is not null) Accumulate(b, from, lr.FromPrevTime, lr.FromTime, w, root, ref rootDelta);
            else if (lr.FromSnapshot) AccumulateSnapshot(b, layer, w);
        }

        Accumulate(b, current, lr.PrevTime, lr.Time, fade, root, ref rootDelta);
        lr.LastFade = fade;
        // Dropping the source and zeroing the duration makes Fading false, so the old state is not
        // weighed or sampled from the next evaluation on.
        if (fade >= 1f && lr.Fading)
        {
            lr.From = -1;
            lr.FromSnapshot = false;
            lr.FadeDuration = 0f;
        }

        var rot = b.LayerRot[layer];
        var pos = b.LayerPos[layer];
        for (int i = 0; i < n; i++)
        {
            var rest = b.RestRot[i];
            var acc = b.AccRot[i];
            // Weight no curve claimed goes to the rest pose. If only the outgoing state moves a
            // bone and fade is 0.25, AccRotW is 0.75 and rest fills the remaining 0.25.
            float missing = 1f - b.AccRotW[i];
            if (missing > 0f)
            {
                var r = AsVector(rest);
                if (Vector4.Dot(acc, r) < 0f) r = -r;
                acc += r * missing;
            }

            // Rotations that nearly cancel leave a sum too short to normalise, so the rest
            // rotation stands in.
            rot[i] = acc.LengthSquared() > 1e-12f ? Quaternion.Normalize(AsQuaternion(acc)) : rest;
            // The clamp keeps rounding that lifts the weight slightly above 1 from subtracting
            // some of the rest position.
            pos[i] = b.AccPos[i] + b.RestPos[i] * MathF.Max(0f, 1f - b.AccPosW[i]);
        }
    }

    // Leaf weights at the current parameters; returns the state's length for them.
    private double Weigh(StateBinding sb)
    {
        var weights = sb.Weights;
        Array.Clear(weights);
        // Weights are written by leaf index, so the motion must visit leaves in the order
        // CollectLeaves gave them to Bind.
        sb.State.Motion.AccumulateLeafWeights(this, weights, 0, 1f);
        double length = 0;
        // Weights of 0.25 on a 1 s clip and 0.75 on a 2 s clip give a length of 1.75 s.
        for (int i = 0; i < weights.Length; i++) length += weights[i] * sb.Leaves[i].Clip.Length;
        return Math.Max(length, MinimumLength);
    }

    private static void Accumulate(Binding b, StateBinding sb, double prev, double now, float weight, bool root, ref Vector3 rootDelta)
    {
        // Written as a negated test so that NaN is turned away as well as zero and negative
        // weights.
        if (!(weight > 0f)) return;
        for (int leaf = 0; leaf < sb.Leaves.Length; leaf++)
        {
            float w = sb.Weights[leaf] * weight;
            if (!(w > 0f)) continue;
            var cb = sb.Leaves[leaf];
            var clip = cb.Clip;
            // The leaves share one normalised time, which keeps blended clips of different lengths
            // in step, such as the footfalls of a walk and a run.
            float t = ClipTime(clip, now);
            for (int c = 0; c < cb.Bones.Length; c++)
            {
                int bone = cb.Bones[c];
                if (bone < 0) continue;
                var curve = clip.CurveAt(c);
                if (curve.Rotations.Length > 0)
                {
                    var q = AsVector(AnimationClip.SampleRotation(curve, t));
                    var reference = b.AccRotW[bone] > 0f ? b.AccRot[bone] : AsVector(b.RestRot[bone]);
                    // q and -q are the same rotation, but adding them with opposite signs would
                    // cancel. Each sample is flipped to the side of the sum so far, or of the rest
                    // rotation when it is the first.
                    if (Vector4.Dot(q, reference) < 0f) q = -q;
                    b.AccRot[bone] += q * w;
                    b.AccRotW[bone] += w;
                }

                if (curve.Positions.Length > 0)
                {
                    b.AccPos[bone] += AnimationClip.SamplePosition(curve, t) * w;
                    b.AccPosW[bone] += w;
                }
            }

            if (root && cb.RootCurve >= 0) rootDelta += RootDelta(clip, clip.CurveAt(cb.RootCurve), prev, now) * w;
        }
    }

    private static void AccumulateSnapshot(Binding b, int layer, float weight)
    {
        var rot = b.SnapRot[layer];
        var pos = b.SnapPos[layer];
        for (int i = 0; i < rot.Length; i++)
        {
            var q = AsVector(rot[i]);
            // A snapshot has a rotation and position for each bone, so it adds its weight to all
            // of them and leaves no gap for the rest pose.
            if (b.AccRotW[i] > 0f && Vector4.Dot(q, b.AccRot[i]) < 0f) q = -q;
            b.AccRot[i] += q * weight;
            b.AccRotW[i] += weight;
            b.AccPos[i] += pos[i] * weight;
            b.AccPosW[i] += weight;
        }
    }

    private static float ClipTime(AnimationClip clip, double normalized)
    {
        // Floor also wraps negative time: in a 2 s loop 1.25 gives 0.5 s and -0.25 gives 1.5 s. A
        // clip that does not loop holds its first or last pose instead.
        if (clip.Loop) return (float)((normalized - Math.Floor(normalized)) * clip.Length);
        return (float)(Math.Clamp(normalized, 0.0, 1.0) * clip.Length);
    }

    // Movement of the root curve between two normalised times, whole loops included.
    private static Vector3 RootDelta(AnimationClip clip, BoneCurve curve, double prev, double now)
    {
        if (prev == now) return Vector3.Zero;
        var moved = AnimationClip.SamplePosition(curve, ClipTime(clip, now)) - AnimationClip.SamplePosition(curve, ClipTime(clip, prev));
        if (!clip.Loop) return moved;
        // Crossing a loop makes the sampled position jump back, so the travel of whole loops is
        // added. On a curve moving evenly from 0 to 2, going from 0.9 to 1.1 gives 0.2 - 1.8 + 2 =
        // 0.4. Playing backwards makes loops negative.
        double loops = Math.Floor(now) - Math.Floor(prev);
        if (loops == 0) return moved;
        var perLoop = AnimationClip.SamplePosition(curve, clip.Length) - AnimationClip.SamplePosition(curve, 0f);
        return moved + perLoop * (float)loops;
    }

    // ---- layers into bones ----------------------------------------------------------------------

    private void Combine(Binding b)
    {
        int n = b.Bones.Length;
        // Layer 0 is copied whole, whatever its Weight; without a state there, the rest pose is
        // the base.
        if (b.LayerHas.Length > 0 && b.LayerHas[0])
        {
            Array.Copy(b.LayerRot[0], b.OutRot, n);
            Array.Copy(b.LayerPos[0], b.OutPos, n);
        }
        else
        {
            Array.Copy(b.RestRot, b.OutRot, n);
            Array.Copy(b.RestPos, b.OutPos, n);
        }

        // Index order matters, because each layer blends over the result of those below it.
        for (int layer = 1; layer < _layers.Length; layer++)
        {
            float w = _layers[layer].Weight;
            if (!b.LayerHas[layer] || !(w > 0f)) continue;
            var owns = b.Owns[layer];
            var rot = b.LayerRot[layer];
            var pos = b.LayerPos[layer];
            for (int i = 0; i < n; i++)
            {
                if (!owns[i]) continue;
                b.OutRot[i] = w >= 1f ? rot[i] : Quaternion.Slerp(b.OutRot[i], rot[i], w);
                b.OutPos[i] = Vector3.Lerp(b.OutPos[i], pos[i], w);
            }
        }
    }

    private static void WritePose(Binding b)
    {
        for (int i = 0; i < b.Bones.Length; i++)
        {
            var bone = b.Bones[i];
            if (b.AnimRot[i]) bone.LocalRotation = b.OutRot[i];
            if (!b.AnimPos[i]) continue;
            var p = b.OutPos[i];
            if (i == b.RootBone)
            {
                // The sideways travel is handed to MoveRoot, so leaving it in the pose would move
                // the body twice. Height stays in the animation.
                p.X = b.RestPos[i].X;
                p.Z = b.RestPos[i].Z;
            }

            bone.LocalPosition = p;
        }
    }

    private void MoveRoot(Binding b, Vector3 localDelta)
    {
        var delta = Vector3.Zero;
        if (b.RootBone >= 0)
        {
            // Root curves are in the space of the bone's parent. TransformNormal applies that
            // space's rotation and scale but not its translation, as this is a movement and not a
            // point.
            var space = b.Bones[b.RootBone].Parent ?? Node;
            delta = Vector3.TransformNormal(new Vector3(localDelta.X, 0f, localDelta.Z), space.LocalToWorld);
        }

        // Set before the handlers run, so they can read the movement of this evaluation.
        DeltaPosition = delta;
        bool handled = false;
        var components = SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not IAnimatorMoveHandler handler || !c.IsActiveAndEnabled) continue;
            // Set before the call, so a handler that throws still counts as having taken the
            // motion and the node is not moved for it.
            handled = true;
            try { handler.OnAnimatorMove(); }
            catch (Exception ex) { Runtime.ReportFailure(c, nameof(IAnimatorMoveHandler.OnAnimatorMove), ex); }
        }

        if (!handled && ApplyRootMotion && delta != Vector3.Zero) Node.Position += delta;
    }

    // ---- IK pass --------------------------------------------------------------------------------

    private void RunIK(AnimatorController controller)
    {
        var components = SceneObject.ComponentList;
        for (int layer = 0; layer < _layers.Length; layer++)
        {
            // Handlers run before the goals are solved, so targets they set count in this same
            // evaluation.
            if (!controller.Layers[layer].IKPass) continue;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not IAnimatorIKHandler handler || !c.IsActiveAndEnabled) continue;
                try { handler.OnAnimatorIK(layer); }
                catch (Exception ex) { Runtime.ReportFailure(c, nameof(IAnimatorIKHandler.OnAnimatorIK), ex); }
            }
        }

        for (int i = 0; i < _ik.Length; i++)
        {
            ref var g = ref _ik[i];
            if (g.Upper is null || g.Lower is null || g.End is null) continue;
            if (g.PositionWeight > 0f)
            {
                var elbow = g.Lower.Position;
                // Without a hint the pole is the joint's present position, which keeps the bend
                // the animation gave it.
                var pole = g.HintWeight > 0f ? Vector3.Lerp(elbow, g.Hint, g.HintWeight) : elbow;
                TwoBoneIK.Solve(g.Upper, g.Lower, g.End, g.Position, pole, g.PositionWeight, g.Upper.TransformDirection(g.BendLocal));
            }

            // Comes after the position solve, since turning the upper and lower bones would
            // otherwise carry this world rotation along.
            if (g.RotationWeight > 0f) g.End.Rotation = Quaternion.Slerp(g.End.Rotation, g.Rotation, g.RotationWeight);
        }
    }

    // ---- events ---------------------------------------------------------------------------------

    // Events whose time lies in [prev, now) of the playback (either direction), for clips that have weight.
    private void CollectEvents(StateBinding sb, double prev, double now)
    {
        if (prev == now) return;
        // The interval includes its low end and not its high end, so an event exactly on a step's
        // boundary fires in one of two neighbouring steps, not both.
        double lo = Math.Min(prev, now), hi = Math.Max(prev, now);
        for (int leaf = 0; leaf < sb.Leaves.Length; leaf++)
        {
            if (!(sb.Weights[leaf] > 0f)) continue;
            var clip = sb.Leaves[leaf].Clip;
            int count = clip.EventCount;
            if (count == 0) continue;
            // A loop is checked once per cycle touched. For an event at 0.5 s in a 2 s loop,
            // moving from 0.9 to 1.3 tests 0.25 and 1.25, and only 1.25 fires. Other clips have
            // the single cycle 0.
            double first = clip.Loop ? Math.Floor(lo) : 0;
            double last = clip.Loop ? Math.Floor(hi) : 0;
            for (double cycle = first; cycle <= last; cycle++)
            {
                for (int e = 0; e < count; e++)
                {
                    var ev = clip.EventAt(e);
                    double at = cycle + ev.Time / clip.Length;
                    if (at >= lo && at < hi) Queue(ev.FunctionName);
                }
            }
        }
    }

    private void Queue(string name)
    {
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = name;
    }

    private void DispatchEvents()
    {
        int count = _pendingCount;
        _pendingCount = 0;
        for (int i = 0; i < count; i++)
        {
            var name = _pending[i];
            _pending[i] = null!;
            var action = EventTarget(name);
            if (action is null) continue;
            try { action(); }
            catch (Exception ex) { Runtime.ReportFailure(this, "animation event " + name, ex); }
        }
    }

    // Every component on this object with a parameterless method of that name, as one call.
    private Action? EventTarget(string name)
    {
        var components = SceneObject.ComponentList;
        // The cached delegates are bound to particular components, so a change in their number
        // throws them away.
        if (_eventComponentCount != components.Count)
        {
            _eventTargets.Clear();
            _eventComponentCount = components.Count;
        }

        // A cached null returns here as well, so a name without a receiver is not searched for
        // again.
        if (_eventTargets.TryGetValue(name, out var cached)) return cached;
        Action? action = null;
        foreach (var c in components)
        {
            if (c.IsDestroyed) continue;
            var method = EventMethods.GetOrAdd((c.GetType(), name), static key => FindEventMethod(key.Item1, key.Item2));
            if (method is not null) action += method.CreateDelegate<Action>(c);
        }

        if (action is null && _warnedEvents.Add(name))
            Log.Error($"Animator on '{SceneObject.Name}': animation event '{name}' has no receiver (no parameterless method of that name on its components).");
        _eventTargets[name] = action;
        return action;
    }

    private static MethodInfo? FindEventMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walks from the most derived type upwards one type at a time, because reflection on a
        // derived type does not return private methods of its bases.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, Type.EmptyTypes);
            // Only a void method fits the Action delegate made from it; with another return type
            // the search goes on in the base type.
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }

        return null;
    }

    // ---- binding --------------------------------------------------------------------------------

    private Binding Bind(AnimatorController controller)
    {
        var nodes = new List<Node>();
        var byPath = new Dictionary<string, int>(StringComparer.Ordinal);
        var animRot = new List<bool>();
        var animPos = new List<bool>();
        var owned = new List<(int Layer, int Bone)>();

        int BoneIndex(string path)
        {
            if (byPath.TryGetValue(path, out int index)) return index;
            var node = Resolve(path);
            if (node is null)
            {
                if (_warnedEvents.Add("bone:" + path)) Log.Warning($"Animator on '{SceneObject.Name}': no bone at '{path}'; its curves are ignored.");
                // Remembering the miss saves searching again for other curves with the same path.
                byPath[path] = -1;
                return -1;
            }

            index = nodes.Count;
            nodes.Add(node);
            animRot.Add(false);
            animPos.Add(false);
            byPath[path] = index;
            return index;
        }

        // Resolved before the clips, so that their curves can be compared with its index below.
        int rootBone = string.IsNullOrEmpty(_rootMotionBone) ? -1 : BoneIndex(_rootMotionBone);
        // Keyed by reference, so a clip used in several states or layers is bound once and shared.
        var clips = new Dictionary<AnimationClip, ClipBinding>(ReferenceEqualityComparer.Instance);
        var states = new StateBinding[controller.Layers.Count][];
        var leaves = new List<AnimationClip>();
        for (int layer = 0; layer < states.Length; layer++)
        {
            var defs = controller.Layers[layer].States;
            states[layer] = new StateBinding[defs.Count];
            for (int s = 0; s < defs.Count; s++)
            {
                leaves.Clear();
                defs[s].Motion.CollectLeaves(leaves);
                var bound = new ClipBinding[leaves.Count];
                for (int l = 0; l < leaves.Count; l++)
                {
                    var clip = leaves[l];
                    if (!clips.TryGetValue(clip, out var cb))
                    {
                        var bones = new int[clip.CurveCount];
                        int rootCurve = -1;
                        for (int c = 0; c < bones.Length; c++)
                        {
                            var curve = clip.CurveAt(c);
                            int bone = BoneIndex(curve.Path);
                            bones[c] = bone;
                            if (bone < 0) continue;
                            if (curve.Rotations.Length > 0) animRot[bone] = true;
                            if (curve.Positions.Length > 0)
                            {
                                animPos[bone] = true;
                                if (bone == rootBone) rootCurve = c;
                            }
                        }

                        cb = new ClipBinding(clip, bones, rootCurve);
                        clips[clip] = cb;
                    }

                    foreach (int bone in cb.Bones)
                    {
                        // Noted even for a clip bound earlier, since another layer may be using it
                        // now. The pairs wait in a list because the final bone count is not known
                        // yet.
                        if (bone >= 0) owned.Add((layer, bone));
                    }

                    bound[l] = cb;
                }

                states[layer][s] = new StateBinding(defs[s], bound);
            }
        }

        int n = nodes.Count;
        var restRot = new Quaternion[n];
        var restPos = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // A bone seen in an earlier binding keeps its first rest pose; only new ones are read
            // from the node.
            if (!_restPose.TryGetValue(nodes[i], out var rest))
            {
                rest = (nodes[i].LocalRotation, nodes[i].LocalPosition);
                _restPose[nodes[i]] = rest;
            }

            restRot[i] = rest.Rotation;
            restPos[i] = rest.Position;
        }

        int layers = states.Length;
        var owns = new bool[layers][];
        for (int l = 0; l < layers; l++) owns[l] = new bool[n];
        foreach (var (layer, bone) in owned) owns[layer][bone] = true;

        var binding = new Binding
        {
            Bones = [.. nodes],
            RestRot = restRot,
            RestPos = restPos,
            AnimRot = [.. animRot],
            AnimPos = [.. animPos],
            States = states,
            Owns = owns,
            RootBone = rootBone,
            AccRot = new Vector4[n],
            AccRotW = new float[n],
            AccPos = new Vector3[n],
            AccPosW = new float[n],
            LayerRot = new Quaternion[layers][],
            SnapRot = new Quaternion[layers][],
            LayerPos = new Vector3[layers][],
            SnapPos = new Vector3[layers][],
            LayerHas = new bool[layers],
            OutRot = new Quaternion[n],
            OutPos = new Vector3[n],
        };

        for (int l = 0; l < layers; l++)
        {
            // Each layer needs its own copy because they are written separately. Starting from
            // rest gives a fade valid rotations to read when it runs on into a new binding, where
            // zeroed quaternions would not be.
            binding.LayerRot[l] = (Quaternion[])restRot.Clone();
            binding.SnapRot[l] = (Quaternion[])restRot.Clone();
            binding.LayerPos[l] = (Vector3[])restPos.Clone();
            binding.SnapPos[l] = (Vector3[])restPos.Clone();
        }

        return binding;
    }

    // "A/B/C" walks children by name from this node; a single name also matches anywhere below.
    private Node? Resolve(string path)
    {
        var at = Node;
        foreach (var part in path.Split('/'))
        {
            at = Child(at, part);
            if (at is null) break;
        }

        // Only a path without a slash gets this wider search, and direct children have been tried
        // first.
        if (at is null && !path.Contains('/')) at = Node.Find(path);
        return at;
    }

    private static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
