using System.Numerics;
using Pitchwing.Shot;

namespace Pitchwing.Tests.Shot;

public sealed class Math3dTests
{
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, bool, Vector3> Lines => new()
    {
        // Straight at the goal plane z = 0 from in front.
        { new Vector3(1, 0.5f, -20), new Vector3(0, 0, 1), Vector3.UnitZ, Vector3.Zero, true, new Vector3(1, 0.5f, 0) },
        // Plane behind the point: the full line still meets it.
        { new Vector3(0, 1, 5), new Vector3(0, 0, 1), Vector3.UnitZ, Vector3.Zero, true, new Vector3(0, 1, 0) },
        // Slanted line.
        { new Vector3(0, 0, -10), new Vector3(1, 0, 1), Vector3.UnitZ, Vector3.Zero, true, new Vector3(10, 0, 0) },
        // Parallel to the plane: no meeting, intersection stays at zero.
        { new Vector3(3, 2, -10), new Vector3(1, 0, 0), Vector3.UnitZ, Vector3.Zero, false, Vector3.Zero },
        // Zero direction is parallel to everything.
        { new Vector3(3, 2, -10), Vector3.Zero, Vector3.UnitZ, Vector3.Zero, false, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void LinePlaneIntersection(Vector3 point, Vector3 direction, Vector3 normal, Vector3 planePoint, bool meets, Vector3 expected)
    {
        bool result = Math3d.LinePlaneIntersection(out var hit, point, direction, normal, planePoint);
        Assert.Equal(meets, result);
        Assert.True(Vector3.Distance(expected, hit) < 1e-4f, $"expected {expected}, got {hit}");
    }

    [Theory]
    [InlineData(3f, 4f, 0f, 10f, 6f, 8f, 0f)]
    [InlineData(0f, 2f, 0f, -3f, 0f, -3f, 0f)]
    [InlineData(0f, 0f, 0f, 5f, 0f, 0f, 0f)]
    [InlineData(0.000001f, 0f, 0f, 5f, 0f, 0f, 0f)]
    public void SetVectorLength(float x, float y, float z, float size, float ex, float ey, float ez)
    {
        var v = Math3d.SetVectorLength(new Vector3(x, y, z), size);
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), v) < 1e-5f, v.ToString());
    }
}
