/*
 * Checks that MeshChunker.Split cuts a mesh into chunks within the vertex and triangle limits
 * without losing or changing a valid triangle. The first test maps each chunk's triangles back to
 * source vertices and compares them with a plain filter over the input. The second looks at where
 * the chunks lie, since their boxes must not overlap along a long mesh. Strip builds the larger
 * index lists.
 */
using System.Numerics;
using Pitchwing.Desktop.Rendering;

namespace Pitchwing.Tests.Desktop;

public sealed class MeshChunkerTests
{
    /// <summary>
    /// A strip of n vertices has n - 2 triangles, so 12 gives 10 and 70,002 gives 70,000. A
    /// triangle with an index below zero or at the vertex count or above is dropped whole: with 8
    /// vertices, (3, 8, 4) goes and two remain.
    /// </summary>
    public static TheoryData<string, int, int[], int, int, int> Cases => new()
    {
        // name, vertex count, indices, max vertices and triangles per chunk, expected triangles kept
        { "small mesh stays whole", 4, [0, 1, 2, 0, 2, 3], 65535, 2048, 2 },
        { "strip split at the vertex limit", 12, Strip(12), 5, 2048, 10 },
        { "strip split into clusters", 40, Strip(40), 65535, 7, 38 },
        { "bad indices are dropped", 4, [0, 1, 2, 0, 2, 9, -1, 1, 2], 65535, 2048, 1 },
        { "bad indices in a split mesh", 8, [0, 1, 2, 5, 6, 7, 3, 8, 4], 4, 2048, 2 },
        { "merged mesh past 16 bits", 70_002, Strip(70_002), 65535, 2048, 70_000 },
    };

    /// <summary>Every valid triangle reaches raylib once with its three source vertices in their winding, and no chunk exceeds a limit.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ChunksKeepEveryValidTriangle(string name, int vertexCount, int[] indices, int maxVertices, int maxTriangles, int expectedTriangles)
    {
        var positions = new Vector3[vertexCount];
        // The alternating y keeps neighbouring strip vertices off one line, so the triangles have
        // an area.
        for (int i = 0; i < vertexCount; i++) positions[i] = new Vector3(i, i % 2, 0);
        var chunks = MeshChunker.Split(indices, positions, maxVertices, maxTriangles);

        var rebuilt = new List<(int, int, int)>();
        foreach (var chunk in chunks)
        {
            Assert.True(chunk.VertexCount <= maxVertices, name);
            Assert.True(chunk.Indices.Length / 3 <= maxTriangles, name);
            for (int k = 0; k < chunk.Indices.Length; k += 3)
            {
                // Without a vertex map a chunk's indices already name source vertices; with one
                // they are local and must be looked up.
                int Source(int j) => chunk.VertexMap is null ? chunk.Indices[k + j] : chunk.VertexMap[chunk.Indices[k + j]];
                Assert.True(chunk.Indices[k] < chunk.VertexCount && chunk.Indices[k + 1] < chunk.VertexCount && chunk.Indices[k + 2] < chunk.VertexCount, name);
                var triangle = (Source(0), Source(1), Source(2));
                rebuilt.Add(triangle);
                foreach (int v in new[] { triangle.Item1, triangle.Item2, triangle.Item3 }) Assert.True(chunk.Bounds.Contains(positions[v]), $"{name}: chunk box misses vertex {v}");
            }
        }

        var expected = new List<(int, int, int)>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            if (indices[t] >= 0 && indices[t] < vertexCount && indices[t + 1] >= 0 && indices[t + 1] < vertexCount && indices[t + 2] >= 0 && indices[t + 2] < vertexCount)
                expected.Add((indices[t], indices[t + 1], indices[t + 2]));
        }

        Assert.Equal(expectedTriangles, rebuilt.Count);
        // Sorting makes the order of chunks irrelevant, but each tuple keeps its corner order, so
        // a flipped, repeated or lost triangle still fails.
        Assert.Equal(expected.Order(), rebuilt.Order());
    }

    /// <summary>Clusters of a long mesh are slices along its length, so a view of one end culls the rest.</summary>
    [Fact]
    public void ClustersOfALongMeshAreSlicesAlongIt()
    {
        // Forty separate quads spread along x, listed in shuffled order.
        var positions = new List<Vector3>();
        var indices = new List<int>();
        // 17 and 40 share no factor, so the sort keys are all different and the shuffle is the
        // same on each run: 0, 33, 26 and so on.
        foreach (int q in Enumerable.Range(0, 40).OrderBy(i => (i * 17) % 40))
        {
            int b = positions.Count;
            // Quad q covers x from 2q to 2q + 1, which leaves a gap of one before the next and
            // lets the slices be strictly apart.
            positions.AddRange([new(q * 2, 0, 0), new(q * 2, 1, 0), new(q * 2 + 1, 1, 0), new(q * 2 + 1, 0, 0)]);
            indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }

        var chunks = MeshChunker.Split([.. indices], [.. positions], 65535, 10);

        // 40 quads make 80 triangles, and at 10 a chunk that is 8 only if each chunk is filled.
        Assert.Equal(8, chunks.Count);
        var slices = chunks.Select(c => (c.Bounds.Min.X, c.Bounds.Max.X)).OrderBy(s => s.Item1).ToList();
        for (int i = 1; i < slices.Count; i++) Assert.True(slices[i].Item1 > slices[i - 1].Item2, $"slices {i - 1} and {i} overlap: {slices[i - 1]} {slices[i]}");
    }

    private static int[] Strip(int vertices)
    {
        var indices = new List<int>();
        for (int i = 0; i + 2 < vertices; i++) indices.AddRange([i, i + 1, i + 2]);
        return [.. indices];
    }
}
