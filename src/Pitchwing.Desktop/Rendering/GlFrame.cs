using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Desktop.Rendering;

/// <summary>
/// The mirror between the engine's left-handed frame (z forward) and OpenGL's right-handed eye
/// space (looking down −z). The view gets a z flip and the projection the same flip back, so
/// clip coordinates — and so every pixel — are exactly what <see cref="Camera.WorldToScreenPoint"/>
/// computes. The flip turns the on-screen winding around: the engine's front faces run clockwise
/// in GL window space, which GL calls back faces, so the renderer culls GL's front faces instead.
/// </summary>
public static class GlFrame
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>rlgl's face constant for the faces to cull (RL_CULL_FACE_FRONT).</summary>
    public const int CulledFace = 0;

    /// <summary>rlgl's face constant raylib's own 2D drawing expects (RL_CULL_FACE_BACK).</summary>
    public const int DefaultCulledFace = 1;

    /// <summary>World → GL eye space (right-handed, camera looking down −z); row-vector form.</summary>
    public static Matrix4x4 View(Camera camera) => camera.WorldToCamera * FlipZ;

    /// <summary>GL eye space → clip space, a standard GL perspective; row-vector form.</summary>
    public static Matrix4x4 Projection(Camera camera) => FlipZ * camera.Projection;

    /// <summary>
    /// System.Numerics matrices act on row vectors; raylib's act on column vectors and map to
    /// <see cref="Matrix4x4"/> fields transposed, so every matrix handed to raylib is transposed.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);
}
