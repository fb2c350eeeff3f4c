using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Desktop.Rendering;

/// <summary>A run of triangles small enough for raylib's 16-bit index buffers, with its own box.</summary>
/// <param name="VertexMap">Chunk vertex i is source vertex VertexMap[i]; null means the identity.</param>
/// <param name="Indices">Three chunk-local indices per triangle.</param>
/// <param name="Bounds">Box of the chunk's vertices in the mesh's own space.</param>
internal readonly record struct MeshChunk(int[]? VertexMap, ushort[] Indices, int VertexCount, Bounds Bounds);

/// <summary>
/// Cuts an engine mesh into the pieces the renderer uploads. Raylib indexes with unsigned shorts,
/// so no piece references more than <see cref="MaxVertices"/> vertices. A big mesh (a merged
/// crowd) is also cut into spatial clusters of at most <see cref="ClusterTriangles"/> triangles
/// along its longest side, so the part outside the view is culled instead of set up triangle by
/// triangle on the software rasteriser's single geometry thread. Triangles with an index outside
/// the vertex array are dropped rather than read out of bounds.
/// </summary>
internal static class MeshChunker
{
    public const int MaxVertices = 65535;
    public const int ClusterTriangles = 2048;

    public static List<MeshChunk> Split(int[] indices, Vector3[] positions, int maxVertices = MaxVertices, int clusterTriangles = ClusterTriangles)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        int vertexCount = positions.Length;
        var order = ValidTriangles(indices, vertexCount);
        var chunks = new List<MeshChunk>();
        if (order.Count == 0) return chunks;

        if (vertexCount <= maxVertices && order.Count <= clusterTriangles)
        {
            var direct = new ushort[order.Count * 3];
            for (int t = 0; t < order.Count; t++)
            {
                for (int k = 0; k < 3; k++) direct[3 * t + k] = (ushort)indices[3 * order[t] + k];
            }

            chunks.Add(new MeshChunk(null, direct, vertexCount, BoundsOf(positions, null, vertexCount)));
            return chunks;
        }

        if (order.Count > clusterTriangles) SortAlongLongestAxis(order, indices, positions);

        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var map = new List<int>();
        var local = new List<ushort>();
        foreach (int t in order)
        {
            int a = indices[3 * t], b = indices[3 * t + 1], c = indices[3 * t + 2];
            int fresh = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 && b != a ? 1 : 0) + (remap[c] < 0 && c != a && c != b ? 1 : 0);
            if (map.Count + fresh > maxVertices || local.Count / 3 >= clusterTriangles) Flush();
            local.Add(Local(a));
            local.Add(Local(b));
            local.Add(Local(c));
        }

        Flush();
        return chunks;

        ushort Local(int v)
        {
            if (remap[v] < 0)
            {
                remap[v] = map.Count;
                map.Add(v);
            }

            return (ushort)remap[v];
        }

        void Flush()
        {
            if (local.Count == 0) return;
            int[] vertexMap = [.. map];
            chunks.Add(new MeshChunk(vertexMap, [.. local], vertexMap.Length, BoundsOf(positions, vertexMap, vertexMap.Length)));
            foreach (int v in map) remap[v] = -1;
            map.Clear();
            local.Clear();
        }
    }

    private static List<int> ValidTriangles(int[] indices, int vertexCount)
    {
        var order = new List<int>(indices.Length / 3);
        for (int t = 0; t < indices.Length / 3; t++)
        {
            if (Valid(indices[3 * t], vertexCount) && Valid(indices[3 * t + 1], vertexCount) && Valid(indices[3 * t + 2], vertexCount)) order.Add(t);
        }

        return order;
    }

    private static void SortAlongLongestAxis(List<int> order, int[] indices, Vector3[] positions)
    {
        var size = BoundsOf(positions, null, positions.Length).Size;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        var keys = new float[order.Count];
        for (int i = 0; i < order.Count; i++)
        {
            int t = order[i];
            var centroid = positions[indices[3 * t]] + positions[indices[3 * t + 1]] + positions[indices[3 * t + 2]];
            keys[i] = axis == 0 ? centroid.X : axis == 1 ? centroid.Y : centroid.Z;
        }

        var sorted = order.ToArray();
        Array.Sort(keys, sorted);
        order.Clear();
        order.AddRange(sorted);
    }

    private static Bounds BoundsOf(Vector3[] positions, int[]? map, int count)
    {
        if (count == 0) return default;
        var min = positions[map is null ? 0 : map[0]];
        var max = min;
        for (int i = 1; i < count; i++)
        {
            var p = positions[map is null ? i : map[i]];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return Bounds.FromMinMax(min, max);
    }

    private static bool Valid(int index, int count) => (uint)index < (uint)count;
}
