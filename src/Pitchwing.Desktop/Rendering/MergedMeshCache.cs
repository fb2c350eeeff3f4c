using System.Numerics;
using Pitchwing.Engine;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Pitchwing.Desktop.Rendering;

/// <summary>The uploaded form of a <see cref="MergedDraw"/>: every part's mesh in one buffer, each vertex tagged with its part.</summary>
internal sealed class MergedGpu
{
    public RlMesh Mesh;

    /// <summary>
    /// The parts' lighter cuts merged the same way, for a group drawn small: the first from each
    /// part's lighter mesh, the next from that one's own lighter mesh, and so on.
    /// </summary>
    public RlMesh[] Lighter = [];
    public bool Valid;
    public int Version;
    public int[] MeshIds = [];
    public int[] MeshVersions = [];

    /// <summary>Each part's placement this frame, in raylib's (column-vector) layout; zero hides a part.</summary>
    public Matrix4x4[] Parts = [];
    public WeakReference<MergedDraw>? Owner;

    /// <summary>Last frame's placements, to tell a group that stands still.</summary>
    public Matrix4x4[] PlacedBefore = [];
    public MergedLook Look;

    /// <summary>This frame's cut (<see cref="CutDepth"/> steps lighter than the full mesh) and texture, as the look names them.</summary>
    public RlMesh Cut;
    public int CutDepth;
    public RlTexture Texture;
    public int PlacedAt = int.MinValue;

    /// <summary>The last frame its placements or look changed.</summary>
    public int ChangedAt;

    /// <summary>The pass in which a kept picture stood in for its draw.</summary>
    public int ShownStill = int.MinValue;

    // The frame's state while its camera draws.
    public int Stamp = int.MinValue;
    public Bounds Bounds;
    public MergedDraw? Current;
    public int Sequence;
}

/// <summary>
/// Merged meshes of draw groups, rebuilt when a group's parts or any part's mesh change. A group
/// too big for one 16-bit buffer, or with more parts than the shader takes, is not merged.
/// </summary>
internal sealed unsafe class MergedMeshCache : IDisposable
{
    /// <summary>Part matrices the skinned shader takes (a humanoid has 15 parts).</summary>
    public const int MaxParts = 24;

    private readonly List<MergedGpu> _all = [];

    public int Uploads { get; set; }

    /// <summary>The group's merged mesh, or null when it cannot be merged.</summary>
    public MergedGpu? Get(MergedDraw group)
    {
        var gpu = group.DrawState as MergedGpu;
        if (gpu is null)
        {
            gpu = new MergedGpu { Owner = new WeakReference<MergedDraw>(group), Version = int.MinValue };
            group.DrawState = gpu;
            _all.Add(gpu);
        }

        if (gpu.Version != group.Version || MeshesChanged(group, gpu)) Build(group, gpu);
        return gpu.Valid ? gpu : null;
    }

    private static bool MeshesChanged(MergedDraw group, MergedGpu gpu)
    {
        var parts = group.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var mesh = parts[i].Mesh;
            if (mesh is null ? gpu.MeshIds[i] != 0 : mesh.Id != gpu.MeshIds[i] || mesh.Version != gpu.MeshVersions[i]) return true;
        }

