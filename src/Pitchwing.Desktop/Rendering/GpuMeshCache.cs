using System.Numerics;
using Pitchwing.Engine;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using Rlgl = Raylib_cs.Rlgl;

namespace Pitchwing.Desktop.Rendering;

/// <summary>The uploaded form of one engine mesh: one raylib mesh per 16-bit chunk.</summary>
internal sealed class GpuMesh
{
    public RlMesh[] Chunks = [];

    /// <summary>Each chunk's box in the mesh's own space, for culling the parts of a big mesh.</summary>
    public Bounds[] ChunkBounds = [];
    public int Version;
    public WeakReference<Mesh>? Source;
    public int SourceVertexCount;
    public int SourceIndexCount;
    public bool Dynamic;

    /// <summary>For a small flat mesh (every triangle in one plane, facing one way), its first triangle's corners; else null.</summary>
    public Vector3[]? Plane;

    private const int FlatTestTriangles = 16;

    /// <summary>Notes whether the mesh is flat, so a renderer can skip it whole when it is seen from behind.</summary>
    public void NoteFlatness(Mesh mesh)
    {
        Plane = null;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        if (idx.Length < 3 || idx.Length > 3 * FlatTestTriangles) return;
        foreach (int i in idx)
        {
            if ((uint)i >= (uint)v.Length) return;
        }

        Vector3 a = v[idx[0]], n = MeshWinding.FaceNormal(a, v[idx[1]], v[idx[2]]);
        if (n == Vector3.Zero) return;
        for (int t = 3; t < idx.Length; t += 3)
        {
            var m = MeshWinding.FaceNormal(v[idx[t]], v[idx[t + 1]], v[idx[t + 2]]);
            if (Vector3.Dot(m, n) < 0.9999f) return;
            for (int k = 0; k < 3; k++)
            {
                if (MathF.Abs(Vector3.Dot(v[idx[t + k]] - a, n)) > 1e-4f) return;
            }
        }

        Plane = [a, v[idx[1]], v[idx[2]]];
    }

    /// <summary>Whether a flat mesh placed by <paramref name="world"/> shows its back to a camera at <paramref name="camera"/>.</summary>
    public bool ShowsBack(in Matrix4x4 world, Vector3 camera)
    {
        if (Plane is not { } p) return false;
        var a = Vector3.Transform(p[0], world);
        var n = Vector3.Cross(Vector3.Transform(p[1], world) - a, Vector3.Transform(p[2], world) - a);
        return Vector3.Dot(n, camera - a) < 0f;
    }
}

