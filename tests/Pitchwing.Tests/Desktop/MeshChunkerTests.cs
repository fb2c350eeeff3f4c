using Pitchwing.Desktop.Rendering;

namespace Pitchwing.Tests.Desktop;

public sealed class MeshChunkerTests
{
    public static TheoryData<string, int, int[], int, int> Cases => new()
    {
        // name, vertex count, indices, max vertices per chunk, expected triangles kept
        { "small mesh stays whole", 4, [0, 1, 2, 0, 2, 3], 65535, 2 },
        { "strip split at the limit", 12, Strip(12), 5, 10 },
        { "bad indices are dropped", 4, [0, 1, 2, 0, 2, 9, -1, 1, 2], 65535, 1 },
        { "bad indices in a split mesh", 8, [0, 1, 2, 5, 6, 7, 3, 8, 4], 4, 2 },
        { "merged mesh past 16 bits", 70_002, Strip(70_002), 65535, 70_000 },
    };

    /// <summary>Every kept triangle reaches raylib with the same three source vertices, in order, and no chunk exceeds the limit.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ChunksKeepEveryValidTriangle(string name, int vertexCount, int[] indices, int maxVertices, int expectedTriangles)
    {
        var chunks = MeshChunker.Split(indices, vertexCount, maxVertices);

        var rebuilt = new List<int>();
        foreach (var chunk in chunks)
        {
            Assert.True(chunk.VertexCount <= maxVertices, name);
            foreach (ushort local in chunk.Indices)
            {
                Assert.True(local < chunk.VertexCount, name);
                rebuilt.Add(chunk.VertexMap is null ? local : chunk.VertexMap[local]);
            }
        }

        var expected = new List<int>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            if (indices.AsSpan(t, 3).ToArray().All(i => i >= 0 && i < vertexCount)) expected.AddRange(indices.AsSpan(t, 3).ToArray());
        }

        Assert.Equal(expectedTriangles * 3, rebuilt.Count);
        Assert.Equal(expected, rebuilt);
    }

    private static int[] Strip(int vertices)
    {
        var indices = new List<int>();
        for (int i = 0; i + 2 < vertices; i++) indices.AddRange([i, i + 1, i + 2]);
        return [.. indices];
    }
}
