using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>Two colliders in contact (or overlapping, for triggers), kept while they touch. Pooled.</summary>
internal sealed class ContactPair
{
    public Collider A = null!;
    public Collider B = null!;
    public Rigidbody? BodyA;
    public Rigidbody? BodyB;
    public long Key;
    public bool IsTrigger;

    /// <summary>Enter has been sent.</summary>
    public bool Touching;

    public long TouchedStep = -1;
    public long ScanStamp = -1;

    /// <summary>One side went away; an exit is due.</summary>
    public bool Broken;

    /// <summary>Contact points as A sees them: normals push A away from B.</summary>
    public readonly List<ContactPoint> Points = new(4);

    public Vector3 ImpulseOnA;
    public Vector3 EnterVelocityOfA;

    public readonly Collision ViewA = new();
    public readonly Collision ViewB = new();

    public void Reset()
    {
        A = null!;
        B = null!;
        BodyA = BodyB = null;
        Key = 0;
        IsTrigger = false;
        Touching = false;
        TouchedStep = -1;
        ScanStamp = -1;
        Broken = false;
        Points.Clear();
        ImpulseOnA = Vector3.Zero;
        EnterVelocityOfA = Vector3.Zero;
        ViewA.Clear();
        ViewB.Clear();
    }

    public static long MakeKey(int idA, int idB) => ((long)idA << 32) | (uint)idB;
}