        return false;
    }

    private void Build(MergedDraw group, MergedGpu gpu)
    {
        Release(gpu);
        gpu.Version = group.Version;
        var parts = group.Parts;
        gpu.MeshIds = new int[parts.Count];
        gpu.MeshVersions = new int[parts.Count];
        gpu.Parts = new Matrix4x4[MaxParts];
        gpu.PlacedBefore = new Matrix4x4[MaxParts];
        gpu.PlacedAt = int.MinValue;
        for (int i = 0; i < parts.Count; i++)
        {
            var mesh = parts[i].Mesh;
            gpu.MeshIds[i] = mesh?.Id ?? 0;
            gpu.MeshVersions[i] = mesh?.Version ?? 0;
        }

        gpu.Valid = parts.Count > 0 && parts.Count <= MaxParts && TryMerge(parts, 0, out gpu.Mesh);
        if (!gpu.Valid) return;
        Uploads++;
        var lighter = new List<RlMesh>();
        while (lighter.Count < MaxCuts && AnyCut(parts, lighter.Count + 1) && TryMerge(parts, lighter.Count + 1, out var cut))
        {
            lighter.Add(cut);
            Uploads++;
        }

        gpu.Lighter = lighter.ToArray();
    }

    /// <summary>Lighter cuts kept past the full mesh; a chain longer than this is ignored.</summary>
    private const int MaxCuts = 4;

    private static bool AnyCut(IReadOnlyList<MeshRenderer> parts, int depth)
    {
        foreach (var part in parts)
        {
            if (Cut(part.Mesh, depth - 1)?.Lighter is not null) return true;
        }

        return false;
    }

    /// <summary>A mesh's lighter cut this many steps down, or the lightest it has.</summary>
    private static Mesh? Cut(Mesh? mesh, int depth)
    {
        for (int i = 0; i < depth && mesh?.Lighter is { } next; i++) mesh = next;
        return mesh;
    }

    /// <summary>Every part's mesh (or its lighter stand-in at a depth) in one uploaded buffer.</summary>
    private static bool TryMerge(IReadOnlyList<MeshRenderer> parts, int depth, out RlMesh rl)
    {
        if (!TryFill(parts, depth, out rl)) return false;
        RL.UploadMesh(ref rl, false);
        // Merged meshes are rebuilt, never updated in place: the driver's copy is the only one needed.
        MeshCpuCopy.FreeVertices(ref rl);
        return true;
    }

    /// <summary>
    /// The arrays of the group's merged mesh at a cut depth, not uploaded, each vertex's part in its
    /// second UV set; the caller frees them. For a benchmark that places the parts itself.
    /// </summary>
    public static bool TryCopy(MergedDraw group, int depth, out RlMesh rl) => TryFill(group.Parts, depth, out rl);

    private static bool TryFill(IReadOnlyList<MeshRenderer> parts, int depth, out RlMesh rl)
    {
        rl = default;
        int vertices = 0, indices = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var mesh = Cut(parts[i].Mesh, depth);
            if (mesh is null) continue;
            vertices += mesh.Vertices.Length;
            indices += mesh.Indices.Length;
        }

        if (vertices <= 0 || vertices > MeshChunker.MaxVertices || indices < 3) return false;

        rl = new RlMesh { VertexCount = vertices, TriangleCount = indices / 3 };
        rl.AllocVertices();
        rl.AllocTexCoords();
        rl.AllocTexCoords2();
        rl.AllocNormals();
        rl.AllocColors();
        rl.AllocIndices();
        int v = 0, n = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var mesh = Cut(parts[p].Mesh, depth);
            if (mesh is null) continue;
            int first = v;
            VertexFill.Fill(mesh, null, mesh.Vertices.Length, ref rl, first);
            // The second UV set names the part, whose bone places it in the shader.
            for (int i = 0; i < mesh.Vertices.Length; i++, v++)
            {
                rl.TexCoords2[2 * v] = p;
                rl.TexCoords2[2 * v + 1] = 0f;
            }

            foreach (int index in mesh.Indices)
            {
                // An index outside its mesh would reach into the next part: point it at the part's first vertex.
                rl.Indices[n++] = (ushort)(first + ((uint)index < (uint)mesh.Vertices.Length ? index : 0));
            }
        }

        return true;
    }

    /// <summary>Releases the merged meshes of groups that were destroyed or collected.</summary>
    public void EvictCollected()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var gpu = _all[i];
            if (gpu.Owner is not null && gpu.Owner.TryGetTarget(out var group) && !group.IsDestroyed) continue;
            Release(gpu);
            _all.RemoveAt(i);
        }
    }

    private static void Release(MergedGpu gpu)
    {
        if (gpu.Valid) RL.UnloadMesh(gpu.Mesh);
        foreach (var cut in gpu.Lighter) RL.UnloadMesh(cut);
        gpu.Mesh = default;
        gpu.Lighter = [];
        gpu.Valid = false;
    }

    public void Dispose()
    {
        foreach (var gpu in _all) Release(gpu);
        _all.Clear();
    }
}
