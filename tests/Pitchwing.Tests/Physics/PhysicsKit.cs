/*
 * Supplies the scene and the recorder that the physics tests share. A PhysicsKit owns a headless
 * host with its physics world and steps it by frames or seconds, while static builders make balls,
 * boxes, a ground slab and a triangle net. The kit has to exist before the builders are used,
 * since a test creates its host first and fills the scene afterwards. ContactLog, added to an
 * object under test, turns callbacks into Entry records that can be read after stepping.
 */
using System.Numerics;
using Pitchwing.Content;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Physics;

/// <summary>A headless host stepping physics at 8 ms, with builders for the usual bodies.</summary>
internal sealed class PhysicsKit : IDisposable
{
    public const float Dt = 0.008f;

    public PhysicsKit()
    {
        Host = new HeadlessHost();
        // The step is set before the world is fetched and before anything runs, so that tests can
        // count on Dt for each step they calculate with.
        Host.Runtime.Clock.Policy.FixedStep = Dt;
        World = PhysicsWorld.Of(Host.Runtime);
    }

    public HeadlessHost Host { get; }
    public PhysicsWorld World { get; }

    /// <summary>
    /// The world is not disposed here directly; shutting down the host has to release it, which one
    /// of the motion tests checks.
    /// </summary>
    public void Dispose() => Host.Dispose();

    public void Frames(int count) => Host.StepFrames(count);

    public void Seconds(double seconds) => Host.StepSeconds(seconds);

    public static SceneObject Ball(Vector3 position, float radius = 0.11f, float mass = 0.43f, bool continuous = true, float bounciness = 0.6f)
    {
        var o = new SceneObject("Ball") { Tag = "Ball", Layer = GameLayers.Ball };
        o.Node.Position = position;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        // A new material per ball, so a test that changes one does not affect other objects.
        c.Material = new PhysicsMaterial("ball", 0.5f, bounciness);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        // Spin is left undamped, so tests that measure it see only what they apply.
        rb.AngularDrag = 0f;
        rb.ContinuousDetection = continuous;
        return o;
    }

    /// <summary>
    /// Has no Rigidbody, which makes it static geometry. A test that needs a moving or kinematic
    /// box adds the body itself.
    /// </summary>
    public static SceneObject Box(Vector3 position, Vector3 size, string tag = SceneObject.Untagged, float bounciness = 0.6f)
    {
        var o = new SceneObject("Box") { Tag = tag };
        o.Node.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Material = new PhysicsMaterial("box", 0.5f, bounciness);
        return o;
    }

    /// <summary>A 20 × 20 m slab whose top is at y = 0.</summary>
    public static SceneObject Ground(float bounciness = 0.6f) => Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), "Ground", bounciness);

    /// <summary>A vertical grid of triangles in the plane z = <paramref name="z"/>, centred on x = 0, y = 1, fronts facing −z.</summary>
    public static SceneObject Net(float z, float width = 4f, float height = 2f, float cell = 0.12f, bool doubleSided = true)
    {
        // Rounds to whole cells, so the real size can differ a little from the one asked for: 4 /
        // 0.12 gives 33 columns and 2 / 0.12 gives 17 rows, which span 3.96 × 2.04 m.
        int nx = (int)MathF.Round(width / cell), ny = (int)MathF.Round(height / cell);
        // One more vertex than cells in each direction, stored row by row from the bottom: the
        // default grid has 34 × 18 = 612.
        var vertices = new Vector3[(nx + 1) * (ny + 1)];
        for (int y = 0; y <= ny; y++)
        {
            for (int x = 0; x <= nx; x++) vertices[y * (nx + 1) + x] = new Vector3(-width / 2 + x * cell, y * cell, 0f);
        }

        var indices = new int[nx * ny * 6];
        int k = 0;
        for (int y = 0; y < ny; y++)
        {
            for (int x = 0; x < nx; x++)
            {
                // Lower left, lower right, upper left and upper right corner of the cell. The
                // first default cell has 0, 1, 34 and 35, giving the triangles 0-34-1 and 1-34-35,
                // which share the edge 1-34 and face the same way.
                int i0 = y * (nx + 1) + x, i1 = i0 + 1, i2 = i0 + nx + 1, i3 = i2 + 1;
                // a → b → c with b − a = +y, c − a = +x: front faces −z.
                indices[k++] = i0; indices[k++] = i2; indices[k++] = i1;
                indices[k++] = i1; indices[k++] = i2; indices[k++] = i3;
            }
        }

        var o = new SceneObject("Net") { Tag = "Net", Layer = GameLayers.Net };
        // The vertices lie at local z = 0, so the node alone puts the net in its plane.
        o.Node.Position = new Vector3(0f, 0f, z);
        var mesh = o.AddComponent<MeshCollider>();
        mesh.DoubleSided = doubleSided;
        mesh.SetTriangles(vertices, indices);
        mesh.Material = new PhysicsMaterial("net", 0.5f, 0.2f);
        return o;
    }
}

/// <summary>Writes down every contact and trigger call it gets, copying what the reused collision holds.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<Entry> Entries = [];

    public int Count(string kind) => Entries.Count(e => e.Kind == kind);

    /// <summary>
    /// Throws when nothing of that kind was logged, so a test stops here if the callback never
    /// came.
    /// </summary>
    public Entry First(string kind) => Entries.First(e => e.Kind == kind);

    protected internal override void OnCollisionEnter(Collision collision) => Add("Enter", collision);

    protected internal override void OnCollisionStay(Collision collision) => Add("Stay", collision);

    protected internal override void OnCollisionExit(Collision collision) => Add("Exit", collision);

    protected internal override void OnTriggerEnter(Collider other) => AddTrigger("TriggerEnter", other);

    protected internal override void OnTriggerStay(Collider other) => AddTrigger("TriggerStay", other);

    protected internal override void OnTriggerExit(Collider other) => AddTrigger("TriggerExit", other);

    /// <summary>
    /// The spread makes a new array of the contacts, so later callbacks cannot change the points of
    /// an earlier entry. The frame number is not a step number: steps run in one frame share it.
    /// </summary>
    private void Add(string kind, Collision c) => Entries.Add(new Entry(
        kind, c.OtherTag, c.OtherObject, c.OtherCollider, c.OtherRigidbody, [.. c.Contacts], c.RelativeVelocity, c.Impulse,
        SceneObject.Runtime.Clock.FrameCount));

    /// <summary>
    /// A trigger call hands over just the other collider, so points, velocity and impulse are
    /// stored as empty or zero and say nothing about the real motion.
    /// </summary>
    private void AddTrigger(string kind, Collider other) => Entries.Add(new Entry(
        kind, other.Tag, other.SceneObject, other, other.AttachedRigidbody, [], Vector3.Zero, Vector3.Zero, SceneObject.Runtime.Clock.FrameCount));

    public sealed record Entry(
        string Kind, string OtherTag, SceneObject OtherObject, Collider? OtherCollider, Rigidbody? OtherRigidbody,
        ContactPoint[] Points, Vector3 RelativeVelocity, Vector3 Impulse, int Frame);
}
