using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Pitchwing.Desktop.Rendering;

/// <summary>
/// The arrays raylib keeps beside an uploaded mesh. Drawing reads only the GL buffers, so a mesh
/// that is never updated in place lets its vertex arrays go (the driver holds its own copy). The
/// indices stay: raylib draws indexed only while a mesh still has them.
/// </summary>
internal static unsafe class MeshCpuCopy
{
    public static void FreeVertices(ref RlMesh mesh)
    {
        Free(ref mesh.Vertices);
        Free(ref mesh.TexCoords);
        Free(ref mesh.TexCoords2);
        Free(ref mesh.Normals);
        Free(ref mesh.Tangents);
        Free(ref mesh.Colors);
    }

    /// <summary>Every array, for a copy that is not drawn.</summary>
    public static void FreeAll(ref RlMesh mesh)
    {
        FreeVertices(ref mesh);
        Free(ref mesh.Indices);
    }

    private static void Free<T>(ref T* array) where T : unmanaged
    {
        if (array is null) return;
        RL.MemFree(array);
        array = null;
    }
}
