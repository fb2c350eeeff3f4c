using System.Numerics;

namespace Pitchwing.Engine;

/// <summary>
/// Accumulates triangles and turns them into a <see cref="Mesh"/>. Primitives are wound as
/// <see cref="MeshWinding"/> says (front faces outward). Everything added goes through
/// <see cref="Transform"/>, so static pieces can be placed and merged into one mesh.
/// </summary>
public sealed partial class MeshBuilder
{
    /// <summary>Renderers with 16-bit indices cannot draw more vertices than this from one mesh.</summary>
    public const int MaxVerticesFor16BitIndices = 65535;

    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<Color32> _colors = [];
    private readonly List<int> _indices = [];
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirrored;

    public MeshBuilder()
    {
    }

    /// <summary>
    /// Room for this many vertices and indices from the start: a big mesh made with its size known
    /// roughly then leaves no trail of outgrown arrays (several megabytes for the crowd).
    /// </summary>
    public MeshBuilder(int vertexCapacity, int indexCapacity)
    {
        _vertices.Capacity = vertexCapacity;
        _normals.Capacity = vertexCapacity;
        _uv.Capacity = vertexCapacity;
        _colors.Capacity = vertexCapacity;
        _indices.Capacity = indexCapacity;
    }

    /// <summary>Colour given to vertices added without one.</summary>
    public Color32 Color { get; set; } = new(255, 255, 255);

    /// <summary>Texture rectangle (offset, size) that primitive UVs in 0..1 are mapped into.</summary>
    public Vector4 UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Placement of everything added from now on.</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            // Normals need the inverse transpose so non-uniform scale keeps them perpendicular.
            _normalMatrix = Matrix4x4.Invert(value, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
            // A mirroring transform turns the winding around; triangles are flipped back.
            _mirrored = value.GetDeterminant() < 0f;
        }
    }

    public int VertexCount => _vertices.Count;
    public int TriangleCount => _indices.Count / 3;

    public void Clear()
    {
        _vertices.Clear();
        _normals.Clear();
        _uv.Clear();
        _colors.Clear();
        _indices.Clear();
    }

    /// <summary>Sets <see cref="Transform"/> from a placement.</summary>
    public void SetTransform(Vector3 position, Quaternion rotation, Vector3? scale = null) =>
        Transform = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public void ResetTransform() => Transform = Matrix4x4.Identity;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, Color);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
    {
        var n = Vector3.TransformNormal(normal, _normalMatrix);
        _vertices.Add(Vector3.Transform(position, _transform));
        _normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
        var rect = UvRect;
        _uv.Add(new Vector2(rect.X + uv.X * rect.Z, rect.Y + uv.Y * rect.W));
        _colors.Add(color);
        return _vertices.Count - 1;
    }

    /// <summary>A triangle whose corners run clockwise when seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        if (_mirrored)
        {
            _indices.Add(c);
            _indices.Add(b);
        }
        else
        {
            _indices.Add(b);
            _indices.Add(c);
        }
    }

    /// <summary>
    /// A flat quad with corners clockwise seen from its front: bottom-left, top-left, top-right,
    /// bottom-right. UVs run (0,0) at a to (1,1) at c.
    /// </summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = MeshWinding.FaceNormal(a, b, c);
        if (n == Vector3.Zero) n = MeshWinding.FaceNormal(a, c, d);
        AddQuad(a, b, c, d, n, Color);
    }

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color32 color)
    {
        int i0 = AddVertex(a, normal, new Vector2(0, 0), color);
        int i1 = AddVertex(b, normal, new Vector2(0, 1), color);
        int i2 = AddVertex(c, normal, new Vector2(1, 1), color);
        int i3 = AddVertex(d, normal, new Vector2(1, 0), color);
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>A rectangle centred on <paramref name="center"/>, seen from the side its normal cross(up, right) points to.</summary>
    public void AddQuad(Vector3 center, Vector3 right, Vector3 up, Vector2 size)
    {
        var r = Vector3.Normalize(right) * (size.X * 0.5f);
        var u = Vector3.Normalize(up) * (size.Y * 0.5f);
        AddQuad(center - r - u, center - r + u, center + r + u, center + r - u);
    }

    /// <summary>The same quad seen from both sides (nets, banners).</summary>
    public void AddDoubleSidedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        AddQuad(a, b, c, d);
        var n = MeshWinding.FaceNormal(d, c, b);
        int i0 = AddVertex(d, n, new Vector2(1, 0));
        int i1 = AddVertex(c, n, new Vector2(1, 1));
        int i2 = AddVertex(b, n, new Vector2(0, 1));
        int i3 = AddVertex(a, n, new Vector2(0, 0));
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>Appends another mesh placed by <paramref name="transform"/> (after this builder's own transform).</summary>
    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        var saved = Transform;
        Transform = transform * saved;
        int start = _vertices.Count;
        bool hasNormals = mesh.Normals.Length == mesh.Vertices.Length;
        bool hasUv = mesh.UV.Length == mesh.Vertices.Length;
        bool hasColors = mesh.Colors.Length == mesh.Vertices.Length;
        var rect = UvRect;
        UvRect = new Vector4(0, 0, 1, 1);
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            AddVertex(
                mesh.Vertices[i],
                hasNormals ? mesh.Normals[i] : Vector3.UnitY,
                hasUv ? mesh.UV[i] : Vector2.Zero,
                hasColors ? mesh.Colors[i] : Color);
        }

        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            AddTriangle(start + mesh.Indices[i], start + mesh.Indices[i + 1], start + mesh.Indices[i + 2]);
        }

        UvRect = rect;
        Transform = saved;
    }

    public void Append(MeshBuilder other, Matrix4x4 transform) => Append(other.Build("append"), transform);

    public Mesh Build(string name = "mesh")
    {
        var mesh = new Mesh(name)
        {
            Vertices = [.. _vertices],
            Normals = [.. _normals],
            UV = [.. _uv],
            Colors = [.. _colors],
            Indices = [.. _indices],
        };
        mesh.MarkChanged();
        return mesh;
    }
}
