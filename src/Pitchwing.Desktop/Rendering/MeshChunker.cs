namespace Pitchwing.Desktop.Rendering;

/// <summary>A run of triangles small enough for raylib's 16-bit index buffers.</summary>
/// <param name="VertexMap">Chunk vertex i is source vertex VertexMap[i]; null means the identity.</param>
/// <param name="Indices">Three chunk-local indices per triangle.</param>
internal readonly record struct MeshChunk(int[]? VertexMap, ushort[] Indices, int VertexCount);

/// <summary>
/// Raylib meshes index with unsigned shorts, so a merged mesh with more vertices (stands, crowd)
/// is split into chunks that each reference at most <see cref="MaxVertices"/> vertices.
/// Triangles with an index outside the vertex array are dropped rather than read out of bounds.
/// </summary>
internal static class MeshChunker
{
    public const int MaxVertices = 65535;

    public static List<MeshChunk> Split(int[] indices, int vertexCount, int maxVertices = MaxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var chunks = new List<MeshChunk>();
        int triangles = indices.Length / 3;
        if (vertexCount <= maxVertices)
        {
            var direct = new List<ushort>(triangles * 3);
            for (int t = 0; t < triangles; t++)
            {
                int a = indices[3 * t], b = indices[3 * t + 1], c = indices[3 * t + 2];
                if (!Valid(a, vertexCount) || !Valid(b, vertexCount) || !Valid(c, vertexCount)) continue;
                direct.Add((ushort)a);
                direct.Add((ushort)b);
                direct.Add((ushort)c);
            }

            if (direct.Count > 0) chunks.Add(new MeshChunk(null, [.. direct], vertexCount));
            return chunks;
        }

        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var map = new List<int>();
        var local = new List<ushort>();
        for (int t = 0; t < triangles; t++)
        {
            int a = indices[3 * t], b = indices[3 * t + 1], c = indices[3 * t + 2];
            if (!Valid(a, vertexCount) || !Valid(b, vertexCount) || !Valid(c, vertexCount)) continue;
            int fresh = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 && b != a ? 1 : 0) + (remap[c] < 0 && c != a && c != b ? 1 : 0);
            if (map.Count + fresh > maxVertices) Flush();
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
            chunks.Add(new MeshChunk([.. map], [.. local], map.Count));
            foreach (int v in map) remap[v] = -1;
            map.Clear();
            local.Clear();
        }
    }

    private static bool Valid(int index, int count) => (uint)index < (uint)count;
}