/// <summary>
/// Engine meshes on the GPU, keyed by <see cref="Mesh.Id"/> and uploaded again only when
/// <see cref="Mesh.Version"/> moves. A mesh whose arrays keep their sizes is updated in place.
/// A GPU copy lives as long as its engine mesh: one only culled or hidden for a while keeps it
/// (no upload hitch when it comes back); one the game let go of (a previous scene's) is released.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private readonly Dictionary<int, GpuMesh> _meshes = [];

    public int Count => _meshes.Count;

    /// <summary>Uploads and in-place updates since the counter was last reset (each frame).</summary>
    public int Uploads { get; set; }

    public GpuMesh Get(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh.Id, out var gpu))
        {
            gpu = new GpuMesh { Source = new WeakReference<Mesh>(mesh) };
            Upload(mesh, gpu, dynamic: false);
            Uploads++;
            _meshes[mesh.Id] = gpu;
        }
        else if (gpu.Version != mesh.Version)
        {
            Uploads++;
            if (gpu.Dynamic && gpu.Chunks.Length == 1 && gpu.SourceVertexCount == mesh.Vertices.Length && gpu.SourceIndexCount == mesh.Indices.Length
                && gpu.Chunks[0].TriangleCount * 3 == mesh.Indices.Length && mesh.Vertices.Length <= MeshChunker.MaxVertices
                && mesh.Indices.Length / 3 <= MeshChunker.ClusterTriangles && AllIndicesValid(mesh))
            {
                UpdateInPlace(mesh, gpu);
            }
            else
            {
                Release(gpu);
                Upload(mesh, gpu, dynamic: true);
            }
        }

        return gpu;
    }

    /// <summary>Releases the copies of meshes that have been garbage-collected.</summary>
    public void EvictCollected()
    {
        foreach (var (id, gpu) in _meshes)
        {
            if (gpu.Source is not null && gpu.Source.TryGetTarget(out _)) continue;
            Release(gpu);
            _meshes.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) Release(gpu);
        _meshes.Clear();
    }

    private static void Upload(Mesh mesh, GpuMesh gpu, bool dynamic)
    {
        gpu.Version = mesh.Version;
        gpu.SourceVertexCount = mesh.Vertices.Length;
        gpu.SourceIndexCount = mesh.Indices.Length;
        gpu.Dynamic = dynamic;
        gpu.NoteFlatness(mesh);
        var chunks = MeshChunker.Split(mesh.Indices, mesh.Vertices);
        gpu.Chunks = new RlMesh[chunks.Count];
        gpu.ChunkBounds = new Bounds[chunks.Count];
        for (int i = 0; i < chunks.Count; i++)
        {
            var rl = new RlMesh { VertexCount = chunks[i].VertexCount, TriangleCount = chunks[i].Indices.Length / 3 };
            rl.AllocVertices();
            rl.AllocTexCoords();
            rl.AllocNormals();
            rl.AllocColors();
            rl.AllocIndices();
            VertexFill.Fill(mesh, chunks[i].VertexMap, rl.VertexCount, ref rl, 0);
            fixed (ushort* src = chunks[i].Indices)
            {
                Buffer.MemoryCopy(src, rl.Indices, chunks[i].Indices.Length * 2L, chunks[i].Indices.Length * 2L);
            }

            RL.UploadMesh(ref rl, dynamic);
            if (!dynamic) MeshCpuCopy.FreeVertices(ref rl);
            gpu.Chunks[i] = rl;
            gpu.ChunkBounds[i] = chunks[i].Bounds;
        }
    }

    private static void UpdateInPlace(Mesh mesh, GpuMesh gpu)
    {
        gpu.NoteFlatness(mesh);
        ref var rl = ref gpu.Chunks[0];
        VertexFill.Fill(mesh, null, rl.VertexCount, ref rl, 0);
        int n = rl.VertexCount;
        for (int i = 0; i < mesh.Indices.Length; i++) rl.Indices[i] = (ushort)mesh.Indices[i];
        rl.TriangleCount = mesh.Indices.Length / 3;
        RL.UpdateMeshBuffer(rl, 0, rl.Vertices, n * 3 * sizeof(float), 0);
        RL.UpdateMeshBuffer(rl, 1, rl.TexCoords, n * 2 * sizeof(float), 0);
        RL.UpdateMeshBuffer(rl, 2, rl.Normals, n * 3 * sizeof(float), 0);
        RL.UpdateMeshBuffer(rl, 3, rl.Colors, n * 4, 0);
        Rlgl.UpdateVertexBufferElements(rl.VboId[6], rl.Indices, mesh.Indices.Length * sizeof(ushort), 0);
        gpu.ChunkBounds[0] = mesh.Bounds;
        gpu.Version = mesh.Version;
    }

    private static bool AllIndicesValid(Mesh mesh)
    {
        int count = mesh.Vertices.Length;
        foreach (int i in mesh.Indices)
        {
            if ((uint)i >= (uint)count) return false;
        }

        return true;
    }

    private static void Release(GpuMesh gpu)
    {
        // UnloadMesh frees the GPU buffers and the CPU copies allocated through raylib.
        foreach (var chunk in gpu.Chunks) RL.UnloadMesh(chunk);
        gpu.Chunks = [];
        gpu.ChunkBounds = [];
    }
}
