using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pitchwing.Engine;

/// <summary>
/// A triangle mesh for static or kinematic geometry such as a net or terrain. Triangles collide on
/// their front face (see <see cref="MeshWinding"/>); <see cref="DoubleSided"/> adds the back faces.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    private bool _doubleSided = true;

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Collide (and be hit by rays) from both sides of each triangle. On by default: a net is hit from inside and out.</summary>
    public bool DoubleSided
    {
        get => _doubleSided;
        set
        {
            if (_doubleSided == value) return;
            _doubleSided = value;
            ShapeChanged();
        }
    }

    /// <summary>Copies the triangles in: three indices per triangle into <paramref name="vertices"/>.</summary>
    public void SetTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.", nameof(indices));
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {vertices.Length} vertices.");
        }

        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        ShapeChanged();
    }

    /// <summary>Takes the triangles of a render mesh.</summary>
    public void SetMesh(Mesh mesh) => SetTriangles(mesh.Vertices, mesh.Indices);

    internal override void BuildShapes(in Matrix4x4 frame, List<RigidBodyShape> into)
    {
        MinExtent = float.PositiveInfinity;
        if (_indices.Length == 0) return;
        var offset = Center;
        var points = new JVector[_vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = Vector3.Transform(_vertices[i] + offset, frame);

        AddMesh(points, _indices, into);
        if (!_doubleSided) return;
        var reversed = new int[_indices.Length];
        for (int i = 0; i < reversed.Length; i += 3)
        {
            reversed[i] = _indices[i];
            reversed[i + 1] = _indices[i + 2];
            reversed[i + 2] = _indices[i + 1];
        }

        // The back faces are a mesh of their own so each keeps consistent neighbours for edge filtering.
        AddMesh(points, reversed, into);
    }

    private static void AddMesh(JVector[] points, int[] indices, List<RigidBodyShape> into)
    {
        var mesh = new TriangleMesh(points, indices, ignoreDegenerated: true);
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new TriangleShape(mesh, i));
    }
}
