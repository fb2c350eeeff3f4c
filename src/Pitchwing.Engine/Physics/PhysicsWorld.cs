using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pitchwing.Engine;

/// <summary>
/// Rigid-body physics of one runtime over a Jitter2 world. Made on demand by
/// <see cref="Of(Runtime)"/> (the first Rigidbody or collider does it) and stepped once per fixed
/// step after FixedUpdate: node poses in, world step (cut into sub-steps when a fast body is near
/// something), poses out, then contact and trigger calls. Units are metres and seconds.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, IDisposable, INodeWatcher
{
    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _removedBodies = [];
    private readonly List<Collider> _removedColliders = [];

    // Colliders whose node (or a parent) moved since the last sync: only those are looked at.
    private readonly List<Collider> _movedColliders = new(64);

    // The body whose pose is being written to its node: its own colliders keep their shapes.
    private BodyLink? _writing;

    // Moves on whenever moved colliders are synced or bodies go idle: a node that moved since
    // has had its colliders queued and its bodies stirred (an animated bone chain moves each
    // limb's node once for every bone above it).
    private int _watchMark = 1;
    // Only the Rigidbodies' links: static colliders' bodies never move, so no step walks them.
    private readonly List<BodyLink> _links = [];
    private int _staticLinks;

    // The links a step looks at, in the order of _links: all but the idle ones.
    // Sized up front: a match's first frames should not grow them.
    private readonly List<BodyLink> _stepLinks = new(32);
    private bool _stepLinksStale;
    private readonly Dictionary<ulong, Collider> _shapeOwners = [];
    private bool _dirty;
    private bool _disposed;
    private float _fastestSpeed, _secondSpeed;
    private BodyLink? _fastestLink;

    private PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World { Gravity = new JVector(0f, -9.81f, 0f) };
        _edgeFilter = _world.NarrowPhaseFilter;
        _world.NarrowPhaseFilter = new NarrowFilter(this);
        _world.BroadPhaseFilter = new BroadFilter(this);
        if (!PairTable.StartSmall(_world.DynamicTree)) Log.Warning("physics: the broad phase's pair table could not be started small; every step walks all of it");
        _rayPre = RayPre;
        _rayPost = RayPost;
        Array.Fill(_layerCollides, -1);
    }

    /// <summary>The runtime's physics world, made and added to it the first time.</summary>
    public static PhysicsWorld Of(Runtime runtime)
    {
        var existing = runtime.GetSystem<PhysicsWorld>();
        if (existing is not null) return existing;
        var created = new PhysicsWorld(runtime);
        runtime.AddSystem(created);
        return created;
    }

    /// <summary>The Jitter2 world underneath, for what this class does not cover.</summary>
    public World World => _world;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Most sub-steps one fixed step is cut into for fast bodies.</summary>
    public int MaxSubsteps { get; set; } = 16;

    /// <summary>How far a continuous body may move per sub-step, as a fraction of its smallest half-size.</summary>
    public float SubstepTravel { get; set; } = 0.5f;

    /// <summary>A kinematic body whose node jumps further than this in one step is placed there, not swept.</summary>
    public float KinematicTeleportDistance { get; set; } = 1f;

    /// <summary>
    /// The fastest a kinematic body sweeps (m/s). A node moved once a frame is swept in the frame's
    /// first step, so at a low frame rate an animated limb would hit at several times its real speed;
    /// past this the body is placed most of the way and sweeps the rest.
    /// </summary>
    public float KinematicMaxSweepSpeed { get; set; } = 15f;

    /// <summary>The fastest a kinematic body turns while sweeping (rad/s); past it the turn is placed most of the way.</summary>
    public float KinematicMaxSweepTurn { get; set; } = 30f;

    /// <summary>Speculative contacts (bodies in <see cref="CollisionDetectionMode.ContinuousSpeculative"/>) further apart than this do not count as touching.</summary>
    public float ContactOffset { get; set; } = 0.01f;

    /// <summary>Sub-steps taken by the last fixed step.</summary>
    public int LastSubstepCount { get; private set; }

    public long StepCount { get; private set; }

    /// <summary>Stopwatch ticks spent in fixed steps so far while <see cref="TimesSteps"/> was on (frame statistics read the change).</summary>
    public long StepTicks { get; private set; }

    /// <summary>Whether steps are timed into <see cref="StepTicks"/>: reading the clock twice costs a step a few per cent, so only when someone looks.</summary>
    public bool TimesSteps { get; set; }

    /// <summary>Solver bodies in the world (static colliders each have one).</summary>
    public int BodyCount => _links.Count + _staticLinks;

    public bool IsDisposed => _disposed;

    // ---- engine hooks ---------------------------------------------------------------------------

    public void ComponentAdded(Component component)
    {
        if (_disposed) return;
        if (component is Rigidbody r && !r.Tracked)
        {
            r.Tracked = true;
            r.World = this;
            r.Node.Watcher = this;
            _bodies.Add(r);
            _dirty = true;
        }
        else if (component is Collider c && !c.Tracked)
        {
            c.Tracked = true;
            c.World = this;
            c.Node.Watcher = this;
            _colliders.Add(c);
            _dirty = true;
        }
    }

    public void ComponentRemoved(Component component)
    {
        if (_disposed) return;
        if (component is Rigidbody r && r.Tracked)
        {
            r.Tracked = false;
            _bodies.Remove(r);
            _removedBodies.Add(r);
            _dirty = true;
        }
        else if (component is Collider c && c.Tracked)
        {
            c.Tracked = false;
            _colliders.Remove(c);
            _removedColliders.Add(c);
            _dirty = true;
        }

        if (_runtime.IsShutDown && _bodies.Count == 0 && _colliders.Count == 0) Dispose();
    }

    public void FixedStep(float deltaTime)
    {
        if (_disposed || !(deltaTime > 0f)) return;
        bool timed = TimesSteps;
        long started = timed ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        StepCount++;
        if (_dirty) Reconcile();
        SyncColliders();
        if (_stepLinksStale) GatherStepLinks();
        _fastestSpeed = _secondSpeed = 0f;
        _fastestLink = null;
        foreach (var link in _stepLinks) BeforeStep(link, deltaTime);

        int substeps = CountSubsteps(deltaTime);
        LastSubstepCount = substeps;
        float h = deltaTime / substeps;
        for (int i = 0; i < substeps; i++)
        {
            foreach (var link in _stepLinks)
            {
                link.PreVelocity = link.Body.Velocity;
                link.PreAngularVelocity = link.Body.AngularVelocity;
                link.PrePosition = link.Body.Position;
            }

            _scanStamp++;
            _world.Step(h, multiThread: false);
            KeepCentresOnTheirSideOfSheets();
            ScanContacts();
        }

        foreach (var link in _stepLinks) AfterStep(link);
        _watchMark++;

        DispatchEvents();
        if (timed) StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var c in _colliders)
        {
            c.Link = null;
            c.Shapes.Clear();
        }

        foreach (var r in _bodies) r.Link = null;
        _links.Clear();
        _stepLinks.Clear();
        _movedColliders.Clear();
        _staticLinks = 0;
        _shapeOwners.Clear();
        _meshShapes = 0;
        _pairs.Clear();
        _pairIndex.Clear();
        _world.Dispose();
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>Brings the world up to date with added, removed and moved colliders before a query.</summary>
    internal void SyncForQueries()
    {
        if (_disposed) return;
        if (_dirty) Reconcile();
        SyncColliders();
        foreach (var link in _links)
        {
            // Dynamic bodies moved by code are placed now; kinematic ones sweep at the next step.
            if (link.Owner!.IsKinematic) continue;
            var node = link.Node;
            if (node.Version == link.SyncedVersion) continue;
            link.PoseOnNode = false;
            if (!SamePose(link.Body, node.Position, node.Rotation)) Place(link.Body, node.Position, node.Rotation);
            link.SyncedVersion = node.Version;
        }
    }

    // ---- structure --------------------------------------------------------------------------------

    private void Reconcile()
    {
        _dirty = false;
        foreach (var r in _removedBodies)
        {
            if (r.Link is not null) DestroyLink(r.Link);
        }

        _removedBodies.Clear();
        foreach (var c in _removedColliders) Detach(c);
        _removedColliders.Clear();

        foreach (var r in _bodies)
        {
            bool wanted = r.IsActiveAndEnabled;
            if (wanted && r.Link is null) CreateLink(r);
            else if (!wanted && r.Link is not null) DestroyLink(r.Link);
        }

        foreach (var c in _colliders) Evaluate(c, force: true);
    }

    private void SyncColliders()
    {
        // Evaluating one may queue another (or the same one again): read to the end as it grows.
        var moved = _movedColliders;
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            c.Queued = false;
            if (c.Tracked) Evaluate(c, force: false);
        }

        moved.Clear();
        _watchMark++;
    }

    /// <summary>Brings an idle body back into the steps.</summary>
    internal void Stir(BodyLink link)
    {
        if (!link.Idle) return;
        link.Idle = false;
        _stepLinksStale = true;
    }

    private void GatherStepLinks()
    {
        _stepLinksStale = false;
        _stepLinks.Clear();
        _stepLinks.EnsureCapacity(_links.Count);
        foreach (var link in _links)
        {
            if (!link.Idle) _stepLinks.Add(link);
        }
    }

    void INodeWatcher.NodeMoved(Node node)
    {
        // What is on the node whose pose the world is writing is part of that body.
        if (_disposed || (_writing is not null && node == _writing.Node)) return;
        if (_writing is null)
        {
            if (node.WatcherMark == _watchMark) return;
            node.WatcherMark = _watchMark;
        }

        var list = node.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            // A body's own colliders ride along with it unchanged when the world writes its pose.
            var component = list[i];
            if (component is Collider { Tracked: true, Queued: false } c && (_writing is null || c.Link != _writing))
            {
                c.Queued = true;
                _movedColliders.Add(c);
            }
            else if (component is Rigidbody { Link: { } link } && link != _writing)
            {
                Stir(link);
            }
        }
    }

    /// <summary>Puts a collider on the right body with shapes that match its node; cheap when nothing moved.</summary>
    private void Evaluate(Collider c, bool force)
    {
        int version = c.Node.Version;
        if (!force && version == c.SeenNodeVersion && c.BuiltShapeVersion == c.ShapeVersion) return;
        c.SeenNodeVersion = version;
        // On its own body's node under unchanged uniform scales the shape cannot have changed,
        // however the node moved (switching on, off or owners marks the world dirty).
        if (!force && c.BuiltShapeVersion == c.ShapeVersion && c.BuiltOwnScale > 0f && c.Link is { Owner: { } selfBody } ownLink
            && selfBody.Node == c.Node && selfBody.Link == ownLink && OwnScale(c.Node) == c.BuiltOwnScale) return;
        if (!c.IsActiveAndEnabled)
        {
            Detach(c);
            return;
        }

        var owner = FindOwner(c);
        if (owner is not null)
        {
            if (c.Link != owner.Link)
            {
                Detach(c);
                Attach(c, owner.Link!);
                return;
            }

            var frame = RelativeFrame(c.Node, owner.Node);
            if (c.BuiltShapeVersion != c.ShapeVersion || !Near(frame, c.BuiltFrame)) Rebuild(c, frame);
            return;
        }

        if (c.Link is null || !c.Link.IsStatic)
        {
            Detach(c);
            CreateStaticLink(c);
            return;
        }

        var body = c.Link.Body;
        var position = c.Node.Position;
        var rotation = c.Node.Rotation;
        if (!SamePose(body, position, rotation)) Place(body, position, rotation);
        var own = RelativeFrame(c.Node, c.Node);
        if (c.BuiltShapeVersion != c.ShapeVersion || !Near(own, c.BuiltFrame)) Rebuild(c, own);
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var n = c.Node; n is not null; n = n.Parent)
        {
            var list = n.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Rigidbody r && r.Link is not null && r.IsActiveAndEnabled) return r;
            }
        }

        return null;
    }

    private void CreateLink(Rigidbody r)
    {
        var body = _world.CreateRigidBody();
        var node = r.Node;
        body.Position = node.Position;
        body.Orientation = node.Rotation;
        var link = new BodyLink(body, r, null) { SyncedVersion = node.Version };
        body.Tag = link;
        body.BeginCollide += arbiter => OnBeginCollide(link, arbiter);
        r.Link = link;
        r.ApplyTo(body);
        _links.Add(link);
        _stepLinksStale = true;
        UpdateMass(link);
    }

    private void CreateStaticLink(Collider c)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Position = c.Node.Position;
        body.Orientation = c.Node.Rotation;
        var link = new BodyLink(body, null, c) { SyncedVersion = c.Node.Version };
        body.Tag = link;
        _staticLinks++;
        Attach(c, link);
    }

    private void DestroyLink(BodyLink link)
    {
        foreach (var c in link.Colliders)
        {
            Unregister(c);
            c.Link = null;
            c.SeenNodeVersion = int.MinValue;
            BreakPairs(c);
        }

        link.Colliders.Clear();
        if (link.Owner is not null)
        {
            link.Owner.KeepMotion(link.Body);
            link.Owner.Link = null;
        }

        _world.Remove(link.Body);
        if (link.IsStatic) _staticLinks--;
        else _links.Remove(link);
        _stepLinksStale = true;
        _dirty = true;
    }

    private void Attach(Collider c, BodyLink link)
    {
        c.Link = link;
        link.Colliders.Add(c);
        Rebuild(c, RelativeFrame(c.Node, link.Node));
    }

    private void Detach(Collider c)
    {
        var link = c.Link;
        if (link is null) return;
        RemoveShapes(c);
        link.Colliders.Remove(c);
        c.Link = null;
        c.SeenNodeVersion = int.MinValue;
        BreakPairs(c);
        if (link.IsStatic)
        {
            _world.Remove(link.Body);
            _staticLinks--;
        }
        else
        {
            UpdateMass(link);
        }
    }

    private void Rebuild(Collider c, in Matrix4x4 frame)
    {
        var link = c.Link!;
        RemoveShapes(c);
        try
        {
            c.BuildShapes(frame, c.Shapes);
        }
        catch (Exception ex)
        {
            c.Shapes.Clear();
            Runtime.ReportFailure(c, "building its physics shape", ex);
        }

        foreach (var s in c.Shapes)
        {
            link.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwners[s.ShapeId] = c;
            if (c is MeshCollider) _meshShapes++;
        }

        c.BuiltFrame = frame;
        c.BuiltShapeVersion = c.ShapeVersion;
        c.BuiltOwnScale = link.Owner is { } owner && owner.Node == c.Node ? OwnScale(c.Node) : -1f;
        if (!link.IsStatic) UpdateMass(link);
    }

    private void ForgetShape(Collider c, RigidBodyShape s)
    {
        if (_shapeOwners.Remove(s.ShapeId) && c is MeshCollider) _meshShapes--;
    }

    private void RemoveShapes(Collider c)
    {
        var link = c.Link;
        foreach (var s in c.Shapes)
        {
            ForgetShape(c, s);
            if (link is not null && s.RigidBody == link.Body) link.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }

        c.Shapes.Clear();
    }

    private void Unregister(Collider c)
    {
        foreach (var s in c.Shapes) ForgetShape(c, s);
        c.Shapes.Clear();
    }

    /// <summary>Mass from the Rigidbody, inertia from its solid shapes (triangles and triggers have none).</summary>
    internal void UpdateMass(BodyLink link)
    {
        var r = link.Owner;
        if (r is null) return;
        var sum = JSymmetricMatrix.Zero;
        float volume = 0f;
        float minExtent = float.PositiveInfinity;
        foreach (var c in link.Colliders)
        {
            if (c.IsTrigger) continue;
            minExtent = MathF.Min(minExtent, c.MinExtent);
            foreach (var s in c.Shapes)
            {
                if (s is TriangleShape) continue;
                s.CalculateMassInertia(out var inertia, out _, out float m);
                sum += inertia;
                volume += m;
            }
        }

        link.MinExtent = minExtent;
        float mass = r.Mass;
        JSymmetricMatrix tensor;
        var custom = r.InertiaTensor;
        if (custom != Vector3.Zero) tensor = JSymmetricMatrix.CreateScale(custom.X, custom.Y, custom.Z);
        else if (volume > 1e-12f) tensor = sum * (mass / volume);
        else tensor = JSymmetricMatrix.Identity * (0.1f * mass);

        try
        {
            link.Body.SetMassInertia(tensor, mass, setAsInverse: false);
        }
        catch (ArgumentException)
        {
            link.Body.SetMassInertia(JSymmetricMatrix.Identity * (0.1f * mass), mass, setAsInverse: false);
        }
    }

    // ---- poses --------------------------------------------------------------------------------------

    private void BeforeStep(BodyLink link, float dt)
    {
        var r = link.Owner!;
        var body = link.Body;
        var node = r.Node;
        link.Driven = false;
        link.DrivenByNode = false;
        bool kinematic = r.IsKinematic;

        if (r.HasMovePosition || r.HasMoveRotation)
        {
            Vector3 position = r.HasMovePosition ? r.MoveTargetPosition : body.Position;
            Quaternion rotation = r.HasMoveRotation ? r.MoveTargetRotation : body.Orientation;
            r.HasMovePosition = r.HasMoveRotation = false;
            if (kinematic) Drive(link, position, rotation, dt, KinematicMaxSweepSpeed, KinematicMaxSweepTurn);
            else Place(body, position, rotation);
        }
        else if (node.Version != link.SyncedVersion)
        {
            link.PoseOnNode = false;
            var position = node.Position;
            var rotation = node.Rotation;
            if (!SamePose(body, position, rotation))
            {
                if (kinematic && Vector3.Distance(position, body.Position) <= KinematicTeleportDistance)
                {
                    Drive(link, position, rotation, dt, KinematicMaxSweepSpeed, KinematicMaxSweepTurn);
                    link.DrivenByNode = true;
                }
                else
                {
                    Place(body, position, rotation);
                }
            }

            link.SyncedVersion = node.Version;
        }

        if (r.SleepRequest != 0)
        {
            body.SetActivationState(r.SleepRequest == 2);
            r.SleepRequest = 0;
        }

        if (!kinematic && body.IsActive)
        {
            Vector3 v = body.Velocity;
            Vector3 w = body.AngularVelocity;
            Vector3 v0 = v, w0 = w;
            if (r.PendingForce != Vector3.Zero)
            {
                v += r.PendingForce * (dt / r.Mass);
                r.PendingForce = Vector3.Zero;
            }

            if (r.PendingTorque != Vector3.Zero || r.PendingAngularImpulse != Vector3.Zero)
            {
                w += r.ApplyInverseInertia(r.PendingTorque * dt + r.PendingAngularImpulse);
                r.PendingTorque = Vector3.Zero;
                r.PendingAngularImpulse = Vector3.Zero;
            }

            w += r.PendingAngularAcceleration * dt;
            r.PendingAngularAcceleration = Vector3.Zero;

            if (r.Drag > 0f) v *= 1f / (1f + r.Drag * dt);
            if (r.AngularDrag > 0f) w *= 1f / (1f + r.AngularDrag * dt);
            float spin = w.Length();
            if (spin > r.MaxAngularVelocity && spin > 0f) w *= r.MaxAngularVelocity / spin;
            if (v != v0) body.Velocity = v;
            if (w != w0) body.AngularVelocity = w;
        }
        else if (kinematic)
        {
            r.PendingForce = r.PendingTorque = r.PendingAngularAcceleration = r.PendingAngularImpulse = Vector3.Zero;
        }

        // Any moving body, fast small ones included, can close the gap to a continuous one.
        float speed = link.Driven ? link.DriveVelocity.Length() : ((Vector3)body.Velocity).Length();
        if (speed > _fastestSpeed)
        {
            _secondSpeed = _fastestSpeed;
            _fastestSpeed = speed;
            _fastestLink = link;
        }
        else if (speed > _secondSpeed)
        {
            _secondSpeed = speed;
        }
    }

    private void AfterStep(BodyLink link)
    {
        var body = link.Body;
        var node = link.Node;
        if (link.Driven)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }

        // A node moved by code already has the pose the code gave it; the body has caught up.
        if ((body.IsActive || link.Driven) && !link.DrivenByNode && !Unmoved(link, node))
        {
            Vector3 position = body.Position;
            Quaternion rotation = body.Orientation;
            _writing = link;
            node.SetWorldPose(position, rotation);
            _writing = null;
            link.WrittenPosition = position;
            link.WrittenRotation = rotation;
            link.PoseOnNode = true;
        }

        link.SyncedVersion = node.Version;

        // A kinematic body at rest stays where it is until something moves it (which stirs it).
        var r = link.Owner!;
        if (!link.Driven && r.IsKinematic && r.SleepRequest == 0 && !r.HasMovePosition && !r.HasMoveRotation
            && body.Velocity == JVector.Zero && body.AngularVelocity == JVector.Zero)
        {
            link.Idle = true;
            _stepLinksStale = true;
            link.PreVelocity = Vector3.Zero;
            link.PreAngularVelocity = Vector3.Zero;
            link.PrePosition = body.Position;
        }
    }

    /// <summary>
    /// The node (its parents included) is untouched since it was given the body's pose, and the
    /// body has not moved since: writing it again would give the node the same local pose. A
    /// kinematic body at rest counts as unmoved although the solver's renormalising may flip the
    /// last bit of its orientation from step to step.
    /// </summary>
    private static bool Unmoved(BodyLink link, Node node)
    {
        if (!link.PoseOnNode || node.Version != link.SyncedVersion) return false;
        var body = link.Body;
        if (!link.Driven && link.Owner!.IsKinematic && body.Velocity == JVector.Zero && body.AngularVelocity == JVector.Zero) return true;
        return Same(body.Position, link.WrittenPosition) && Same(body.Orientation, link.WrittenRotation);
    }

    /// <summary>
    /// Moves a kinematic body by velocity over the step so it pushes what it meets; a move faster
    /// than the sweep limits is placed up to the last stretch that the limits allow.
    /// </summary>
    private static void Drive(BodyLink link, Vector3 position, Quaternion rotation, float dt, float maxSpeed, float maxTurn)
    {
        var body = link.Body;
        Vector3 v = (position - (Vector3)body.Position) / dt;
        float speed = v.Length();
        if (speed > maxSpeed && maxSpeed > 0f)
        {
            v *= maxSpeed / speed;
            body.Position = position - v * dt;
        }

        Vector3 w = TurnRate(body.Orientation, rotation, dt);
        float turn = w.Length();
        if (turn > maxTurn && maxTurn > 0f)
        {
            // Place the orientation so that what is left to turn is the allowed turn in one step.
            body.Orientation = Quaternion.Normalize(Quaternion.Slerp(body.Orientation, rotation, 1f - maxTurn / turn));
            w = TurnRate(body.Orientation, rotation, dt);
        }

        body.Velocity = v;
        body.AngularVelocity = w;
        link.Driven = true;
        link.DriveVelocity = v;
        link.DriveAngularVelocity = w;
    }

    private static Vector3 TurnRate(Quaternion current, Quaternion target, float dt)
    {
        var delta = target * Quaternion.Conjugate(current);
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        Vector3 axis = new(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf <= 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis * (angle / (sinHalf * dt));
    }

    private static void Place(RigidBody body, Vector3 position, Quaternion rotation)
    {
        body.Position = position;
        body.Orientation = rotation;
    }

    /// <summary>Bit for bit, so a pose that changed at all is written.</summary>
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private static bool SamePose(RigidBody body, Vector3 position, Quaternion rotation)
    {
        if (Vector3.DistanceSquared(body.Position, position) > 1e-12f) return false;
        Quaternion q = body.Orientation;
        return MathF.Abs(Quaternion.Dot(q, rotation)) > 1f - 1e-7f;
    }

    /// <summary>The scale of a node whose chain up to the root is scaled evenly on all axes, else -1.</summary>
    private static float OwnScale(Node node)
    {
        float scale = 1f;
        for (var n = node; n is not null; n = n.Parent)
        {
            var s = n.LocalScale;
            if (s.X != s.Y || s.X != s.Z || !(s.X > 0f)) return -1f;
            scale *= s.X;
        }

        return scale;
    }

    /// <summary>Takes points from <paramref name="node"/>'s local space into the frame of <paramref name="bodyNode"/> (its pose without scale).</summary>
    private static Matrix4x4 RelativeFrame(Node node, Node bodyNode)
    {
        var toWorld = node.LocalToWorld;
        var toBody = Matrix4x4.CreateTranslation(-bodyNode.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(bodyNode.Rotation));
        return toWorld * toBody;
    }

    private static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float tolerance = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < tolerance && MathF.Abs(a.M12 - b.M12) < tolerance && MathF.Abs(a.M13 - b.M13) < tolerance
            && MathF.Abs(a.M21 - b.M21) < tolerance && MathF.Abs(a.M22 - b.M22) < tolerance && MathF.Abs(a.M23 - b.M23) < tolerance
            && MathF.Abs(a.M31 - b.M31) < tolerance && MathF.Abs(a.M32 - b.M32) < tolerance && MathF.Abs(a.M33 - b.M33) < tolerance
            && MathF.Abs(a.M41 - b.M41) < tolerance && MathF.Abs(a.M42 - b.M42) < tolerance && MathF.Abs(a.M43 - b.M43) < tolerance;
    }
}
